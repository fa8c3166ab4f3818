using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Ridgeflip.Runtime;

/// <summary>
/// The persistent key-value store: 32-bit integers under case-sensitive string keys.
/// </summary>
/// <remarks>
/// Reads and writes touch only the in-memory table, so a component may write every frame. The table
/// reaches the disk as one file in the data directory (<see cref="Open"/>) at every scene load, at
/// shutdown, on <see cref="Flush"/> and every <see cref="FlushInterval"/> seconds of unscaled time while
/// something changed. A flush writes a temporary file, forces it to the device and renames it over the
/// old one, so a process killed at any moment leaves either the old or the new file, never a torn one.
/// A missing file is an empty store; a file that cannot be read is moved aside under a new name, logged
/// as an error, and the store starts empty. Without a data directory the store lives in memory only.
/// Main thread only.
/// </remarks>
public sealed class PersistentStore : IFrameSystem
{
    /// <summary>Name of the store file inside the data directory.</summary>
    public const string FileName = "store.json";

    private const string FormatName = "ridgeflip-store";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Func<double> _clock;
    private double _lastFlushAt;
    private string? _lastFlushError;

    internal PersistentStore(Log log, Func<double> unscaledClock)
    {
        _log = log;
        _clock = unscaledClock;
    }

    /// <summary>The data directory, or null while the store is in memory only.</summary>
    public string? Directory { get; private set; }

