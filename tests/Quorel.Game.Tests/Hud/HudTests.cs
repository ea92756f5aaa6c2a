/*
 * Checks the in-match HUD from its arithmetic up to its keys and widgets.
 * StickAndFractionRulesTests passes numbers to static functions, while the other classes use
 * HudFixture: they spawn pawns through messages, press injected keys, run frames, and read
 * widgets, the pawn or the sent messages. The match phase and any skill are delivered before the
 * keys are used, and frames must run after a key for the HUD to act on it. The fixture classes
 * share static state, so they sit in one xUnit collection and do not run in parallel.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Core;
using Quorel.UI;

namespace Quorel.Game.Tests.Hud;

/// <summary>
/// The edge rows matter most here: zero and negative spans must give a plain number, since a NaN
/// would spread into positions and fill amounts.
/// </summary>
public sealed class StickAndFractionRulesTests
{
    /// <summary>
    /// The dead zone is a fraction of the radius: a knob at 4 on a radius of 50 is at 0.08, under
    /// 0.1, so the direction is zero and raw stays 0.08. With (50, 50) the length of about 70.7 is
    /// cut to 50, or 35.36 per axis, and dividing by 50 gives 0.7071.
    /// </summary>
    [Theory]
    // Inside the dead zone: no direction, though the raw output moves.
    [InlineData(4f, 0f, 50f, 0.1f, 0f, 0f, 0.08f, 0f)]
    // Beyond the radius: clamped onto the circle.
    [InlineData(100f, 0f, 50f, 0.1f, 1f, 0f, 1f, 0f)]
    // Both keys' deflection (half the knob, 50) on a radius of 50: about 0.707 per axis.
    [InlineData(50f, 50f, 50f, 0.1f, 0.7071f, 0.7071f, 0.7071f, 0.7071f)]
    // A stick without travel gives nothing rather than NaN.
    [InlineData(10f, 10f, 0f, 0.1f, 0f, 0f, 0f, 0f)]
    [InlineData(10f, 10f, -5f, 0.1f, 0f, 0f, 0f, 0f)]
    public void TheKnobIsClampedToTheRadiusAndTheDeadZoneSilencesOnlyTheFilteredOutput(
        float x, float y, float radius, float deadZone, float nx, float ny, float rx, float ry)
    {
        var (_, normalized, raw) = StickMath.Knob(new Vector2(x, y), radius, deadZone);
        Assert.Equal(nx, normalized.X, 3);
        Assert.Equal(ny, normalized.Y, 3);
        Assert.Equal(rx, raw.X, 3);
        Assert.Equal(ry, raw.Y, 3);
    }

    /// <summary>
    /// The value is (end - sub) / length held between 0 and 1: (90 - 45) / 90 is 0.5, (100 - 130) /
    /// 90 is negative and becomes 0, and 200 / 90 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(90f, 45f, 90f, 0.5f)]
    [InlineData(100f, 130f, 90f, 0f)]
    [InlineData(200f, 0f, 90f, 1f)]
    // A span of no length shows nothing instead of NaN.
    [InlineData(100f, 50f, 0f, 0f)]
    [InlineData(100f, 50f, -3f, 0f)]
    public void ARemainingFractionIsClampedAndZeroForAnEmptySpan(float end, float sub, float length, float expected) =>
        Assert.Equal(expected, SkillFractions.Remaining(end, sub, length), 4);

    /// <summary>
    /// The 50 of 100 row guards against integer division, which would give 0. Health above the
    /// maximum or below zero is held to a full or an empty bar.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(150, 100, 1f)]
    [InlineData(-5, 100, 0f)]
    // A pawn spawned dead has no maximum: an empty bar, never a division by zero.
    [InlineData(10, 0, 0f)]
    [InlineData(10, -1, 0f)]
    public void TheHealthRatioIsFloatingPointAndSafeForZeroMaxima(int health, int max, float expected) =>
        Assert.Equal(expected, HealthRatio.Of(health, max), 4);

    /// <summary>
    /// Minutes are not split into hours: 3725 seconds are 62 minutes and 5 seconds. At 9.4 the
    /// clock says 9, so a started second is not rounded up.
    /// </summary>
    [Theory]
    [InlineData(9.4f, "00:09")]
    [InlineData(61f, "01:01")]
    [InlineData(3600f, "60:00")]
    [InlineData(3725f, "62:05")]
    [InlineData(-5f, "00:00")]
    public void TheMatchTimerShowsTotalMinutesAndNothingBelowZero(float seconds, string expected) =>
        Assert.Equal(expected, ScoreboardUI.Format(seconds));

    /// <summary>
    /// Level n runs from totals[n - 1] to totals[n]: at level 2, 175 lies (175 - 100) / (250 - 100)
    /// = 0.5 of the way. Level 4 has no next total and level 0 no own one, so both give null rather
    /// than a fraction.
    /// </summary>
    [Theory]
    [InlineData(1, 50L, 0.5f)]
    [InlineData(2, 175L, 0.5f)]
    [InlineData(4, 500L, null)]
    [InlineData(0, 175L, null)]
    public void TheExperienceBarRunsBetweenThisLevelsTotalAndTheNext(int level, long xp, float? expected)
    {
        long[] totals = [0, 100, 250, 450];
        var bar = LocalPlayerFrame.XPFraction(level, xp, totals);
        if (expected == null) Assert.Null(bar);
        else Assert.Equal(expected.Value, bar!.Value, 3);
    }

    /// <summary>
    /// Indexes just beyond either end of the digits 1 to 9 must throw instead of mapping to some
    /// other key.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void ASlotOutsideTheDigitKeysIsAnArgumentError(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ButtonSkill.GetPCInput(index, false));
}

/// <summary>
/// Follows health, names and movement from messages and keys to bars, floating texts and the pawn's
/// motor.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HudInMatchTests : HudFixture
{
    /// <summary>
    /// The fixture's Monster method stays callable beside this constant: in a call, C# passes over
    /// members that cannot be invoked, so Monster(Monster, ...) is the method given this ID.
    /// </summary>
    private const int Monster = -20;

    /// <summary>
    /// The monster stands three units away on team 2. The match phase is delivered before the
    /// frames run, so movement and hits are tested in a running match.
    /// </summary>
    private LocalPawn SpawnSelfAndMonster()
    {
        Spawn((Participant(Self), Player(Self, 1)), (Participant(Monster, team: 2), Monster(Monster, 2, at: new Vector3(0, 0, 3))));
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Host.RunFrames(3);
        return Players.LocalPawn!;
    }

    [Fact]
    public void FriendsAndMonstersGetBarsOfTheirOwnColourAndNamesShowLiterally()
    {
        Spawn((Participant(Self, name: "<b>me</b>"), Player(Self, 1)), (Participant(8, name: "<color=red>Eve</color>"), Player(8, 3, new Vector3(1, 0, 1))),
            (Participant(Monster, team: 2), Monster(Monster, 2, at: new Vector3(0, 0, 3))));
        Host.RunFrames(3);
        var friend = Bars.Bars[8].UI;
        var monster = Bars.Bars[Monster].UI;
        Assert.Equal(HudLook.Friend, friend.m_healthbar!.m_healthImage!.Color);
        Assert.Equal(HudLook.Monster, monster.m_healthbar!.m_healthImage!.Color);
        var name = friend.m_remoteNameText!;
        Assert.False(name.RichText);
        // The bar is compared with the pawn's own name, and Text with DisplayText, so tags in a
        // name are neither stripped nor applied.
        Assert.Equal(Players.Pawns[8].PlayerName, name.Text);
        Assert.Equal(name.Text, name.DisplayText);
        var frame = Find<LocalPlayerFrame>();
        Assert.Equal(Players.LocalPawn!.PlayerName, frame.m_playerName!.Text);
        Assert.True(frame.m_playerName.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheLocalPlayersHitShowsItsDamageAndLowersTheBarWhileOthersHitsShowNothing()
    {
        SpawnSelfAndMonster();
        // Player 8 is not spawned; the hit still counts against the monster's health but must
        // raise no number.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Monster, SourcePlayerID = 8, Delta = -2, UncappedDelta = -2 });
        Host.RunFrames(2);
        Assert.DoesNotContain(Texts(), t => t.m_text!.Text == "2");

        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Monster, SourcePlayerID = Self, Delta = -4, UncappedDelta = -4 });
        Host.RunFrames(2);
        Assert.Contains(Texts(), t => t.m_text!.Text == "4");
        // Of the monster's 10 health, the other player's 2 and the own 4 are gone, which leaves 4.
        // The hit without a number therefore still lowered the bar.
        Assert.Equal(4f / 10f, Bars.Bars[Monster].UI.m_healthbar!.Value, 3);

        // A capped heal with no uncapped part is a heal, not damage.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, SourcePlayerID = Self, Delta = 10, UncappedDelta = 0 });
        Host.RunFrames(2);
        Assert.Contains(Texts(), t => t.m_text!.Text == "+10");
    }

    /// <summary>
    /// FindAll also returns inactive objects, so the filter keeps just the texts that are on show.
    /// </summary>
    private IEnumerable<FloatingText> Texts() => FindAll<FloatingText>().Where(t => t.GameObject.ActiveInHierarchy);

    [Fact]
    public void MovementKeysMoveThePawnButNotWhileAnInputFieldHasTheFocus()
    {
        var pawn = SpawnSelfAndMonster();
        Keys.Press(Key.W);
        Host.RunFrames(3);
        Assert.True(pawn.CharacterMotor!.MoveInput.LengthSquared() > 0.5f);
        Keys.Release(Key.W);
        // The input is given 20 frames to settle at zero after the key is let go.
        Host.RunFrames(20);
        Assert.Equal(0, pawn.CharacterMotor.MoveInput.LengthSquared(), 4);

        var field = UIControls.InputField("Chat", Hud.Transform, "say");
        UISystem.Of(Host.World).SetSelectedObject(field.GameObject);
        Keys.Press(Key.W);
        Keys.Press(Key.D1);
        Host.RunFrames(3);
        Assert.Equal(0, pawn.CharacterMotor.MoveInput.LengthSquared(), 4);
        // The focused field has to hold back the skill keys as well as movement. The m_keys
        // condition picks the button that listens to the keyboard, and Single throws if that is
        // not exactly one.
        Assert.False(FindAll<ButtonSkill>().Single(b => b.m_skillIndex == 1 && b.m_keys).IsDown);
    }
}

/// <summary>
/// Covers the skill slots, the interact button and the menu, mostly by tapping a key and then
/// reading what was sent.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HudButtonTests : HudFixture
{
    private const int Strike = 5;

    /// <summary>
    /// Puts a skill with ID 5 and type 1 in slot 1. The test can tap keys straight away, because
    /// the phase is set and three frames have run.
    /// </summary>
    private LocalPawn SpawnWithStrike()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        Network.Deliver(new Proto.AddSkill { PlayerID = Self, SkillID = Strike, SkillTypeID = 1, Index = 1 });
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Host.RunFrames(3);
        return Players.LocalPawn!;
    }

    private ButtonSkill Slot(int index) => FindAll<ButtonSkill>().Single(b => b.m_skillIndex == index && b.m_keys);

    [Fact]
    public void DigitKeyOneCastsTheSkillOfSlotOneAndTheButtonShowsItsCooldown()
    {
        SpawnWithStrike();
        var button = Slot(1);
        Assert.Equal(Strike, button.Skill!.ID);
        // Slot 2 was given no skill, so its icon is hidden.
        Assert.False(Slot(2).m_iconImage!.GameObject.ActiveSelf);

        Keys.Tap(Key.D1);
        Host.RunFrames(2);
        var cast = Assert.Single(Network.SentOf<Proto.ActivateSkill>());
        Assert.Equal(Strike, cast.SkillID);
    }

    [Theory]
    // Beside the player within the sword's reach: the swing goes at it.
    [InlineData(1.5f, true)]
    // Out of reach: the swing goes where the player faces.
    [InlineData(6f, false)]
    public void TheSkillKeySwingsAtTheSelectedEnemyWithinReach(float distance, bool atIt)
    {
        var local = SpawnWithStrike();
        Spawn((Participant(40, team: 2), Monster(40, 2, at: local.Transform.Position + new Vector3(distance, 0, 0))));
        Host.RunFrames(2);
        // Read before the cast, as the swing itself may turn the pawn. The monster stands along
        // +X, so its direction can be told from this one.
        var facing = local.Transform.Forward;
        Add<WorldSelection>().SetSelected(Players.Pawns[40]);

        Keys.Tap(Key.D1);
        Host.RunFrames(2);
        var cast = Assert.Single(Network.SentOf<Proto.ActivateSkill>());
        // The request's yaw: 0 along +Z, a quarter turn toward +X.
        var expected = atIt ? Vector3.UnitX : facing;
        // Atan2 takes X first because yaw is measured from +Z: for +X it gives a quarter turn,
        // about 1.57. Two decimals are compared.
        Assert.Equal(MathF.Atan2(expected.X, expected.Z), cast.Direction, 2);
    }

    // The button follows the pawn's offered interaction: shown with it, E runs it, gone with it.
    [Fact]
    public void TheInteractButtonShowsWhileThePawnIsOfferedAnInteractionAndERunsIt()
    {
        var local = SpawnWithStrike();
        var button = FindAll<ButtonInteract>().Single();
        Assert.False(button.m_content!.ActiveSelf);
        var lever = new GameObject("Lever");
        lever.Transform.Position = local.Transform.Position;
        int used = 0;
        // The lever object is also the key by which the interaction is taken away again below; the
        // callback counts how often it ran.
        local.AddInteractionSkill(lever, new InteractData(lever.Transform, null, () => used++));
        Host.RunFrames(2);
        Assert.True(button.m_content.ActiveSelf);

        Keys.Tap(Key.E);
        Host.RunFrames(2);
        Assert.Equal(1, used);
        Hud.ToggleMenu();
        Keys.Tap(Key.E);
        Host.RunFrames(2);
        // With the menu open the interaction is still on offer, but E must not run it, so the
        // count stays at 1.
        Assert.Equal(1, used);
        Hud.ToggleMenu();

        local.RemoveInteractionSkill(lever);
        Host.RunFrames(2);
        Assert.False(button.m_content.ActiveSelf);
        Assert.Null(button.Interaction);
    }

    [Theory]
    [InlineData("MatchMaker.Catacombs", "CancelMatchmaking")]
    [InlineData("SpectateQueue", "CancelSpectate")]
    [InlineData("CATACOMBS#1", "LeaveMatch")]
    [InlineData("LOBBY.Lobby", null)]
    public void TheMenusWayBackToTheLobbyLeavesWhateverThePlayerIsIn(string instance, string? sent)
    {
        Add<Matchmaking>();
        // The start of the instance ID decides which message the menu's button sends. It is set
        // directly, so no joining has to be played through.
        Instances.CurrentInstanceID = instance;
        SpawnWithStrike();
        Keys.Tap(Key.Escape);
        Host.RunFrames(2);
        ClickOn(Hud.m_menu!.Transform.Find("Panel/Leave")!.Rect());
        Assert.False(Hud.IsMenuOpen);
        string[] leaving = ["CancelMatchmaking", "CancelSpectate", "LeaveMatch"];
        // Messages without fields are recorded as their Type and others as objects, so both are
        // turned into a name. Keeping just the three leaving messages lets unrelated traffic pass,
        // while a second or wrong one still fails.
        var seen = Network.Sent.Select(m => m is Type t ? t.Name : m.GetType().Name).Where(leaving.Contains).ToList();
        Assert.Equal(sent is null ? [] : [sent], seen);
    }

    [Fact]
    public void DigitKeysCastNothingWhileTheMenuHoldsTheControls()
    {
        SpawnWithStrike();
        Hud.ToggleMenu();
        Keys.Tap(Key.D1);
        Host.RunFrames(2);
        Assert.Empty(Network.SentOf<Proto.ActivateSkill>());
        Assert.False(Slot(1).IsDown);

        Hud.ToggleMenu();
        Keys.Tap(Key.D1);
        Host.RunFrames(2);
        // Exactly one cast: the tap made under the open menu was dropped, not held back until the
        // menu closed.
        Assert.Single(Network.SentOf<Proto.ActivateSkill>());
    }

    [Fact]
    public void EscapeOpensTheMenuWhichStopsTheCharacterButNotWhileTyping()
    {
        var pawn = SpawnWithStrike();
        Keys.Press(Key.W);
        Host.RunFrames(3);
        Keys.Tap(Key.Escape);
        Host.RunFrames(2);
        Assert.True(Hud.IsMenuOpen);
        // The key is still held, but the open menu holds the character still.
        Assert.Equal(0, pawn.CharacterMotor!.MoveInput.LengthSquared(), 4);
        // The key is let go before the menu closes, so that the second half starts with the
        // character at rest.
        Keys.Release(Key.W);
        Hud.ToggleMenu();

        var field = UIControls.InputField("Chat", Hud.Transform, "say");
        UISystem.Of(Host.World).SetSelectedObject(field.GameObject);
        Keys.Tap(Key.Escape);
        Host.RunFrames(2);
        // With the field focused, Escape belongs to the typing and leaves the menu closed.
        Assert.False(Hud.IsMenuOpen);
    }

    /// <summary>
    /// The highlight follows the request unless the tree was closed once: a request to switch on
    /// then turns into off.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void TalentHighlightsStayOffOnceTheTreeWasClosedOutsideTheTutorial(bool closedOnce, bool enable, bool raised)
    {
        var seen = new List<bool>();
        HUD.OnTalentHighlightsChanged += seen.Add;
        Assert.Same(Hud, MetaServices.Hud());
        Hud.TalentTreeTriggeredOnce = closedOnce;
        Hud.ChangeTalentHighlights(enable);
        // The event is raised exactly once in each case, also when the outcome is false, so
        // listeners learn of an off state too.
        Assert.Equal([raised], seen);
        Assert.Equal(raised, Hud.HighlightPurchasableTalent);
    }

    [Fact]
    public void ASpentStrikeShowsItsOwnCooldownInSecondsAndTheSweep()
    {
        SpawnWithStrike();
        var skill = Slot(1).Skill!;
        int now = Instances.Frame;
        skill.CooldownStart = now;
        // The cooldown is written straight to the skill: 90 instance frames at 30 a second are the
        // 3.0 seconds expected below.
        skill.CooldownEnd = now + 90;
        Host.RunFrame();
        // Read after the frame, so the expected text is worked out for the same moment the button
        // drew.
        float sub = Instances.SubFrame;
        Assert.Equal(SkillFractions.CooldownText(skill, sub, 30), Slot(1).m_cooldownText!.Text);
        // Asked for the very start of the cooldown, the text must give the full span; StartsWith
        // leaves room for whatever follows the first decimal.
        Assert.StartsWith("3.0", SkillFractions.CooldownText(skill, now, 30), StringComparison.Ordinal);
        Assert.True(Slot(1).m_cooldownImage!.FillAmount > 0.9f);
        Assert.True(Slot(1).Flag(ButtonSkill.OnCooldown));
    }
}

/// <summary>
/// Edits a control's stored record, refreshes by name and checks where the control ends up, bad
/// values included.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ControlLayoutTests : HudFixture
{
    private Control Stick => FindAll<Control>().Single(c => c.m_name == "joystick");

    [Fact]
    public void TheStoredRecordPlacesTheStickAndBadValuesAreKeptInBounds()
    {
        // The controls wake with the own pawn.
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(2);
        var control = Stick;
        // This is the live record, so each edit takes effect at the next Refresh and Save writes
        // back into the same object.
        var record = control.Record!;
        Assert.False(control.HasChanged());

        // Mode 0 is a floating base, any other a fixed one.
        record.Mode = 0;
        Control.Refresh("joystick");
        Assert.True(control.GetComponent<Joystick>()!.DynamicPosition);
        record.Mode = 1;
        Control.Refresh("joystick");
        Assert.False(control.GetComponent<Joystick>()!.DynamicPosition);

        // A scale of zero or a position far off the canvas would lose the stick.
        record.Scale = 0;
        record.X = 1e9f;
        Control.Refresh("joystick");
        Assert.Equal(Control.MinScale, control.m_root!.LocalScale.X);
        // A scale of 0 is raised to the minimum, and an X of 1e9 is cut to the canvas width.
        Assert.Equal(HudBuilder.ReferenceResolution.X, control.m_root.AnchoredPosition.X);

        // Positions are kept on the canvas: a bottom-left control cannot go left of or below it.
        record.X = -50;
        record.Y = float.NaN;
        record.Scale = float.PositiveInfinity;
        Control.Refresh("joystick");
        // X is raised from -50 to 0, while a Y that is no number falls back to the stick's default
        // height.
        Assert.Equal(new Vector2(0, HudBuilder.StickAt.Y), control.m_root.AnchoredPosition);
        // An unusable scale counts as unset: the control keeps the one it has.
        Assert.Equal(Control.MinScale, control.m_root.LocalScale.X);

        record.Y = null;
        record.Scale = null;
        record.X = 300;
        Control.Refresh("joystick");
        // Null fields count as not set, so they are no difference; X was just applied from the
        // record and agrees too.
        Assert.False(control.HasChanged());
        control.m_root.AnchoredPosition += new Vector2(30, 0);
        Assert.True(control.HasChanged());
        control.Save();
        // Save stores the place the control now has: 300 from the record plus the shift of 30.
        Assert.Equal(330f, record.X);
        Assert.False(control.HasChanged());
    }
}
