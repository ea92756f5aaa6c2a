/*
 * Drives the lobby menu and the settings dialog the way a player would, then checks the dialog
 * stack, the messages sent and the stored values. The test runner builds a fresh test object for
 * each case, so the menu's constructor brings up the account and instance systems and the lobby
 * before the test body runs. A tap, key press or delivered message goes in first, and frames are
 * then run where the effect needs them. Settings, permission status, the quit flag and the process
 * starter are static, so tests that change them put them back at the end.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

public sealed class MainMenuTests : FrontEndFixture
{
    private readonly MainMenuView m_view;

    /// <summary>
    /// The order matters: the two systems must exist before the player info is delivered, and the
    /// name must be known before the menu is built, because the first test expects the menu to show
    /// it without another message.
    /// </summary>
    public MainMenuTests()
    {
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Instances").AddComponent<InstanceSystem>();
        LobbyScene.Register(Host.World);
        Host.RunFrame();
        // The name carries markup on purpose, so a label that interpreted the tags would show
        // something other than the raw string.
        Network.Deliver(new Proto.PlayerInfo { UserID = Network.ClientID, PlayerName = "<i>Ann</i>" });
        m_view = LobbyScene.Build();
        Host.RunFrames(2);
    }

    /// <summary>A player's tap on the lobby control named <paramref name="name"/>.</summary>
    private void Click(string name)
    {
        var control = m_view.Transform.Find(name)?.GameObject ?? throw new InvalidOperationException("No control " + name);
        if (control.GetComponent<Button>() is { } button) button.Click();
        else control.GetComponent<CurrencyCountDisplay>()!.OnPress();
        Host.RunFrame();
    }

    /// <summary>
    /// Filters the dialog stack afresh on each read, so a result taken before a key press is not
    /// updated by it. Dialogs are told apart by the text ID of their title, not by type, since
    /// other boxes are GenericDialogs too.
    /// </summary>
    private GenericDialog[] CloseConfirmations => Dialogs.Stacked.OfType<GenericDialog>().Where(d => d.m_textTopic!.TextID == "MT_CLOSE_APP_CONFIRM_TITLE").ToArray();

    [Fact]
    public void TheMenuShowsTheNameLiterallyWhenShown()
    {
        Assert.Same(m_view, ViewManager.Instance!.ActiveView);
        Assert.Equal("<i>Ann</i>", m_view.m_playerName!.DisplayText);
        // No frame runs between this delivery and the check below, so the label has to change
        // during the delivery itself.
        Network.Deliver(new Proto.NameChanged { UserID = Network.ClientID, Name = "Bo" });
        Assert.Equal("Bo", m_view.m_playerName.Text);
    }

    [Fact]
    public void EscapeAsksBeforeClosingAndConfirmQuits()
    {
        using var log = LogCapture.Begin(strict: false);
        Host.Input.Press(Key.Escape);
        // Three frames pass after a single press, and Single then fails if the press raised a
        // confirmation in more than one of them.
        Host.RunFrames(3);
        var confirm = Assert.Single(CloseConfirmations);
        Assert.Equal("MB_CLOSE_APP_CONFIRM_CONFIRM", confirm.m_textButtonRedPrimary!.TextID);
        // Clears the quit flag so that a true value below can only come from the click; the
        // finally block clears it again even when the assertion fails, because the flag outlives
        // this test.
        Application.ResetQuit();
        try
        {
            confirm.m_buttonRedPrimary!.Click();
            Assert.True(Application.QuitRequested);
        }
        finally
        {
            Application.ResetQuit();
        }
    }

    [Fact]
    public void EscapeOnTheConfirmationCancelsItWithoutAskingAgain()
    {
        Host.Input.Tap(Key.Escape);
        Host.RunFrames(30);
        Assert.Single(CloseConfirmations);
        Host.Input.Tap(Key.Escape);
        Host.RunFrame();
        Assert.Empty(CloseConfirmations);
        // The empty stack is checked again after thirty more frames, to catch a confirmation that
        // the same key press might raise late.
        Host.RunFrames(30);
        Assert.Empty(CloseConfirmations);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void EscapeClosesADismissableDialogFirstAndStacksTheConfirmationOverOneThatWaits()
    {
        // Escape has to be used up by the settings dialog here: no dialog may be active
        // afterwards, which also proves that no close confirmation was put in its place.
        m_view.ShowSettings();
        Host.RunFrames(30);
        Host.Input.Tap(Key.Escape);
        Host.RunFrames(30);
        Assert.False(Dialogs.IsAnyDialogActive);

        var retry = GenericDialog.Spawn("MT_FAILED_TO_CONNECT", "MI_CHECK_INTERNET");
        retry.PrimaryRedButton("MB_RETRY", () => { }, true);
        retry.Show();
        Host.RunFrames(30);
        Host.Input.Tap(Key.Escape);
        Host.RunFrame();
        // Stacked lists the topmost dialog first, so the confirmation comes before the retry box,
        // which Escape has left open beneath it.
        Assert.Equal(new Dialog[] { Assert.Single(CloseConfirmations), retry }, Dialogs.Stacked);
        // Cancelling returns to the box that waits.
        CloseConfirmations[0].m_buttonSecondary!.Click();
        Host.RunFrames(30);
        Assert.Equal(new Dialog[] { retry }, Dialogs.Stacked);
    }

    [Fact]
    public void SpectateWaitsForAMatchAndAnswersOnlyTheSpectatingQueue()
    {
        Click("Spectate");
        var search = Assert.IsType<SpectateMatchSearchDialog>(Dialogs.Stacked.First());
        // Requests without fields are sent as no object.
        Assert.Single(Network.Sent, m => Equals(m, typeof(Proto.SpectateMatch)));
        // The queue has no scene: the dialog answers its join at once and keeps waiting.
        Network.Deliver(new Proto.JoiningInstance { InstanceID = SpectateMatchSearchDialog.SpectateQueue });
        Host.RunFrame();
        Assert.Equal(SpectateMatchSearchDialog.SpectateQueue, Assert.Single(Network.SentOf<Proto.InstanceLoaded>()).InstanceID);
        Assert.Same(search, Dialogs.Stacked.First());
        // Cancelling only asks; the dialog goes when the server sends the client elsewhere.
        search.Cancel();
        // The request to cancel is sent at once, yet the same dialog object must still be on top,
        // because only the server's next join removes it.
        Assert.Single(Network.Sent, m => Equals(m, typeof(Proto.CancelSpectate)));
        Assert.Same(search, Dialogs.Stacked.First());
        // Back to the lobby, whose scene this host loads without its loading screen.
        LogCapture.Current!.Expect(LogType.Warning, "Loading screen 'Loading/Lobby' does not exist");
        LogCapture.Current!.Expect(LogType.Warning, "No loading screen to load 'Lobby' behind");
        // The two warnings are announced before this delivery because the join is what triggers
        // them.
        Network.Deliver(new Proto.JoiningInstance { InstanceID = "LOBBY" });
        Host.RunFrames(30);
        Assert.DoesNotContain(Dialogs.Stacked, d => d is SpectateMatchSearchDialog);
        // The lobby join may report a load of its own, so only reports for the queue are counted;
        // the total of one shows that the queue was not answered a second time.
        Assert.Single(Network.SentOf<Proto.InstanceLoaded>(), m => m.InstanceID == SpectateMatchSearchDialog.SpectateQueue);
    }

    [Fact]
    public void TheGameModeButtonNamesTheSelectionAndItsDialogRefusesToClearTheLastMode()
    {
        var shown = m_view.Transform.Find("GameMode")!.GetComponent<GameModeButton>()!;
        AccountSystem.Instance!.ModeSelection = Proto.GameMode.Dungeon;
        Assert.Equal("Dungeon", shown.m_label!.Text);
        AccountSystem.Instance.ModeSelection = Proto.GameMode.None;
        Assert.Equal("None", shown.m_label.Text);
        // Puts Dungeon back after the None check, because the dialog opened next must start with
        // that mode's toggle on.
        AccountSystem.Instance.ModeSelection = Proto.GameMode.Dungeon;

        Click("GameMode");
        var dialog = Assert.IsType<GameModeSelectionDialog>(Dialogs.Stacked.First());
        var display = dialog.GetComponentInChildren<GameModeSelectionDisplay>()!;
        Assert.True(display.m_toggle!.IsOn);
        Assert.Equal("MODE_DUNGEON", display.m_name!.TextID);
        Assert.Equal("MODE_DUNGEON_INSTRUCTIONS", display.m_description!.TextID);
        // Switching off the only selected mode must be undone within the assignment itself: the
        // toggle reads on again straight away, no change message goes out and the account keeps
        // Dungeon.
        display.m_toggle.IsOn = false;
        Assert.True(display.m_toggle.IsOn);
        Assert.Empty(Network.SentOf<Proto.ChangeModeSelection>());
        Assert.Equal(Proto.GameMode.Dungeon, AccountSystem.Instance.ModeSelection);
    }

    [Fact]
    public void TheCommunityButtonInvitesAndJoiningIsRemembered()
    {
        Click("Community");
        var invitation = Assert.IsType<JoinCommunityDialog>(Dialogs.Stacked.First());
        var started = new List<System.Diagnostics.ProcessStartInfo>();
        var previous = Application.StartProcess;
        // Swaps the static process starter for a list's Add, so joining opens no real browser
        // during the test. The finally block restores it even if Join throws.
        Application.StartProcess = started.Add;
        using var log = LogCapture.Begin(strict: false);
        try
        {
            invitation.Join();
        }
        finally
        {
            Application.StartProcess = previous;
        }
        // The address is checked through the log line, built from the same configuration value, so
        // a changed address does not break the test.
        Assert.Contains(log.Entries, e => e.Condition == "Opening URL " + GameData.Config.CommunityURL);
        Assert.Equal(1, StoredSettings.GetInt(JoinCommunityDialog.JoinClickedSaveKey));
        // Gives the invitation sixty frames to leave the stack, so that the later check sees only
        // what ShowIfNeeded does.
        Host.RunFrames(60);
        Assert.False(Dialogs.IsAnyDialogActive);
        // Once joined, the invitation is not queued again.
        JoinCommunityDialog.ShowIfNeeded();
        Assert.False(Dialogs.IsAnyDialogActive);
    }

    [Fact]
    public void PracticeSendsGoToPracticeAndSettingsOpenTheSettingsDialog()
    {
        m_view.Train();
        Assert.Single(Network.Sent, m => Equals(m, typeof(Proto.GoToPractice)));
        m_view.ShowSettings();
        Assert.IsType<SettingsDialog>(Dialogs.Stacked.First());
    }

    [Fact]
    public void TheWinCongratulationShowsOnceInTheLobby()
    {
        // Stores a win that has not been congratulated yet; finishing a lobby join is what turns
        // it into a dialog.
        StoredSettings.SetInt(MainMenuView.HasWonKey, 1);
        var instances = InstanceSystem.Instance!;
        instances.BeginJoin("LOBBY");
        instances.EndJoin();
        Assert.Single(Dialogs.Stacked.OfType<GenericDialog>(), d => d.m_textTopic!.TextID == "DUNGEON_WIN_TITLE");
        Assert.Equal(1, StoredSettings.GetInt(MainMenuView.WinShownKey));
        instances.BeginJoin("LOBBY");
        instances.EndJoin();
        // The first box is still stacked, since nothing closed it, so a count of one means that
        // the second join added none.
        Assert.Single(Dialogs.Stacked.OfType<GenericDialog>(), d => d.m_textTopic!.TextID == "DUNGEON_WIN_TITLE");
    }
}

public sealed class SettingsDialogTests : FrontEndFixture
{
    /// <summary>
    /// The list holds the standard steps up to the screen's rate, plus the rate itself and a stored
    /// limit above it. A 75 Hz screen gives 30, 60, 75, and a 90 Hz screen with 144 stored gives
    /// 30, 60, 90, 144. A refresh rate of 0 yields the full list up to 144, and a stored 0 adds no
    /// entry.
    /// </summary>
    [Theory]
    [InlineData(60, 30, new[] { 30, 60 })]
    [InlineData(120, 90, new[] { 30, 60, 90, 120 })]
    [InlineData(90, 144, new[] { 30, 60, 90, 144 })]
    [InlineData(75, 60, new[] { 30, 60, 75 })]
    [InlineData(0, 60, new[] { 30, 60, 90, 120, 144 })]
    [InlineData(60, 0, new[] { 30, 60 })]
    public void TheFrameRateListFollowsTheScreenAndKeepsTheStoredLimit(int refresh, int stored, int[] expected) =>
        Assert.Equal(expected, SettingsDialog.FrameRateList(refresh, stored));

    [Fact]
    public void OpeningShowsTheSettingsWithoutRaisingHandlers()
    {
        // Settings and refresh rate are put in place before the dialog is shown, since it fills
        // its controls from them. The values differ from one another in kind so that each control
        // can be checked separately.
        Settings.Instance = new Settings { Music = false, FrameRateLimit = 90, CameraSensitivity = 0.7f };
        Settings.Instance.Controls["joystick"] = new Settings.Control();
        Screen.RefreshRate = 120;
        SettingsDialog.RegisterTemplate(Host.World);
        var dialog = Dialog.Spawn(Host.World.Resources.Load<SettingsDialog>(SettingsDialog.TemplateName)!);
        dialog.Show();
        Host.RunFrame();

        Assert.False(dialog.m_musicToggle!.IsOn);
        Assert.Equal(0.7f, dialog.m_sensitivitySlider!.Value, 3);
        Assert.Equal(new[] { "30 Hz", "60 Hz", "90 Hz", "120 Hz" }, dialog.m_frameRateDropdown!.Options.Select(o => o.Text));
        // The dropdown's value is an index into the options: the stored 90 is entry 2 of 30, 60,
        // 90, 120, and choosing entry 3 further down stores 120.
        Assert.Equal(2, dialog.m_frameRateDropdown.Value);
        // A stored stick without a mode selects the fixed tab.
        Assert.True(dialog.m_JoystickFixed!.IsOn);
        // Filling the controls could set off their change handlers, so an empty message list and
        // an unchanged limit show that opening the dialog had no side effect.
        Assert.Empty(Network.Sent);
        Assert.Equal(90, Settings.Instance.FrameRateLimit);

        dialog.m_frameRateDropdown.Value = 3;
        Assert.Equal(120, Settings.Instance.FrameRateLimit);
        Settings.Instance = null;
        Screen.RefreshRate = 60;
    }

    [Fact]
    public void NotificationsFollowThePermissionAndAPooledDialogStopsListening()
    {
        NotificationPermission.ResetStatics();
        SettingsDialog.RegisterTemplate(Host.World);
        var dialog = Dialog.Spawn(Host.World.Resources.Load<SettingsDialog>(SettingsDialog.TemplateName)!);
        dialog.Show();
        Host.RunFrame();
        // Switching on asks for the permission once and ends as Allowed; switching off is recorded
        // as Denied.
        dialog.m_notifications!.IsOn = true;
        Assert.Equal(1, NotificationPermission.Requests);
        Assert.Equal(NotificationPermission.Allowed, NotificationPermission.PermissionStatus);
        dialog.m_notifications.IsOn = false;
        Assert.Equal(NotificationPermission.Denied, NotificationPermission.PermissionStatus);

        dialog.Close();
        Host.RunFrames(150);
        // The toggle is off and the status Denied at this point, so a dialog that was still
        // subscribed would flip its toggle on when the status changes to Allowed.
        NotificationPermission.PermissionStatus = NotificationPermission.Allowed;
        Assert.False(dialog.m_notifications.IsOn);
        NotificationPermission.ResetStatics();
    }

    [Fact]
    public void AccountDeletionAsksTwiceAndTheLastBoxCanBeClosed()
    {
        SettingsDialog.RegisterTemplate(Host.World);
        var dialog = Dialog.Spawn(Host.World.Resources.Load<SettingsDialog>(SettingsDialog.TemplateName)!);
        dialog.DeleteAccount();
        Host.RunFrame();
        ((GenericDialog)Dialogs.Stacked.First()).m_buttonRedPrimary!.Click();
        // Waits long enough for the first box to give way to the second, because First must return
        // the new box and not the one just clicked.
        Host.RunFrames(150);
        var second = (GenericDialog)Dialogs.Stacked.First();
        Assert.Equal("DELETE_ACCOUNT_BODY_2", second.m_textDescription!.TextID);
        second.m_buttonRedPrimary!.Click();
        Host.RunFrames(150);
        // The deletion request is checked only after the second confirmation, and exactly one may
        // have been sent.
        Assert.Single(Network.Sent, m => Equals(m, typeof(Proto.RequestDeleteAccount)));
        var last = (GenericDialog)Dialogs.Stacked.First();
        Assert.Equal("DELETE_ACCOUNT_REQUESTED_TITLE", last.m_textTopic!.TextID);
        Assert.True(last.m_buttonSecondary!.GameObject.ActiveSelf);
    }
}
