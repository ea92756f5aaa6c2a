/*
 * Tests which trigger callbacks are raised, to whom, and in which step. A ContactRecorder on an
 * object keeps its events as owner, kind and other collider, in the order they came, and the tests
 * compare those lists. An overlap gives Enter in the step that finds it, Stay in later steps while
 * it lasts, and one Exit, which comes at once if a collider is switched off or destroyed. Taking
 * the events empties the recorder, so each later check covers just what happened since. StepLogger
 * is used to show where callbacks fall within a step.
 */
using System.Numerics;
using Quorel.Engine.Physics;

namespace Quorel.Engine.Tests.Physics;

public sealed class TriggerTests : PhysicsTestBase
{
    [Fact]
    public void ABodyFallingThroughAStaticTriggerRaisesEnterStayEveryStepAndExitOnBothSides()
    {
        // The volume spans y = 4.5 to 5.5 and the body starts with its feet at 8, so the first
        // steps raise nothing.
        var volume = StaticBox("Volume", new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var onVolume = volume.GameObject.AddComponent<ContactRecorder>();
        var body = Capsule("Body", new Vector3(0f, 8f, 0f));
        var onBody = body.GameObject.AddComponent<ContactRecorder>();

        Host.RunUntil(() => onVolume.Count("Enter") == 1, 100, "Enter");
        Assert.Equal(["Volume:Enter:Body"], onVolume.Take());
        Assert.Equal(["Body:Enter:Volume"], onBody.Take());

        var stepsInside = Host.RunUntil(() => onVolume.Count("Exit") == 1, 100, "Exit");
        Assert.Equal(onVolume.Count("Stay"), onBody.Count("Stay"));
        // The step that ends the overlap raises Exit and no Stay, and the Enter step was already
        // counted by the first run, so Stay comes up one short of the steps taken here.
        Assert.Equal(stepsInside - 1, onVolume.Count("Stay"));
        Assert.True(onVolume.Count("Stay") >= 3);
        Assert.Equal("Volume:Exit:Body", onVolume.Events[^1]);
        Assert.Equal("Body:Exit:Volume", onBody.Events[^1]);
        Assert.True(body.Position.Y < 4.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABodyCrossingAThinTriggerWithinOneStepStillEntersAndLeavesIt(bool kinematic)
    {
        // A wall of trigger 10 cm thick, and a body that covers 3 m in one step: no step ends inside it.
        var gate = StaticBox("Gate", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 0.1f), trigger: true);
        var onGate = gate.GameObject.AddComponent<ContactRecorder>();
        var body = Capsule("Runner", new Vector3(0f, 0f, -1.5f), kinematic: kinematic);
        body.UseGravity = false;
        Steps(1);
        Assert.Empty(onGate.Events);

        if (kinematic) body.MovePosition(new Vector3(0f, 0f, 1.5f));
        else body.Velocity = new Vector3(0f, 0f, 3f / 0.02f);
        Steps(1);
        Assert.True(body.Position.Z > 1f, "The body did not get past the gate: " + body.Position);
        // Both events come from the one step, with no Stay between them, and the steps after it
        // must add nothing.
        Assert.Equal(["Gate:Enter:Runner", "Gate:Exit:Runner"], onGate.Take());
        Steps(2);
        Assert.Empty(onGate.Events);
    }

    [Fact]
    public void TriggersOverlappingEachOtherReportToBothAndNeverPush()
    {
        var first = Capsule("First", new Vector3(-3f, 0f, 0f), kinematic: true);
        // The sphere is a child of the capsule's object, so it belongs to that body, as the
        // AttachedRigidbody check below confirms.
        var firstSphere = SphereTrigger("FirstLoot", new Vector3(-3f, 1f, 0f), 1.5f, first.Transform);
        var onFirst = firstSphere.GameObject.AddComponent<ContactRecorder>();
        var second = Capsule("Second", new Vector3(3f, 0f, 0f), kinematic: true);
        var secondSphere = SphereTrigger("SecondLoot", new Vector3(3f, 1f, 0f), 1.5f, second.Transform);
        var onSecond = secondSphere.GameObject.AddComponent<ContactRecorder>();
        Steps(2);
        Assert.Empty(onFirst.Events);

        // 2.6 m apart: only the spheres (radius 1.5 each) overlap, not the capsules.
        second.MovePosition(new Vector3(-0.4f, 0f, 0f));
        Steps(1);

        Assert.Contains("FirstLoot:Enter:SecondLoot", onFirst.Events);
        Assert.Contains("SecondLoot:Enter:FirstLoot", onSecond.Events);
        Assert.Same(first, firstSphere.AttachedRigidbody);
        // Nothing moves in these three steps, yet each raises a Stay.
        Steps(3);
        Assert.Equal(-0.4f, second.Position.X, 3);
        Assert.Equal(3, onFirst.Events.Count(e => e == "FirstLoot:Stay:SecondLoot"));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("destroy now")]
    public void SwitchingOffAnOverlappingColliderRaisesExitAtOnce(string how)
    {
        var volume = StaticBox("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var onVolume = volume.GameObject.AddComponent<ContactRecorder>();
        var body = Capsule("Body", Vector3.Zero, kinematic: true);
        var capsule = body.GetComponent<CapsuleCollider>()!;
        Steps(2);
        Assert.Equal(["Volume:Enter:Body", "Volume:Stay:Body"], onVolume.Take());

        switch (how)
        {
            case "disable collider":
                capsule.Enabled = false;
                break;
            case "deactivate object":
                body.GameObject.SetActive(false);
                break;
            case "destroy object":
                EngineObject.Destroy(body.GameObject);
                // Destroy only marks the object, so nothing is raised yet. The frame run next
                // still has a physics step with the overlap, hence the Stay, and the Exit follows
                // when the object is really removed.
                Assert.Empty(onVolume.Events);
                Host.RunFrame();
                Assert.Equal(["Volume:Stay:Body", "Volume:Exit:Body"], onVolume.Take());
                Steps(3);
                Assert.Empty(onVolume.Events);
                return;
            default:
                EngineObject.DestroyImmediate(body.GameObject);
                break;
        }

        // No step has run since the switch: the Exit is raised inside the call itself, and the
        // steps after it must not raise it again.
        Assert.Equal(["Volume:Exit:Body"], onVolume.Take());
        Steps(3);
        Assert.Empty(onVolume.Events);
    }

    [Fact]
    public void DisablingTheTriggerItselfRaisesExitOnTheOtherSideAndReEnablingEntersAgain()
    {
        var volume = StaticBox("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var body = Capsule("Body", Vector3.Zero, kinematic: true);
        var onBody = body.GameObject.AddComponent<ContactRecorder>();
        Steps(1);
        Assert.Equal(["Body:Enter:Volume"], onBody.Take());

        // The body did nothing, but it still has to be told that the trigger is gone. Coming back
        // is different: Enter waits for the next step.
        volume.Enabled = false;
        Assert.Equal(["Body:Exit:Volume"], onBody.Take());
        Steps(2);
        Assert.Empty(onBody.Events);

        volume.Enabled = true;
        Steps(1);
        Assert.Equal(["Body:Enter:Volume"], onBody.Take());
    }

    [Fact]
    public void AColliderOnAChildReportsToTheChildAndToItsRigidBodysObject()
    {
        var volume = StaticBox("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var root = new GameObject("Root");
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var child = new GameObject("Part", root.Transform);
        child.AddComponent<SphereCollider>();
        var onRoot = root.AddComponent<ContactRecorder>();
        var onChild = child.AddComponent<ContactRecorder>();
        var onVolume = volume.GameObject.AddComponent<ContactRecorder>();

        Steps(1);

        // The root has no collider of its own and hears through its rigid body, while the child
        // hears as the collider's owner. The volume is told of the collider, so it names Part and
        // not Root.
        Assert.Equal(["Root:Enter:Volume"], onRoot.Events);
        Assert.Equal(["Part:Enter:Volume"], onChild.Events);
        Assert.Equal(["Volume:Enter:Part"], onVolume.Events);
    }

    [Fact]
    public void AColliderPutUnderABodyAndTakenOutAgainReportsToTheBodyOnlyMeanwhile()
    {
        StaticBox("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var root = new GameObject("Root");
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // The body stands at x = 10, well outside the volume, so anything the root hears must come
        // from the part.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        var onRoot = root.AddComponent<ContactRecorder>();
        var part = new GameObject("Part");
        part.AddComponent<SphereCollider>();
        Steps(1);
        Assert.Null(part.GetComponent<Collider>()!.AttachedRigidbody);

        // Under the body (keeping its place in the volume), then back out.
        part.Transform.SetParent(root.Transform);
        Steps(1);
        Assert.Same(rb, part.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(["Root:Enter:Volume"], onRoot.Take());

        // The part stays inside the volume throughout. The root gets an Exit because the collider
        // no longer belongs to its body, not because the overlap ended.
        part.Transform.SetParent(null);
        Steps(1);
        Assert.Null(part.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(["Root:Exit:Volume"], onRoot.Take());
    }

    [Fact]
    public void ListenersHearWhileTheyAreOnTheirObjectClonesIncluded()
    {
        var template = StaticBox("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        template.GameObject.AddComponent<ContactRecorder>();
        var volume = EngineObject.Instantiate(template.GameObject);
        // With the template inactive, only the clone's volume is left to overlap the body, and its
        // recorder is the copy made along with it.
        template.GameObject.SetActive(false);
        var onClone = volume.GetComponent<ContactRecorder>()!;
        Capsule("Body", Vector3.Zero, kinematic: true);
        Steps(2);
        Assert.Equal(["Volume(Clone):Enter:Body", "Volume(Clone):Stay:Body"], onClone.Take());

        EngineObject.DestroyImmediate(onClone);
        var later = volume.AddComponent<ContactRecorder>();
        Steps(1);
        Assert.Empty(onClone.Events);
        // The new listener joined in the middle of an overlap, so its first event is a Stay; no
        // Enter is replayed for it.
        Assert.Equal(["Volume(Clone):Stay:Body"], later.Events);
    }

    [Fact]
    public void IgnoredLayersRaiseNoTriggerEventsAndDisabledListenersHearNothing()
    {
        var volume = StaticBox("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), PhysicsLayers.Ragdoll, trigger: true);
        var onVolume = volume.GameObject.AddComponent<ContactRecorder>();
        var body = Capsule("Body", Vector3.Zero, PhysicsLayers.QualifiedPlayer, kinematic: true);
        var onBody = body.GameObject.AddComponent<ContactRecorder>();
        Physics.IgnoreLayerCollision(PhysicsLayers.Ragdoll, PhysicsLayers.QualifiedPlayer);
        // The component is switched off but its object and collider stay on, so the volume can
        // still report the body while this recorder hears nothing.
        onBody.Enabled = false;
        Steps(2);
        Assert.Empty(onVolume.Events);

        // Neither body moves. Letting the layers meet again is enough for the next step to find
        // the overlap and enter it.
        Physics.IgnoreLayerCollision(PhysicsLayers.Ragdoll, PhysicsLayers.QualifiedPlayer, ignore: false);
        Steps(1);
        Assert.Equal(["Volume:Enter:Body"], onVolume.Events);
        Assert.Empty(onBody.Events);
    }

    [Theory]
    [InlineData(PhysicsLayers.Default, true)]
    [InlineData(PhysicsLayers.QualifiedPlayer, true)]
    [InlineData(PhysicsLayers.Loot, true)]
    [InlineData(PhysicsLayers.Ground, false)]
    [InlineData(PhysicsLayers.Ragdoll, false)]
    public void ALootSphereHearsCharactersAndOtherLootSpheresButNotFloorsOrBones(int otherLayer, bool heard)
    {
        var loot = SphereTrigger("Loot", new Vector3(0f, 1f, 0f), 1.5f);
        loot.GameObject.Layer = PhysicsLayers.Loot;
        var onLoot = loot.GameObject.AddComponent<ContactRecorder>();
        // The other sphere is 1.5 m away with radii of 1.5 each, and the capsule stands 1 m from
        // the loot's centre. Both overlap the loot, so the layers alone decide whether it is
        // heard.
        var other = otherLayer == PhysicsLayers.Loot ? (Collider)SphereTrigger("Other", new Vector3(1.5f, 1f, 0f), 1.5f)
            : Capsule("Other", new Vector3(1f, 0f, 0f), otherLayer, kinematic: true).GetComponent<Collider>()!;
        other.GameObject.Layer = otherLayer;
        Steps(2);
        Assert.Equal(heard ? ["Loot:Enter:Other", "Loot:Stay:Other"] : [], onLoot.Events);
    }

    [Fact]
    public void ATriggerOnABodyAddsNoContactsNorMass()
    {
        Ground();
        var body = Capsule("Body", new Vector3(0f, 1f, 0f));
        // A sphere of radius 3 reaches both the ground and the other capsule. If it were solid it
        // would hold the body up and push it aside, so resting at the origin shows that it isn't.
        SphereTrigger("Loot", new Vector3(0f, 1f, 0f), 3f, body.Transform);
        var other = Capsule("Other", new Vector3(2f, 0f, 0f), kinematic: true);
        var onOther = other.GameObject.AddComponent<ContactRecorder>();

        Steps(100);

        Assert.Equal(0f, body.Position.Y, 1);
        Assert.Equal(0f, body.Position.X, 2);
        Assert.Contains("Other:Enter:Loot", onOther.Events);
        Assert.DoesNotContain(onOther.Events, e => e.Contains("Collision"));
    }

    [Fact]
    public void DetectCollisionsOffEndsOverlapsAndLetsTheBodyFallThrough()
    {
        Ground();
        // The volume's underside is at y = 0.1, clear of the floor, so the first event can only be
        // about the body.
        var volume = StaticBox("Volume", new Vector3(0f, 2.1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var onVolume = volume.GameObject.AddComponent<ContactRecorder>();
        var body = Capsule("Body", Vector3.Zero);
        Steps(60);
        Assert.Equal("Volume:Enter:Body", onVolume.Events[0]);

        // Turning collisions off raises the Exit within the assignment. It also removes the
        // floor's support, so the body falls without any more events.
        body.DetectCollisions = false;
        Assert.Equal("Volume:Exit:Body", onVolume.Events[^1]);
        onVolume.Take();
        Steps(30);
        Assert.Empty(onVolume.Events);
        Assert.True(body.Position.Y < -1f);
    }

    [Fact]
    public void AListenerThatDestroysTheOtherSideDuringEnterGetsNoStaleStay()
    {
        var volume = StaticBox("Volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var onVolume = volume.GameObject.AddComponent<ContactRecorder>();
        // The body is destroyed while its Enter is being delivered. The Exit follows directly, and
        // the remaining steps must not send a Stay for a collider that is gone.
        onVolume.OnEnter = other => EngineObject.DestroyImmediate(other.GameObject);
        Capsule("Body", Vector3.Zero, kinematic: true);

        Steps(3);

        Assert.Equal(["Volume:Enter:Body", "Volume:Exit:Body"], onVolume.Events);
    }

    private sealed class StepLogger : Behaviour, ITriggerListener
    {
        /// <summary>
        /// Both callbacks write to this one list, so their order and the height at each can be
        /// compared.
        /// </summary>
        public readonly List<string> Log = new();

        protected override void OnPhysicsStep() => Log.Add($"step at {Transform.Position.Y:F2}");

        public void OnTriggerEnter(Collider other) => Log.Add($"enter at {Transform.Position.Y:F2}");
    }

    [Fact]
    public void CallbacksComeAfterTheComponentsStepAndTheIntegrationOfTheSameStep()
    {
        StaticBox("Volume", new Vector3(0f, -1f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var body = Capsule("Body", Vector3.Zero);
        body.UseGravity = false;
        var logger = body.GameObject.AddComponent<StepLogger>();
        Steps(1);
        logger.Log.Clear();

        // The volume's top is at y = -0.5 and one step at -30 m/s moves the body to -0.6, so it
        // enters in this step. The step callback still sees 0.00 and the trigger callback sees the
        // position after the move.
        body.Velocity = new Vector3(0f, -30f, 0f);
        Steps(1);

        Assert.Equal(["step at 0.00", "enter at -0.60"], logger.Log);
    }

    [Fact]
    public void AListenerThatChangesTheCollisionMatrixDuringACallbackIsSafe()
    {
        using var log = LogCapture.Begin();
        Ground();
        var volume = StaticBox("Volume", new Vector3(0f, 2.1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var onVolume = volume.GameObject.AddComponent<ContactRecorder>();
        // The change is made from inside a callback, while events are still being handed out. The
        // body must still get its own Enter, and the floor must stop holding it up, which is why
        // it ends below zero.
        onVolume.OnEnter = _ => Physics.IgnoreLayerCollision(PhysicsLayers.Default, PhysicsLayers.Ground);
        var body = Capsule("Body", new Vector3(0f, 0.1f, 0f));
        var onBody = body.GameObject.AddComponent<ContactRecorder>();

        Steps(30);

        Assert.Contains("Body:Enter:Volume", onBody.Events);
        Assert.True(body.Position.Y < 0f, $"body at {body.Position}");
    }

    [Theory]
    [InlineData("wall moved")]
    [InlineData("wall turned")]
    [InlineData("room moved")]
    [InlineData("wall resized")]
    [InlineData("layers ignored")]
    [InlineData("pair ignored")]
    [InlineData("wall's layer changed")]
    [InlineData("wall switched off")]
    public void AStillWallInAStillRoomStaysEveryStepUntilSomethingAboutThePairChanges(string how)
    {
        // A bar standing across the edge of a room, both static and on layers that meet.
        var room = StaticBox("Room", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), PhysicsLayers.Loot, trigger: true);
        var onRoom = room.GameObject.AddComponent<ContactRecorder>();
        // The bar runs from z = 1.5 to 5.5 and the room ends at z = 2, so they share half a metre.
        // Shortened to 2 m it begins at 2.5 and no longer reaches in.
        var wall = StaticBox("Wall", new Vector3(0f, 1f, 3.5f), new Vector3(0.2f, 0.2f, 4f));
        Steps(4);
        // Neither collider has a rigid body and nothing moves, yet the pair must go on raising a
        // Stay in each step.
        Assert.Equal(["Room:Enter:Wall", "Room:Stay:Wall", "Room:Stay:Wall", "Room:Stay:Wall"], onRoom.Take());

        // Each case supplies a change that ends the overlap and an undo that restores the earlier
        // state, so the same checks serve them all.
        Action change, undo;
        switch (how)
        {
            case "wall moved":
                (change, undo) = (() => wall.Transform.Position = new Vector3(0f, 1f, 8f), () => wall.Transform.Position = new Vector3(0f, 1f, 3.5f));
                break;
            case "wall turned":
                // Turned across the room's side it no longer reaches in.
                (change, undo) = (() => wall.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), () => wall.Transform.Rotation = Quaternion.Identity);
                break;
            case "room moved":
                (change, undo) = (() => room.Transform.Position = new Vector3(0f, 1f, -10f), () => room.Transform.Position = new Vector3(0f, 1f, 0f));
                break;
            case "wall resized":
                (change, undo) = (() => wall.Size = new Vector3(0.2f, 0.2f, 2f), () => wall.Size = new Vector3(0.2f, 0.2f, 4f));
                break;
            case "layers ignored":
                (change, undo) = (() => Physics.IgnoreLayerCollision(PhysicsLayers.Loot, PhysicsLayers.Default), () => Physics.IgnoreLayerCollision(PhysicsLayers.Loot, PhysicsLayers.Default, ignore: false));
                break;
            case "pair ignored":
                (change, undo) = (() => Physics.IgnoreCollision(room, wall), () => Physics.IgnoreCollision(room, wall, ignore: false));
                break;
            case "wall's layer changed":
                // Loot and Ground never meet.
                (change, undo) = (() => wall.GameObject.Layer = PhysicsLayers.Ground, () => wall.GameObject.Layer = PhysicsLayers.Default);
                break;
            default:
                (change, undo) = (() => wall.Enabled = false, () => wall.Enabled = true);
                break;
        }
        change();
        Steps(3);
        // Three steps give a single Exit, with no Stay before or after it.
        Assert.Equal(["Room:Exit:Wall"], onRoom.Take());

        undo();
        Steps(2);
        // Undoing the change starts a new overlap: it begins with an Enter and does not simply
        // resume the Stay events.
        Assert.Equal(["Room:Enter:Wall", "Room:Stay:Wall"], onRoom.Take());
    }
}
