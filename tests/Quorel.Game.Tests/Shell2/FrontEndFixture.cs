/*
 * Gives the front-end tests their common ground: the constructor points static services such as
 * the HTTP getter, the login clock, the settings store and the network at objects the test
 * controls, and Dispose restores or resets them. Because that state is shared, a test class that
 * overrides Dispose must also call the base version.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Meta;
using Quorel.Game.Tests.Shell;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

/// <summary>A scripted HTTP source: each GET waits until the test answers it.</summary>
public sealed class ScriptedHttp : IHttpGetter
{
    public List<Request> Requests { get; } = new();

    /// <summary>Answers given before the request was made, by URL, used once each in order.</summary>
    public Dictionary<string, Queue<Action<Request>>> Auto { get; } = new();

    /// <summary>
    /// The request is recorded before a queued answer runs. With no answer left for the URL it
    /// stays in progress: after two queued answers, a third request waits for the test.
    /// </summary>
    public IHttpRequest Get(string url, TimeSpan timeout)
    {
        var request = new Request(url, timeout);
        Requests.Add(request);
        if (Auto.TryGetValue(url, out var answers) && answers.Count > 0) answers.Dequeue()(request);
        return request;
    }

    public IEnumerable<Request> To(string url) => Requests.Where(r => r.Url == url);

    public sealed class Request(string url, TimeSpan timeout) : IHttpRequest
    {
        public string Url { get; } = url;

        public TimeSpan Timeout { get; } = timeout;

        public bool IsDone { get; private set; }

        public HttpResult Result { get; private set; } = HttpResult.InProgress;

        public string Error { get; private set; } = "";

        public byte[] Body { get; private set; } = [];

        public bool Aborted { get; private set; }

        public bool Disposed { get; private set; }

        /// <summary>
        /// IsDone is set last, after the body and the result are in place.
        /// </summary>
        public void Succeed(byte[]? body = null)
        {
            Body = body ?? [];
            Result = HttpResult.Success;
            IsDone = true;
        }

        public void Fail(HttpResult result = HttpResult.ConnectionError, string error = "refused")
        {
            Result = result;
            Error = error;
            IsDone = true;
        }

        /// <summary>
        /// Does nothing once the request is done, so disposing after a success keeps its result and
        /// body; disposing a pending request marks it aborted.
        /// </summary>
        public void Abort()
        {
            if (IsDone) return;
            Aborted = true;
            Fail(HttpResult.Aborted, "aborted");
        }

        public void Dispose()
        {
            Abort();
            Disposed = true;
        }
    }
}

/// <summary>
/// The shell fixture plus what the front-end screens read: a stored-settings file of its own, a scripted HTTP
/// source, a probe clock the test moves, and the generic dialog template.
/// </summary>
public abstract class FrontEndFixture : ShellFixture
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-shell2-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this and the clock below hold the
    /// values from before the replacement.
    /// </summary>
    private readonly IHttpGetter m_previousGetter = HttpGet.Getter;
    private readonly Func<long> m_previousClock = LoginScreen.Clock;

    protected FrontEndFixture()
    {
        Directory.CreateDirectory(m_folder);
        DataFolder.Path = m_folder;
        StoredSettings.Store = new SettingsStore(Path.Combine(m_folder, StoredSettings.FileName));
        HttpGet.Getter = Http;
        // Reads the property on every call, so Advance also moves time for a screen that is
        // already built.
        LoginScreen.Clock = () => ClockNanos;
        GenericDialog.RegisterTemplate(Host.World);
        NetClient.ResetStatics();
        EnsureGameData();
        m_previousNetwork = MetaServices.Network;
        MetaServices.Network = Network;
    }

    private static readonly object s_dataLock = new();
    private readonly IMetaNetwork m_previousNetwork;

    /// <summary>Records sends; <see cref="FakeNetwork.Deliver"/> hands messages to the listeners.</summary>
    protected FakeNetwork Network { get; } = new();

    /// <summary>
    /// Loads the game data once and leaves it loaded for later fixtures; the lock keeps two
    /// fixtures from loading it at the same time.
    /// </summary>
    private static void EnsureGameData()
    {
        lock (s_dataLock)
        {
            if (GameDataLoader.IsLoaded) return;
            TextAssets.Root = null;
            GameDataStartup.Load();
        }
    }

    protected ScriptedHttp Http { get; } = new();

    protected string Folder => m_folder;

    protected long ClockNanos { get; set; }

    /// <summary>
    /// The clock counts nanoseconds: Advance(3.1) adds 3,100,000,000. Fractions of a nanosecond are
    /// cut off.
    /// </summary>
    protected void Advance(double seconds) => ClockNanos += (long)(seconds * 1e9);

    /// <summary>
    /// Null when the stack is empty and also when its first dialog is of another type.
    /// </summary>
    protected GenericDialog? TopDialog => Dialogs.Stacked.FirstOrDefault() as GenericDialog;

    public override void Dispose()
    {
        HttpGet.Getter = m_previousGetter;
        LoginScreen.Clock = m_previousClock;
        NetClient.ResetStatics();
        MetaServices.Network = m_previousNetwork;
        AccountSystem.ResetStatics();
        StoredSettings.Reset();
        DataFolder.Path = null;
        base.Dispose();
        // The folder goes last, after the settings store and the base fixture have let go. An
        // IOException only leaves the temporary folder behind and must not fail the test.
        try
        {
            Directory.Delete(m_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
