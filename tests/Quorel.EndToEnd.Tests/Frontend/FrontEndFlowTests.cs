/*
 * Plays the front end by setting fields and clicking buttons on the live screens, with client and
 * server both held by one LocalGame. Each test case gets its own LocalGame, since xUnit builds a
 * new instance of the class per case. The screens change over several frames, so nearly every step
 * goes through Until, which runs the game until its condition holds and hands back the screen or
 * dialog found. StopClient followed by a new start or login plays the returning player, whose
 * account outlives the client.
 */
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.Tests.Support;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Frontend;

/// <summary>
/// The player's way in, headless against the local server in process: start-up, the region list with its
/// probes, the login, a first character, the name, the lobby; then a second run that logs in again.
/// </summary>
public sealed class FrontEndFlowTests : IDisposable
{
    // A new character goes to the lobby here: the tutorial dungeon has tests of its own.
    private readonly LocalGame m_game = new(server => server.Match.Options.Tutorial = false);

    public void Dispose() => m_game.Dispose();

    [Fact]
    public void LogInCreateACharacterNameThePlayerReachTheLobbyAndComeBack()
    {
        m_game.StartClient();
        // The screen exists before it can be used, so the lambda yields null, and the wait goes
        // on, until it is choosing a region.
        var login = m_game.Until(() => m_game.Find<LoginScreen>() is { IsChoosing: true } s ? s : null, "The region list");
        var region = Assert.Single(login.m_servers);
        Assert.Equal("local", region.EnvID);
        Assert.NotNull(region.Ping);
        Assert.True(m_game.Server.Regions.PingRequests >= 1);
        // The network client announced itself during start-up, before the splash started: it stays on the studio's.
        var splash = m_game.Host.World.FindComponent<SplashSequence>()!;
        Assert.False(splash.ShowsGameSplash);
        login.m_startButton!.Click();

        var characters = m_game.Until(() => m_game.Find<CharacterSelection>() is { m_isInitialized: true } c ? c : null, "The character screen");
        // An account without characters opens on class selection; the second run below, with one
        // character, opens on the list instead.
        Assert.Equal(CharacterSelection.Page.ClassSelection, characters.CurrentPage);
        characters.m_classSelections[0].m_toggle!.IsOn = true;
        characters.m_nameTextbox!.Text = "Hero One";
        characters.m_createCharacterButton!.Click();
        // Both conditions matter: the character has to be in the list and the page has to have
        // switched before the enter button is checked.
        m_game.Until(() => characters.m_characterInfos.Count == 1 && characters.CurrentPage == CharacterSelection.Page.CharacterSelection, "The new character");
        Assert.True(characters.m_enterWorldButton!.Interactable);
        // The lobby names its own loading overlay; a build without it shows the default one and says so.
        if (!m_game.Host.World.Resources.Contains("Loading/Lobby"))
        {
            // Registered before the click that loads the overlay, and only when the resource is
            // missing, since only then is the warning written.
            StrictLog.Expect(LogType.Warning, "Loading screen 'Loading/Lobby' does not exist; showing the default one.");
        }
        characters.m_enterWorldButton.Click();

        // An active menu is not enough: while a join is still running, CurrentID could not yet be
        // relied on to be the lobby.
        var menu = m_game.Until(() => m_game.Find<MainMenuView>() is { IsActiveAndEnabled: true } v && !InstanceSystem.IsJoining ? v : null, "The main menu");
        Assert.Equal("LOBBY", InstanceSystem.CurrentID);
        menu.ShowNameSelection();
        var names = m_game.Until(() => DialogManager.Instance?.Stacked.OfType<NameSelectionDialog>().FirstOrDefault(), "The name dialog");
        names.m_inputField!.Text = "Brave Otter";
        names.Continue();
        m_game.Until(() => menu.m_playerName!.Text == "Brave Otter", "The new name");
        // The account's systems run in the client too: the first login's friend request and message arrive.
        m_game.Until(() => Friends.Instance!.IncomingRequests.Count == 1 && Inbox.Instance!.State.Count == 1, "The welcome news");

        // Stopped first, so the settings file is checked as the closed client leaves it, ready for
        // the next start to read.
        m_game.StopClient();
        Assert.True(File.Exists(Path.Combine(m_game.Folder, "settings.json")));
        // Local play starts again too: the account and its character are still there.
        m_game.RestartServer();
        m_game.StartClient();
        login = m_game.Until(() => m_game.Find<LoginScreen>() is { IsChoosing: true } s ? s : null, "The region list again");
        // The region picked in the first run was stored under RegionSettingKey and is selected
        // again without a click.
        Assert.Equal(0, login.m_serverSelector!.SelectedEnvIndex);
        Assert.Equal("local", StoredSettings.GetString(LoginScreen.RegionSettingKey));
        // Counted before the second login, so that the equal count afterwards proves the stored
        // credentials were used and no new account was made.
        int accounts = m_game.Server.Host.Server.Accounts.Count;
        login.m_startButton!.Click();
        characters = m_game.Until(() => m_game.Find<CharacterSelection>() is { m_isInitialized: true } c ? c : null, "The character screen again");
        Assert.Equal(CharacterSelection.Page.CharacterSelection, characters.CurrentPage);
        // The name the menu shows is the played character's: the rename renamed it.
        Assert.Equal("Brave Otter", Assert.Single(characters.m_characterInfos).GetName());
        Assert.Equal(accounts, m_game.Server.Host.Server.Accounts.Count);
        Assert.Equal(0, characters.m_selectedSlot);
        m_game.AssertNoUnexpectedErrors();
    }

