/*
 * Runs the executable's content check on the shipped files and on copies with one text replaced,
 * then plays a game on a broken copy. The check has to pass or fail as a whole through its exit
 * code, and a failure has to name the file and field. The last test shows the other policy: while
 * playing, a broken scene is logged and skipped.
 */
namespace Ridgeflip.EndToEnd.Tests;

public class ContentCheckTests
{
    [Fact]
    public void Check_passes_on_the_shipped_content()
    {
        using var dir = new TempDir();
        var result = RidgeflipProcess.Run(dir.Path, "--check");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("passed", result.Output);
    }

    /// <summary>
    /// The rows cover a value of the wrong type, an unknown setting, a reference to an absent
    /// object, an unknown component type, and a renamed object whose old name must turn up in the
    /// report.
    /// </summary>
    [Theory]
    [InlineData("\"CallDelay\": 0.5", "\"CallDelay\": \"soon\"", "LoopTest.scene.json", "LoopCounter.CallDelay")]
    [InlineData("\"CallDelay\": 0.5", "\"CallDelai\": 0.5", "LoopTest.scene.json", "LoopCounter.CallDelai")]
    [InlineData("\"SpawnPoint\": \"SpawnPoint\"", "\"SpawnPoint\": \"Nowhere\"", "LoopTest.scene.json", "LoopCounter.SpawnPoint")]
    [InlineData("\"type\": \"LoopCounter\"", "\"type\": \"LoopCounterr\"", "LoopTest.scene.json", "field 'type'")]
    [InlineData("\"name\": \"Loop\"", "\"name\": \"Lop\"", "LoopTest.scene.json", "'Loop'")]
    public void Check_fails_naming_file_and_field_on_a_broken_copy(string original, string broken, string file, string field)
    {
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var scene = Path.Combine(content, "scenes", "LoopTest.scene.json");
        var text = File.ReadAllText(scene);
        // Replace leaves the text unchanged when nothing matches, so without this the check would
        // run on intact content.
        Assert.Contains(original, text);
        File.WriteAllText(scene, text.Replace(original, broken));

        var result = RidgeflipProcess.Run(dir.Path, "--check", "--content", content);
        Assert.True(result.ExitCode != 0, result.ToString());
        Assert.Contains(file, result.Error);
        Assert.Contains(field, result.Error);
    }

    [Fact]
    public void A_broken_scene_is_reported_and_not_loaded_but_the_run_goes_on()
    {
        using var dir = new TempDir();
        var content = dir.CopyContent();
        var scene = Path.Combine(content, "scenes", "LoopTest.scene.json");
        // An array around the number keeps the JSON valid and breaks only the type of the setting.
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"CallDelay\": 0.5", "\"CallDelay\": [0.5]"));

        var result = RidgeflipProcess.Run(dir.Path, "--headless", "--content", content, "--scene", "LoopTest", "--frames", "10",
            "--data-dir", dir["data"], "--dump-state", "s.json");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("LoopTest.scene.json", result.Error);
        // Nothing but what every run past the first listed scene holds.
        Assert.Contains($"\"objects\": {RidgeflipProcess.KeptObjects},", File.ReadAllText(dir["s.json"]));
    }
}
