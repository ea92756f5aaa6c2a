/*
 * Plays the login screen through with scripted HTTP replies and a clock the tests move forward.
 * Open registers the list address and builds the screen, AnswerList answers the region request,
 * and Probe reaches the ping requests that follow, so a test decides when each ping succeeds,
 * fails or hangs. After 3.1 seconds and a few frames the screen has stopped waiting and offers its
 * choice. Further tests cover the address checks and what Start changes in NetClient and
 * StoredSettings, and RegionListTests checks the list's byte format alone.
 */
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

public sealed class LoginScreenTests : FrontEndFixture
{
    private const string ListUrl = "http://127.0.0.1:9/regions";

    /// <summary>
    /// The ping address ends in the region's id, which is how Probe later finds the request for
    /// that region. The login address is the same for all of them.
    /// </summary>
    private static byte[] List(params (int Priority, string Id)[] regions) =>
        new RegionList(regions.Select(r => new RegionListEntry(r.Priority, new RegionEntry(r.Id, "Region " + r.Id, "udp://127.0.0.1:7000", "http://127.0.0.1:9/ping/" + r.Id))).ToList()).Encode();

    private LoginScreen Open(string address = ListUrl)
    {
        // The address is registered before the scene is built, so it is already there when the
        // screen runs its first frame.
        Host.World.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig { RegionListAddress = address });
        var screen = LoginScreenScene.Build();
        Host.RunFrame();
        return screen;
    }

    private void AnswerList(byte[] body)
    {
        // Last picks the newest request, so after a retry the same helper answers the second fetch
        // and not the failed first one.
        Http.To(ListUrl).Last().Succeed(body);
        Host.RunFrame();
    }

    /// <summary>
    /// The index counts the tries for one region from 0: Probe("fast", 1) is the second try.
    /// ElementAt throws if that request was never sent, so a missing try fails the test.
    /// </summary>
    private ScriptedHttp.Request Probe(string id, int index = 0) => Http.To("http://127.0.0.1:9/ping/" + id).ElementAt(index);

    private static string[] Order(LoginScreen screen) => screen.m_servers.Select(s => s.EnvID).ToArray();

    [Fact]
    public void RegionsSortByPriorityThenMeasuredPingThenServerOrder()
    {
        var screen = Open();
        AnswerList(List((2, "a"), (1, "b"), (1, "c"), (1, "d"), (1, "e")));
        // Region d answers after 30 ms, and c and e after 30 + 10 = 40 ms. Regions a and b never
        // answer, so the last step moves the clock past the point where the screen gives up on
        // them.
        Advance(0.030);
        Probe("d").Succeed();
        Host.RunFrame();
        Advance(0.010);
        Probe("c").Succeed();
        Probe("e").Succeed();
        Host.RunFrame();
        Advance(3.1);
        Host.RunFrames(3);

        Assert.True(screen.IsChoosing);
        // Measured regions first (d faster than c and e, which tie and keep their order), then b unmeasured, then a.
        Assert.Equal(new[] { "d", "c", "e", "b", "a" }, Order(screen));
        Assert.Equal(40, screen.m_servers[1].Ping);
        Assert.Null(screen.m_servers[3].Ping);
        // Giving up on a probe also aborts its request, so none is left running behind the panel.
        Assert.True(Probe("a").Aborted);
        Assert.Equal(new[] { "Region d", "Region c", "Region e", "Region b", "Region a" }, screen.m_serverSelector!.m_dropdown!.Options.Select(o => o.Text));
    }

    [Fact]
    public void SecondTryCountsWhenTheFirstFailsAndAHangingTryLeavesNoTimeForAnother()
    {
        var screen = Open();
        AnswerList(List((1, "fast"), (1, "hang")));
        // The first try fails after 1.0 s and the second succeeds 1.5 s later, so the ping is 1500
        // and not 2500: time is counted from the start of the try that succeeded. With the last
        // 0.6 s, 3.1 s have passed in all.
        Advance(1.0);
        Probe("fast").Fail();
        Host.RunFrame();
        Advance(1.5);
        Probe("fast", 1).Succeed();
        Host.RunFrame();
        Advance(0.6);
        Host.RunFrames(2);

        Assert.True(screen.IsChoosing);
        Assert.Equal(1500, screen.m_servers.Single(s => s.EnvID == "fast").Ping);
        Assert.Null(screen.m_servers.Single(s => s.EnvID == "hang").Ping);
        // A try that hangs uses up the whole wait, so no second request goes out for it, yet it
        // must still leave the count of running pings at 0.
        Assert.Single(Http.To("http://127.0.0.1:9/ping/hang"));
        Assert.Equal(0, screen.m_pingsRunning);
    }

    /// <summary>
    /// Indexes refer to the sorted list a, b, c. The client's own b wins over the stored c and
    /// gives 1; without it, the stored c gives 2. A stored region that is no longer listed, or none
    /// at all, falls back to the first entry.
    /// </summary>
    [Theory]
    [InlineData(null, "c", 2)]
    [InlineData("b", "c", 1)]
    [InlineData(null, "gone", 0)]
    [InlineData(null, null, 0)]
    public void PreselectsTheClientsEnvironmentElseTheStoredRegion(string? clientEnv, string? stored, int expected)
    {
        // Both sources of the choice are set before the screen opens, so they are in place when it
        // fills its selector.
        if (stored != null) StoredSettings.SetString(LoginScreen.RegionSettingKey, stored);
        NetClient.EnvID = clientEnv;
        var screen = Open();
        AnswerList(List((1, "a"), (2, "b"), (3, "c")));
        Advance(3.1);
        Host.RunFrames(2);
        Assert.True(screen.IsChoosing);
        Assert.Equal(expected, screen.m_serverSelector!.SelectedEnvIndex);
    }

    [Fact]
    public void AnEmptyAddressShowsThePanelWithNothingToStart()
    {
        var screen = Open(address: "");
        Assert.True(screen.IsChoosing);
        Assert.Empty(screen.m_serverSelector!.m_dropdown!.Options);
        Assert.False(screen.m_startButton!.Interactable);
        // An empty address ends the search at once: no request is sent and the panel is up after
        // the single frame that Open runs.
        Assert.Empty(Http.Requests);
        ExpectLog(LogType.Warning, "No region to start with.");
        // Called directly because the button is disabled. With no region chosen, the method must
        // log its warning and leave the panel open.
        screen.OnStartGame();
        Assert.True(screen.IsChoosing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedOrUndecodableFetchOffersARetryThatStartsAgainWithAnEmptyList(bool undecodable)
    {
        ExpectLog(LogType.Error, undecodable ? "Region fetch failed: ProtocolError: The region list does not decode" : "Region fetch failed: Timeout: Request timeout");
        var screen = Open();
        // The bytes announce field 1 with a length of 5, but only one byte follows, so the reply
        // arrives successfully and then fails to decode. Both cases must end in the same dialog.
        if (undecodable) Http.To(ListUrl).Last().Succeed([0x0A, 0x05, 0x01]);
        else Http.To(ListUrl).Last().Fail(HttpResult.Timeout, "Request timeout");
        Host.RunFrame();

        Assert.False(screen.IsChoosing);
        Assert.False(screen.m_success);
        var dialog = TopDialog;
        Assert.NotNull(dialog);
        Assert.Equal("MT_FAILED_TO_CONNECT", dialog!.m_textTopic!.TextID);
        Assert.Equal("MB_RETRY", dialog.m_textButtonRedPrimary!.TextID);

        dialog.m_buttonRedPrimary!.Click();
        // The retry sends a second request, and the server list stays empty until that one is
        // answered.
        Host.RunFrames(30);
        Assert.Equal(2, Http.To(ListUrl).Count());
        Assert.Empty(screen.m_servers);
        AnswerList(List((1, "a")));
        Advance(3.1);
        Host.RunFrames(2);
        Assert.True(screen.IsChoosing);
        Assert.Equal(new[] { "a" }, Order(screen));
    }

    /// <summary>
    /// The result depends on scheme and host together: https passes with a remote host, while plain
    /// http passes only in the case with the loopback address. Another scheme, or text that is no
    /// URL, gives false.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/regions", true)]
    [InlineData("https://regions.example.net/list", true)]
    [InlineData("http://regions.example.net/list", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("not a url", false)]
    public void TheListComesOverHttpsUnlessServedOnThisMachine(string url, bool trusted) =>
        Assert.Equal(trusted, LoginScreen.IsTrustedListAddress(url));

    /// <summary>
    /// A bare host and port is accepted, as are the udp, wss and http schemes. An ftp address, an
    /// unclosed bracket and an empty string are refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7000", true)]
    [InlineData("udp://eu.example.net:7000", true)]
    [InlineData("wss://eu.example.net/b", true)]
    [InlineData("http://127.0.0.1:8080/login", true)]
    [InlineData("ftp://eu.example.net", false)]
    [InlineData("udp://[bad", false)]
    [InlineData("", false)]
    public void LoginAddressesAreCheckedBeforeConnecting(string address, bool accepted) =>
        Assert.Equal(accepted, LoginScreen.IsAcceptedLoginAddress(address, out _));

    [Fact]
    public void AMalformedLoginAddressShowsTheDialogAndKeepsThePanel()
    {
        ExpectLog(LogType.Error, "Region x has an unusable login address: not an address");
        var screen = Open();
        // The ping address is empty as well, and the region is still offered once the wait is
        // over, so Start has something to act on.
        var body = new RegionList([new RegionListEntry(1, new RegionEntry("x", "X", "udp://[bad", ""))]).Encode();
        AnswerList(body);
        Advance(3.1);
        Host.RunFrames(2);
        Assert.True(screen.IsChoosing);

        screen.m_startButton!.Click();
        Assert.True(screen.IsChoosing);
        Assert.Equal("MT_FAILED_TO_CONNECT", TopDialog!.m_textTopic!.TextID);
        // The address check comes before any change of state: neither the client's entry point nor
        // the stored region is set when it fails.
        Assert.Null(NetClient.EntryPointAddress);
        Assert.False(StoredSettings.Has(LoginScreen.RegionSettingKey));
    }

    [Fact]
    public void StartStoresTheRegionAndPointsTheClientAtIt()
    {
        // This world has no network client: the connect itself is refused, after the client was pointed.
        ExpectLog(LogType.Error, "Attempted to connect without a network client");
        var screen = Open();
        AnswerList(List((1, "a"), (2, "b")));
        Advance(3.1);
        Host.RunFrames(2);
        // Index 1 is region b, since a has the lower priority number and sorts first. Choosing the
        // second entry shows that the selection is used and not just the default.
        screen.m_serverSelector!.SelectedEnvIndex = 1;
        screen.m_startButton!.Click();

        Assert.False(screen.IsChoosing);
        Assert.True(screen.m_loadingIndicator!.ActiveSelf);
        Assert.Equal("b", StoredSettings.GetString(LoginScreen.RegionSettingKey));
        Assert.Equal("b", NetClient.EnvID);
        Assert.Equal(new Uri("udp://127.0.0.1:7000"), NetClient.EntryPointAddress);
    }
}

/// <summary>
/// Covers the protobuf wire format that RegionList reads and writes, with hand-made bytes for
/// decoding and a round trip for encoding.
/// </summary>
public sealed class RegionListTests
{
    [Fact]
    public void DecodesFieldsAndSkipsUnknownOnes()
    {
        // Entry: priority 3 (field 1), an unknown varint field 9, region {ID "eu", unknown 7, PingURL "p"}.
        byte[] region = [0x0A, 0x02, (byte)'e', (byte)'u', 0x38, 0x01, 0x22, 0x01, (byte)'p'];
        byte[] entry = [0x08, 0x03, 0x48, 0x05, 0x12, (byte)region.Length, .. region];
        // The trailing 0x10, 0x2A is an unknown varint field 2 beside the entry, so skipping is
        // tested at all three levels of nesting.
        byte[] body = [0x0A, (byte)entry.Length, .. entry, 0x10, 0x2A];
        var list = RegionList.Decode(body);
        var only = Assert.Single(list.Regions);
        Assert.Equal(3, only.Priority);
        Assert.Equal(new RegionEntry("eu", "", "", "p"), only.Region);
    }

    [Fact]
    public void RoundTripsAndRejectsATruncatedBody()
    {
        // The values are chosen for their edge cases: a negative priority, a letter outside ASCII,
        // and an entry with no region, which must come back as null and not as an empty region.
        var list = new RegionList([new RegionListEntry(-2, new RegionEntry("a", "Ä", "udp://h:1", "http://h/p")), new RegionListEntry(0, null)]);
        var back = RegionList.Decode(list.Encode());
        Assert.Equal(list.Regions, back.Regions);
        Assert.Empty(RegionList.Decode([]).Regions);
        // Five bytes end inside the first entry, whose stated length runs past them. That must
        // throw, whereas a body of zero bytes is a valid empty list.
        Assert.Throws<FormatException>(() => RegionList.Decode(list.Encode().AsSpan(0, 5)));
    }
}
