/*
 * Checks which static game values a reset clears and that the level counter is tied to neither a
 * scene nor a host. The values belong to the process, so the constructor and Dispose both restore
 * them, which keeps one test from seeing what another left behind.
 */
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.State;

[Collection(GameStaticsCollection.Name)]
public sealed class StaticVariablesTests : IDisposable
{
    public StaticVariablesTests() => StaticVariables.RestoreInitialValues();

    public void Dispose() => StaticVariables.RestoreInitialValues();

    [Fact]
    public void Reset_clears_the_per_level_values_and_leaves_the_rest()
    {
        // The starting values are confirmed first, and each is then changed to something
        // different, so the final comparison shows for every value whether reset cleared it or
        // kept it.
        Assert.Equal((1, 10, true, 0, 0), (StaticVariables.LevelCounter, StaticVariables.MaxLevels, StaticVariables.soundsEnabled, StaticVariables.Score, StaticVariables.collisioncount));
        StaticVariables.LevelCounter = 7;
        StaticVariables.MaxLevels = 12;
        StaticVariables.soundsEnabled = false;
        StaticVariables.Score = 5;
        StaticVariables.collisioncount = 3;
        StaticVariables.reset();
        Assert.Equal((7, 12, false, 0, 0), (StaticVariables.LevelCounter, StaticVariables.MaxLevels, StaticVariables.soundsEnabled, StaticVariables.Score, StaticVariables.collisioncount));
    }

    [Fact]
    public void The_level_counter_outlives_scene_loads_and_hosts()
    {
        using (var host = new Host())
        {
            host.Scenes.Register(SceneNames.LevelSelection, h => h.CreateObject("levels"));
            host.Scenes.Register(SceneNames.Scene1, h => h.CreateObject("level"));
            host.Scenes.LoadNow(SceneNames.LevelSelection);
            // The counter is set between the two loads, as a level choice would be; Load takes
            // effect during the next step, while LoadNow acts at once.
            StaticVariables.LevelCounter = 4;
            host.Scenes.Load(SceneNames.Scene1);
            host.Step();
            Assert.Equal(SceneNames.Scene1, host.Scenes.ActiveSceneName);
        }
        // The host is already disposed at this point, so the value cannot be coming from it.
        Assert.Equal(4, StaticVariables.LevelCounter);
    }
}
