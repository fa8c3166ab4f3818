/*
 * Checks when the robber's car is wrecked and what follows. The nested Chase fixture registers and
 * loads a scene with the robber, puts a gun in front of it and offers Shoot, which fires one
 * bullet and waits for the hit. Hits are counted in the static StaticVariables.collisioncount, so
 * a test sets that counter close to the limit instead of firing dozens of shots. The outcome is
 * read from the wreck child, the rigid body, the static score and, later, the active scene and the
 * store.
 */
using System.Numerics;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

[Collection(GameStaticsCollection.Name)]
public class RobberTests
{
    private sealed class Chase : IDisposable
    {
        /// <summary>
        /// The bullet's tag is a parameter so that a test can fire bullets that are counted as
        /// collisions but do not qualify for a wreck.
        /// </summary>
        public Chase(string bulletTag = ActorLayers.BulletTag)
        {
            W.Host.Scenes.Register("Chase", Build);
            W.Host.Scenes.Register(SceneNames.GameOver, h => h.CreateObject("results"));
            W.Host.Scenes.LoadNow("Chase");
            Gun = W.Gun(W.BulletTemplate(bulletTag), new Vector3(0f, 5f, 0f));
            // Found by name, which works only after LoadNow has run Build and created the robber.
            Robber = W.Host.Find("robber")!.GetComponent<RobberAI>()!;
            W.Frames(1);
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so the world is ready when the
        /// constructor uses it.
        /// </summary>
        public ActorWorld W { get; } = new();

        public BulletSpawner Gun { get; }

        public RobberAI Robber { get; }

        public Rigidbody Body => Robber.GetComponent<Rigidbody>()!;

        /// <summary>
        /// Index 1 depends on the order in Build, where "car" is created before "wreck". Adding a
        /// child ahead of them would make this return the wrong object.
        /// </summary>
        public SceneObject Wreck => Robber.Transform.GetChild(1).SceneObject;

        private static void Build(Host h)
        {
            var robber = h.CreateObject("robber");
            robber.Transform.Position = new Vector3(0f, 5f, 6f);
            robber.CreateChild("car");
            robber.CreateChild("wreck").SetActive(false);
            robber.AddComponent<Rigidbody>().IsKinematic = true;
            robber.AddComponent<BoxCollider>().Size = new Vector3(3f, 2f, 2f);
            robber.AddComponent<RobberAI>();
        }

        /// <summary>Fires one bullet and waits until it has struck.</summary>
        public void Shoot()
        {
            // Taken before firing, so the wait below ends on any rise of the counter, whatever
            // value the test started from.
            int before = StaticVariables.collisioncount;
            Gun.FireDown();
            W.Frames(1);
            Gun.FireUp();
            W.FramesUntil(() => StaticVariables.collisioncount > before, 60, "the bullet did not reach the robber");
            W.Frames(1);
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void The_50th_counted_collision_does_not_wreck_the_robber_and_the_51st_does_when_it_is_a_bullet()
    {
        using var c = new Chase();
        // The limit is strict: the hit that brings the count to 50 leaves the car whole, and the
        // next, counted as 51, wrecks it.
        StaticVariables.collisioncount = 49;
        c.Shoot();
        Assert.Equal(50, StaticVariables.collisioncount);
        Assert.False(c.Wreck.ActiveSelf);
        Assert.True(c.Body.IsKinematic);
        Assert.Equal(0, StaticVariables.Score);

        c.Shoot();
        Assert.Equal(51, StaticVariables.collisioncount);
        Assert.True(c.Wreck.ActiveSelf);
        Assert.False(c.Body.IsKinematic);
        Assert.Equal(10f, c.Body.Mass);
        Assert.Equal(RobberAI.ChaseWon, StaticVariables.Score);
    }

    [Fact]
    public void Collisions_with_untagged_objects_are_counted_but_never_wreck()
    {
        using var c = new Chase(bulletTag: "Untagged");
        // Already past the limit, so the missing bullet tag is the one thing that keeps the car
        // whole.
        StaticVariables.collisioncount = 60;
        c.Shoot();
        c.Shoot();
        Assert.Equal(62, StaticVariables.collisioncount);
        Assert.False(c.Wreck.ActiveSelf);
        Assert.True(c.Body.IsKinematic);
    }

    [Fact]
    public void A_wreck_throws_the_robber_up_and_reports_success_2_s_later_with_the_results_scene()
    {
        using var c = new Chase();
        // One hit takes the count to 51, so a single bullet is enough here.
        StaticVariables.collisioncount = 50;
        float y = c.Robber.Transform.Position.Y;
        c.Gun.FireDown();
        c.W.Frames(1);
        c.Gun.FireUp();
        c.W.FramesUntil(() => StaticVariables.Score == RobberAI.ChaseWon, 60, "the robber was not wrecked");
        double wreckedAt = c.W.Host.Time.Now;
        c.W.Frames(5);
        Assert.True(c.Robber.Transform.Position.Y > y, "the wreck was not thrown upward");

        c.W.FramesUntil(() => c.W.Host.Scenes.ActiveSceneName == SceneNames.GameOver, 200, "the results scene never opened");
        double after = c.W.Host.Time.Now - wreckedAt;
        // The scene change can be seen only at the end of a frame, so it may show up to one step
        // after the two seconds.
        Assert.InRange(after, 2.0 - 1e-3, 2.0 + ActorWorld.Step + 1e-3);
        Assert.Equal(1, c.W.Host.Store.GetInt(StoredKeys.LevelSuccess));
    }
}
