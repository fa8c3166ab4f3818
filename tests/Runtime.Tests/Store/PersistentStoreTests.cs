/*
 * Checks the store of named integers: reading and writing values, when they reach the disk, and
 * what happens when the file cannot be read. Most tests open a Host on a temporary directory
 * through OpenHost, change values and then inspect the file or open a second host on the same
 * directory as a restart. Writing is triggered by an explicit Flush, a scene change, the passing
 * of unscaled time, quitting or disposal, and the tests take these one by one. An unreadable file
 * must be renamed, logged once and replaced by an empty store that works.
 */
using System.Globalization;
using System.Text;

namespace Ridgeflip.Runtime.Tests.Store;

public class PersistentStoreTests
{
    /// <summary>
    /// Opening reads whatever the directory holds, so a test must put its file in place before
    /// calling this. The caller disposes the host, which writes pending changes.
    /// </summary>
    private static Host OpenHost(TempDir dir)
    {
        var host = new Host(new HostOptions { Seed = 1 });
        host.Store.Open(dir.Path);
        return host;
    }

    [Fact]
    public void Unwritten_keys_read_zero_and_keys_are_case_sensitive()
    {
        using var host = new Host();
        var store = host.Store;
        Assert.Equal(0, store.GetInt("UnlockedLevels"));
        store.SetInt("UnlockedLevels", 3);
        // Differs from the first key only in case and must neither overwrite it nor be found
        // through it.
        store.SetInt("unlockedlevels", -7);
        Assert.Equal(3, store.GetInt("UnlockedLevels"));
        Assert.Equal(-7, store.GetInt("unlockedlevels"));
        store.SetInt("UnlockedLevels", 4);
        Assert.Equal(4, store.GetInt("UnlockedLevels"));
        // The second argument is returned for a missing key in place of 0.
        Assert.Equal(5, store.GetInt("missing", 5));
    }

    /// <summary>
    /// Cultures differ in signs and separators, so numbers formatted with the current one might not
    /// read back.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("fr-FR")]
    public void Values_survive_a_restart_under_any_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            using var dir = new TempDir();
            // The inner block ends the first host before the file is read. Its disposal is what
            // writes the values, as nothing here calls Flush.
            using (var host = OpenHost(dir))
            {
                host.Store.SetInt("ToatlEarning", -1_234_567);
                host.Store.SetInt("max", int.MaxValue);
                host.Store.SetInt("min", int.MinValue);
                host.Store.SetInt("Ünïcødé \"quoted\" key", 42);
            }
            string text = File.ReadAllText(dir.StoreFile);
            // The number must appear with a plain minus and no grouping, whatever the culture.
            Assert.Contains("-1234567", text);
            using var again = OpenHost(dir);
            Assert.Equal(0, again.Log.ErrorCount);
            Assert.Equal(-1_234_567, again.Store.GetInt("ToatlEarning"));
            Assert.Equal(int.MaxValue, again.Store.GetInt("max"));
            Assert.Equal(int.MinValue, again.Store.GetInt("min"));
            Assert.Equal(42, again.Store.GetInt("Ünïcødé \"quoted\" key"));
            // Four keys were written, so four must come back, with none lost or split by the
            // quotes and accents.
            Assert.Equal(4, again.Store.Count);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_complaint()
    {
        using var dir = new TempDir();
        using var host = OpenHost(dir);
        Assert.Equal(0, host.Store.Count);
        // A first start is normal, so it may log neither error nor warning, and no file appears
        // until something is stored.
        Assert.Equal(0, host.Log.ErrorCount + host.Log.WarningCount);
        Assert.False(File.Exists(dir.StoreFile));
    }

    [Fact]
    public void A_scene_load_flushes_before_the_old_scene_goes()
    {
        using var dir = new TempDir();
        using var host = OpenHost(dir);
        host.Scenes.Register("a", _ => { });
        host.Scenes.Register("b", _ => { });
        host.Scenes.LoadNow("a");
        host.Store.SetInt("LevelS", 3);
        host.Step();
        // A single ordinary frame does not write yet, so the file found below must come from the
        // scene change.
        Assert.False(File.Exists(dir.StoreFile));
        // Load only asks for the change, and the next step carries it out, flushing on the way.
        host.Scenes.Load("b");
        host.Step();
        Assert.Contains("\"LevelS\": 3", File.ReadAllText(dir.StoreFile));
        Assert.False(host.Store.IsDirty);
    }