    /// <summary>The store file, or null while the store is in memory only.</summary>
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);

    /// <summary>Seconds of unscaled time between automatic flushes while something changed.</summary>
    public double FlushInterval { get; set; } = 3.0;

    /// <summary>Something changed since the last successful flush.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Successful flushes so far.</summary>
    public int FlushCount { get; private set; }

    public int Count => _values.Count;

    /// <summary>Every key and value, in memory.</summary>
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>The value stored under <paramref name="key"/>; a key never written reads <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref int slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (!existed || slot != value)
        {
            slot = value;
            IsDirty = true;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>
    /// Binds the store to a data directory and reads its file, replacing what is in memory.
    /// A missing file gives an empty store; one that cannot be read for any reason (not a whole, valid
    /// store, not readable at all, or a directory in its place) is moved aside, logged, and the store
    /// starts empty. When it cannot even be moved, the store keeps to memory for this run rather than
    /// write over it.
    /// </summary>
    public void Open(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        _values.Clear();
        IsDirty = false;
        _lastFlushAt = _clock();
        string path = FilePath!;
        string? fault;
        if (System.IO.Directory.Exists(path))
        {
            fault = "it is a directory";
        }
        else if (!File.Exists(path))
        {
            return;
        }
        else
        {
            try
            {
                TryParse(File.ReadAllBytes(path), _values, out fault);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                fault = "it cannot be read: " + ex.Message;
            }
        }
        if (fault is null)
        {
            return;
        }
        _values.Clear();
        if (MoveAside(path, out string aside))
        {
            _log.Error($"Store file '{path}' is unreadable ({fault}); kept as '{aside}', starting with an empty store.");
        }
        else
        {
            Directory = null;
            _log.Error($"Store file '{path}' is unreadable ({fault}) and could not be moved aside ({aside}); "
                + "starting with an empty store that is not written this run, so the file is left as it is.");
        }
    }

    /// <summary>Writes the store to its file now, if it has one and something changed. False when the write failed.</summary>
    public bool Flush()
    {
        if (Directory is null || !IsDirty)
        {
            return true;
        }
        _lastFlushAt = _clock();
        string path = FilePath!;
        string temp = path + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var buffer = new ArrayBufferWriter<byte>(256 + _values.Count * 32);
            Write(buffer);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                fs.Write(buffer.WrittenSpan);
                // The data must be on the device before the rename makes it the store.
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(temp);
            if (_lastFlushError != ex.Message)
            {
                _log.Error($"Store file '{path}' could not be written: {ex.Message}");
                _lastFlushError = ex.Message;
            }
            return false;
        }
        _lastFlushError = null;
        IsDirty = false;
        FlushCount++;
        return true;
    }

    /// <summary>Removes a half-written temporary file, so a failed write leaves nothing beside the store.</summary>
    private static void DeleteQuietly(string temp)
    {
        try
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next flush writes over it.
        }
    }

    private void Write(IBufferWriter<byte> output)
    {
        using var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var k in keys)
        {
            w.WriteNumber(k, _values[k]);
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Reads a store file's bytes into <paramref name="into"/>; false with the fault when they are not a
    /// whole, valid store. A key given twice is a fault: the writer never does that, so such a file was
    /// changed by something else and neither value can be trusted over the other.
    /// </summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, Dictionary<string, int> into, out string? fault)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            fault = "not UTF-8 text";
            return false;
        }
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!JsonDocument.TryParseValue(ref reader, out var parsed))
            {
                fault = "empty file";
                return false;
            }
            doc = parsed;
            if (reader.BytesConsumed != bytes.Length && !IsWhiteSpace(bytes[(int)reader.BytesConsumed..]))
            {
                doc.Dispose();
                fault = $"unexpected data after byte {reader.BytesConsumed}";
                return false;
            }
        }
        catch (JsonException ex)
        {
            fault = $"not JSON: line {(ex.LineNumber ?? 0) + 1}, byte {(ex.BytePositionInLine ?? 0) + 1}";
            return false;
        }
        using (doc)
        {
            try
            {
                return TryRead(doc.RootElement, into, out fault);
            }
            catch (InvalidOperationException)
            {
                // A name or text whose escapes are half a character (a lone surrogate) cannot be read as a string.
                fault = "a key or text is not a valid string";
                return false;
            }
        }
    }

    private static bool TryRead(JsonElement root, Dictionary<string, int> into, out string? fault)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            fault = "the top level is not an object";
            return false;
        }
        JsonElement? format = null, version = null, values = null;
        foreach (var p in root.EnumerateObject())
        {
            ref JsonElement? slot = ref format;
            switch (p.Name)
            {
                case "format":
                    break;
                case "version":
                    slot = ref version;
                    break;
                case "values":
                    slot = ref values;
                    break;
                default:
                    continue;
            }
            if (slot is not null)
            {
                fault = $"\"{p.Name}\" is given twice";
                return false;
            }
            slot = p.Value;
        }
        if (format is not { ValueKind: JsonValueKind.String } f || f.GetString() != FormatName)
        {
            fault = $"\"format\" is not \"{FormatName}\"";
            return false;
        }
        if (version is not { ValueKind: JsonValueKind.Number } v || !v.TryGetInt32(out int number) || number != FormatVersion)
        {
            fault = $"\"version\" is not {FormatVersion}";
            return false;
        }
        if (values is not { ValueKind: JsonValueKind.Object } table)
        {
            fault = "\"values\" is missing or not an object";
            return false;
        }
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in table.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int value))
            {
                fault = $"value of \"{p.Name}\" is not a 32-bit integer";
                return false;
            }
            if (!read.TryAdd(p.Name, value))
            {
                fault = $"the key \"{p.Name}\" is given twice";
                return false;
            }
        }
        foreach (var (key, value) in read)
        {
            into[key] = value;
        }
        fault = null;
        return true;
    }

    private static bool IsWhiteSpace(ReadOnlySpan<byte> rest)
    {
        foreach (byte b in rest)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Renames the file (or a directory in its place) to a free name beside it; false with the reason.</summary>
    internal static bool MoveAside(string path, out string aside)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        aside = $"{path}.bad-{stamp}";
        for (int n = 1; File.Exists(aside) || System.IO.Directory.Exists(aside); n++)
        {
            aside = $"{path}.bad-{stamp}-{n}";
        }
        try
        {
            if (System.IO.Directory.Exists(path))
            {
                System.IO.Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            aside = ex.Message;
            return false;
        }
        return true;
    }

    void IFrameSystem.EndOfFrame(Host host)
    {
        if (IsDirty && Directory is not null && _clock() - _lastFlushAt >= FlushInterval)
        {
            Flush();
        }
    }

    void IFrameSystem.BeforeSceneLoad(Host host, string sceneName) => Flush();

    void IFrameSystem.Shutdown(Host host) => Flush();
}
