/*
 * Turns pointer events on one on-screen control into calls on the bike or the gun. At start it
 * hooks two callbacks into the object's event trigger; both lead to one dispatcher, which picks
 * the action from the object's own name. The target is looked up again on each event and not kept,
 * so a bike spawned later is still reached, and a release goes to whichever bike is found then.
 */
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>Makes an on-screen control act while held: pointer down presses, pointer up releases.</summary>
public sealed class TestingEventTrigger : Component
{
    protected override void OnStart()
    {
        var trigger = GetComponent<EventTrigger>()
            ?? throw new InvalidOperationException($"'{Transform.Path}' has no EventTrigger.");
        var down = new EventTriggerEntry { EventId = EventTriggerType.PointerDown, Callback = new UiEvent() };
        down.Callback.AddListener(TestFunc);
        trigger.Triggers.Add(down);
        var up = new EventTriggerEntry { EventId = EventTriggerType.PointerUp, Callback = new UiEvent() };
        up.Callback.AddListener(TestFunc2);
        trigger.Triggers.Add(up);
    }

    /// <summary>
    /// The event data is never read, so passing null acts like a real press.
    /// </summary>
    public void TestFunc(PointerEventData? data) => Act(press: true);

    public void TestFunc2(PointerEventData? data) => Act(press: false);

    private void Act(bool press)
    {
        string name = SceneObject.Name;
        // Handled before the bike lookup, so the gun works with no bike in the scene.
        if (name == "Fire")
        {
            Fire(press);
            return;
        }
        // Matching is case-sensitive: "Throttle" would stop here. Filtering before the lookup
        // keeps other names from logging a missing bike, and leaves "right" as the only name the
        // log's last arm can meet.
        if (name is not ("throttle" or "brake" or "left" or "right"))
        {
            return;
        }
        // A missing bike (none spawned yet, or between a crash and a revive) leaves the button without effect.
        var bike = Host.Find(BikeScene.CloneName)?.GetComponent<Motorcycle_Controller>();
        if (!bike.Exists())
        {
            Host.Log.Warning($"'{name}' pressed with no {BikeScene.CloneName} in the scene.");
            return;
        }
        switch (name, press)
        {
            case ("throttle", true): bike.RunDown(); break;
            case ("throttle", false): bike.RunUp(); break;
            case ("brake", true): bike.BrakeDown(); break;
            case ("brake", false): bike.BrakeUp(); break;
            case ("left", true): bike.LeftDown(); break;
            case ("left", false): bike.LeftUp(); break;
            case ("right", true): bike.RightDown(); break;
            case ("right", false): bike.RightUp(); break;
        }
        // Every press logs the same text; only the release lines tell the controls apart.
        Host.Log.Frequent(LogLevel.Info, press ? "Lo and behold" : name switch
        {
            "throttle" => "runup",
            "brake" => "bakeup",
            "left" => "leftup",
            _ => "rightup",
        });
    }

    private void Fire(bool press)
    {
        // A level without a gun leaves the button without effect.
        var gun = Host.Find(BulletSpawner.ObjectName)?.GetComponent<BulletSpawner>();
        if (!gun.Exists())
        {
            Host.Log.Warning($"'Fire' pressed with no {BulletSpawner.ObjectName} in the scene.");
            return;
        }
        if (press)
        {
            gun.FireDown();
        }
        else
        {
            gun.FireUp();
        }
        Host.Log.Info(press ? "fire" : "fireup");
    }
}