    [Fact]
    public void Changes_reach_the_file_every_few_seconds_of_unscaled_time_even_when_paused()
    {
        using var dir = new TempDir();
        using var host = OpenHost(dir);
        // With a time scale of 0 the scaled clock stands still, so a timer running on it would
        // never write.
        host.Time.TimeScale = 0f;
        host.Store.SetInt("TimesUp", 2);
        float dt = 0.1f;
        int frames = 0;
        // The limit of 100 frames, 10 s at 0.1 s each, ends the loop if the file never appears,
        // and the range check below then fails.
        while (!File.Exists(dir.StoreFile) && frames < 100)
        {
            host.Step(dt);
            frames++;
        }
        // Flushed at the end of the first frame at which 3 s had passed since the store was opened.
        Assert.InRange(frames * dt, 3f - 1e-3f, 3f + dt + 1e-3f);
        // The next 100 frames pass several intervals without a change, so the count must stay put:
        // the timer writes only when there is something to write.
        int flushes = host.Store.FlushCount;
        for (int i = 0; i < 100; i++)
        {
            host.Step(dt);
        }
        Assert.Equal(flushes, host.Store.FlushCount);
        // Stores the value already held, which is not a change and must cause no further write.
        host.Store.SetInt("TimesUp", 2);
        host.Step(dt);
        Assert.Equal(flushes, host.Store.FlushCount);
    }

    [Fact]
    public void Quit_and_shutdown_write_the_store()
    {
        using var dir = new TempDir();
        var host = OpenHost(dir);
        host.Store.SetInt("a", 1);
        host.Platform.Quit();
        Assert.True(host.QuitRequested);
        // No step has run since Quit, so the write must happen within that call.
        Assert.Contains("\"a\": 1", File.ReadAllText(dir.StoreFile));
        host.Store.SetInt("b", 2);
        // The value was set after the flush on quitting, so disposal must write again and not
        // count the store as finished.
        host.Dispose();
        Assert.Contains("\"b\": 2", File.ReadAllText(dir.StoreFile));
    }

    [Fact]
    public void Without_a_data_directory_the_store_stays_in_memory()
    {
        using var host = new Host();
        host.Store.SetInt("a", 1);
        // With no directory there is nothing to write, and Flush reports that as success, not
        // failure.
        Assert.True(host.Store.Flush());
        Assert.Null(host.Store.FilePath);
        Assert.Equal(1, host.Store.GetInt("a"));
    }

    /// <summary>
    /// Opens the outer object and stops right before the values. A case therefore supplies both the
    /// values and the last brace, as in {"a":1.5}} where the second brace closes the file's object.
    /// </summary>
    private const string Head = "{\"format\":\"ridgeflip-store\",\"version\":1,\"values\":";

    // Written as Latin-1, so "\u00E4" is the lone byte E4 (not UTF-8) and "\\ud800" the escape text itself.
    public static TheoryData<string, string> BadFiles => new()
    {
        { "torn in the middle", "{\n  \"format\": \"ridgeflip-store\",\n  \"version\": 1,\n  \"values\": {\n    \"Level\": 3,\n    \"Lev" },
        { "torn after the last value", Head + "{\"a\":1" },
        { "empty", "" },
        { "only white space", " \n\t " },
        { "garbage", "\u0001\u0002binary\u00ff" },
        { "a fraction", Head + "{\"a\":1.5}}" },
        { "out of range", Head + "{\"a\":2147483648}}" },
        { "a huge number", Head + "{\"a\":1e400}}" },
        { "a text value", Head + "{\"a\":\"1\"}}" },
        { "a nested value", Head + "{\"a\":{\"b\":1}}}" },
        { "a list of values", Head + "[1,2]}" },
        { "a text version", "{\"format\":\"ridgeflip-store\",\"version\":\"1\",\"values\":{}}" },
        { "a fractional version", "{\"format\":\"ridgeflip-store\",\"version\":1.0,\"values\":{}}" },
        { "a format that is not text", "{\"format\":[\"ridgeflip-store\"],\"version\":1,\"values\":{}}" },
        { "a key that is not UTF-8", Head + "{\"Gr\u00E4und\":1}}" },
        { "a format that is not UTF-8", "{\"format\":\"ridgeflip-st\u00F6re\",\"version\":1,\"values\":{}}" },
        { "a lone surrogate key", Head + "{\"\\ud800\":1}}" },
        { "a lone surrogate format", "{\"format\":\"\\udfff\",\"version\":1,\"values\":{}}" },
        { "a key given twice", Head + "{\"a\":1,\"a\":2}}" },
        { "values given twice", Head + "{\"a\":1},\"values\":{\"b\":2}}" },
        { "an array", "[1,2,3]" },
        { "another format", "{\"format\":\"other\",\"version\":1,\"values\":{}}" },
        { "a later version", "{\"format\":\"ridgeflip-store\",\"version\":2,\"values\":{}}" },
        { "trailing data", Head + "{}} {}" },
        { "nested past the reader's depth", Head + "{\"a\":" + new string('[', 100) + new string(']', 100) + "}}" },
    };

