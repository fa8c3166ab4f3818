/*
 * Checks that a session started in any scene ends up with one ad manager that survives scene
 * loads, and that a missing template is only reported. The constructor writes a small content
 * folder with three scenes and the manager's template; each test creates a GameSession on that
 * folder, starts a scene and steps the host. AdManager.instence is static, so it is cleared before
 * and after each test.
 */
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>A run opened past the first screen gets the ad manager that screen would have made.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RunStartTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own folder, since xUnit builds a new instance per case, so one test
    /// can delete a file without disturbing another.
    /// </summary>
    private readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("ridgeflip-start-");

    public RunStartTests()
    {
        AdManager.instence = null;
        // The same text goes into the splash scene and the template, so a manager from either
        // source has the same name and test mode.
        const string manager = """{ "name": "ad manager", "components": [ { "type": "AdManager", "settings": { "isTestMod": true } } ] }""";
        Write("scenes.json", """{ "scenes": ["Splash", "Menu", "Track"] }""");
        Write("scenes/Splash.scene.json", $$"""{ "scene": "Splash", "objects": [ {{manager}} ] }""");
        Write("scenes/Menu.scene.json", """{ "scene": "Menu", "objects": [ { "name": "Title" } ] }""");
        // A test track that holds its own, as the bike's does.
        Write("scenes/Track.scene.json", """{ "scene": "Track", "objects": [ { "name": "local ad manager", "components": [ { "type": "AdManager" } ] } ] }""");
        Write("templates/AdManager.template.json", $$"""{ "object": {{manager}} }""");
    }

    public void Dispose()
    {
        AdManager.instence = null;
        _content.Delete(recursive: true);
    }

    private void Write(string path, string text)
    {
        // The relative path may hold a subfolder such as "scenes", which has to exist before the
        // file can be written.
        var full = Path.Combine(_content.FullName, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Theory]
    [InlineData("Splash")]
    [InlineData("Menu")]
    [InlineData("Track")]
    public void Every_start_scene_leaves_exactly_one_kept_ad_manager_in_test_mode(string scene)
    {
        using var session = GameSession.Create(new HostOptions { Seed = 1 }, _content.FullName, null);
        // Content errors are checked first, so a mistake in the written files is not mistaken for
        // a fault in starting the scene.
        Assert.Empty(session.Content.Errors);
        session.Start(scene);
        session.Host.Step();

        var manager = Assert.Single(session.Host.FindObjectsOfType<AdManager>());
        Assert.Same(manager, AdManager.instence);
        // The name tells which manager was kept: the one held by the Track scene is called "local
        // ad manager" and has no test mode set.
        Assert.Equal("ad manager", manager.Name);
        Assert.True(manager.isTestMod);
        Assert.True(manager.SceneObject.SurvivesSceneLoad);
        // The search is for part of the name, so it also catches "local ad manager"; the spare
        // object itself must be gone, not just its component.
        Assert.Single(session.Host.AllObjects(), o => o.Name.Contains("ad manager", StringComparison.Ordinal));

        // Loading Track brings in its own manager again, and the kept one must still be the only
        // one afterwards.
        session.Host.Scenes.Load("Track");
        session.Host.Step();
        session.Host.Step();
        Assert.Same(manager, Assert.Single(session.Host.FindObjectsOfType<AdManager>()));
    }

    [Fact]
    public void A_missing_template_is_reported_with_its_file_and_the_run_goes_on()
    {
        // The file is removed before the session is created, so both the content check and the
        // start see it missing.
        File.Delete(Path.Combine(_content.FullName, "templates/AdManager.template.json"));
        using var session = GameSession.Create(new HostOptions { Seed = 1 }, _content.FullName, null);
        Assert.Contains(session.Modules.Required.Check(session.Content), f => f.Contains("templates/AdManager.template.json", StringComparison.Ordinal));
        session.Start("Menu");
        session.Host.Step();
        Assert.True(session.Host.Log.Contains("templates/AdManager.template.json", LogLevel.Error));
        Assert.Equal("Menu", session.Host.Scenes.ActiveSceneName);
    }
}
