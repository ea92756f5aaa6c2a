/*
 * Drives the front end from an empty screen to a started connection. OnStart launches
 * AcquireServerList, which hides the panel, waits for FetchRegions and its parallel PingRegion
 * probes, then sorts, fills the drop-down and shows the panel. OnStartGame takes over from there:
 * it reads the selected index, checks the address and hands it to NetClient. The routines share
 * m_servers, m_success and m_pingsRunning, so one acquisition at a time is assumed; a failed fetch
 * ends it, and the retry button of the error dialog begins a new one.
 */
using System.Collections;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The first screen after start-up: fetches the region list, probes each region's latency, orders the regions,
/// preselects the last one and starts the connection to the chosen one.
/// </summary>
public sealed class LoginScreen : Behaviour
{
    public const string SceneName = "LoginScreen";
    /// <summary>
    /// Key under which OnStartGame stores the chosen region's EnvID and AcquireServerList reads it
    /// back; changing it forgets the players' stored choice.
    /// </summary>
    public const string RegionSettingKey = "Quorel.LastRegion";
    public static readonly TimeSpan ListTimeout = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Shared by both attempts of one probe, not granted to each.
    /// </summary>
    public static readonly TimeSpan PingBudget = TimeSpan.FromSeconds(3);

    public ServerSelector? m_serverSelector;
    public GameObject? m_loadingIndicator;
    public GameObject? m_logo;
    public GameObject? m_loginDialog;
    public GenericDialog? m_errorDialog;
    public Button? m_startButton;
    /// <summary>
    /// Its order must match the drop-down's options, because OnStartGame uses the selected index
    /// directly on this list. Re-sorting after Populate would connect the player to a different
    /// region than the one shown.
    /// </summary>
    public List<ServerListEntry> m_servers = new();
    /// <summary>
    /// How FetchRegions reports back to AcquireServerList, since a routine cannot return a value:
    /// set only after decoding and the end of the probes.
    /// </summary>
    public bool m_success;
    /// <summary>
    /// Probes still running; FetchRegions raises it, PingRegion lowers it, and the list is not
    /// sorted until it is back at zero.
    /// </summary>
    public int m_pingsRunning;

    /// <summary>The monotonic clock of the probes, in nanoseconds; tests drive it.</summary>
    public static Func<long> Clock { get; set; } = () => NanoClock.Now;

    /// <summary>The state the screen is in, for tests and the connect flow.</summary>
    public bool IsChoosing => m_loginDialog?.ActiveSelf == true && !m_connecting;

    /// <summary>
    /// Blocks a second start while a connection is under way; a new list acquisition clears it.
    /// </summary>
    private bool m_connecting;

