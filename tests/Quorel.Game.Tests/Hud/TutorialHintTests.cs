/*
 * Runs the tutorial from a chosen step and checks its hints against the dialog stack, the HUD
 * highlights and the sounds played. The constructor swaps static hooks for test versions and
 * Dispose puts them back. Position delivers the player's saved step, after which Hint reads the
 * current hint from the stack. Tests that need a step to end set its condition and cut its skip
 * time to 0.
 */
using Proto;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Hud;

/// <summary>The tutorial's hints and highlights over the match HUD: what the player sees, hears and presses.</summary>
public sealed class TutorialHintTests : HudFixture
{
    private readonly TutorialSystem m_tutorial;
    /// <summary>
    /// Filled through the PlaySound hook in the order the sounds are asked for.
    /// </summary>
    private readonly List<string> m_sounds = new();

    public TutorialHintTests()
    {
        LoadableAssetsConfigForTests();
        m_tutorial = Add<TutorialSystem>();
        // No trigger delay lets a hint appear within a few frames, while the long skip time keeps
        // a step from ending until a test lowers it.
        m_tutorial.m_tutorialSequence = TutorialSequence.CreateDefault(triggerIn: 0, skipIn: 100);
        Host.RunFrame();
        TutorialSystem.PlaySound = m_sounds.Add;
        TutorialHints.NamesKeys = () => true;
        GenericDialog.RegisterTemplate(Host.World);
    }

    /// <summary>
    /// These hooks are static, so a test's version would leak into later tests. NamesKeys gets back
    /// a check of the platform, false on Android and iOS.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        TutorialSystem.ResetStatics();
        TutorialHints.NamesKeys = () => Application.Platform is not (PlatformKind.Android or PlatformKind.IOS);
    }

    private void LoadableAssetsConfigForTests()
    {
        var assets = Add<LoadableAssets>();
        assets.m_config = LoadableAssetsConfig.FromFolder(System.IO.Path.Combine(Sprites.Root, Sprites.Folder));
    }

    /// <summary>
    /// Step 1 is the movement step, the same index the tests use in m_tutorialSequence.
    /// </summary>
    private void Position(int step)
    {
        Network.Deliver(new PlayerInfo { UserID = Network.ClientID, FtueStep = step });
        Host.RunFrames(3);
    }

    /// <summary>
    /// Looks the stack up at each read and gives null when no hint is on it, so tests keep a local
    /// copy to follow one particular hint.
    /// </summary>
    private TutorialDialog? Hint => DialogManager.Instance!.Stacked.OfType<TutorialDialog>().FirstOrDefault();

    [Fact]
    public void TheMovementHintChimesShowsTheTutorAndRingsTheStick()
    {
        Position(1);
        var hint = Assert.IsType<TutorialDialog>(Hint, exactMatch: false);
        Assert.Equal([TutorialSequence.HintSound], m_sounds);
        Assert.NotNull(hint.m_tutor!.Sprite);
        Assert.True(hint.m_tutor.GameObject.ActiveSelf);
        // The controls show once a pawn is there; the ring around the stick is switched on meanwhile.
        Assert.True(Hud.m_movementJoystickHighlight!.ActiveSelf);
        Assert.Same(Hud.m_controls!.Transform.Find("MovementArea"), Hud.m_movementJoystickHighlight.Transform.Parent);
        Assert.False(Hud.m_mainSkillHighlight!.ActiveSelf);
    }

    /// <summary>
    /// The hint sits on the dialog stack, yet Escape must pass it by and reach the menu.
    /// </summary>
    [Fact]
    public void EscapeOverAHintOpensTheMenuAndLeavesTheHint()
    {
        Position(1);
        Assert.NotNull(Hint);
        Keys.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.True(Hud.IsMenuOpen);
        Assert.NotNull(Hint);
    }

    [Fact]
    public void AnotherDialogHidesTheHintAndAHintClosedWithItComesBack()
    {
        Position(1);
        var hint = Hint!;
        var box = GenericDialog.Spawn("MT_PARTY_DEAD", "MI_PARTY_DEAD");
        box.SecondaryButton("MB_CLOSE", null, true);
        box.Show();
        Host.RunFrames(2);
        Assert.True(hint.IsCovered);
        Assert.False(hint.m_content!.ActiveSelf);
        // Two pops for one close (as a dialog with two close controls does on Escape) take the hint too.
        DialogManager.Instance!.PopDialog();
        // The first pop takes the box and this one the hint. The movement step is still running,
        // so the tutorial has to show its hint again.
        DialogManager.Instance.PopDialog();
        Host.RunFrames(30);
        var again = Hint;
        Assert.NotNull(again);
        Assert.False(again.IsCovered);
        Assert.True(again.m_content!.ActiveSelf);
        Assert.Equal(TutorialStep.Movement, again.Data!.TutorialStep);
    }

    [Fact]
    public void AHintClosedWhileAnotherDialogHidThemLeavesTheNextHintVisible()
    {
        Position(1);
        var first = Hint!;
        var box = GenericDialog.Spawn("MT_PARTY_DEAD", "MI_PARTY_DEAD");
        box.SecondaryButton("MB_CLOSE", null, true);
        box.Show();
        Host.RunFrames(2);
        Assert.True(first.IsCovered);
        // The other dialog closes in the frame the step ends, then the next step speaks through the same pooled hint.
        m_tutorial.PlayerMoved = true;
        // With the player marked as moved and no skip time left, the movement step can end.
        m_tutorial.m_tutorialSequence[1].TutorialRule.m_skipIn = 0;
        DialogManager.Instance!.PopDialog();
        Host.RunFrames(60);
        m_tutorial.HasEncounteredFirstMonsterPack = true;
        Host.RunFrames(5);
        var next = Hint;
        Assert.NotNull(next);
        Assert.Equal(TutorialStep.FirstMonsterEncounter, next.Data!.TutorialStep);
        // The covered state set on the first hint must not carry over, or the next one would open
        // with its content hidden.
        Assert.False(next.IsCovered);
        Assert.True(next.m_content!.ActiveInHierarchy);
    }

    /// <summary>
    /// The counterpart of the hint that comes back: here the step itself has ended, so nothing may
    /// bring its hint up again.
    /// </summary>
    [Fact]
    public void AHintTheTutorialClosesStaysClosed()
    {
        Position(1);
        Assert.NotNull(Hint);
        m_tutorial.PlayerMoved = true;
        m_tutorial.m_tutorialSequence[1].TutorialRule.m_skipIn = 0;
        Host.RunFrames(30);
        Assert.Null(Hint);
    }
}
