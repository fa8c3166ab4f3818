using System.Text.Json;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>Where a run starts, and what a run that starts past the first screen is given.</summary>
public class StartSceneTests
{
    private const string Manager = """{ "name": "ad manager", "components": [ { "type": "AdManager", "settings": { "isTestMod": true } } ] }""";

    // A splash that makes the ad manager, as the shipped one does, and a screen after it.
    private static string Content(TempDir dir)
    {
        dir.Write("content/scenes.json", """{ "scenes": ["Splash", "Menu"] }""");
        dir.Write("content/scenes/Splash.scene.json", $$"""{ "objects": [ {{Manager}}, { "name": "Logo" } ] }""");
        dir.Write("content/scenes/Menu.scene.json", """{ "objects": [ { "name": "Title" } ] }""");
        dir.Write("content/templates/AdManager.template.json", $$"""{ "object": {{Manager}} }""");
        return dir["content"];
    }

    private static JsonElement Run(TempDir dir, params string[] extra)
    {
        var result = RidgeflipProcess.Run(dir.Path, ["--headless", "--content", Content(dir), "--frames", "3", "--data-dir", dir["data"], "--dump-state", "s.json", .. extra]);
        Assert.True(result.ExitCode == 0, result.ToString());
        return JsonDocument.Parse(File.ReadAllText(dir["s.json"])).RootElement;
    }

    [Fact]
    public void Without_a_scene_option_the_run_starts_in_the_first_listed_scene_with_its_own_ad_manager()
    {
        using var dir = new TempDir();
        var dump = Run(dir);
        Assert.Equal("Splash", dump.GetProperty("scene").GetString());
        Assert.Equal(2, dump.GetProperty("objects").GetInt32() - CardObjects);
        Assert.Single(dump.GetProperty("ads").EnumerateArray(), c => c.GetString() == "banner.Initialize");
    }

    [Fact]
    public void A_run_that_starts_on_a_later_screen_gets_the_ad_manager_the_splash_would_have_made()
    {
        using var dir = new TempDir();
        var dump = Run(dir, "--scene", "Menu");
        Assert.Equal("Menu", dump.GetProperty("scene").GetString());
        // The title and the ad manager.
        Assert.Equal(2, dump.GetProperty("objects").GetInt32() - CardObjects);
        Assert.Single(dump.GetProperty("ads").EnumerateArray(), c => c.GetString() == "banner.Initialize");
        Assert.Equal(0, dump.GetProperty("logCounts").GetProperty("error").GetInt32());
    }

    // The advertisement cards' widgets, made with the first banner request; the same in every run here.
    private static int CardObjects => RidgeflipProcess.KeptObjects - 1;

    [Fact]
    public void Help_says_a_run_without_options_opens_the_splash_and_lists_the_scene_and_level_options()
    {
        using var dir = new TempDir();
        var result = RidgeflipProcess.Run(dir.Path, "--help");
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("splash", result.Output);
        Assert.Contains("--scene", result.Output);
        Assert.Contains("--level", result.Output);
    }
}
