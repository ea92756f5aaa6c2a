/*
 * Checks that what a player does in the front end arrives as analytics events with the right names
 * and values. Each test puts a CapturingService behind the catalogue with consent given, builds
 * the screen or dialog, drives it with clicks, network messages or HTTP answers, and reads
 * captured.Events. The platform statics are reset in each constructor and again in Dispose, so no
 * hub or consent state passes from one test to the next.
 */
using Quorel.Engine;
using Quorel.Game.Tests.Shell2;
using Quorel.Platforms;
using Quorel.UI;

namespace Quorel.Game.Tests.Services;

/// <summary>The shell's analytics moments reach the catalogue: the region list at login, the chosen region.</summary>
public sealed class ShellAnalyticsTests : FrontEndFixture
{
    private const string ListUrl = "http://127.0.0.1:9/regions";

    public ShellAnalyticsTests() => PlatformServices.ResetStatics();

    public override void Dispose()
    {
        PlatformServices.ResetStatics();
        base.Dispose();
    }

    [Fact]
    public void TheLoginScreenReportsTheArrivedRegionListAndTheRegionThePlayerStarts()
    {
        // The screen starts a connect, and this world has no network client.
        ExpectLog(LogType.Error, "Attempted to connect without a network client");
        using var log = LogCapture.Begin(strict: false);
        var captured = CapturingService.BehindConsentedCatalogue();
        Host.RunFrame();
        // Drops whatever the start of the services reported, so the checks below see only events
        // of the login screen.
        captured.Events.Clear();

        Host.World.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig { RegionListAddress = ListUrl });
        var screen = LoginScreenScene.Build();
        Host.RunFrames(2);
        // The screen is up but the region list is still on its way: the event belongs to the
        // arrival of the list, not to the opening of the screen.
        Assert.DoesNotContain(captured.Events, e => e.Name == "login_screen");

        // With a single region in the list, the region the player starts can only be this one.
        var list = new RegionList([new RegionListEntry(1, new RegionEntry("eu", "EU West", "udp://127.0.0.1:7000", "http://127.0.0.1:9/ping/eu"))]);
        Http.To(ListUrl).Last().Succeed(list.Encode());
        Host.RunFrame();
        Assert.Single(captured.Events, e => e.Name == "login_screen");

        Advance(3.1);
        Host.RunFrames(2);
        screen.m_startButton!.Click();
        var loggedIn = captured.Events.Single(e => e.Name == "logged_in").Data;
        Assert.Equal("launch", loggedIn["st1"]);
        // st2 carries the display name in lower case: "EU West" becomes "eu west", not the id
        // "eu".
        Assert.Equal("eu west", loggedIn["st2"]);
    }
}

/// <summary>The character creation steps reach the catalogue in the order the player takes them.</summary>
public sealed class CharacterCreationAnalyticsTests : FrontEndFixture
{
    public CharacterCreationAnalyticsTests()
    {
        PlatformServices.ResetStatics();
        new GameObject("Characters").AddComponent<CharacterSystem>();
        CharacterSelectScene.Register(Host.World);
    }

    public override void Dispose()
    {
        PlatformServices.ResetStatics();
        base.Dispose();
    }

    [Fact]
    public void EachCreationStepIsReportedWithItsValue()
    {
        var captured = CapturingService.BehindConsentedCatalogue();
        var screen = CharacterSelectScene.Build();
        Host.RunFrame();
        // One of three slots is taken, which leaves room for a new character.
        var list = new Proto.CharacterList { Slots = 3 };
        list.Characters.Add(new Proto.CharacterListEntry { CharacterSlot = 0, Name = "Ann", ClassID = Quorel.Core.GameData.Classes[0].ID, Level = 2, CharacterID = 5 });
        Network.Deliver(list);
        Host.RunFrame();
        // From here on the list holds creation steps only, so the indexes used below, 0 to 4,
        // match the order of the steps.
        captured.Events.Clear();

        screen.m_newCharacterButton!.Click();
        var warrior = Quorel.Core.GameData.Classes.First();
        screen.m_classSelections.First(c => c.m_classID == warrior.ID).m_toggle!.IsOn = true;
        (screen.m_maleToggle!.IsOn ? screen.m_femaleToggle : screen.m_maleToggle)!.IsOn = true;
        screen.m_nameTextbox!.OnSelected.Invoke("");
        // The last step is reported on the server's answer, not on a click, and hero_id is the
        // CharacterID of that answer.
        Network.Deliver(new Proto.CharacterCreated { CharacterID = 99, ClassID = warrior.ID, Gender = 1 });

        Assert.Equal(["hero_creation_started", "hero_class_selected", "hero_bodytype_selected", "hero_nameinput_selected", "hero_created"],
            captured.Events.Select(e => e.Name).ToList());
        Assert.Equal(warrior.IDText!.ToLowerInvariant(), captured.Events[1].Data["hero_class"]);
        // The test switches on whichever body toggle was off, since setting one that is already on
        // changes nothing. The expected value therefore depends on the screen's starting choice
        // and is read from it.
        Assert.Equal(screen.BodyType, captured.Events[2].Data["value"]);
        Assert.Equal(99L, captured.Events[4].Data["hero_id"]);
    }
}

/// <summary>The settings dialog reports the frame-rate limit the player picks.</summary>
public sealed class SettingsAnalyticsTests : FrontEndFixture
{
    public SettingsAnalyticsTests() => PlatformServices.ResetStatics();

    public override void Dispose()
    {
        PlatformServices.ResetStatics();
        Settings.Instance = null;
        base.Dispose();
    }

    [Fact]
    public void PickingAFrameRateLimitIsReportedWithTheStoredValue()
    {
        // The limit starts at 60, so that picking 120 is a real change of the stored value.
        Settings.Instance = new Settings { FrameRateLimit = 60 };
        Screen.RefreshRate = 120;
        try
        {
            var captured = CapturingService.BehindConsentedCatalogue();
            SettingsDialog.RegisterTemplate(Host.World);
            var dialog = Dialog.Spawn(Host.World.Resources.Load<SettingsDialog>(SettingsDialog.TemplateName)!);
            dialog.Show();
            Host.RunFrame();
            // Filling the dropdown from the stored limit while the dialog opens must not count as
            // a pick.
            Assert.DoesNotContain(captured.Events, e => e.Name == "framerate_select");

            // Option 3 stands for 120 in this setup, so the event has to carry the limit itself
            // and not the index of the option.
            dialog.m_frameRateDropdown!.Value = 3;
            var chosen = captured.Events.Single(e => e.Name == "framerate_select").Data;
            Assert.Equal(120, chosen["value"]);
            Assert.Equal(120, Settings.Instance.FrameRateLimit);
        }
        finally
        {
            // The refresh rate is static and would otherwise stay at 120 for later tests.
            Screen.RefreshRate = 60;
        }
    }
}
