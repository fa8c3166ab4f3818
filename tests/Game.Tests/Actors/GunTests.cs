/*
 * Tests the gun in an empty ActorWorld, where one frame is one physics step, so bullets can be
 * counted by frames. Fire is started and stopped through FireDown and FireUp, through key or pad
 * input, or through the handlers of the on-screen button. The tests then look at BulletsFired, the
 * live clones, the muzzle object and what a bullet strikes.
 */
using System.Numerics;
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

[Collection(GameStaticsCollection.Name)]
public class GunTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(40)]
    public void Holding_fire_for_N_physics_steps_clones_N_bullets_and_release_stops_at_the_next_step(int steps)
    {
        using var w = new ActorWorld();
        var gun = w.Gun(w.BulletTemplate(), new Vector3(0f, 5f, 0f));
        gun.FireDown();
        w.Frames(steps);
        gun.FireUp();
        // Five more frames would reveal shots after the release. Nothing stands in the bullets'
        // way, and even the longest case lasts only 45 x 0.02 = 0.9 s, so the clones are expected
        // to be alive still.
        w.Frames(5);
        Assert.Equal(steps, gun.BulletsFired);
        Assert.Equal(steps, w.Live("Bullet(Clone)"));
    }

    [Fact]
    public void A_bullet_leaves_along_the_guns_forward_axis_at_its_speed()
    {
        using var w = new ActorWorld();
        var gun = w.Gun(w.BulletTemplate(), new Vector3(1f, 2f, 3f), speed: 12f);
        // A quarter turn about y swings the forward axis from +z to +x, hence the expected
        // velocity (12, 0, 0). Gravity is off, so the step does not bend it.
        gun.Transform.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        gun.FireDown();
        w.Frames(1);
        gun.FireUp();
        var bullet = w.Host.Find("Bullet(Clone)")!;
        var v = bullet.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector3.Distance(v, new Vector3(12f, 0f, 0f)) < 1e-3f, $"velocity {v}");
        Assert.Equal(ActorLayers.BulletLayerNumber, bullet.Layer);
    }

    [Fact]
    public void The_muzzle_shows_exactly_while_firing_and_fire_up_alone_only_hides_it()
    {
        using var w = new ActorWorld();
        var gun = w.Gun(w.BulletTemplate(), new Vector3(0f, 5f, 0f));
        var muzzle = gun.Transform.GetChild(0).SceneObject;
        // Shown by hand, so that FireUp can be seen to hide it without any firing before.
        muzzle.SetActive(true);
        gun.FireUp();
        Assert.False(muzzle.ActiveSelf);
        Assert.False(gun.firedown);

        gun.FireDown();
        // The repeated call must not double the rate: three frames still give three bullets at the
        // end.
        gun.FireDown();
        Assert.True(muzzle.ActiveSelf);
        w.Frames(3);
        gun.FireUp();
        Assert.False(muzzle.ActiveSelf);
        w.Frames(3);
        Assert.Equal(3, gun.BulletsFired);
    }

    [Theory]
    [InlineData("F")]
    [InlineData("Pad1Button3")]
    public void On_the_desktop_a_held_F_key_or_pad_button_3_fires_one_bullet_a_step(string input)
    {
        using var w = new ActorWorld();
        var gun = w.Gun(w.BulletTemplate(), new Vector3(0f, 5f, 0f));
        void Hold(bool down)
        {
            if (input == "F")
            {
                w.Host.Input.SetKey(Key.F, down);
            }
            else
            {
                // The button is looked up in the default bindings; the test's text only selects
                // this branch.
                w.Host.Input.SetPadButton(InputBindings.Defaults().PadButtonOf(InputBindings.Fire), down);
            }
        }
        w.Frames(2);
        Hold(true);
        w.Frames(10);
        Assert.True(gun.firedown);
        Assert.True(gun.Transform.GetChild(0).SceneObject.ActiveSelf);
        Hold(false);
        w.Frames(5);
        Assert.False(gun.firedown);
        Assert.False(gun.Transform.GetChild(0).SceneObject.ActiveSelf);
        // The key is read in the frame's update, so each held frame fires on the following step.
        Assert.Equal(10, gun.BulletsFired);
    }

    [Fact]
    public void Bullets_pass_through_the_bike_and_rider_layers_and_stop_at_anything_else_leaving_the_hit_effect_at_its_origin()
    {
        using var w = new ActorWorld();
        var gun = w.Gun(w.BulletTemplate(), new Vector3(0f, 5f, 0f));
        w.Frames(1);
        var layers = w.Host.Physics.Layers;
        int bullet = layers.Require(ActorLayers.BulletLayer);
        Assert.True(w.Host.Physics.GetIgnoreLayerCollision(bullet, layers.Require(BikeScene.MotorcycleLayer)));
        Assert.True(w.Host.Physics.GetIgnoreLayerCollision(bullet, layers.Require(BikeScene.RagdollLayer)));

        // Both boxes stand across the line of fire, so the bullet reaches the target only if it
        // passes through them.
        w.Wall("bike part", new Vector3(0f, 5f, 3f), BikeScene.MotorcycleLayerNumber);
        w.Wall("rider part", new Vector3(0f, 5f, 5f), BikeScene.RagdollLayerNumber);
        // The box is 4 wide and 4 high, so it spans x -1.3 to 2.7 and y 3.3 to 7.3 and is struck
        // off centre by a bullet at (0, 5). This tells the target's origin apart from the point of
        // contact in the last check.
        var target = w.Wall("target", new Vector3(0.7f, 5.3f, 8f), 0);
        gun.FireDown();
        w.Frames(1);
        gun.FireUp();
        // At 20 units a second a bullet covers 0.4 a step and needs about 19 steps to the target's
        // face at z = 7.5, well within the limit.
        w.FramesUntil(() => w.Live("Bullet(Clone)") == 0, 100, "the bullet never struck anything");

        var hit = Assert.Single(w.Host.AllObjects(), o => o.Name == "Hit(Clone)");
        Assert.Equal(target.Transform.Position, hit.Transform.Position);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_is_removed_after_its_lifetime()
    {
        using var w = new ActorWorld();
        var gun = w.Gun(w.BulletTemplate(), new Vector3(0f, 5f, 0f));
        gun.bulletLifetime = 1f;
        gun.FireDown();
        w.Frames(1);
        gun.FireUp();
        // Brackets the one-second lifetime: 46 frames are 0.92 s and the bullet is still there;
        // ten more make 1.12 s and it is gone.
        w.Frames(45);
        Assert.Equal(1, w.Live("Bullet(Clone)"));
        w.Frames(10);
        Assert.Equal(0, w.Live("Bullet(Clone)"));
    }

    [Fact]
    public void The_on_screen_Fire_button_holds_the_guns_fire_from_press_to_release()
    {
        using var w = new ActorWorld();
        var gun = w.Gun(w.BulletTemplate(), new Vector3(0f, 5f, 0f));
        var button = w.Host.CreateObject("Fire");
        button.AddComponent<EventTrigger>();
        var binding = button.AddComponent<TestingEventTrigger>();
        // The two triggers, one for press and one for release, are counted after this frame.
        w.Frames(1);
        Assert.Equal(2, button.GetComponent<EventTrigger>()!.Triggers.Count);

        // Calls the press handler directly with no event data, so no pointer has to be simulated.
        binding.TestFunc(null);
        Assert.True(gun.firedown);
        Assert.Equal("fire", w.Host.Log.Entries[^1].Message);
        w.Frames(4);
        binding.TestFunc2(null);
        Assert.False(gun.firedown);
        Assert.Equal("fireup", w.Host.Log.Entries[^1].Message);
        // Two frames after the release must add nothing to the four shots.
        w.Frames(2);
        Assert.Equal(4, gun.BulletsFired);
    }
}
