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
        using var log = LogCapture.Begin(strict: false);
        StoredSettings.SetInt(OAnalytics.ConsentKey, 1);
        var root = new GameObject("Bootstrap");
        var hub = root.AddComponent<QBAnalytics>();
        var captured = root.AddComponent<CapturingService>();
        root.AddComponent<Analytics>();
        hub.Init();
        Host.RunFrame();
        captured.Events.Clear();

        Host.World.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig { RegionListAddress = ListUrl });
        var screen = LoginScreenScene.Build();
        Host.RunFrames(2);
        Assert.DoesNotContain(captured.Events, e => e.Name == "login_screen");

        var list = new RegionList([new RegionListEntry(1, new RegionEntry("eu", "EU West", "udp://127.0.0.1:7000", "http://127.0.0.1:9/ping/eu"))]);
        Http.To(ListUrl).Last().Succeed(list.Encode());
        Host.RunFrame();
        Assert.Single(captured.Events, e => e.Name == "login_screen");

        Advance(3.1);
        Host.RunFrames(2);
        screen.m_startButton!.Click();
        var loggedIn = captured.Events.Single(e => e.Name == "logged_in").Data;
        Assert.Equal("launch", loggedIn["st1"]);
        Assert.Equal("eu west", loggedIn["st2"]);
    }
}
