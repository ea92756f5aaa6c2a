using System.Collections.Concurrent;
using System.Diagnostics;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Support;

/// <summary>
/// A second game client for tests of two players: the client keeps its state in statics, so it runs in a process
/// of its own (this test assembly started with <see cref="Argument"/>), joins the test's local server through an
/// endpoint file and is driven line by line with what a player does: press a text, wait to see one, type, tap a
/// key. The test's own client keeps running frames while the second one works, so neither connection idles.
/// </summary>
public sealed class SecondClient : IDisposable
{
    public const string Argument = "--second-client";
    private const string Marker = "§reply ";
    private const char Separator = '\t';

    private readonly LocalGame m_first;
    private readonly Process m_process;
    private readonly BlockingCollection<string> m_replies = new();
    private readonly ConcurrentQueue<string> m_errors = new();

    public SecondClient(LocalGame first)
    {
        m_first = first;
        string endpoint = Path.Combine(first.Folder, "second-" + LocalEndpoint.FileName);
        LocalEndpoint.Of(first.Server).Write(endpoint);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(typeof(SecondClient).Assembly.Location);
        start.ArgumentList.Add(Argument);
        start.ArgumentList.Add(endpoint);
        m_process = Process.Start(start) ?? throw new InvalidOperationException("The second client did not start");
        m_process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) m_replies.CompleteAdding();
            else if (e.Data.StartsWith(Marker, StringComparison.Ordinal)) m_replies.Add(e.Data[Marker.Length..]);
        };
        m_process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) m_errors.Enqueue(e.Data);
        };
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
        Reply("the second client's start", 120);
    }

    public void Press(string text) => Do("press", text);

    public void PressInRow(string rowText, string text) => Do("press-in-row", rowText, text);

    public void WaitToSee(string text, bool exact = true) => Do(exact ? "see" : "see-part", text);

    /// <summary>Makes a character of that class and name on the character screen and enters the world with it, answering the consent question.</summary>
    public void EnterWorldWithANewCharacter(int classID, string name) => Do("enter", classID.ToString(System.Globalization.CultureInfo.InvariantCulture), name);

    public bool Sees(string text) => Do("sees", text) == "True";

    public void TypeInto(string shown, string typed) => Do("type", shown, typed);

    public void Tap(Key key) => Do("tap", key.ToString());

    public string[] Texts() => Do("texts").Split('\u001f');

    /// <summary>Waits until the second client is in an instance whose id starts so, joined and shown.</summary>
    public string WaitForInstance(string prefix) => Do("instance", prefix);

    /// <summary>The match's participants as the second client holds them: "name|class id" each.</summary>
    public string[] Participants() => Do("participants").Split('\u001f', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The second client's own user id.</summary>
    public int UserID => int.Parse(Do("id"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The second client's last log lines.</summary>
    public string LogLines(int lines = 80) => Do("log", lines.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string Do(params string[] command)
    {
        m_process.StandardInput.WriteLine(string.Join(Separator, command).Replace("\n", "\\n", StringComparison.Ordinal));
        m_process.StandardInput.Flush();
        return Reply(string.Join(" ", command), 120);
    }

    // The first client runs frames meanwhile.
    private string Reply(string what, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (m_replies.TryTake(out var reply, 1))
            {
                if (reply.StartsWith("OK", StringComparison.Ordinal)) return reply.Length > 3 ? Unescape(reply[3..]) : string.Empty;
                throw new InvalidOperationException($"The second client failed at \"{what}\": {Unescape(reply[Math.Min(4, reply.Length)..])}\n{Errors()}");
            }
            if (m_replies.IsCompleted) throw new InvalidOperationException($"The second client ended before \"{what}\".\n{Errors()}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The second client did not answer \"{what}\".\n{Errors()}");
            m_first.Host.RunFrame();
        }
    }

    private string Errors() => string.Join("\n", m_errors.TakeLast(60));

    /// <summary>Quits the second client and fails unless it ended cleanly (its own strict log check included).</summary>
    public void Quit()
    {
        Stop();
        if (m_process.ExitCode != 0) throw new InvalidOperationException("The second client ended with " + m_process.ExitCode + ":\n" + Errors());
    }

    // Without a quit (a test that failed), the process is only stopped: the test's own failure is the one to see.
    public void Dispose()
    {
        try
        {
            Stop();
        }
        finally
        {
            m_process.Dispose();
        }
    }

    private void Stop()
    {
        if (!m_process.HasExited)
        {
            m_process.StandardInput.WriteLine("quit");
            m_process.StandardInput.Flush();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!m_process.HasExited && DateTime.UtcNow < deadline) m_first.Host.RunFrame();
        }
        if (!m_process.HasExited)
        {
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit();
        }
    }

    private static string Escape(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    private static string Unescape(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("\\\\", "\\", StringComparison.Ordinal);

    /// <summary>The second process: a headless client on the endpoint's server, doing each command it reads.</summary>
    internal static int Serve(string endpointFile)
    {
        var commands = new BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line) commands.Add(line);
            commands.Add("quit");
        })
        { IsBackground = true };
        reader.Start();
        LocalGame? shown = null;
        try
        {
            using (var game = new LocalGame(LocalEndpoint.Read(endpointFile)))
            {
                shown = game;
                game.StartClient();
                var player = new Player(game);
                Console.WriteLine(Marker + "OK");
                while (true)
                {
                    if (!commands.TryTake(out var line))
                    {
                        game.Host.RunFrame();
                        continue;
                    }
                    if (line == "quit") break;
                    try
                    {
                        Console.WriteLine(Marker + "OK " + Escape(Run(game, player, line.Replace("\\n", "\n", StringComparison.Ordinal).Split(Separator))));
                    }
                    catch (Exception e)
                    {
                        Console.WriteLine(Marker + "ERR " + Escape(e.Message));
                    }
                }
                game.StopClient();
            }
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            if (shown != null) Console.Error.WriteLine(string.Join("\n", shown.Lines.TakeLast(80)));
            return 1;
        }
    }

    private static string Run(LocalGame game, Player player, string[] c)
    {
        switch (c[0])
        {
            case "press":
                player.Press(c[1]);
                return "";
            case "press-in-row":
                player.PressInRow(c[1], c[2]);
                return "";
            case "see":
                player.WaitToSee(c[1]);
                return "";
            case "see-part":
                player.WaitToSee(c[1], exact: false);
                return "";
            case "enter":
                game.EnterWorldWithANewCharacter(int.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture), c[2]);
                game.MainMenu();
                game.AnswerConsent();
                game.Until(() => DialogManager.Instance?.IsAnyDialogActive == false, "The menu without dialogs");
                return "";
            case "sees":
                return player.Sees(c[1]).ToString();
            case "type":
                player.TypeInto(c[1], c[2]);
                return "";
            case "tap":
                player.Tap(Enum.Parse<Key>(c[1]));
                return "";
            case "texts":
                return string.Join('\u001f', player.Texts());
            case "log":
                return string.Join("\n", game.Lines.TakeLast(int.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture)));
            case "id":
                return MetaServices.Network.ClientID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            case "instance":
                MetaServices.Network.RemoveListeners(s_joins);
                MetaServices.Network.Listen<Proto.JoiningInstance>(s_joins, m => Log.Info("joining " + m.InstanceID + " at frame " + Time.FrameCount));
                MetaServices.Network.Listen<Proto.InstanceJoined>(s_joins, _ => Log.Info("joined at frame " + Time.FrameCount));
                game.Until(() => InstanceSystem.CurrentID?.StartsWith(c[1], StringComparison.Ordinal) == true && !InstanceSystem.IsJoining && !LoadingScreen.IsShowing, "Joining " + c[1], 90);
                return InstanceSystem.CurrentID!;
            case "participants":
                var players = PlayerSystem.Instance;
                if (players == null) return "";
                return string.Join('\u001f', players.Participants.Values.Where(p => p.Team == global::SkillContext.PlayerTeam)
                    .Select(p => $"{players.GetPlayerName(p.ID)}|{ClassOf(p.Loadout)}"));
            default:
                throw new ArgumentException("Unknown command " + c[0]);
        }
    }

    private static readonly object s_joins = new();

    internal static int ClassOf(IReadOnlyList<Proto.LoadoutEntry>? loadout)
    {
        int? slot = Quorel.Core.GameData.Config?.ClassSlot?.ID;
        return loadout?.FirstOrDefault(e => e.Slot == slot)?.ItemTypeID ?? 0;
    }
}

/// <summary>The test assembly's entry point: the second client of two-player tests, and the standalone server program, run through it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SecondClient.Argument) return SecondClient.Serve(args[1]);
        if (args.Length >= 1 && args[0] == Server.StandaloneServer.Argument) return Quorel.LocalServer.Program.Main(args[1..]);
        Console.Error.WriteLine("This assembly holds tests: run it with dotnet test.");
        return 2;
    }
}