    /// <summary>
    /// Takes the shortest way to the lobby for tests that begin there. It needs an account without
    /// characters, because it picks a class straight after the login. The returned selection screen
    /// belongs to this client run; a test that restarts the client has to fetch a new one.
    /// </summary>
    private (MainMenuView Menu, CharacterSelection Characters) EnterTheLobbyWithANewCharacter()
    {
        var characters = m_game.LogIn();
        characters.m_classSelections[0].m_toggle!.IsOn = true;
        characters.m_nameTextbox!.Text = "Hero One";
        characters.m_createCharacterButton!.Click();
        m_game.Until(() => characters.m_characterInfos.Count == 1 && characters.CurrentPage == CharacterSelection.Page.CharacterSelection, "The new character");
        characters.m_enterWorldButton!.Click();
        return (m_game.MainMenu(), characters);
    }

    [Fact]
    public void FriendsFromTheCardAndTheInboxClaimAgainstTheLocalServer()
    {
        var (menu, _) = EnterTheLobbyWithANewCharacter();
        // The gift claimed at the end hangs on this message, so it must have arrived before the
        // inbox is opened.
        m_game.Until(() => Inbox.Instance!.State.Count == 1, "The welcome message");

        // A code nobody has: the server knows no such player and no card opens.
        menu.ShowFriends();
        var friends = m_game.Until(() => DialogManager.Instance?.Stacked.OfType<FriendsDialog>().FirstOrDefault(), "The friends dialog");
        // Tab 2 holds the search by code; tab 0, used further down, lists the friends.
        friends.SelectTab(2);
        var add = friends.Tab<AddFriendTab>();
        // Encoding an ID far above the player's own gives a well-formed code that belongs to
        // nobody, so the server's lookup fails and not the decoding.
        add.m_searchField!.Text = global::UserTag.Encode(NetClient.ClientID + 100_000, false);
        add.Search();
        m_game.Until(() => m_game.Host.World.FindComponents<OnScreenMessage>().FirstOrDefault(t => t.m_textLabel!.Text == Localization.Get("ERROR_FRIENDS_CODE_UNKNOWN")), "The unknown-code message");
        Assert.Empty(DialogManager.Instance!.Stacked.OfType<PlayerAccountDialog>());

        // A known player's code opens the card; the request goes out and the player accepts.
        add.m_searchField.Text = global::UserTag.Encode(LocalServer.Meta.MetaService.Maren.UserID, false);
        add.Search();
        var card = m_game.Until(() => DialogManager.Instance?.Stacked.OfType<PlayerAccountDialog>().FirstOrDefault(), "Maren's card");
        Assert.Equal("Maren", card.m_name!.Text);
        card.SendFriendRequest();
        // Looks only at the first dialog of the stack and waits while that is still the card, as
        // the cast then gives null.
        var confirm = m_game.Until(() => DialogManager.Instance?.Stacked.FirstOrDefault() as GenericDialog, "The confirmation");
        confirm.m_buttonRedPrimary!.Click();
        // The remove button stands for an existing friendship, so its appearance shows that the
        // acceptance has come back to the client.
        m_game.Until(() => card.m_removeFriendButton!.ActiveSelf ? card : null, "The accepted request on the card");
        card.Close();
        // Closing takes frames, so the card has to be gone before the dialog beneath it is used.
        m_game.Until(() => !DialogManager.Instance!.Stacked.OfType<PlayerAccountDialog>().Any(), "The card closed");
        friends.SelectTab(0);
        Assert.Contains(friends.Tab<FriendsTab>().Rows, r => r.m_name!.Text == "Maren");
        DialogManager.Instance!.PopAll();
        // The inbox opens over a clean menu; a dialog still closing could otherwise be on the
        // stack with it.
        m_game.Until(() => !DialogManager.Instance!.IsAnyDialogActive, "The dialogs closed");

        // The welcome gift: the claim closes the inbox, and the server answers with the message emptied.
        menu.ShowInbox();
        var inbox = m_game.Until(() => DialogManager.Instance?.Stacked.OfType<InboxDialog>().FirstOrDefault(), "The inbox");
        var row = Assert.Single(inbox.Rows.Values);
        row.OnPress();
        // The claim button shows up only some time after the row is pressed, so it is awaited and
        // not clicked at once.
        m_game.Until(() => inbox.m_claimButton!.GameObject.ActiveSelf, "The claim button");
        inbox.m_claimButton!.Click();
        m_game.Until(() => !DialogManager.Instance!.Stacked.OfType<InboxDialog>().Any(), "The inbox closed");
        // The message itself stays and only its attachments go. Single would throw if claiming
        // removed the message.
        m_game.Until(() => Inbox.Instance!.State.Values.Single().Attachments.Count == 0, "The claimed gift");
        m_game.AssertNoUnexpectedErrors();
    }

