/*
 * Measures how the standalone local server holds up under many scripted players at once. Run
 * starts the server as a child process, reads its port and keys from its console output, then
 * steps every started LoadClient from one polling loop until the time is up. The clients are
 * driven by messages: each handler answers with the next request, while Update sends the one-time
 * greeting and the walking steps. Client counts are taken before disposal, and the server's own
 * lateness line is picked from its output after it has been told to stop.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quorel.Net;

namespace Quorel.Bench;

/// <summary>
/// The load command: the standalone local server in a process of its own, and N scripted clients in this one (at a
/// lower scheduling priority, as they would run on other machines) that go the front end's way: log in (a new
/// account), create a character, enter the lobby, queue for the 4-player dungeon and play it, moving, then queue
/// again. At the end the server reports how late its match ticks ran.
/// <c>dotnet run -c Release --project bench/Quorel.Bench -- loop load 50 60</c>
/// </summary>
internal static partial class LoadRun
{
    public static void Run(int clients, double seconds)
    {
        try
        {
            Process.GetCurrentProcess().PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Console.WriteLine("The clients run at normal priority: " + e.Message);
        }
        string folder = Directory.CreateTempSubdirectory("quorel-load-").FullName;
        // Ports the system picks: a standalone server of the developer's may hold the default ones.
        File.WriteAllText(Path.Combine(folder, "ports.json"), "{\"Udp\":0,\"Http\":0,\"Regions\":0}");
        string server = typeof(Quorel.LocalServer.Program).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { server, "--folder", folder, "--tick-report" }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = new List<string>();
        // The output callback fills these on another thread, so they are only read once ready has
        // been waited for.
        int port = 0;
        string? key = null, build = null;
        var ready = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            lock (output) output.Add(e.Data);
            if (GamePort().Match(e.Data) is { Success: true } p) port = int.Parse(p.Groups[1].Value);
            if (e.Data.Trim().StartsWith("public key", StringComparison.Ordinal)) key = e.Data.Trim()["public key".Length..].Trim();
            if (e.Data.Trim().StartsWith("build key", StringComparison.Ordinal)) build = e.Data.Trim()["build key".Length..].Trim();
            // This line is taken as the end of the start-up text, so the server has to print its
            // port and both keys before it. A key printed later could be missed by the check after
            // the wait.
            if (e.Data.StartsWith("Ctrl+C", StringComparison.Ordinal)) ready.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (output) output.Add("stderr: " + e.Data);
        };
        // Both streams must be drained for the whole run: a redirected pipe that nobody reads
        // fills up, and the server would then block on its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(60)) || key == null || build == null)
        {
            process.Kill();
            lock (output) throw new InvalidOperationException("The server did not start:\n" + string.Join("\n", output));
        }

        var players = Enumerable.Range(0, clients).Select(i => new LoadClient(i, Path.Combine(folder, "client" + i))).ToList();
        var stopwatch = Stopwatch.StartNew();
        // Logins come in a steady stream, as players arrive, rather than all in one instant.
        int started = 0;
        while (stopwatch.Elapsed.TotalSeconds < seconds)
        {
            // Client i connects no earlier than i * 100 ms, at most one per pass: with 50 clients
            // the last is due at 4.9 s. A run shorter than that leaves the remaining clients
            // unconnected, though they still count in the total printed.
            if (started < players.Count && stopwatch.ElapsedMilliseconds >= started * 100)
            {
                players[started++].Connect(port, key, build);
            }
            foreach (var player in players.Take(started)) player.Update();
            Thread.Sleep(10);
        }
        // Taken before the clients are disposed, because LoggedIn reads the live session state.
        int inMatch = players.Count(p => p.Matches > 0);
        int loggedIn = players.Count(p => p.LoggedIn);
        foreach (var player in players) player.Dispose();

        // A termination signal lets the server shut down by itself and print its tick report,
        // which Process.Kill would cut off. Kill is only the fallback after 30 seconds.
        using (var stop = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            stop.WaitForExit();
        }
        if (!process.WaitForExit(30_000)) process.Kill();
        string report;
        lock (output) report = output.LastOrDefault(l => l.StartsWith("Tick lateness:", StringComparison.Ordinal)) ?? "no tick report:\n" + string.Join("\n", output.TakeLast(30));
        Console.WriteLine($"{clients} clients for {seconds:F0} s: {loggedIn} logged in, {inMatch} played a dungeon match ({players.Sum(p => p.Matches)} matches joined)");
        Console.WriteLine(report);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"game server\s+udp://127\.0\.0\.1:(\d+)")]
    private static partial Regex GamePort();

    /// <summary>One scripted player, stepped by the run's loop: each message moves it one step along the front end.</summary>
    private sealed class LoadClient : IDisposable
    {
        private const int DungeonQueue = 1;
        private const int SkipTutorial = 12;

        private readonly int m_index;
        private readonly string m_folder;
        private readonly UDPClient m_client;
        private readonly Random m_random;
        private bool m_saidHello;
        private string? m_instance;
        private Proto.JoiningInstance? m_joining;
        /// <summary>
        /// Null from the moment an instance is being joined until its spawn message names this
        /// user's character; no movement is sent meanwhile.
        /// </summary>
        private byte? m_characterID;
        private float m_x;
        private float m_z;
        private long m_lastMove;

        public LoadClient(int index, string folder)
        {
            m_index = index;
            m_folder = folder;
            // Seeded by the index, so each client draws the same sequence of steps in every run.
            m_random = new Random(index);
            Directory.CreateDirectory(folder);
            m_client = new UDPClient(new NetLog((_, _, _) => { })) { KeySealer = new FileKeySealer(Path.Combine(folder, "keystore.bin")) };
            m_client.Listen<Proto.JoiningInstance>(this, OnJoining);
            m_client.Listen<Proto.InstanceJoined>(this, _ => OnJoined());
            m_client.Listen<Proto.CharacterList>(this, OnCharacters);
            // Slot 0 is the new character, since OnCharacters asks for one only when the list is
            // empty.
            m_client.Listen<Proto.CharacterCreated>(this, _ => m_client.Send(new Proto.SelectCharacter { CharacterSlot = 0 }, Channel.Type.Reliable));
            m_client.Listen<Proto.SpawnCharacters>(this, OnSpawn);
        }

        public bool LoggedIn => m_client.SessionState == UDPClient.State.Connected;

        public int Matches { get; private set; }

        public void Connect(int port, string key, string build) =>
            m_client.Connect(System.Net.IPAddress.Loopback, port, key, build, Path.Combine(m_folder, "credentials.pb"), null);

        public void Update()
        {
            m_client.Update();
            // Update runs about every 10 ms, so the flag keeps the greeting to a single send once
            // login and time sync are both done.
            if (!m_saidHello && LoggedIn && m_client.IsTimeSyncReady)
            {
                m_saidHello = true;
                m_client.Send(new Proto.SetFTUEStep { Step = SkipTutorial }, Channel.Type.Reliable);
                m_client.Send<InternalProtocol.Hello>(null, Channel.Type.Reliable);
            }
            // In a match: a step every 100 ms, as a player's stick would send.
            if (m_characterID is byte id && m_joining != null && Environment.TickCount64 - m_lastMove >= 100)
            {
                m_lastMove = Environment.TickCount64;
                // NextDouble lies in [0, 1), so a step is at most half a unit per axis, and the
                // clamp keeps the walk within 8 units of the origin.
                m_x = Math.Clamp(m_x + (float)(m_random.NextDouble() - 0.5), -8, 8);
                m_z = Math.Clamp(m_z + (float)(m_random.NextDouble() - 0.5), -8, 8);
                // Time since the instance's base tick, with nanosecond ticks divided down to
                // microseconds: a difference of 2,500,000 gives 2500. A uint of microseconds spans
                // about 71 minutes.
                uint micros = (uint)((m_client.ServerTime.Ticks - m_joining.FrameBaseTick) / 1000);
                m_client.SendCustom(new Proto.PhysUpdate { ID = id, X = m_x, Z = m_z, RotW = 1f, Timestamp = micros }, Channel.Type.Unreliable);
            }
        }

        private void OnJoining(Proto.JoiningInstance join)
        {
            m_joining = join;
            m_instance = join.InstanceID;
            // Cleared so that no step goes out under the previous instance's character ID.
            m_characterID = null;
            m_client.Send(new Proto.InstanceLoaded { InstanceID = join.InstanceID }, Channel.Type.Reliable);
        }

        private void OnJoined()
        {
            if (m_instance == null) return;
            // An instance ID containing '#' counts as a dungeon match. The first instance needs no
            // request here, as character creation moves the client on from it; any other instance
            // leads to queuing again.
            if (m_instance.Contains('#', StringComparison.Ordinal))
            {
                Matches++;
            }
            else if (m_instance != Quorel.LocalServer.LocalPlay.FirstInstance)
            {
                // The lobby or the town: off to the next dungeon.
                m_client.Send(new Proto.FindMatch { QueueID = DungeonQueue }, Channel.Type.Reliable);
            }
        }

        private void OnCharacters(Proto.CharacterList list)
        {
            // && binds tighter than ||: a character is created only if the list is empty and the
            // client is either in no instance yet or in the first one. An empty list arriving
            // elsewhere is ignored.
            if (list.Characters.Count > 0 || m_instance != Quorel.LocalServer.LocalPlay.FirstInstance && m_instance != null) return;
            m_client.Send(new Proto.CreateCharacter { Name = "Load" + m_index, ClassID = 1 }, Channel.Type.Reliable);
        }

        private void OnSpawn(Proto.SpawnCharacters spawn)
        {
            foreach (var character in spawn.Characters)
            {
                // The message may carry other players' characters too, so only the one owned by
                // this user is taken.
                if (character.PlayerID == m_client.UserID) m_characterID = (byte)character.CharacterID;
            }
        }

        public void Dispose() => m_client.Dispose();
    }
}