    /// <summary>
    /// Requests the scene that LoginScreenScene.Register enters under this name. Throws when the
    /// calling thread has no current world; a refused load is only logged.
    /// </summary>
    public static void Init()
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is current on this thread.");
        if (world.Scenes.LoadAsync(SceneName) is null) Log.Error("The scene '" + SceneName + "' cannot be loaded.");
    }

    protected override void OnStart()
    {
        Log.Info("Login screen: fetching the region list.");
        LoadingScreen.Remove();
        m_startButton?.OnClick.AddListener(OnStartGame);
        StartRoutine(AcquireServerList());
    }

    protected override void OnDestroyed()
    {
        m_startButton?.OnClick.RemoveListener(OnStartGame);
    }

    /// <summary>
    /// Runs from OnStart and again from the retry button, so it first resets the visible state and
    /// the list. On a failed fetch it stops with the panel still hidden, leaving the error dialog
    /// as the way on.
    /// </summary>
    private IEnumerator AcquireServerList()
    {
        m_serverSelector?.GameObject.SetActive(false);
        SetShown(m_loadingIndicator, true);
        SetShown(m_logo, true);
        SetShown(m_loginDialog, false);
        m_connecting = false;

        var config = GameObject.World.Resources.Load<GameConfig>(GameConfig.ResourceName);
        m_servers = new List<ServerListEntry>();
        // Without a configured address the fetch is skipped and the list stays empty, which ends
        // in a visible panel with a disabled start button.
        string address = config?.RegionListAddress ?? "";
        if (!string.IsNullOrEmpty(address))
        {
            yield return StartRoutine(FetchRegions(address));
            if (!m_success) yield break;
        }

        // Must follow the fetch, because the ping is a sort key. Priority still wins: priority 1
        // at 200 ms comes before priority 2 at 20 ms.
        ServerListEntry.Sort(m_servers);
        foreach (var server in m_servers)
        {
            Log.Info($"Env: {server.EnvID}   Prio: {server.Priority}   Ping: {server.Ping}");
        }
        m_serverSelector?.GameObject.SetActive(true);
        m_serverSelector?.Populate(m_servers);

        // A region already set on the network client in this run outranks the stored one; if
        // neither is in the list, PreselectIndex returns 0, the best-sorted region.
        string previous = !string.IsNullOrEmpty(NetClient.EnvID) ? NetClient.EnvID : StoredSettings.GetString(RegionSettingKey);
        Log.Info("Previous env: " + previous);
        if (m_serverSelector != null) m_serverSelector.SelectedEnvIndex = ServerListEntry.PreselectIndex(m_servers, previous);

        // Nothing to start with an empty list: the button waits for a list with regions.
        if (m_startButton != null) m_startButton.Interactable = m_servers.Count > 0;
        SetShown(m_loadingIndicator, false);
        SetShown(m_logo, false);
        SetShown(m_loginDialog, true);
    }

    private IEnumerator FetchRegions(string url)
    {
        m_success = false;
        if (!IsTrustedListAddress(url))
        {
            Log.Error("Region fetch failed: refusing the region list address " + url);
            ShowFetchError();
            yield break;
        }
        // Polled once per resume so the screen keeps running; the using disposes the request on
        // every way out of the routine.
        using var request = HttpGet.Start(url, ListTimeout);
        while (!request.IsDone) yield return null;

        if (request.Result != HttpResult.Success)
        {
            Log.Error($"Region fetch failed: {request.Result}: {request.Error}");
            ShowFetchError();
            yield break;
        }

        RegionList list;
        try
        {
            list = RegionList.Decode(request.Body);
        }
        catch (FormatException e)
        {
            // A body that is not a region list is as useless as no answer: same dialog, same retry.
            Log.Error($"Region fetch failed: {HttpResult.ProtocolError}: {e.Message}");
            ShowFetchError();
            yield break;
        }

        Analytics.Instance?.OnLoginScreen();
        foreach (var entry in list.Regions)
        {
            // An entry without a region becomes one with blank fields; it is still listed, but
            // OnStartGame refuses its empty login address.
            var region = entry.Region ?? new RegionEntry();
            var server = new ServerListEntry { EnvID = region.ID, Name = region.DisplayName, EntryPoint = region.LoginURL, Priority = entry.Priority };
            m_servers.Add(server);
            // Counted before the probe starts, so that one finishing at once cannot take the count
            // below zero.
            m_pingsRunning++;
            StartRoutine(PingRegion(region.PingURL, server));
        }
        while (m_pingsRunning > 0) yield return null;
        m_success = true;
    }

    /// <summary>
    /// Tries the address up to twice and keeps the faster answer in entry.Ping. A region that never
    /// answers keeps null and sorts behind measured ones of equal priority.
    /// </summary>
    private IEnumerator PingRegion(string url, ServerListEntry entry)
    {
        try
        {
            entry.Ping = null;
            // A tick is 100 ns, so 3 s is 30,000,000 ticks, or 3,000,000,000 ns, the unit of
            // Clock.
            long budget = PingBudget.Ticks * 100;
            long start = Clock();
            // If the first attempt takes 2 s, the second has about 1 s left before the inner loop
            // abandons it; a first attempt that uses all 3 s leaves no second.
            for (int attempt = 0; attempt < 2 && Clock() - start < budget; attempt++)
            {
                Log.Info("Pinging " + url + "...");
                long tryStart = Clock();
                using var request = HttpGet.Start(url, PingBudget);
                while (!request.IsDone && Clock() - start < budget) yield return null;
                if (request.IsDone && request.Result == HttpResult.Success)
                {
                    // Measured from this attempt's start, not the probe's, and cut to whole
                    // milliseconds: 45,600,000 ns gives 45.
                    int ms = (int)((Clock() - tryStart) / 1_000_000);
                    if (entry.Ping == null || ms < entry.Ping) entry.Ping = ms;
                    Log.Info($"Pinging {url} done, result {entry.Ping}");
                }
                else
                {
                    Log.Info("Pinging " + url + " timed out/failed");
                }
            }
        }
        finally
        {
            // Exactly once per probe, even when the screen stops its routines.
            m_pingsRunning--;
        }
    }

    private void ShowFetchError()
    {
        m_success = false;
        if (m_errorDialog == null)
        {
            Log.Error("The login screen has no error dialog to show.");
            return;
        }
        var dialog = Dialog.Spawn(m_errorDialog);
        dialog.Reset();
        dialog.SetTopic("MT_FAILED_TO_CONNECT");
        dialog.SetText("MI_CHECK_INTERNET");
        // Retry restarts the whole acquisition, not just the fetch, so the list and the visible
        // state are rebuilt.
        dialog.PrimaryRedButton("MB_RETRY", () => StartRoutine(AcquireServerList()), true);
        string? community = GameData.Config?.CommunityURL;
        if (!string.IsNullOrEmpty(community))
        {
            dialog.SecondaryButton("MB_COMMUNITY", () => Application.OpenURL(community), false);
        }
        dialog.EnableDimming(true);
        dialog.Show();
    }

    /// <summary>Bound to the start button.</summary>
    public void OnStartGame()
    {
        // Everything that can refuse the start comes before the panel is hidden, so after a
        // refusal the player can still pick another region.
        if (m_connecting) return;
        int index = m_serverSelector?.SelectedEnvIndex ?? 0;
        if (index < 0 || index >= m_servers.Count)
        {
            Log.Warning("No region to start with.");
            return;
        }
        var chosen = m_servers[index];
        if (!IsAcceptedLoginAddress(chosen.EntryPoint, out string? problem))
        {
            Log.Error($"Region {chosen.EnvID} has an unusable login address: {problem}");
            ShowStartError();
            return;
        }

        SetShown(m_loginDialog, false);
        m_serverSelector?.GameObject.SetActive(false);
        SetShown(m_loadingIndicator, true);
        SetShown(m_logo, true);
        m_connecting = true;

        // The entry point has to be set before Connect, which is not given the address here.
        StoredSettings.SetString(RegionSettingKey, chosen.EnvID);
        NetClient.SetEntryPointAddress(chosen.EnvID, chosen.EntryPoint);
        NetClient.Connect(null);
        Analytics.Instance?.OnLoggedIn(chosen.Name);
    }

    /// <summary>
    /// Offers only closing, unlike ShowFetchError: the list is already there and the panel is still
    /// showing.
    /// </summary>
    private void ShowStartError()
    {
        if (m_errorDialog == null) return;
        var dialog = Dialog.Spawn(m_errorDialog);
        dialog.Reset();
        dialog.SetTopic("MT_FAILED_TO_CONNECT");
        dialog.SetText("MI_CHECK_INTERNET");
        dialog.SecondaryButton("MB_CLOSE", null, true);
        dialog.EnableDimming(true);
        dialog.Show();
    }

    /// <summary>
    /// Login addresses the network client can use: udp (also without a scheme), the WebSocket bridge, and the
    /// HTTP entry login. Anything else, or a string that is not an address, is refused before the panel hides.
    /// </summary>
    public static bool IsAcceptedLoginAddress(string address, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(address))
        {
            problem = "empty";
            return false;
        }
        string full = address.Contains("://", StringComparison.Ordinal) ? address : "udp://" + address;
        if (!Uri.TryCreate(full, UriKind.Absolute, out var uri))
        {
            problem = "not an address";
            return false;
        }
        if (uri.Scheme is not ("udp" or "ws" or "wss" or "http" or "https"))
        {
            problem = "scheme " + uri.Scheme + " is not accepted";
            return false;
        }
        return true;
    }

    /// <summary>The list steers where the client logs in, so it comes over https unless it is served on this machine.</summary>
    public static bool IsTrustedListAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>
    /// Accepts null because the screen's parts are optional fields.
    /// </summary>
    private static void SetShown(GameObject? target, bool shown) => target?.SetActive(shown);
}