    /// <summary>
    /// Expects a started client and presses start on the region list. It returns whichever status
    /// dialog comes first, so the caller checks which one it is.
    /// </summary>
    private ConnectionStatusDialog LogInUntilADialog()
    {
        var login = m_game.Until(() => m_game.Find<LoginScreen>() is { IsChoosing: true } s ? s : null, "The region list");
        login.m_startButton!.Click();
        return m_game.Until(() => DialogManager.Instance?.Stacked.OfType<ConnectionStatusDialog>().FirstOrDefault(), "A status dialog");
    }

    /// <summary>
    /// Every row sends the same server message, but only LoginRestricted and ServerShuttingDown
    /// show it; the others show a text key of their own. For example, ServerFull gives
    /// MI_SERVER_FULL_DESC although "Banned until Monday" was sent. The last value says whether the
    /// dialog offers a button.
    /// </summary>
    [Theory]
    [InlineData(InternalProtocol.LoginResponse.Types.StatusCode.AccessDenied, "MT_ACCESS_DENIED", "MI_ACCESS_DENIED_DESC", false)]
    [InlineData(InternalProtocol.LoginResponse.Types.StatusCode.UpdateRequired, "MT_UPDATE_REQUIRED", "MI_UPDATE_REQUIRED_DESC", true)]
    [InlineData(InternalProtocol.LoginResponse.Types.StatusCode.LoginRestricted, "MT_LOGIN_RESTRICTED", "Banned until Monday", false)]
    [InlineData(InternalProtocol.LoginResponse.Types.StatusCode.ServerFull, "MT_SERVER_FULL", "MI_SERVER_FULL_DESC", true)]
    [InlineData(InternalProtocol.LoginResponse.Types.StatusCode.ServerShuttingDown, "MT_SERVER_MAINTENANCE", "Banned until Monday", false)]
    public void ARefusedLoginTellsThePlayerWhy(InternalProtocol.LoginResponse.Types.StatusCode status, string title, string text, bool button)
    {
        // Set before the client starts, so the very first login already gets the refusal.
        m_game.Server.Host.Server.LoginScript = (_, _) => new InternalProtocol.LoginResponse { Status = status, Message = "Banned until Monday" };
        m_game.StartClient();
        var dialog = LogInUntilADialog();
        Assert.Equal(title, dialog.m_title!.TextID);
        Assert.Equal(text, dialog.m_text!.TextID);
        Assert.Equal(button, dialog.m_button!.ActiveSelf);
    }

