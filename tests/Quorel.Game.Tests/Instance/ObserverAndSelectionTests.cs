/*
 * Checks which pawn the Observer follows and which one WorldSelection holds as pawns spawn, die
 * and vanish. The constructor adds both systems before any pawn exists, so they see the spawns
 * happen. Tests deliver network messages or call the systems directly, then read the current ids
 * and the recorded change events. Both systems keep static state, which Dispose resets so that
 * handlers added by one test do not reach the next.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance;

[Collection(GameStaticsCollection.Name)]
public sealed class ObserverAndSelectionTests : InstanceFixture
{
    public ObserverAndSelectionTests()
    {
        Observer = Add<Observer>();
        Selection = Add<WorldSelection>();
        Host.RunFrame();
    }

    private Observer Observer { get; }

    private WorldSelection Selection { get; }

    /// <summary>
    /// The statics are reset before the base class takes the host down, so no test handler is still
    /// subscribed during teardown.
    /// </summary>
    public override void Dispose()
    {
        Observer.ResetStatics();
        WorldSelection.ResetStatics();
        base.Dispose();
    }

    [Fact]
    public void TheOwnSpawnIsObservedAndCyclingGoesByTeamThenIdSkippingUnspawnedOnlyForward()
    {
        var changes = new List<(int, int)>();
        Observer.OnObservedPawnChanged += (o, n) => changes.Add((o, n));
        // Spawned out of cycling order on purpose. Participant 5 is added without a character,
        // which gives the order 4, 5, Self, 9.
        Spawn((Participant(9, team: 2), Monster(9, 1)), (Participant(4), Player(4, 2)), (Participant(Self), Player(Self, 3)));
        Network.Deliver(new Proto.AddParticipant { Participant = Participant(5) });
        Assert.Equal(Self, Observer.ObservedPawnID);
        Assert.True(Players.Pawns[Self].IsObserved);

        var forward = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Observer.ObserveNext();
            forward.Add(Observer.ObservedPawnID);
        }
        // From Self the cycle goes to 9, wraps to 4, passes over the unspawned 5 to Self, and
        // reaches 9 again.
        Assert.Equal([9, 4, Self, 9], forward);
        Assert.False(Players.Pawns[Self].IsObserved);
        // Two steps back from 9 go to Self and then to 5. Going backward does not skip a
        // participant without a pawn.
        Observer.ObservePrevious();
        Observer.ObservePrevious();
        Assert.Equal(5, Observer.ObservedPawnID);
        // The old id is 0 when nothing was observed before.
        Assert.Equal((0, Self), changes[0]);
    }

    [Fact]
    public void AnObservedPawnThatIsGoneKeepsItsIdButNotItsObjectAndTheListenerStays()
    {
        var ears = new GameObject("Ears").AddComponent<AudioListener>();
        Observer.m_audioListener = ears;
        Spawn((Participant(9, team: 2), Monster(9, 1, at: new Vector3(3, 0, 4))));
        Observer.ObservePawn(9);
        Host.RunFrame();
        Assert.Equal(new Vector3(3, 0, 4), ears.Transform.Position);

        Network.Deliver(new Proto.DespawnCharacter { PlayerID = 9 });
        // Two frames let the pawn be removed and give the observer a further update without it.
        // The listener must keep its last position and not jump to the origin.
        Host.RunFrame();
        Host.RunFrame();
        Assert.Equal(9, Observer.ObservedPawnID);
        Assert.Null(Observer.ObservedPawn);
        Assert.Equal(new Vector3(3, 0, 4), ears.Transform.Position);
    }

    [Fact]
    public void ATapSelectsTheNearestSelectableUnderThePointerAndEmptyGroundClearsIt()
    {
        // The camera stands at z = -10 and looks along +Z, so monster 20 is 10 away and 21, in the
        // same line behind it, is 16 away.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1, -10);
        camera.Transform.Rotation = Quaternion.Identity;
        // The far one spawns first, so a hit order by spawn would pick it.
        Spawn((Participant(21, team: 2), Monster(21, 1, at: new Vector3(0, 0, 6))), (Participant(20, team: 2), Monster(20, 2, at: new Vector3(0, 0, 0))));
        Host.RunFrame();
        var changes = new List<IWorldSelectable?>();
        WorldSelection.OnSelectionChanged += changes.Add;
        var centre = camera.PixelSize / 2;

        Selection.Raycast(centre);
        Assert.Same(Players.Pawns[20], Selection.Selected);
        Selection.Raycast(centre);
        // Hitting the pawn that is already selected raises no second event.
        Assert.Single(changes);

        // Half a turn points the camera away from both monsters, so the same screen point hits
        // nothing selectable.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Selection.Raycast(centre);
        Assert.Null(Selection.Selected);
        Assert.Same(Players.Pawns[20], Selection.PrevSelected);
        Assert.Equal([Players.Pawns[20], null], changes);
    }

    [Fact]
    public void AMonsterThatFallsIsNoLongerTheTargetWhileAFallenPlayerStaysSelected()
    {
        // Holds one enemy and one team mate, so SelectNextEnemy has only pawn 30 to choose.
        Spawn((Participant(Self), Player(Self, 1)), (Participant(30, team: 2), Monster(30, 2, at: new Vector3(0, 0, 3))),
            (Participant(31, team: 1), Player(31, 3, new Vector3(2, 0, 0))));
        Host.RunFrame();
        var changes = new List<IWorldSelectable?>();
        WorldSelection.OnSelectionChanged += changes.Add;
        Selection.SelectNextEnemy();
        Assert.Same(Players.Pawns[30], Selection.SelectedEnemy);

        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 30, Delta = -50 });
        Host.RunFrame();
        Assert.Null(Selection.Selected);
        // The fall reports null once, which tells listeners to drop the target.
        Assert.Equal([Players.Pawns[30], null], changes);

        // Selected directly, since SelectNextEnemy would not pick a player of the same team.
        Selection.SetSelected(Players.Pawns[31]);
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 31, Delta = -500 });
        Host.RunFrame();
        Assert.Same(Players.Pawns[31], Selection.Selected);
    }
}