    /// <summary>
    /// The first argument only labels the case and is shown when an assertion fails. The second is
    /// the file's content, which is wrong in syntax, encoding, number range, structure or header.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_kept_aside_logged_and_replaced_by_an_empty_store(string fault, string content)
    {
        using var dir = new TempDir();
        var bytes = Encoding.Latin1.GetBytes(content);
        // Written as raw bytes, so that no text encoder repairs the invalid sequences or adds a
        // byte order mark.
        File.WriteAllBytes(dir.StoreFile, bytes);
        using var host = OpenHost(dir);
        Assert.Equal(0, host.Store.Count);
        Assert.True(host.Log.ErrorCount == 1, fault);
        Assert.True(host.Log.Contains(dir.StoreFile, LogLevel.Error), fault);
        var aside = Assert.Single(dir.AsideFiles());
        // Comparing bytes and not text proves that the file was moved as it was, even where it is
        // not valid UTF-8.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.False(File.Exists(dir.StoreFile));

        // The emptied store must be usable straight away: the new value goes into a new file, and
        // the next start reads it without an error.
        host.Store.SetInt("Level", 2);
        Assert.True(host.Store.Flush());
        using var again = OpenHost(dir);
        Assert.Equal(2, again.Store.GetInt("Level"));
        Assert.Equal(0, again.Log.ErrorCount);
    }

    [Fact]
    public void A_directory_in_place_of_the_file_is_kept_aside_whole_and_the_store_is_written_again()
    {
        using var dir = new TempDir();
        // A directory holding the store's name cannot be read or replaced as a file, so it has to
        // be moved away before a flush can succeed.
        Directory.CreateDirectory(dir.StoreFile);
        File.WriteAllText(Path.Combine(dir.StoreFile, "inside.txt"), "kept");
        using var host = OpenHost(dir);
        Assert.Equal(0, host.Store.Count);
        Assert.True(host.Log.Contains("is a directory", LogLevel.Error));
        var aside = Assert.Single(Directory.GetDirectories(dir.Path, PersistentStore.FileName + ".bad-*"));
        // The file inside must have moved along, so nothing of the directory's content is deleted.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));

        host.Store.SetInt("Level", 4);
        Assert.True(host.Store.Flush());
        Assert.Contains("\"Level\": 4", File.ReadAllText(dir.StoreFile));
    }

    [Fact]
    public void Keys_the_writer_escapes_read_back_exactly()
    {
        using var dir = new TempDir();
        using (var host = OpenHost(dir))
        {
            // Holds a tab, a line break, a control character and a character beyond U+FFFF, which
            // .NET keeps as a surrogate pair. Such a pair is valid, unlike the lone halves among
            // the bad files.
            host.Store.SetInt("tab\tnew\nline\u0001 \U0001F3CD", 9);
        }
        using var again = OpenHost(dir);
        Assert.Equal(0, again.Log.ErrorCount);
        Assert.Equal(9, again.Store.GetInt("tab\tnew\nline\u0001 \U0001F3CD"));
    }

    [Fact]
    public void A_second_bad_file_gets_its_own_name()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.StoreFile, "{");
        // Opening alone sets the bad file aside, so the block has nothing to do. The host is
        // disposed before the next bad file is written.
        using (OpenHost(dir))
        {
        }
        File.WriteAllText(dir.StoreFile, "}");
        using (OpenHost(dir))
        {
        }
        // Two opens in quick succession must give two names, so the second move neither fails nor
        // replaces the file kept first.
        Assert.Equal(2, dir.AsideFiles().Length);
    }

    [Fact]
    public void A_store_file_left_by_a_flush_has_no_temporary_file_beside_it()
    {
        using var dir = new TempDir();
        using var host = OpenHost(dir);
        host.Store.SetInt("a", 1);
        host.Store.Flush();
        // Compares the whole listing of the directory, so any leftover beside the store file would
        // fail the test, whatever its name.
        Assert.Equal([PersistentStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }
}