    [Fact]
    public void AnUnreadableAccountFileIsGivenUpOnlyWhenThePlayerSaysSo()
    {
        // This login makes the account and its credentials file, and the file's path is read while
        // the client still runs.
        m_game.LogIn();
        string file = NetClient.Instance!.CredentialsFile!;
        m_game.StopClient();
        // Written only after the client has stopped, so the running client cannot replace the
        // damaged bytes.
        File.WriteAllBytes(file, [1, 2, 3]);
        StrictLog.Expect(LogType.Error, "The credentials file Credentials.local.pb is not a credentials record");

        m_game.StartClient();
        var dialog = LogInUntilADialog();
        Assert.Equal("MT_ACCOUNT_FILE_UNREADABLE", dialog.m_title!.TextID);
        // Leaves time for an unwanted write to happen before the file is compared.
        m_game.Host.RunFrames(10);
        // Nothing is written over the file while the player has not chosen.
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(file));
        int accounts = m_game.Server.Host.Server.Accounts.Count;

        // The click is the player's consent: only now is a new account made, which raises the
        // count by one.
        dialog.OnClick();
        m_game.Until(() => m_game.Find<CharacterSelection>() is { m_isInitialized: true } c ? c : null, "The character screen with a new account");
        Assert.Equal(accounts + 1, m_game.Server.Host.Server.Accounts.Count);
        // The damaged file is kept under a longer name with its bytes unchanged. The pattern
        // allows for anything after ".unreadable".
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".unreadable*"));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(aside));
    }

    [Fact]
    public void AReturningPlayerSeesTheirNameLevelAndCurrenciesInTheLobby()
    {
        // The first run only sets the stage: it gives the player a name that the second run must
        // get back from the server.
        var (menu, characters) = EnterTheLobbyWithANewCharacter();
        menu.ShowNameSelection();
        var names = m_game.Until(() => DialogManager.Instance?.Stacked.OfType<NameSelectionDialog>().FirstOrDefault(), "The name dialog");
        names.m_inputField!.Text = "Brave Otter";
        names.Continue();
        m_game.Until(() => menu.m_playerName!.Text == "Brave Otter", "The new name");
        m_game.StopClient();

        // The next day: a plain login, straight into the lobby.
        characters = m_game.LogIn();
        // Taken from the client's own character data, so the level in the menu is compared with
        // what this login received.
        var hero = Assert.Single(CharacterSystem.Instance!.Characters.Values);
        characters.m_enterWorldButton!.Click();
        menu = m_game.Until(() => m_game.Find<MainMenuView>() is { IsActiveAndEnabled: true } v && !InstanceSystem.IsJoining ? v : null, "The main menu again");
        // The label fills in after the menu appears. Waiting for any text, and comparing
        // afterwards, makes a wrong name fail with both values shown instead of as a timeout.
        m_game.Until(() => menu.m_playerName!.Text.Length > 0, "The name in the menu");
        Assert.Equal("Brave Otter", menu.m_playerName!.Text);
        Assert.Equal(hero.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.m_playerLevel!.Text);
        var rubies = GameData.Config.RubyCurrency!;
        // The expected text goes through the display's own formatter, so the check holds for any
        // amount and any shortening of it.
        Assert.Equal(CurrencyCountDisplay.FormatCount(Inventory.Instance!.Count(rubies.ID)), menu.m_rubyDisplay!.m_textCount!.Text);
        Assert.NotEmpty(menu.m_skarvoTokenDisplay!.m_textCount!.Text);
        Assert.NotNull(menu.m_rubyDisplay.m_icon!.Sprite);
        m_game.AssertNoUnexpectedErrors();
    }
}
