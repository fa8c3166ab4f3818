/*
 * Plays the destruction scene in the executable and counts intact breakables and used shards in
 * the state dump. RunDemo builds the command line, adds a script if one is given, and fails on a
 * bad exit code or any logged error. One test leaves the scene alone; the other clicks the button
 * that breaks everything.
 */
using System.Text.Json;

namespace Ridgeflip.EndToEnd.Tests;

public class DestructionDemoTests
{
    private static JsonElement RunDemo(TempDir dir, int frames, string? script)
    {
        var args = new List<string> { "--headless", "--scene", "DestructionDemo", "--frames", frames.ToString(), "--seed", "3",
            "--data-dir", dir["data"], "--dump-state", "s.json" };
        if (script is not null)
        {
            args.AddRange(["--script", dir.Write("script.txt", script)]);
        }
        var result = RidgeflipProcess.Run(dir.Path, [.. args]);
        Assert.True(result.ExitCode == 0, result.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(dir["s.json"]));
        // Cloned because the document is disposed on return.
        var root = doc.RootElement.Clone();
        Assert.True(root.GetProperty("logCounts").GetProperty("error").GetInt32() == 0, result.ToString());
        return root;
    }

    [Fact]
    public void At_rest_nothing_breaks()
    {
        using var dir = new TempDir();
        var root = RunDemo(dir, 120, null);
        Assert.Equal("DestructionDemo", root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("shardsUsed").GetInt32());
        // Also ensures that the flatten test starts with plenty to break.
        Assert.True(root.GetProperty("breakables").GetInt32() > 50);
        // The library's demonstration stands alone: no ad manager, no advertising.
        Assert.Equal(0, root.GetProperty("ads").GetArrayLength());
    }

    [Fact]
    public void Flatten_breaks_every_breakable_within_the_pool()
    {
        using var dir = new TempDir();
        // The click at frame 40 leaves 160 frames for everything to break.
        var root = RunDemo(dir, 200, "# After the fade, press the red button.\n40 click ui:Flatten\n");
        Assert.Equal(0, root.GetProperty("breakables").GetInt32());
        // Both bounds are inclusive, so 800 shards would already fail.
        Assert.InRange(root.GetProperty("shardsUsed").GetInt32(), 100, 799);
    }
}
