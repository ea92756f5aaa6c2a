/*
 * Tests the collision callbacks of bodies against a static floor: one enter per landing, one exit
 * per parting, whether the body flies off, is moved away or loses its collider. The base class
 * supplies the world, with one physics step per frame, and builds the floor with its top at y = 0
 * and capsules placed by their feet. Listeners sit on the objects and are read after stepping.
 */
using System.Numerics;
using Quorel.Engine.Physics;
using Quorel.Tests.Support;

namespace Quorel.Engine.Tests.Physics;

public sealed class CollisionTests : PhysicsTestBase
{
    [Fact]
    public void LandingRaisesEnterWithContactPointsOnBothSidesAndLeavingRaisesExit()
    {
        var ground = Ground();
        var onGround = ground.GameObject.AddComponent<ContactRecorder>();
        var body = Capsule("Body", new Vector3(1f, 1f, 2f));
        var onBody = body.GameObject.AddComponent<ContactRecorder>();

        Host.RunUntil(() => onBody.Count("CollisionEnter") == 1, 100, "landing");

        // Take empties the list, so the check after take-off sees the exit alone.
        Assert.Equal(["Ground:CollisionEnter:Body"], onGround.Take());
        var landing = Assert.Single(onBody.Collisions);
        Assert.Same(ground, landing.Collider);
        Assert.NotEmpty(landing.Contacts);
        foreach (var contact in landing.Contacts)
        {
            Assert.True(Vector3.Distance(contact.Point, new Vector3(1f, 0f, 2f)) < 0.1f, $"contact at {contact.Point}");
            // Only the axis matters here: the normal may point up or down.
            Assert.True(MathF.Abs(contact.Normal.Y) > 0.99f);
        }
        Assert.True(landing.RelativeVelocity.Y < -1f);
        Steps(20);
        // Resting on the floor for 20 more steps must not raise a second enter.
        Assert.Equal(1, onBody.Count("CollisionEnter"));

        body.Velocity = new Vector3(0f, 8f, 0f);
        Host.RunUntil(() => onBody.Count("CollisionExit") == 1, 50, "take-off");
        Assert.Equal(["Ground:CollisionExit:Body"], onGround.Take());
    }

    /// <summary>
    /// Counts only. A ContactRecorder builds strings and copies contacts, and that would show up as
    /// allocation.
    /// </summary>
    private sealed class ContactCounter : Behaviour, ICollisionListener
    {
        public int Enters;
        public int Exits;

        public void OnCollisionEnter(Collision collision) => Enters++;

        public void OnCollisionExit(Collision collision) => Exits++;
    }

    // Bodies bump and part all the time in a fight: once warm, the contact events come from reused records.
    [Fact]
    public void ContactsThatBeginAndEndAllocateNothingOnceWarm()
    {
        Ground();
        var body = Capsule("Body", new Vector3(0f, 0.2f, 0f));
        var counter = body.GameObject.AddComponent<ContactCounter>();
        // Throws the body up and steps until it lands again, told by a new enter. The limit of 200
        // steps keeps a missed landing from looping forever.
        void Hop()
        {
            int enters = counter.Enters;
            body.Velocity = new Vector3(0f, 4f, 0f);
            for (int step = 0; step < 200 && counter.Enters == enters; step++) Steps(1);
        }

        // Warm-up: the records to be reused are made here, before anything is measured.
        for (int i = 0; i < 5; i++) Hop();
        int exits = counter.Exits;
        SteadyAllocation.AtMostOneWindowAllocates(4, _ =>
        {
            for (int i = 0; i < 10; i++) Hop();
        }, "10 hops");

        // Four windows of 10 hops, each hop leaving the floor once. Without this check, hops that
        // never left the floor would pass as free of allocation.
        Assert.Equal(exits + 40, counter.Exits);
    }

    [Fact]
    public void DisablingACollidingColliderEndsTheCollision()
    {
        var ground = Ground();
        var onGround = ground.GameObject.AddComponent<ContactRecorder>();
        var body = Capsule("Body", new Vector3(0f, 0.2f, 0f));
        Host.RunUntil(() => onGround.Count("CollisionEnter") == 1, 100, "landing");

        body.GetComponent<CapsuleCollider>()!.Enabled = false;

        // No step runs after the switch-off, so the exit must be raised by disabling the collider
        // itself.
        Assert.Equal(["Ground:CollisionEnter:Body", "Ground:CollisionExit:Body"], onGround.Events);
    }

    [Fact]
    public void TeleportingAwayFromTheGroundEndsTheCollisionOnce()
    {
        Ground();
        var body = Capsule("Body", new Vector3(0f, 0.2f, 0f));
        var onBody = body.GameObject.AddComponent<ContactRecorder>();
        Host.RunUntil(() => onBody.Count("CollisionEnter") == 1, 100, "landing");

        // The jump skips the usual parting, yet it must raise exactly one exit and leave the pair
        // able to enter again.
        body.Position = new Vector3(0f, 30f, 0f);
        Steps(5);
        Assert.Equal(1, onBody.Count("CollisionExit"));

        Host.RunUntil(() => onBody.Count("CollisionEnter") == 2, 200, "second landing");
    }
}
