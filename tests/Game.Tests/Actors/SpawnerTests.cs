/*
 * Checks the spawner that drops coin groups at random whole-second intervals. MakeSpawner gives it
 * a template named "Coins", whose copies appear as root objects named "Coins(Clone)", and the
 * tests find drops by that name. The first test logs the frame of each drop over 30 simulated
 * seconds and then checks spacing, placement and lifetime; the second sets the timer by hand and
 * steps one long frame.
 */
using System.Numerics;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

[Collection(GameStaticsCollection.Name)]
public class SpawnerTests
{
    private static Spawner MakeSpawner(ActorWorld w)
    {
        var coins = w.Host.CreateTemplate("Coins");
        coins.CreateChild("coin");
        var obj = w.Host.CreateObject("spawner");
        obj.Transform.Position = new Vector3(3f, 2f, -1f);
        // Tilted on three axes, so a drop that took over the spawner's rotation would differ
        // clearly from the expected 39 degrees about y.
        obj.Transform.Rotation = Euler.ToQuaternion(10f, 120f, 30f);
        var spawner = obj.AddComponent<Spawner>();
        spawner.coins = coins;
        return spawner;
    }

    [Fact]
    public void Drops_come_every_1_to_4_whole_seconds_turned_39_degrees_above_the_spawner_and_each_lasts_5_s()
    {
        const int fps = 60;
        // The fixed seed makes the random intervals the same on every run, which the drop count
        // and the distinct-interval check rely on.
        using var w = new ActorWorld(frameTime: 1f / fps, seed: 7);
        var spawner = MakeSpawner(w);
        var drops = new List<(int Frame, SceneObject Coins)>();
        var seen = new HashSet<SceneObject>();
        for (int frame = 0; frame < 30 * fps; frame++)
        {
            w.Frames(1);
            // Add returns false for an object already in the set, so each group is logged once, at
            // the frame where it first appears.
            foreach (var o in w.Host.RootObjects.Where(o => o.Name == "Coins(Clone)" && seen.Add(o)))
            {
                drops.Add((frame, o));
            }
        }

        Assert.True(drops.Count >= 8, $"only {drops.Count} drops in 30 s");
        // Frame indices start at 0, so a first drop at index 59 came after 60 frames; the added 1
        // accounts for that.
        var intervals = drops.Zip(drops.Skip(1), (a, b) => b.Frame - a.Frame).Prepend(drops[0].Frame + 1).ToList();
        foreach (int frames in intervals)
        {
            // The countdown reaches zero on the frame that ends at or after the whole second.
            Assert.Contains(Enumerable.Range(1, 4), s => Math.Abs(frames - (s * fps)) <= 1);
        }
        Assert.True(intervals.Distinct().Count() > 1, "every interval was the same");

        var want = Euler.ToQuaternion(0f, 39f, 0f);
        foreach (var (frame, coins) in drops)
        {
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped.
            Assert.True(MathF.Abs(Quaternion.Dot(coins.Transform.Rotation, want)) > 0.99999f, $"drop of frame {frame} turned {coins.Transform.EulerAngles}");
            Assert.Equal(spawner.Transform.Position + new Vector3(0f, 0.1f, 0f), coins.Transform.Position);
            // The last frame has index 1799. A group dropped at 1400 is 399 frames old by then and
            // must be gone, since 301 is enough; one dropped at 1600 is 199 frames old and must
            // still be there.
            bool dueGone = (30 * fps) - 1 - frame >= (5 * fps) + 1;
            Assert.Equal(dueGone, coins.IsDestroyed);
        }
    }

    /// <summary>
    /// However far the frame overshoots, one group falls and the surplus is not made up. With 0.05
    /// s left and a 0.33 s frame, the 0.28 s beyond zero is dropped and the timer restarts at a
    /// whole number from 1 to 4.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.05f, 0.33f)]
    [InlineData(-50f, 0.2f)]
    [InlineData(0.01f, 10f)]
    public void A_frame_longer_than_the_time_left_drops_exactly_one_group(float timeLeft, float frameTime)
    {
        using var w = new ActorWorld(frameTime: 1f / 60f);
        var spawner = MakeSpawner(w);
        w.Frames(1);
        spawner.timer = timeLeft;
        w.Host.Step(frameTime);
        Assert.Equal(1, w.Live("Coins(Clone)"));
        Assert.InRange(spawner.timer, 1f, 4f);
        Assert.Equal(spawner.timer, MathF.Round(spawner.timer));
    }
}
