/*
 * Takes a host through an opening load, two scene changes and a reload, and checks that the
 * StartUpCollection callback runs once, in the step that brings in the second scene.
 */
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>The one collection a run makes for what its start left behind.</summary>
public class StartUpCollectionTests
{
    [Fact]
    public void It_collects_once_after_the_first_scene_change_with_the_new_scene_built_and_never_again()
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        var built = new List<string>();
        var atCollection = new List<string>();
        foreach (var name in new[] { "Splash", "Menu", "Level" })
        {
            host.Scenes.Register(name, _ => built.Add(name));
        }
        // Each call records the scenes built so far, so the single entry shows both the number of
        // calls and that Menu was already built.
        host.AddSystem(new StartUpCollection(() => atCollection.Add(string.Join(",", built))));

        host.Scenes.LoadNow("Splash");
        Assert.Empty(atCollection);
        host.Scenes.Load("Menu");
        host.Step();
        Assert.Equal(["Splash,Menu"], atCollection);
        host.Scenes.Load("Level");
        host.Step();
        host.Scenes.Reload();
        host.Step();
        Assert.Equal(["Splash,Menu"], atCollection);
    }
}
