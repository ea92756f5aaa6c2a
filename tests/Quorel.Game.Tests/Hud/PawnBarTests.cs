/*
 * Checks the bars that float over pawns: how they stack, cover and fade, and how names are fitted
 * into them. The tests spawn pawns through server messages, run enough frames for lifts and alphas
 * to settle, then read the bar data from Bars or compare rectangles on screen. Monsters in the
 * layout tests are numbered from -20 downwards, and the helpers that spawn and look them up share
 * that rule. The fade tests add an observer and a camera rig, whose static state they reset
 * afterwards.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Core;
using Quorel.UI;

namespace Quorel.Game.Tests.Hud;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// reach shared static state such as Camera.Main.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PawnBarLayoutTests : HudFixture
{
    // The own pawn stands well aside, so its bar is out of the crowd's way.
    private void SpawnCrowd(params Vector3[] monsters)
    {
        var entities = new List<(Proto.MatchParticipant, Proto.SpawnCharacter)> { (Participant(Self), Player(Self, 1, new Vector3(-7, 0, 0))) };
        // Monster i gets ID -20 - i, so three positions give -20, -21 and -22. ByDistance counts
        // the same way and must be changed along with this.
        for (int i = 0; i < monsters.Length; i++) entities.Add((Participant(-20 - i, team: 2), Monster(-20 - i, 2, at: monsters[i])));
        Spawn([.. entities]);
        Host.RunFrames(40);
    }

    /// <summary>
    /// Two opposite corners are enough only while the bar stands upright on the screen; a rotated
    /// one would need all four.
    /// </summary>
    private static Rect OnScreen(PawnUI ui)
    {
        var rect = ui.Rect();
        return Rect.FromMinMax(RectTransformUtility.LocalToScreenPoint(rect, rect.Rect.Min), RectTransformUtility.LocalToScreenPoint(rect, rect.Rect.Max));
    }

    /// <summary>
    /// The comparisons are strict, so bars that merely touch do not overlap: spans 0 to 10 and 10
    /// to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// Sorts by the distance from the camera to the pawn, not to its bar. The order is fixed when
    /// the list is made, so a test can move pawns and still address them by their old rank. The
    /// count may not exceed the number of monsters spawned.
    /// </summary>
    private List<PawnUIManager.PawnUIData> ByDistance(int count)
    {
        var camera = Camera.Main!.Transform.Position;
        return Enumerable.Range(0, count).Select(i => Bars.Bars[-20 - i]).OrderBy(b => Vector3.Distance(camera, b.Pawn.Transform.Position)).ToList();
    }

    [Fact]
    public void TheBarOfAPawnBehindAnotherIsLiftedClearAndComesBackDownWhenTheyPart()
    {
        SpawnCrowd(new Vector3(0, 0, 3), new Vector3(0.4f, 0, 3.6f));
        var (near, far) = (ByDistance(2)[0], ByDistance(2)[1]);
        Assert.True(near.UI.GameObject.ActiveSelf && far.UI.GameObject.ActiveSelf);
        Assert.Equal(0f, near.StackLift);
        // The lower bound demands a real lift, since a bar still at 0 would be covered by the
        // nearer one.
        Assert.InRange(far.StackLift, 1f, PawnUIManager.MaxLift);
        Assert.False(Overlap(OnScreen(near.UI), OnScreen(far.UI)), "The bars still cover each other");
        // The nearer pawn's bar is drawn over the farther one's.
        Assert.True(near.UI.Transform.SiblingIndex > far.UI.Transform.SiblingIndex);

        // The farther one walks off to the side: its bar eases back down over its own head.
        far.Pawn.Transform.Position = new Vector3(5, 0, 3.6f);
        Host.RunFrames(60);
        Assert.Equal(0f, far.StackLift);
        // The bar hangs from a point 2.5 units above the pawn's position. The middle of its top
        // edge must land on that point, with a tolerance of 1 in each direction.
        var head = Camera.Main!.WorldToScreenPoint(far.Pawn.Transform.Position + 2.5f * Vector3.UnitY);
        var top = RectTransformUtility.LocalToScreenPoint(far.UI.Rect(), new Vector2(0, far.UI.Rect().Rect.YMax));
        Assert.Equal(head.X, top.X, 1f);
        Assert.Equal(head.Y, top.Y, 1f);
    }

    /// <summary>
    /// The nearest bar is never lifted, so each row adds up to the crowd: 3 = 1 + 2 + 0 and 6 = 1 +
    /// 3 + 2. The second row reaches the limit of four bars.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(6, 3, 2)]
    public void ACrowdStacksAtMostFourBarsHighAndTheRestFadeUnderTheNearest(int count, int lifted, int covered)
    {
        // Each monster stands 0.1 to the side of and 0.05 behind the one before, close enough for
        // the bars to collide but with distinct distances to sort by.
        SpawnCrowd([.. Enumerable.Range(0, count).Select(i => new Vector3(0.1f * i, 0, 3 + 0.05f * i))]);
        var bars = ByDistance(count);
        Assert.Equal(0f, bars[0].StackLift);
        var shown = bars.Where(b => !b.IsCovered).ToList();
        for (int i = 1; i < shown.Count; i++)
        {
            Assert.InRange(shown[i].StackLift, 1f, PawnUIManager.MaxLift);
            // Comparing with each nearer bar, not just the next one, catches a bar lifted clear of
            // its neighbour but onto another.
            for (int j = 0; j < i; j++) Assert.False(Overlap(OnScreen(shown[i].UI), OnScreen(shown[j].UI)), $"bar {i} covers nearer bar {j}");
        }
        Assert.Equal(lifted, shown.Count - 1);
        // The bars that found no room are the farthest, and they fade out under the others.
        Assert.Equal(covered, bars.Count(b => b.IsCovered));
        Assert.All(bars.Skip(shown.Count), b => Assert.True(b.IsCovered && b.UI.Alpha < 0.01f));
        Assert.All(shown, b => Assert.True(b.UI.Alpha > 0.05f));

        // The nearer ones walk off: the covered bars come back in the room they leave.
        foreach (var bar in bars.Take(count - 2)) bar.Pawn.Transform.Position += new Vector3(8, 0, 0);
        // Two monsters stay behind in either case: one of three walks off, or four of six. The
        // last two of six were the covered ones, so that row proves the return.
        Host.RunFrames(40);
        Assert.All(bars.Skip(count - 2), b => Assert.True(!b.IsCovered && b.UI.Alpha > 0.05f));
    }

    [Fact]
    public void TheOwnBarIsPutAwayWhileThePlayerLiesDeadAndComesBackWhenRaised()
    {
        Spawn((Participant(Self), Player(Self, 1)), (Participant(-20, team: 2), Monster(-20, 2, at: new Vector3(0, 0, 3))));
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Host.RunFrames(20);
        var own = Bars.Bars[Self].UI;
        Assert.True(own.GameObject.ActiveSelf);

        // Read before the hit, because it serves twice: as the exact damage that kills, and as the
        // full health against which the later 50 is measured.
        int health = Players.LocalPawn!.Health;
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, SourcePlayerID = -20, Delta = -health, UncappedDelta = -health });
        Host.RunFrames(3);
        Assert.True(Players.LocalPawn.IsDead);
        // The bar object survives death and is only switched off, so the reference taken earlier
        // stays good for the checks after the raising.
        Assert.Same(own, Bars.Bars[Self].UI);
        Assert.False(own.GameObject.ActiveSelf, "A bar floats over the fallen player");

        Network.Deliver(new Proto.Resurrected { EntityID = Self, ResurrecterID = 8 });
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, Delta = 50, UncappedDelta = 50 });
        Host.RunFrames(30);
        Assert.True(own.GameObject.ActiveSelf);
        Assert.True(own.Alpha > 0.9f);
        Assert.Equal(50f / health, own.m_healthbar!.Value, 3);
    }

    /// <summary>
    /// The goal alpha is Cull at the current distance times 0.4 in sight, and Cull with 0.5 in
    /// place of 1 times 0.05 behind a wall. Distance enters the formula, so a fixed expected number
    /// would not do.
    /// </summary>
    [Fact]
    public void AMonsterWalkingBehindAWallTakesTheHiddenGoalAndWalkingOutTheSeenOne()
    {
        SpawnCrowd(new Vector3(0, 0, 6));
        var bar = Bars.Bars[-20];
        // A local function, not a variable, so that the distance is measured again after each
        // move.
        float d() => Vector3.Distance(Camera.Main!.Transform.Position, bar.Pawn.Transform.Position);
        Assert.Equal(Bars.Cull(d(), 1f) * 0.4f, bar.GoalAlpha, 4);

        // A wall stands to the right; the monster steps behind it, and the bar's line is cast again.
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(4, 0, 2);
        var box = wall.AddComponent<Engine.Physics.BoxCollider>();
        // With the centre below, the wall fills x 3 to 5, y 0 to 6 and z 1.75 to 2.25.
        box.Size = new Vector3(2, 6, 0.5f);
        box.Center = new Vector3(0, 3, 0);
        Host.RunFrames(2);
        // The wall stands but blocks nothing yet, so the later drop can only come from the
        // monster's move.
        Assert.Equal(Bars.Cull(d(), 1f) * 0.4f, bar.GoalAlpha, 4);
        bar.Pawn.Transform.Position = new Vector3(4.5f, 0, 6);
        Host.RunFrames(2);
        Assert.Equal(Bars.Cull(d(), 0.5f) * 0.05f, bar.GoalAlpha, 4);
        bar.Pawn.Transform.Position = new Vector3(0, 0, 6);
        Host.RunFrames(2);
        Assert.Equal(Bars.Cull(d(), 1f) * 0.4f, bar.GoalAlpha, 4);
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class PawnBarFadeTests : HudFixture
{
    /// <summary>
    /// Shares its name with the inherited Monster method. A call skips members that can't be
    /// invoked, so Monster(Monster, ...) calls the method and passes this ID.
    /// </summary>
    private const int Monster = -20;

    public PawnBarFadeTests()
    {
        Add<Observer>();
        View = InstanceScenes.BuildCameraRig(Camera.Main!.GameObject.AddComponent<CameraBrain>());
        Host.RunFrame();
    }

    private IngameCamera View { get; }

    /// <summary>
    /// Static state outlives the fixture, so it is reset here to keep this camera and observer out
    /// of later tests.
    /// </summary>
    public override void Dispose()
    {
        Observer.ResetStatics();
        CameraControls.ResetStatics();
        base.Dispose();
    }

    [Fact]
    public void ABodyTheCameraFadesShowsNeitherItsBarNorTheNumbersOfItsHits()
    {
        Spawn((Participant(Self), Player(Self, 1)), (Participant(Monster, team: 2), Monster(Monster, 2, at: new Vector3(6, 0, 6))));
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Host.RunFrames(20);
        var monster = Players.Pawns[Monster];
        var bar = Bars.Bars[Monster].UI;
        Assert.False(View.Fades(monster));

        // It steps between the camera and the player: its body fades, and so do its bar and the number of the
        // player's hit on it.
        monster.Transform.Position = new Vector3(0, 0, -3.5f);
        Host.RunFrames(2);
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Monster, SourcePlayerID = Self, Delta = -3, UncappedDelta = -3 });
        Host.RunFrames(2);
        Assert.True(View.Fades(monster));
        Assert.Equal(0f, bar.Alpha);
        // A change of -3 is shown as "3", without the sign.
        var number = Assert.Single(FindAll<FloatingText>(), t => t.GameObject.ActiveInHierarchy && t.m_text!.Text == "3");
        // The number is hidden by alpha and stays active, which is what lets it reappear once the
        // monster steps aside.
        Assert.Equal(0f, number.GetComponent<CanvasGroup>()!.Alpha);

        // Back out in the open, the number shows for the rest of its life.
        monster.Transform.Position = new Vector3(6, 0, 6);
        Host.RunFrames(2);
        Assert.False(View.Fades(monster));
        Assert.True(number.GameObject.ActiveInHierarchy);
        Assert.True(number.GetComponent<CanvasGroup>()!.Alpha > 0.5f);
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class NameFitTests : HudFixture
{
    /// <summary>
    /// Three letters must keep the label's full size; twenty-four must shrink it.
    /// </summary>
    [Theory]
    [InlineData("Ann", false)]
    [InlineData("Abcdefghijklmnopqrstuvwx", true)]
    public void ANameTooWideForItsLabelIsDrawnSmallerOnOneLine(string name, bool smaller)
    {
        var spawn = Player(Self, 1);
        spawn.Name = name;
        // The name goes into both the participant and the spawn, so both labels are tested with
        // the same text, whichever of the two they read.
        Spawn((Participant(Self, name: name), spawn));
        Host.RunFrames(3);
        var onBar = Bars.Bars[Self].UI.m_localNameText!;
        var inFrame = Find<LocalPlayerFrame>().m_playerName!;
        foreach (var (label, size) in new[] { (onBar, 24f), (inFrame, 30f) })
        {
            Assert.Equal(name, label.Text);
            Assert.False(label.WordWrap);
            Assert.Single(label.GetLayout().Lines);
            Assert.True(((ILayoutElement)label).PreferredWidth <= label.RectTransform.Rect.Width + 0.01f, label.Name + " runs out of its label");
            // The size may fall to half at most and must drop by at least 1: 12 to 23 on the bar,
            // 15 to 29 in the frame.
            if (smaller) Assert.InRange(label.FontSize, size * 0.5f, size - 1f);
            else Assert.Equal(size, label.FontSize);
        }
    }
}
