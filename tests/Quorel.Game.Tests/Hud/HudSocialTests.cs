/*
 * Drives the HUD's social frames, control dialogs and result screens as a player and server would:
 * a test delivers protocol messages or clicks at screen points, runs frames, then reads widget
 * fields or the messages in Network. The HudFixture classes begin with a built HUD but no pawns,
 * so each test spawns the players it needs, and the pawn's bar or frame can be read after a few
 * frames. Dialogs, the match's controls and the tests meet in Settings.Instance, whose records
 * both sides read and write. Classes that touch such static state share one xUnit collection,
 * which keeps them from running in parallel.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Core;
using Quorel.UI;

namespace Quorel.Game.Tests.Hud;

/// <summary>
/// These rules are static functions of plain numbers, so the class needs neither a fixture nor a
/// place in the shared collection.
/// </summary>
public sealed class FrameRulesTests
{
    /// <summary>
    /// With a maximum of 100 the edge lies between 34 and 35. Zero health still warns as long as
    /// the maximum is positive, so an empty bar alone does not decide the result.
    /// </summary>
    [Theory]
    [InlineData(34, 100, true)]
    [InlineData(35, 100, false)]
    [InlineData(0, 100, true)]
    // A pawn spawned dead has no maximum: no warning rather than a division by zero.
    [InlineData(0, 0, false)]
    [InlineData(5, -1, false)]
    public void TheLowHealthWarningShowsBelowAThirdAndAHalfOfAKnownMaximum(int health, int max, bool low) =>
        Assert.Equal(low, ObservedPawnHUD.IsLow(health, max));

    /// <summary>
    /// The result is compared as an exact string: six lower-case hex digits without a leading '#'.
    /// Zero is a case of its own, neither gain nor loss.
    /// </summary>
    [Theory]
    [InlineData(3, "1eff00")]
    [InlineData(-2, "ff0030")]
    [InlineData(0, "909090")]
    public void SignedValuesAreColouredBySign(int n, string colour) => Assert.Equal(colour, PlayerInfoUI.ToColor(n));
}

/// <summary>
/// Follows emotes both ways: a delivered message to the bar over the sender, and a choice on the
/// wheel to the message sent.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HudEmoteTests : HudFixture
{
    private const int Other = 8;

    /// <summary>
    /// Three frames pass after the spawn so that the bars exist before a test looks one up by
    /// player ID.
    /// </summary>
    private void SpawnTwo()
    {
        Spawn((Participant(Self), Player(Self, 1)), (Participant(Other, name: "Eve"), Player(Other, 2, new Vector3(1, 0, 2))));
        Host.RunFrames(3);
    }

    [Fact]
    public void AReceivedEmoteShowsOverTheSendersBarAndIdsThatAreNoEmoteAreIgnored()
    {
        // The bar is fetched once and kept, so every later check reads the same UI object.
        SpawnTwo();
        var bar = Bars.Bars[Other].UI;

        // An id no item has, and an item that is no emote (the bronze currency), change nothing.
        Network.Deliver(new Proto.Emote { Player = Other, EmoteID = 9999 });
        Network.Deliver(new Proto.Emote { Player = Other, EmoteID = CurrencyItemRow.BronzeCurrencyID });
        // Emote 40 is a valid one, as the next delivery shows; here it is the player that nobody
        // spawned. Without a bar to show it on, the message has to pass without an exception or a
        // change to Eve's bar.
        Network.Deliver(new Proto.Emote { Player = 4242, EmoteID = 40 });
        Host.RunFrame();
        Assert.Null(bar.LastEmote);

        Network.Deliver(new Proto.Emote { Player = Other, EmoteID = 40 });
        Host.RunFrame();
        // IsType asks for exactly TextEmote, not a subclass. The text is the localized caption, so
        // the test holds whatever language table is loaded.
        var wave = Assert.IsType<TextEmote>(bar.LastEmote);
        Assert.True(wave.GameObject.ActiveInHierarchy);
        Assert.Equal(Localization.Get("EMOTE_WAVE"), wave.m_text!.Text);

        // The next emote replaces it; the old one goes back to the pool and serves again.
        Network.Deliver(new Proto.Emote { Player = Other, EmoteID = 41 });
        Host.RunFrame();
        var cheer = bar.LastEmote!;
        Assert.NotSame(wave, cheer);
        Assert.False(wave.GameObject.ActiveSelf);
        Network.Deliver(new Proto.Emote { Player = Other, EmoteID = 40 });
        Host.RunFrame();
        // The comparison is by reference: building a second wave instead of taking the returned
        // one would fail here.
        Assert.Same(wave, bar.LastEmote);

        // It fades away on its own.
        Host.RunFrames((int)(Emote.Lifetime * 60) + 30);
        // The wait is the lifetime at 60 frames a second, cut to a whole number, plus 30 frames to
        // spare, so neither the cut nor the end of the fade can make the check too early.
        Assert.False(wave.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheWheelOffersTheSlotsEmotesAndSendsTheOneReleasedOnThenCloses()
    {
        SpawnTwo();
        var wheel = Emotes.Instance!;
        Assert.False(wheel.IsOpen);
        // The button is found by its object name; Single throws if the name is missing or used
        // twice. The click travels through the mouse position, so the button must really be
        // reachable on screen.
        ClickOn(Find<Emotes>().GetComponentsInChildren<Button>().Single(b => b.Name == "EmoteButton").Rect());
        Assert.True(wheel.IsOpen);
        // No loadout entries: each emote slot shows its default item.
        var selection = Find<EmoteSelection>();
        // The order matters: items follow the emote slots, and the click below relies on index 1
        // being the cheer, ID 41.
        Assert.Equal(["EMOTE_WAVE", "EMOTE_CHEER"], selection.Items.Select(i => i.Data!.IDText));
        ClickOn(selection.Items[1].Rect());
        var sent = Assert.Single(Network.SentOf<Proto.Emote>());
        // The request leaves Player at 0, whereas a received emote carries the sender's ID there.
        Assert.Equal((0, 41), (sent.Player, sent.EmoteID));
        Assert.False(wheel.IsOpen);

        // Opened again, a click beside it only closes it.
        wheel.Toggle();
        ClickAt(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.6f));
        Assert.False(wheel.IsOpen);
        // The one message is still the cheer from before, so closing the wheel this way sent
        // nothing.
        Assert.Single(Network.SentOf<Proto.Emote>());
    }
}

/// <summary>
/// Covers the party list, the watched player's frame, the target frame with its context menu, and
/// the name colour of a monster with a target.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HudFrameTests : HudFixture
{
    private const int Other = 8;
    private const int Stranger = 9;

    /// <summary>
    /// Runs after the fixture's constructor, so the HUD is already built when these components join
    /// it. The frame lets them start before a test delivers party messages or uses
    /// Observer.Instance and WorldSelection.Instance.
    /// </summary>
    public HudFrameTests()
    {
        Add<Party>();
        Add<Friends>();
        Add<Observer>();
        Add<WorldSelection>();
        Host.RunFrame();
    }

    /// <summary>
    /// Status is a set of flags: an online leader carries both bits, while an offline ordinary
    /// member has 0.
    /// </summary>
    private static Proto.PartyMember Member(int id, string name, bool online = true, bool leader = false) => new()
    {
        UserID = id,
        UserName = name,
        Status = (online ? Proto.PartyMemberStatus.Online : 0) | (leader ? Proto.PartyMemberStatus.Leader : 0),
    };

    /// <summary>
    /// Looked up anew on each use, inactive objects included, so it still finds the list after a
    /// test has switched it off.
    /// </summary>
    private PartyHUD PartyList => Find<PartyHUD>();

    [Fact]
    public void PartyMembersGetFramesWithTheirNamesShownLiterallyAndOfflineOnesAreDimmed()
    {
        // Three members go in, oneself among them, and two frames are expected. Eve's name carries
        // tags to prove that a player cannot style the label through a name.
        Network.Deliver(new Proto.PartyJoined { Members = { Member(Self, "me", leader: true), Member(Other, "<b>Eve</b>"), Member(Stranger, "Max", online: false) } });
        // Enabling the list builds the frames: no frame of one's own.
        PartyList.GameObject.SetActive(false);
        PartyList.GameObject.SetActive(true);
        Host.RunFrame();
        // Sorting the keys keeps the check independent of the dictionary's own order.
        Assert.Equal([Other, Stranger], PartyList.Frames.Keys.Order());
        var eve = PartyList.Frames[Other];
        Assert.Equal("<b>Eve</b>", eve.m_playerName!.Text);
        Assert.False(eve.m_playerName.RichText);
        // Eve has no participant in the instance here and the member entry gives no level, yet the
        // frame still shows 1.
        Assert.Equal("1", eve.m_playerLevel!.Text);
        Assert.Equal(0.3f, PartyList.Frames[Stranger].m_canvasGroup!.Alpha);

        // Without a party inclusion in this instance, a new participant gets no frame; a member who leaves the
        // party keeps the one it has, and its entry goes with it once dropped.
        Spawn((Participant(21, name: "Newcomer"), Player(21, 3)));
        Host.RunFrame();
        Assert.False(PartyList.Frames.ContainsKey(21));
        // The status change must reach the existing frame, since the list is not switched off and
        // on again this time: alpha goes from 0.3 to 1.
        Network.Deliver(new Proto.PartyMemberStatusChanged { UserID = Stranger, Status = Proto.PartyMemberStatus.Online });
        Host.RunFrame();
        Assert.Equal(1f, PartyList.Frames[Stranger].m_canvasGroup!.Alpha);

        // Out of the party and then out of the instance: the frame goes, and its entry with it.
        Network.Deliver(new Proto.AddParticipant { Participant = Participant(Stranger, name: "Max") });
        // Max became a participant just before, so leaving the party does not yet take his frame
        // away. The order is the point: the frame lasts until the participant is removed too.
        Network.Deliver(new Proto.PartyMemberLeft { UserID = Stranger });
        Host.RunFrame();
        Assert.True(PartyList.Frames.ContainsKey(Stranger));
        Network.Deliver(new Proto.RemoveParticipant { ID = Stranger });
        Host.RunFrame();
        Assert.False(PartyList.Frames.ContainsKey(Stranger));
        // This counts the objects under the list rather than the dictionary's entries, so a frame
        // left behind without an entry would show. Destruction is deferred, hence the filter on
        // frames already due to go; Eve's is the one that remains.
        Assert.Single(PartyList.m_partyContent!.GetComponentsInChildren<PlayerFrame>().Where(f => !f.IsDestroyPending));
    }

    [Fact]
    public void TheWatchedPlayersFrameShowsOnlyForSomeoneElseAndWarnsAtLowHealth()
    {
        Spawn((Participant(Self), Player(Self, 1)), (Participant(Other, name: "Eve"), Player(Other, 2, new Vector3(1, 0, 2))));
        Host.RunFrames(2);
        var watched = ObservedPawnHUD.Instance!;
        // With nobody chosen, the observer watches the own pawn, and the watched player's frame
        // stays hidden for it.
        Assert.Equal(Self, Observer.Instance!.ObservedPawnID);
        Assert.False(watched.m_playerFrame!.GameObject.ActiveSelf);

        Observer.Instance.ObservePawn(Other);
        Host.RunFrame();
        Assert.True(watched.m_playerFrame.GameObject.ActiveSelf);
        Assert.Equal("Eve", watched.m_playerFrame.m_playerName!.Text);
        Assert.False(watched.m_lowHpOverlay!.ActiveSelf);
        // From 100 health, a loss of 66 leaves 34, the largest value that still counts as low for
        // that maximum.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Other, SourcePlayerID = 30, Delta = -66, UncappedDelta = -66 });
        Host.RunFrame();
        Assert.True(watched.m_lowHpOverlay.ActiveSelf);
        Assert.Equal("34 / 100", watched.m_playerFrame.m_healthText!.Text);
    }

    [Fact]
    public void ClickingAPawnSelectsItsFrameAndTheMenuOffersWhatAppliesToThatPlayer()
    {
        Spawn((Participant(Self), Player(Self, 1)), (Participant(Other, name: "Eve"), Player(Other, 2, new Vector3(1, 0, 2))));
        Host.RunFrames(2);
        var target = Find<TargetPawnHUD>();
        Assert.False(target.m_content!.ActiveSelf);
        // The frame reacts within the call: no host frame runs before the checks below.
        WorldSelection.Instance!.SetSelected(Players.Pawns[Other]);
        Assert.True(target.m_content.ActiveSelf);
        Assert.Equal("Eve", target.m_playerFrame!.m_playerName!.Text);

        // Another player: a profile request, an invitation, and befriending once the profile is in.
        var menu = Find<PawnContextMenu>();
        ClickOn(target.m_playerFrame.Rect());
        Assert.True(menu.IsShowing);
        // Opening the menu on someone else is what requests the profile. The friend button is
        // already shown, but it cannot be used until the answer arrives.
        Assert.Equal(Other, Assert.Single(Network.SentOf<Proto.GetProfile>()).UserID);
        Assert.Equal(["AddFriend", "InviteToParty"], Shown(menu));
        Assert.False(menu.m_addFriendButton!.Interactable);
        Network.Deliver(new Proto.PlayerProfile { UserID = Other, UserName = "Eve" });
        // The profile's arrival enables the button during delivery, without a frame in between.
        // The click below calls the button directly, and taking an action also closes the menu.
        Assert.True(menu.m_addFriendButton.Interactable);
        menu.m_addFriendButton.Click();
        Assert.Equal(Other, Assert.Single(Network.SentOf<Proto.SendFriendRequest>()).TargetID);
        Assert.False(menu.IsShowing);

        // Oneself, in a party: no profile request; back to town, to the characters, and leaving the party.
        Network.Deliver(new Proto.PartyJoined { Members = { Member(Self, "me", leader: true), Member(Other, "Eve") } });
        ClickOn(Find<LocalPlayerFrame>().Rect());
        Assert.Equal(["BackToCharacterSelect", "BackToLobby", "LeaveParty"], Shown(menu));
        // This is still Eve's request from earlier, so opening the menu on oneself added none.
        Assert.Single(Network.SentOf<Proto.GetProfile>());

        // A press outside the menu closes it.
        ClickAt(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Assert.False(menu.IsShowing);

        // The leader sees the party actions on a member.
        menu.PrepareAndShow(Players.Pawns[Other]);
        // Eve is now a member and oneself the leader, so the invitation gives way to the two
        // leader actions. AddFriend stays on offer even though a request has been sent.
        Assert.Equal(["AddFriend", "GivePartyLeader", "KickFromParty"], Shown(menu));
        menu.m_kickFromPartyButton!.Click();
        Assert.Equal(Other, Assert.Single(Network.SentOf<Proto.KickPartyMember>()).UserID);
    }

    [Fact]
    public void AMonsterAfterTheWatchedPlayerHasItsNameTurnedRedUntilItLetsGo()
    {
        // The monster gets an empty participant name on purpose; the last check needs the fallback
        // to its kind's localized name.
        Spawn((Participant(Self), Player(Self, 1)), (Participant(Other), Player(Other, 2, new Vector3(1, 0, 2))), (Participant(-20, team: 2, name: ""), Monster(-20, 3, at: new Vector3(0, 0, 3))));
        Host.RunFrames(2);
        Observer.Instance!.ObservePawn(Other);
        var name = Bars.Bars[-20].UI.m_remoteNameText!;
        // The colour before any target is kept, because letting go must restore exactly this one
        // and not some fixed default.
        var colour = name.Color;
        Network.Deliver(new Proto.HateTargetChanged { EntityID = -20, HasNewTarget = true, TargetID = Self });
        // The monster is after oneself, but Eve is the one being watched, so its name keeps its
        // colour. The colour checks here run straight after delivery, without a frame.
        Assert.Equal(colour, name.Color);
        Network.Deliver(new Proto.HateTargetChanged { EntityID = -20, HasNewTarget = true, TargetID = Other });
        Assert.Equal(new Color(1, 0, 0, 1), name.Color);
        Network.Deliver(new Proto.HateTargetChanged { EntityID = -20, HasNewTarget = false });
        Assert.Equal(colour, name.Color);

        // Picked in the world, the monster's frame names it: its participant has no name of its own.
        WorldSelection.Instance!.SetSelected(Players.Pawns[-20]);
        Assert.Equal(Localization.Get("ENEMY_SKELETON"), Find<TargetPawnHUD>().m_playerFrame!.m_playerName!.Text);
    }

    /// <summary>
    /// Returns the names of the switched-on buttons in sorted order, so expected lists are
    /// alphabetical and say nothing about the layout. It looks at each button's own state, not at
    /// whether its parents are active.
    /// </summary>
    private static IEnumerable<string> Shown(PawnContextMenu menu) =>
        menu.m_contextContent!.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveSelf).Select(b => b.Name).Order();
}

/// <summary>
/// Two sets of controls meet here, the dialog's previews and the match's own. They are paired by
/// m_name and tied through the records in Settings.Instance.Controls: the match follows a preview
/// once the record is written.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ControlDialogTests : HudFixture
{
    /// <summary>
    /// Spawns the own pawn before showing the dialog, so a test that uses this must not also spawn
    /// it. The frames after each step let the match's controls and the previews settle before they
    /// are read or clicked.
    /// </summary>
    private ControlCustomizationDialog OpenLayout()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(2);
        var dialog = HudBuilder.ShowDialog<ControlCustomizationDialog>(ControlCustomizationDialog.TemplateName)!;
        Host.RunFrames(2);
        return dialog;
    }

    /// <summary>
    /// The same names occur in both sets; this one looks among the dialog's previews, while InMatch
    /// looks among the HUD's.
    /// </summary>
    private static Control Preview(ControlCustomizationDialog dialog, string name) => dialog.AllControls.Single(c => c.m_name == name);

    // A toggle takes clicks on its box.
    private static RectTransform Box(Toggle toggle) => toggle.GetComponentsInChildren<Image>().First().RectTransform;

    private Control InMatch(string name) => Hud.m_controlSet!.AllControls.Single(c => c.m_name == name);

    [Fact]
    public void TheLayoutDialogReachedFromTheMenuMovesAndScalesTheMatchControlsOnlyWhenSaved()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(2);
        Hud.ToggleMenu();
        Host.RunFrame();
        ClickOn(Hud.m_menu!.GetComponentsInChildren<Button>().Single(b => b.Name == "ControlLayout").Rect());
        var dialog = Find<ControlCustomizationDialog>();
        Assert.True(dialog.GameObject.ActiveInHierarchy);
        Assert.False(Hud.IsMenuOpen);
        // Every control the match persists has its preview where the match has it.
        Assert.Equal(Hud.m_controlSet!.AllControls.Select(c => c.m_name), dialog.AllControls.Select(c => c.m_name));
        // The preview has to start from the match's own position, and the slider from the stick's
        // scale; otherwise an untouched dialog could already differ from what is stored.
        var stick = Preview(dialog, "joystick");
        Assert.Equal(InMatch("joystick").m_root!.AnchoredPosition, stick.m_root!.AnchoredPosition);
        Assert.Equal(stick.Scale, dialog.m_scaleSlider!.Value);

        // A drag moves the preview only; Save writes it, and the match's stick follows.
        var start = stick.m_root.AnchoredPosition;
        // Setting the position stands for the drag. HasChanged then reports true because the
        // preview no longer agrees with its record.
        stick.m_root.AnchoredPosition = start + new Vector2(80, 40);
        Assert.True(stick.HasChanged());
        Assert.Equal(start, InMatch("joystick").m_root!.AnchoredPosition);
        dialog.Save();
        Assert.False(stick.HasChanged());
        // No frame runs after Save, so writing the record has to refresh the match's control at
        // once.
        Assert.Equal(start + new Vector2(80, 40), InMatch("joystick").m_root!.AnchoredPosition);

        // The slider scales and saves every control at once.
        dialog.m_scaleSlider.Value = 1.5f;
        // No Save call precedes this: moving the slider has already written the scale, and each
        // match control shows 1.5.
        Assert.All(Hud.m_controlSet.AllControls, c => Assert.Equal(1.5f, c.m_root!.LocalScale.X));

        // Reset brings the defaults back in the dialog; Exit saves them because they differ from the saved ones.
        dialog.Reset();
        Assert.Equal(1f, dialog.m_scaleSlider.Value);
        Assert.True(stick.HasChanged());
        // Reset alone leaves the match at 1.5; the stored record is untouched until Exit.
        Assert.Equal(1.5f, InMatch("joystick").m_root!.LocalScale.X);
        dialog.Exit();
        // Closing takes some frames, and the last check needs the dialog gone from the manager.
        Host.RunFrames(30);
        // The start position was the default, so the reset undoes the saved shift of 80 and 40 as
        // well as the scale.
        Assert.Equal(start, InMatch("joystick").m_root!.AnchoredPosition);
        Assert.Equal(1f, InMatch("shoot").m_root!.LocalScale.X);
        Assert.False(DialogManager.Instance!.IsAnyDialogActive);
    }

    [Fact]
    public void TheOtherLayoutPutsTheStickOnTheRightAndTheSkillsOnTheLeft()
    {
        var dialog = OpenLayout();
        // Gives the horizontal screen position of a match control's centre. The local function
        // hides the engine's Screen class, hence the full name on the next line.
        float Screen(string name) => RectTransformUtility.LocalToScreenPoint(InMatch(name).m_root!, InMatch(name).m_root!.Rect.Center).X;
        float middle = Quorel.Engine.Screen.Width / 2f;
        Assert.True(Screen("joystick") < middle && Screen("shoot") > middle);
        // Taken before the switch, as the value the record must still hold after saving in the
        // other layout.
        var stored = InMatch("joystick").Record!.X;
        Host.RunFrames(30);

        ClickOn(Box(dialog.m_layoutToggles!.Toggles[1]));
        Assert.Equal(1, Settings.Instance!.ControlLayout);
        Assert.True(Screen("joystick") > middle, "The stick stayed left: " + Screen("joystick"));
        Assert.True(Screen("shoot") < middle, "The main skill stayed right: " + Screen("shoot"));
        // The record keeps the first layout's place; saving in the other layout does not move it.
        dialog.Save();
        // Both checks together show that the side is worked out when the control is placed: the
        // stick stands on the right while its record still holds the left-hand X.
        Assert.Equal(stored, InMatch("joystick").Record!.X);

        ClickOn(Box(dialog.m_layoutToggles.Toggles[0]));
        Assert.True(Screen("joystick") < middle && Screen("shoot") > middle);
    }

    [Fact]
    public void TheSecondSkillButtonShowsWhenSwitchedOnAndCastsTheMainSkill()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        // The skill's ID is 5, its type 1 and its slot 1. Different numbers for ID and slot let
        // the last check tell which one was sent.
        Network.Deliver(new Proto.AddSkill { PlayerID = Self, SkillID = 5, SkillTypeID = 1, Index = 1 });
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Host.RunFrames(3);
        var second = InMatch(ControlOptionsDialog.Shoot2);
        // The button exists from the start but is hidden, so the toggle has something to reveal
        // without building it.
        Assert.False(second.m_root!.GameObject.ActiveInHierarchy);

        var dialog = HudBuilder.ShowDialog<ControlOptionsDialog>(ControlOptionsDialog.TemplateName)!;
        Host.RunFrames(30);
        ClickOn(Box(dialog.m_dupeShootToggle!));
        Assert.True(Settings.Instance!.Controls[ControlOptionsDialog.Shoot2].Enabled);
        Assert.True(second.m_root.GameObject.ActiveInHierarchy);
        // The dialog is closed and given time to go before the click, which has to land on the
        // button in the HUD.
        dialog.Close();
        Host.RunFrames(30);

        ClickOn(second.m_root);
        Host.RunFrames(2);
        Assert.Equal(5, Assert.Single(Network.SentOf<Proto.ActivateSkill>()).SkillID);
    }

    [Fact]
    public void TheOptionsTogglesTakeAClickOnTheirCaption()
    {
        var dialog = HudBuilder.ShowDialog<ControlOptionsDialog>(ControlOptionsDialog.TemplateName)!;
        Host.RunFrames(30);
        var toggle = dialog.m_dupeShootToggle!;
        // The starting value is remembered rather than assumed, so the check is that a click on
        // the caption flips it, whichever way it stood.
        bool was = toggle.IsOn;
        ClickOn(toggle.GetComponentInChildren<Label>()!.RectTransform);
        Assert.NotEqual(was, toggle.IsOn);
        Assert.Equal(toggle.IsOn, Settings.Instance!.Controls[ControlOptionsDialog.Shoot2].Enabled);
        dialog.Close();
        Host.RunFrames(30);

        var layout = OpenLayout();
        var right = layout.m_layoutToggles!.Toggles[1];
        Assert.False(right.IsOn);
        ClickOn(right.GetComponentInChildren<Label>()!.RectTransform);
        Assert.True(right.IsOn);
    }

    [Fact]
    public void TheLayoutToggleStoresTheChoiceAndSwapsTheAreaPictures()
    {
        // Has to be set before the dialog opens, since the dialog takes its starting toggle from
        // the setting.
        Settings.Instance!.ControlLayout = 7;
        var dialog = OpenLayout();
        // Only two layouts exist: a stored 7 is the second one, shown without raising anything.
        Assert.True(dialog.m_layoutToggles!.Toggles[1].IsOn);
        dialog.m_layoutToggles.Toggles[0].IsOn = true;
        // Switching the toggle on stores its index, which also replaces the out-of-range 7 with a
        // real choice.
        Assert.Equal(0, Settings.Instance.ControlLayout);
        Assert.Equal(ControlCustomizationDialog.MovementPicture, dialog.m_areaIcon0!.TextID);
        Assert.Equal(ControlCustomizationDialog.CameraPicture, dialog.m_areaIcon1!.TextID);
        dialog.m_layoutToggles.Toggles[1].IsOn = true;
        Assert.Equal(1, Settings.Instance.ControlLayout);
        // The first picture, which showed movement in layout 0, now shows the camera.
        Assert.Equal(ControlCustomizationDialog.CameraPicture, dialog.m_areaIcon0.TextID);
    }

    [Fact]
    public void TheOptionsDialogMakesMissingRecordsAsTheControlsWouldAndSwitchesTheStickMode()
    {
        // With the records gone, opening the dialog has to create them; the lookup below would
        // throw if it did not.
        Settings.Instance!.Controls.Clear();
        var dialog = HudBuilder.ShowDialog<ControlOptionsDialog>(ControlOptionsDialog.TemplateName)!;
        Host.RunFrame();
        // This reference is kept to the end, where it shows that the toggle changes the existing
        // record instead of putting a new one in its place.
        var second = Settings.Instance.Controls[ControlOptionsDialog.Shoot2];
        Assert.Equal((false, 1), (second.Enabled, second.Mode));
        Assert.False(dialog.m_dupeShootToggle!.IsOn);
        Assert.False(dialog.m_dupeShootOptions!.ActiveSelf);
        // Mode 1 lights the second choice.
        Assert.Equal((false, true), (dialog.m_moveJoystickModes[0]!.ActiveSelf, dialog.m_moveJoystickModes[1]!.ActiveSelf));

        // The pawn comes after the dialog has made the records, so the stick wakes to mode 1, the
        // fixed base, just as the dialog displays it.
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(2);
        var stick = InMatch("joystick").GetComponent<Joystick>()!;
        Assert.False(stick.DynamicPosition);
        dialog.m_modeButtons[0]!.Click();
        // Choosing mode 0 reaches the stick during the click, with no frame run in between.
        Assert.True(stick.DynamicPosition);
        Assert.Equal(0, Settings.Instance.Controls[ControlOptionsDialog.Joystick].Mode);
        Assert.Equal((true, false), (dialog.m_moveJoystickModes[0]!.ActiveSelf, dialog.m_moveJoystickModes[1]!.ActiveSelf));

        dialog.m_dupeShootToggle.IsOn = true;
        Assert.True(second.Enabled);
        Assert.True(dialog.m_dupeShootOptions.ActiveSelf);
    }
}

/// <summary>
/// Covers what follows death or the end of a match: stepping through players, asking for a respawn,
/// and the watcher's countdown to the next match.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SpectateAndResultsTests : HudFixture
{
    // Requests without fields go out as their type alone.
    private int Sends<T>() => Network.Sent.Count(m => m is T || Equals(m, typeof(T)));

    private const int Other = 8;
    private const int Third = 9;

    [Fact]
    public void AAndDCycleTheWatchedPlayerAndTheButtonsActOnlyWithTheControlsOn()
    {
        Add<Observer>();
        Host.RunFrame();
        Spawn((Participant(Self), Player(Self, 1)), (Participant(Other), Player(Other, 2, new Vector3(1, 0, 2))), (Participant(Third), Player(Third, 3, new Vector3(2, 0, 2))));
        // Dead in a running match: the HUD spectates.
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        // The spawned player has 100 health, so this kills the own pawn. Together with the running
        // match phase, that starts spectating.
        Network.Deliver(new Proto.HealthChange { TargetPlayerID = Self, SourcePlayerID = 30, Delta = -100, UncappedDelta = -100 });
        Host.RunFrames(2);
        Assert.True(Hud.IsSpectating);
        var observer = Observer.Instance!;
        Keys.Tap(Key.D);
        Host.RunFrames(2);
        Assert.Equal(Other, observer.ObservedPawnID);
        Keys.Tap(Key.A);
        Host.RunFrames(2);
        Assert.Equal(Self, observer.ObservedPawnID);
        // Stepping back from the first player wraps round to the last. The circle here is Self,
        // Other, Third, and it includes the dead own pawn.
        Keys.Tap(Key.A);
        Host.RunFrames(2);
        Assert.Equal(Third, observer.ObservedPawnID);

        var spectate = Hud.m_spectatingController!;
        // The first argument is what changes between the two calls to this method. The handlers
        // are then called directly, which shows that they themselves refuse to send, not just the
        // buttons on screen.
        spectate.SetControlsEnabled(false, true);
        spectate.OnRequestRespawn();
        spectate.OnLeave();
        Assert.Equal(0, Sends<Proto.RequestRespawn>());
        Assert.Equal(0, Sends<Proto.LeaveMatch>());
        spectate.SetControlsEnabled(true, true);
        spectate.OnRequestRespawn();
        Assert.Equal(1, Sends<Proto.RequestRespawn>());
    }

    [Fact]
    public void AWatcherWithoutAPawnCountsDownFiveSecondsThenAsksForTheNextMatchAndAcknowledgesOnlyTheQueue()
    {
        // The instance system has no row for the matchmaker's id; that is its own report.
        ExpectLog(LogType.Error, "unknown instance: MatchMaker#4");
        // Nobody is spawned in this test: having no pawn is what makes the player a watcher with a
        // countdown.
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.End });
        Network.Deliver(new Proto.MatchResult { Outcome = Proto.MatchOutcome.Loss });
        Host.RunFrames(2);
        var results = Hud.m_results!;
        Assert.True(results.IsCountingDown);
        // Seconds are rounded up: two frames in, a little under five seconds are left and the
        // label still says 5.
        Assert.Equal(string.Format(Localization.Get("MI_NEW_MATCH_IN"), 5), results.m_newMatchInText!.GetComponent<Label>()!.DisplayText);
        // At 60 frames a second, 200 frames are about 3.3 seconds, leaving some 1.6, shown as 2.
        Host.RunFrames(200);
        Assert.Equal(string.Format(Localization.Get("MI_NEW_MATCH_IN"), 2), results.m_newMatchInText.GetComponent<Label>()!.DisplayText);
        Assert.Equal(0, Sends<Proto.SpectateMatch>());
        // In all, some 320 frames or 5.3 seconds have now passed, just over the five, so the
        // request has gone out once.
        Host.RunFrames(120);
        Assert.False(results.IsCountingDown);
        Assert.True(results.m_lookingForMatch!.ActiveSelf);
        Assert.Equal(1, Sends<Proto.SpectateMatch>());

        // A real match is the instance system's to acknowledge once loaded; only the queue is answered here.
        Network.Deliver(new Proto.JoiningInstance { InstanceID = "MatchMaker#4" });
        Host.RunFrame();
        Assert.Empty(Network.SentOf<Proto.InstanceLoaded>());
        // A fresh countdown is run to its end so that the view is waiting for a match again when
        // the queue's message arrives.
        results.StartSpectatorCountdown();
        Host.RunFrames(320);
        Network.Deliver(new Proto.JoiningInstance { InstanceID = MatchResultsView.SpectateQueue });
        Host.RunFrame();
        Assert.Equal(MatchResultsView.SpectateQueue, Assert.Single(Network.SentOf<Proto.InstanceLoaded>()).InstanceID);
    }
}

/// <summary>
/// Builds the rewards screen by itself on the instance fixture, so no HUD is needed.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RewardsViewTests : Quorel.Game.Tests.Instance.InstanceFixture
{
    /// <summary>
    /// Each count is the position plus 2: the first reward has 2, the second 3. Different counts
    /// let a test tell the tiles apart.
    /// </summary>
    private static List<Proto.BundleContent> Rewards(params int[] typeIDs) =>
        typeIDs.Select((id, i) => new Proto.BundleContent { BundleID = 1, Item = new Proto.BundleItem { TypeID = id, Count = i + 2 } }).ToList();

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void NineRewardsOrMoreScroll(int count, bool scrolls)
    {
        var view = RewardsScreen.Build();
        Host.RunFrame();
        view.Prepare(Rewards(Enumerable.Repeat(CurrencyItemRow.BronzeCurrencyID, count).ToArray()), 0, 1);
        // The scroll setting and the fade are both decided within Prepare, before any tile has had
        // a frame to appear.
        Assert.Equal(scrolls, view.m_scrollRect!.Vertical);
        Assert.Equal(scrolls, view.m_fadeGradient!.ActiveSelf);
    }

    [Fact]
    public void TheTilesAppearOneByOneAnUnknownItemGetsOneTooAndANewListStopsTheOldReveal()
    {
        var view = RewardsScreen.Build();
        // Half a second is 30 frames at 60 a second; it has to be set before Prepare starts the
        // reveal.
        view.m_delayBetweenRewards = 0.5f;
        Host.RunFrame();
        view.Prepare(Rewards(CurrencyItemRow.BronzeCurrencyID, 424242, CurrencyItemRow.SilverCurrencyID), 0, 1);
        Host.RunFrame();
        Assert.Single(view.Tiles);
        // About 41 frames or 0.7 seconds have passed: beyond the second tile's 0.5, short of the
        // third's 1.0.
        Host.RunFrames(40);
        var tiles = view.Tiles.ToList();
        Assert.Equal(2, tiles.Count);
        // The unknown ID leaves Data null, so the tile shows '#' and the number as its category
        // and still gives the count, 3 for the second entry.
        Assert.Null(tiles[1].Data);
        Assert.Equal("#424242", tiles[1].m_category!.TextID);
        Assert.Equal("+3", tiles[1].m_textCount!.Text);

        // Prepared again mid-reveal: only the new list is revealed.
        view.Prepare(Rewards(CurrencyItemRow.GoldCurrencyID), 0, 1);
        // Two seconds would be enough for the rest of the old list to appear, so a lone gold tile
        // shows both that its reveal stopped and that its tiles were cleared.
        Host.RunFrames(120);
        Assert.Equal([CurrencyItemRow.GoldCurrencyID], view.Tiles.Select(t => t.Data!.ID));
        Assert.Equal(Localization.Get("MI_REWARDS_ROUND").Replace("{0}", "1", StringComparison.Ordinal), view.m_roundNumber!.GetComponent<Label>()!.DisplayText);
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class MatchRowTests : Quorel.Game.Tests.Meta.MetaFixture
{
    [Theory]
    [InlineData(0, "Default", false)]
    [InlineData(1, "Eliminated", true)]
    [InlineData(2, "Qualified", false)]
    public void AMatchRowShowsExactlyOneStateAndOneNameLabel(int kind, string state, bool eliminatedLabel)
    {
        // The row is put together by hand with just the state objects and labels that the prepare
        // methods switch.
        var row = new GameObject("Row").AddComponent<PlayerMatchInfoUI>();
        GameObject State(string name) => new(name, row.Transform);
        row.m_stateDefault = State("Default");
        row.m_stateEliminated = State("Eliminated");
        row.m_stateQualified = State("Qualified");
        row.m_textName = UIObjects.CreateLabel("Name", row.Transform, "", 20, Color.White);
        row.m_textNameEliminated = UIObjects.CreateLabel("NameEliminated", row.Transform, "", 20, Color.White);
        // Maps the case number to the method under test; 2 falls to the last arm.
        Action<string> prepare = kind switch { 0 => row.Prepare, 1 => row.PrepareEliminated, _ => row.PrepareQualified };
        prepare("<i>Zed</i>");

        var shown = new[] { row.m_stateDefault, row.m_stateEliminated, row.m_stateQualified }.Where(o => o.ActiveSelf).Select(o => o.Name);
        Assert.Equal([state], shown);
        var label = eliminatedLabel ? row.m_textNameEliminated : row.m_textName;
        Assert.True(label.GameObject.ActiveSelf);
        // The other label must be off, or the name would appear twice.
        Assert.False((eliminatedLabel ? row.m_textName : row.m_textNameEliminated).GameObject.ActiveSelf);
        // DisplayText is what the label draws after handling markup, so equality with the raw name
        // proves that the tags are shown and not applied.
        Assert.Equal("<i>Zed</i>", label.DisplayText);
    }
}
