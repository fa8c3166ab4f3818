using System.Numerics;
using static Ridgeflip.Runtime.Tests.Physics.PhysicsFixture;

namespace Ridgeflip.Runtime.Tests.Physics;

/// <summary>Collision begins whose pair bookkeeping is reused: what one event delivered must not leak into another.</summary>
public class ContactEventTests
{
    [Fact]
    public void BothSidesOfABeginSeeTheSameContactFromOppositeEnds()
    {
        using var host = NewHost();
        var ground = Ground(host);
        var groundRec = ground.SceneObject.AddComponent<ContactRecorder>();
        var box = Box(host, new Vector3(0f, 0.8f, 0f), mass: 2f);
        box.Velocity = new Vector3(1f, -3f, 0f);
        var boxRec = box.SceneObject.AddComponent<ContactRecorder>();
        Run(host, 30);
        var forGround = Assert.Single(groundRec.Collisions);
        var forBox = Assert.Single(boxRec.Collisions);
        Assert.Same(ground, forGround.ThisCollider);
        Assert.Same(forGround.ThisCollider, forBox.Collider);
        Assert.Same(forBox.ThisCollider, forGround.Collider);
        Assert.Equal(-forGround.Impulse, forBox.Impulse);
        Assert.Equal(-forGround.RelativeVelocity, forBox.RelativeVelocity);
        Assert.True(forBox.Impulse.Y > 0f, "the ground pushes the box up");
        Assert.Equal(forGround.ContactCount, forBox.ContactCount);
        Assert.NotEqual(0, forBox.ContactCount);
        for (int i = 0; i < forBox.ContactCount; i++)
        {
            var g = forGround.GetContact(i);
            var b = forBox.GetContact(i);
            Assert.Equal(g.Point, b.Point);
            Assert.Equal(-g.Normal, b.Normal);
            Assert.Equal(g.Separation, b.Separation);
            Assert.Same(forGround.ThisCollider, g.ThisCollider);
            Assert.Same(forBox.ThisCollider, b.ThisCollider);
            Assert.True(b.Normal.Y > 0.9f, "the normal points towards the receiving side");
        }
    }

    [Fact]
    public void HeldCollisionsKeepTheirContentWhilePairsEndAndOthersBeginInTheirPlace()
    {
        using var host = NewHost();
        var ground = Ground(host);
        var groundRec = ground.SceneObject.AddComponent<ContactRecorder>();
        var first = Box(host, new Vector3(-3f, 1f, 0f), name: "first");
        Run(host, 40);
        var held = Assert.Single(groundRec.Collisions);
        var heldContacts = held.Contacts.ToArray();
        var heldImpulse = held.Impulse;

        // The first box leaves long enough for its pair to be forgotten; a second pair begins in its place.
        first.UseGravity = false;
        first.Position = new Vector3(-3f, 30f, 0f);
        first.Velocity = Vector3.Zero;
        Run(host, 10);
        var second = Box(host, new Vector3(3f, 1f, 0f), name: "second");
        Run(host, 40);
        // Then the first comes back: the engine pair it had is the same one as before.
        first.UseGravity = true;
        first.Position = new Vector3(-3f, 1f, 0f);
        Run(host, 40);

        Assert.Equal(["first", "second", "first"], groundRec.Collisions.Select(c => c.SceneObject.Name));
        Assert.Same(first.GetComponent<BoxCollider>(), held.Collider);
        Assert.Equal(heldImpulse, held.Impulse);
        Assert.Equal(heldContacts, held.Contacts);
        // Every point lies under its own box, so no point of one pair went to another.
        foreach (var c in groundRec.Collisions)
        {
            float x = c.Transform.Position.X;
            Assert.NotEqual(0, c.ContactCount);
            Assert.All(c.Contacts, p => Assert.InRange(p.Point.X, x - 0.6f, x + 0.6f));
            Assert.All(c.Contacts, p => Assert.Same(c.Collider, p.OtherCollider));
        }
    }

    [Fact]
    public void AForgottenPairTakesItsEnginePairLinksWithIt()
    {
        using var host = NewHost();
        Ground(host);
        var boxes = Enumerable.Range(0, 3).Select(i => Box(host, new Vector3((i * 3f) - 3f, 1f, 0f), name: $"box {i}")).ToArray();
        Run(host, 40);
        Assert.Equal((3, 3), host.Physics.Contacts.Counts);

        // One box leaves for good; the others stay in contact, so their links must stay.
        boxes[0].UseGravity = false;
        boxes[0].Position = new Vector3(-3f, 30f, 0f);
        boxes[0].Velocity = Vector3.Zero;
        Run(host, 10);
        Assert.Equal((2, 2), host.Physics.Contacts.Counts);

        // Disabled colliders drop their pairs at once.
        boxes[1].GetComponent<BoxCollider>()!.Enabled = false;
        Run(host, 1);
        Assert.Equal((1, 1), host.Physics.Contacts.Counts);
    }
}
