/*
 * Drives the login, character, lobby and settings screens through lists of steps, each naming a
 * control by its path and holding what to do with it. Walk compares those paths with the controls
 * under a root and then runs the steps; Click and Flip build the common ones, while Opened and
 * CloseAll handle the dialogs a press brings up. The steps of a walk share one screen and one fake
 * network, so their order matters: a press may open the page the next one needs, and counts of
 * sent messages add up.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

/// <summary>
/// A new player presses every control of the front end, screen by screen: each one does its job or opens the
/// placeholder of a screen that is not built yet. Each walk first checks that it knows every control the screen
/// carries, so a control added without a job fails here.
/// </summary>
public sealed class FrontEndWalkTests : FrontEndFixture
{
    public FrontEndWalkTests()
    {
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Characters").AddComponent<CharacterSystem>();
        new GameObject("Inventory").AddComponent<Inventory>();
        new GameObject("Loadout").AddComponent<Loadout>();
        new GameObject("Instances").AddComponent<InstanceSystem>();
        new GameObject("Matchmaking").AddComponent<Matchmaking>();
        new GameObject("Settings").AddComponent<SettingsManager>();
        FrontEnd.Register(Host.World);
        NotificationPermission.ResetStatics();
        Host.RunFrame();
    }

    /// <summary>
    /// The permission state and Settings.Instance are static and would otherwise carry over into
    /// the next test.
    /// </summary>
    public override void Dispose()
    {
        NotificationPermission.ResetStatics();
        Settings.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// Control is the path that PathOf yields, and Press receives the object found there. Press
    /// also does the checking, so a step may just as well assert that its control is hidden.
    /// </summary>
    private sealed record Step(string Control, Action<Selectable?> Press);

    /// <summary>
    /// Collects names from the control upwards, stops before the root and reverses them: an Input
    /// inside LocalTab, Panel and Chat gives "Chat/Panel/LocalTab/Input". Clone suffixes are
    /// removed, so a spawned object is found under its template's name.
    /// </summary>
    private static string PathOf(Component control, Transform root)
    {
        var names = new List<string>();
        for (var t = control.Transform; t != null && t != root; t = t.Parent)
        {
            names.Add(t.GameObject.Name.Replace(World.CloneSuffix, "", StringComparison.Ordinal));
        }
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Checks the steps name exactly the screen's controls, then presses them in order.</summary>
    private static void Walk(Transform root, params Step[] steps)
    {
        // Inactive controls count too, so hidden pages and panels need steps as well. Two controls
        // with the same path make ToDictionary throw, so siblings need different names. The lookup
        // is made once, before the first press: controls created during the walk are not in it,
        // and one destroyed by an earlier step would still be handed out.
        var controls = root.GetComponentsInChildren<Selectable>(includeInactive: true).ToDictionary(c => PathOf(c, root));
        // Both sides are sorted, because the steps stand in the order of pressing and not in that
        // of the hierarchy.
        Assert.Equal(controls.Keys.Order(StringComparer.Ordinal), steps.Select(s => s.Control).Order(StringComparer.Ordinal));
        foreach (var step in steps)
        {
            step.Press(controls[step.Control]);
        }
    }

    /// <summary>
    /// Requires exactly a Button that is active and interactable at the moment of the press, so
    /// earlier steps must have brought up its page. The check runs straight after the click with no
    /// frame between; a check that needs frames has to run them itself.
    /// </summary>
    private static Step Click(string control, Action check) => new(control, c =>
    {
        var button = Assert.IsType<Button>(c);
        Assert.True(button.IsActiveAndEnabled && button.Interactable, control + " cannot be pressed");
        button.Click();
        check();
    });

    // A message without fields goes out as its type alone.
    private int SentOf<T>() where T : class => Network.SentOf<T>().Count() + Network.Sent.Count(m => Equals(m, typeof(T)));

    /// <summary>
    /// Compares with the count before the press instead of a fixed total, so messages from earlier
    /// steps do not matter. Sending twice fails just like not sending.
    /// </summary>
    private void Sends<T>(Action press) where T : class
    {
        int before = SentOf<T>();
        press();
        Assert.Equal(before + 1, SentOf<T>());
    }

    /// <summary>
    /// Runs a frame before looking at the top of the stack. The type must match exactly; a derived
    /// dialog fails.
    /// </summary>
    private T Opened<T>() where T : Dialog
    {
        Host.RunFrame();
        return Assert.IsType<T>(Dialogs.Stacked.First());
    }

    private void CloseAll()
    {
        Dialogs.PopAll();
        SettleDismissals();
    }

    [Fact]
    public void TheLoginScreen()
    {
        const string list = "http://127.0.0.1:9/regions";
        Host.World.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig { RegionListAddress = list });
        var screen = LoginScreenScene.Build();
        Host.RunFrame();
        var body = new RegionList(new[] { "a", "b" }.Select((id, i) => new RegionListEntry(i, new RegionEntry(id, "Region " + id, "udp://127.0.0.1:7000", "http://127.0.0.1:9/ping/" + id))).ToList()).Encode();
        // Answers the latest request for the list. The screen must have asked by now, which is why
        // a frame runs after Build; with no request, Last throws.
        Http.To(list).Last().Succeed(body);
        Host.RunFrame();
        // Only the region list was answered and no ping reply is given here; the screen has to
        // offer the choice once the probe clock is 3.1 seconds further on.
        Advance(3.1);
        Host.RunFrames(3);
        Assert.True(screen.IsChoosing);

        // The test has no network client: the connect it starts ends there.
        using var log = LogCapture.Begin();
        log.Expect(LogType.Error, "Attempted to connect without a network client");
        // The order carries the check: choosing entry 1 selects region "b", and Start must then
        // connect to that one and not to the first.
        Walk(screen.Transform.Root,
            new Step("LoginScreen/LoginPanel/ServerSelector/Regions", c => Assert.IsType<Dropdown>(c).Value = 1),
            Click("LoginScreen/LoginPanel/Start", () =>
            {
                Assert.Equal("b", NetClient.EnvID);
                Assert.False(screen.IsChoosing);
            }));
    }

    [Fact]
    public void CharacterSelectionAndCreation()
    {
        // The walk ends by logging out, which brings up the login screen, so its scene and a game
        // config have to be registered beforehand.
        LoginScreenScene.Register(Host.World);
        Host.World.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig());
        var screen = CharacterSelectScene.Build();
        Host.RunFrame();
        // Three slots with one character, in slot 0: there is a row to select and delete, and
        // still room to create another.
        var list = new Proto.CharacterList { Slots = 3 };
        list.Characters.Add(new Proto.CharacterListEntry { CharacterSlot = 0, Name = "Ann", ClassID = 1, Level = 3, CharacterID = 5 });
        Network.Deliver(list);
        Host.RunFrame();
        // The paths are taken from the screen's own class toggles, so the walk covers however many
        // classes it shows without naming them.
        var classes = screen.m_classSelections.Select(c => PathOf(c, screen.Transform.Root)).ToArray();

        using var log = LogCapture.Begin(strict: false);
        // These steps stay on the selection page until NewCharacter, which must come last here
        // because it switches to the class page that the following steps need.
        var steps = new List<Step>
        {
            Click("CharacterSelection/SelectPanel/Rows/CharacterRow", () => Assert.Equal(0, screen.m_selectedSlot)),
            Click("CharacterSelection/SelectPanel/Rows/CharacterRow/Delete", () =>
            {
                // Pressing Delete sends the request but leaves the dialog open, as Cancel must
                // still be pressable after it. The nested walk holds this dialog to the same rule:
                // every control in it needs a step.
                var dialog = Opened<DeleteCharacterDialog>();
                Walk(dialog.Transform,
                    new Step("Name", c => Assert.IsType<InputField>(c).Text = "Ann"),
                    Click("Delete", () => Assert.Equal(1, SentOf<Proto.DeleteCharacter>())),
                    Click("Cancel", () => Assert.False(Dialogs.HasDialog(dialog))));
                SettleDismissals();
            }),
            Click("CharacterSelection/EnterWorld", () => Assert.Equal(1, SentOf<Proto.SelectCharacter>())),
            Click("CharacterSelection/SelectPanel/NewCharacter", () => Assert.Equal(CharacterSelection.Page.ClassSelection, screen.CurrentPage)),
        };
        // The loop variables are new in each round, so every step compares with its own toggle's
        // class although it runs much later.
        foreach (var (path, toggle) in classes.Zip(screen.m_classSelections))
        {
            steps.Add(new Step(path, c =>
            {
                Assert.IsType<Toggle>(c).IsOn = true;
                Assert.Equal(toggle.m_classID, screen.m_selectedClassID);
                Assert.NotNull(screen.m_character);
            }));
        }
        // The order follows the pages: a name is entered before Create, Proceed leads to
        // customization, and the two Back presses return to the class page and then to the
        // selection page. LogOut comes last because it leaves the screen.
        steps.AddRange(
        [
            new Step("CharacterSelection/ClassPanel/Name", c =>
            {
                Assert.IsType<InputField>(c).Text = "Bold Heron";
                // The typed name has to enable the create button, since the Create step below
                // refuses one that is not interactable.
                Assert.True(screen.m_createCharacterButton!.Interactable);
            }),
            Click("CharacterSelection/ClassPanel/Randomize", () => Assert.Equal(1, SentOf<Proto.GenerateNameSuggestion>())),
            Click("CharacterSelection/ClassPanel/Create", () => Assert.Equal("Bold Heron", Network.SentOf<Proto.CreateCharacter>().Single().Name)),
            Click("CharacterSelection/ClassPanel/Proceed", () => Assert.Equal(CharacterSelection.Page.Customization, screen.CurrentPage)),
            // The body type is chosen on the customization page.
            new Step("CharacterSelection/CustomizationPanel/Genders/Female", c =>
            {
                // The two toggles exclude each other, so switching this one on must switch the
                // male one off; the next step turns it round.
                Assert.IsType<Toggle>(c).IsOn = true;
                Assert.False(screen.m_maleToggle!.IsOn);
            }),
            new Step("CharacterSelection/CustomizationPanel/Genders/Male", c =>
            {
                Assert.IsType<Toggle>(c).IsOn = true;
                Assert.True(screen.m_maleToggle!.IsOn);
            }),
            Click("CharacterSelection/CustomizationPanel/Back", () => Assert.Equal(CharacterSelection.Page.ClassSelection, screen.CurrentPage)),
            Click("CharacterSelection/ClassPanel/Back", () => Assert.Equal(CharacterSelection.Page.CharacterSelection, screen.CurrentPage)),
            Click("CharacterSelection/SelectPanel/LogOut", () => Host.RunUntil(() => Host.World.FindComponent<LoginScreen>() != null, 30, "the login screen")),
        ]);
        // The create button answers only after the server did; press it with an answer pending.
        Network.Deliver(new Proto.CharacterCreated { CharacterID = 6, ClassID = 1 });
        Walk(screen.Transform.Root, steps.ToArray());
    }

    [Fact]
    public void TheMainMenuAndTheSettings()
    {
        // Delivered before the lobby is built; the rename step later expects this name in its
        // input field.
        Network.Deliver(new Proto.PlayerInfo { UserID = Network.ClientID, PlayerName = "Ann", SupportID = "S-1" });
        var view = LobbyScene.Build();
        Host.RunFrames(2);
        var root = view.Transform;

        using var log = LogCapture.Begin(strict: false);
        // This host has no toasts, and its account no loadout.
        var strict = LogCapture.Current!;
        strict.Expect(LogType.Warning, "No toast can be shown: No season is running.");
        strict.Expect(LogType.Warning, "No toast can be shown: There is no daily offer today.");
        strict.Expect(LogType.Warning, "Talents: the loadout names no class");
        // The currency displays are tapped, not clicked as buttons: they open the store at its currencies.
        view.m_rubyDisplay!.OnPointerClick(new PointerEventData(0));
        Host.RunFrames(2);
        Assert.IsType<ShopView>(ViewManager.Instance!.ActiveView);
        // Returns to the lobby, whose controls have to be active again before the walk can press
        // them.
        ViewManager.Instance.PopView();
        Host.RunFrames(2);
        // Every step that opens a view or a dialog also leaves it, because the next Click needs
        // the lobby's own controls active. Controls hidden in this state still get a step that
        // only asserts so, as the walk accepts no control without one. The chat steps depend on
        // each other: open, type, send, then close.
        Walk(root,
            Click("Customization", () =>
            {
                Assert.IsType<CustomizationView>(ViewManager.Instance!.ActiveView);
                ViewManager.Instance.PopView();
                Host.RunFrames(2);
            }),
            Click("Store", () =>
            {
                Assert.IsType<ShopView>(ViewManager.Instance!.ActiveView);
                ViewManager.Instance.PopView();
                Host.RunFrames(2);
            }),
            // Shown only while the account holds a login streak: this one holds no quests.
            new Step("Retention", c => Assert.False(c!.GameObject.ActiveInHierarchy)),
            new Step("Retention/Bar", c => Assert.False(c!.Interactable)),
            // The season button's compact bar only shows the pass level.
            new("Seasons/SeasonLevel/XP/Bar", c => Assert.False(c.Interactable)),
            Click("Seasons", () =>
            {
                // Without a running season the player is told so, and nothing opens.
                Host.RunFrames(2);
                Assert.Same(view, ViewManager.Instance!.ActiveView);
            }),
            Click("WorldMap", () =>
            {
                Assert.IsType<WorldMapView>(ViewManager.Instance!.ActiveView);
                ViewManager.Instance.PopView();
                Host.RunFrames(2);
            }),
            Click("Friends", () =>
            {
                Opened<FriendsDialog>();
                CloseAll();
            }),
            Click("Talents", () =>
            {
                Opened<TalentTreeDialog>();
                CloseAll();
            }),
            Click("Inventory", () =>
            {
                Opened<InventoryDialog>();
                CloseAll();
            }),
            Click("PlayerCard", () =>
            {
                Opened<PlayerAccountDialog>();
                CloseAll();
            }),
            Click("DailyOffer", () =>
            {
                // No daily offer is live: the player is told so, and nothing opens.
                Host.RunFrame();
                Assert.False(Dialogs.IsAnyDialogActive);
            }),
            Click("Leaderboard", () =>
            {
                Opened<LeaderboardsDialog>();
                CloseAll();
            }),
            Click("Missions", () =>
            {
                Opened<MissionsDialog>();
                CloseAll();
            }),
            Click("PartyPanel/Invite", () =>
            {
                Opened<PartyInviteListDialog>();
                CloseAll();
            }),
            // Shown only in a party: the player is in none here.
            new Step("PartyPanel/Leave", c => Assert.False(c!.GameObject.ActiveInHierarchy)),
            new Step("PartyPanel/Ready", c => Assert.False(c!.GameObject.ActiveInHierarchy)),
            // Shown only in a party: the player is in none here.
            new Step("PartyChat", c => Assert.False(c!.GameObject.ActiveInHierarchy)),
            Click("Chat/OpenChat", () => Assert.True(view.GetComponentInChildren<Chat>()!.IsOpen)),
            new Step("Chat/Panel/LocalTab/Input", c => Assert.IsType<InputField>(c).Text = "hi"),
            Click("Chat/Panel/LocalTab/Send", () => Assert.Equal("hi", Network.SentOf<Proto.SendChatMessage>().Last().Message)),
            new Step("Chat/Panel/PartyTabButton", c => Assert.False(c!.GameObject.ActiveInHierarchy)),
            new Step("Chat/Panel/PartyTab/Input", c => Assert.False(c!.GameObject.ActiveInHierarchy)),
            new Step("Chat/Panel/PartyTab/Send", c => Assert.False(c!.GameObject.ActiveInHierarchy)),
            Click("Chat/Panel/LocalTabButton", () => Assert.True(view.GetComponentInChildren<Chat>()!.m_tabs[0].GameObject.ActiveSelf)),
            Click("Chat/Panel/Close", () => Assert.False(view.GetComponentInChildren<Chat>()!.IsOpen)),
            Click("Inbox", () =>
            {
                Opened<InboxDialog>();
                CloseAll();
            }),
            Click("Spectate", () =>
            {
                Opened<SpectateMatchSearchDialog>();
                // Opening the search is enough to send one request; nothing has been pressed in
                // the dialog yet.
                Assert.Equal(1, SentOf<Proto.SpectateMatch>());
                CloseAll();
            }),
            Click("GameMode", () =>
            {
                Opened<GameModeSelectionDialog>();
                CloseAll();
            }),
            Click("PrivateGame", () =>
            {
                Assert.IsType<CreateJoinPartyView>(ViewManager.Instance!.ActiveView);
                ViewManager.Instance.PopView();
                Host.RunFrames(2);
            }),
            Click("Practice", () => Assert.Equal(1, SentOf<Proto.GoToPractice>())),
            Click("CharacterSelection", () => Assert.Equal(1, SentOf<Proto.ReturnToCharacterSelection>())),
            Click("Community", () =>
            {
                Opened<JoinCommunityDialog>();
                CloseAll();
            }),
            Click("Header/Rename", () =>
            {
                var names = Opened<NameSelectionDialog>();
                Assert.Equal("Ann", names.m_inputField!.Text);
                CloseAll();
            }),
            Click("Settings", () =>
            {
                // Walks the settings while they lie open over the lobby. The last step in there
                // closes them, and CloseAll then settles the dismissal.
                WalkSettings(Opened<SettingsDialog>());
                CloseAll();
            }),
            // The way into a match: whatever it leads to, the press is not lost.
            new Step("Play", c =>
            {
                // Earlier steps have sent messages already, so only growth from here on counts. A
                // new message, an open dialog or a lobby that is no longer active each pass; only
                // a press with none of these fails. Play comes last since it may leave the lobby.
                int sent = Network.Sent.Count;
                Assert.IsType<Button>(c).Click();
                Host.RunFrame();
                Assert.True(Network.Sent.Count > sent || Dialogs.IsAnyDialogActive || !view.IsActiveAndEnabled, "Play did nothing");
                CloseAll();
            }));

        // Errors and exceptions from the whole walk, nested settings included, fail here; warnings
        // do not.
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// Expects the settings dialog on top of the stack. Close has to be the final step, because all
    /// the others need the dialog open.
    /// </summary>
    private void WalkSettings(SettingsDialog dialog)
    {
        var settings = Settings.Instance!;
        // Gives the joystick a known start at 0, so the JoystickFixed step has to change it to 1
        // and JoystickFloating has to bring it back.
        settings.Controls["joystick"] = new Settings.Control { Mode = 0 };
        // Flips the toggle from whatever state it is in and compares the stored value with the new
        // state, so no default is assumed. The value comes as a function because it must be read
        // after the flip.
        Step Flip(string control, Func<bool> value) => new(control, c =>
        {
            var toggle = Assert.IsType<Toggle>(c);
            toggle.IsOn = !toggle.IsOn;
            Assert.Equal(toggle.IsOn, value());
        });
        Walk(dialog.Transform,
            Flip("Music", () => settings.Music),
            Flip("SFX", () => settings.SFX),
            Flip("Shadows", () => settings.Shadows),
            Flip("InvertCamera", () => settings.InvertedCamera),
            Flip("CameraAssist", () => settings.CameraAssist),
            Flip("Notifications", () => NotificationPermission.PermissionStatus == NotificationPermission.Allowed),
            new Step("Helmet", c => Sends<Proto.SetHelmetVisibility>(() => Assert.IsType<Toggle>(c).IsOn = !((Toggle)c!).IsOn)),
            new Step("JoystickFixed", c =>
            {
                Assert.IsType<Toggle>(c).IsOn = true;
                Assert.Equal(1, settings.Controls["joystick"].Mode);
            }),
            new Step("JoystickFloating", c =>
            {
                Assert.IsType<Toggle>(c).IsOn = true;
                Assert.Equal(0, settings.Controls["joystick"].Mode);
            }),
            new Step("Sensitivity", c => Sends<Proto.DeviceSettings>(() => Assert.IsType<Slider>(c).Value = 0.25f)),
            new Step("FrameRate", c =>
            {
                var list = Assert.IsType<Dropdown>(c);
                // Ties the first entry of the list to a limit of 30; reordering the entries breaks
                // this check.
                list.Value = 0;
                Assert.Equal(30, settings.FrameRateLimit);
            }),
            // Offered outside a match too; it takes the settings' place (the settings play opens it).
            new Step("ControlLayout", c => Assert.True(c!.GameObject.ActiveInHierarchy && c.Interactable)),
            Click("Credits", () =>
            {
                // The credits open above the settings, and closing them must bring the very same
                // settings dialog back on top, or the steps after this one would have nothing to
                // press.
                var credits = Opened<CreditsDialog>();
                Assert.Contains("Jitter2", credits.m_text!.Text, StringComparison.Ordinal);
                credits.Close();
                SettleDismissals();
                Assert.Same(dialog, Dialogs.Stacked.First());
            }),
            Click("DeleteAccount", () =>
            {
                var confirm = Opened<GenericDialog>();
                Assert.Equal("DELETE_ACCOUNT_BODY_1", confirm.m_textDescription!.TextID);
                // The secondary button backs out of the confirmation, which leaves the settings
                // open for the Close step.
                confirm.m_buttonSecondary!.Click();
                SettleDismissals();
                Assert.Same(dialog, Dialogs.Stacked.First());
            }),
            Click("Close", () => Assert.False(Dialogs.HasDialog(dialog))));
    }
}
