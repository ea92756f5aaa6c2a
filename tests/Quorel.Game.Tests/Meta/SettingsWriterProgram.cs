using Quorel.Engine;

namespace Quorel.Game.Tests.Meta;

/// <summary>
/// Entry point of this test assembly when run as a program: with "--settings-writer PATH STOP" it saves the two
/// kill-test records to PATH in turn, forever, printing a line after each save, until it is killed. STOP "none" runs
/// freely; "STEP@N" prints "stopped" at that step of the N-th save and waits there to be killed. It holds the lock of
/// PATH's folder, as the game holds its data folder's, and ends at once when another process has it.
/// </summary>
public static class SettingsWriterProgram
{
    public const string Verb = "--settings-writer";

    private static DataFolderLock? s_folderLock;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Services.CrashingProgram.Verb) return Services.CrashingProgram.Run(args);
        if (args.Length != 3 || args[0] != Verb)
        {
            Console.Error.WriteLine($"usage: {Verb} PATH STOP (this assembly is otherwise a test library)");
            return 2;
        }
        Log.EchoToConsole = false;
        // Held in a static: the save loop never ends, so a local would be collected, and the lock with it.
        s_folderLock = DataFolderLock.TryAcquire(Path.GetDirectoryName(Path.GetFullPath(args[1]))!);
        if (s_folderLock == null)
        {
            Console.Error.WriteLine("the folder is locked");
            return 4;
        }
        var file = new SettingsFile(args[1]);
        long save = 0;
        var stop = args[2].Split('@');
        if (stop.Length == 2)
        {
            long stopSave = long.Parse(stop[1], System.Globalization.CultureInfo.InvariantCulture);
            file.StepReached = step =>
            {
                if (step != stop[0] || save != stopSave) return;
                Console.Out.WriteLine("stopped");
                Console.Out.Flush();
                Console.In.ReadLine();
                Environment.Exit(3);
            };
        }
        for (long i = 1; ; i++)
        {
            save = i;
            file.Save(Version((int)(i % 2)));
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }

    /// <summary>Two records that differ in every kind of member; big enough that a save takes a while.</summary>
    public static Settings Version(int which)
    {
        var settings = new Settings
        {
            Music = which == 0,
            FrameRateLimit = which == 0 ? 30 : 60,
            CameraSensitivity = which == 0 ? 0.25f : 0.75f,
            ControlLayout = which,
        };
        for (int c = 0; c < 400; c++)
        {
            settings.Controls["control" + c] = new Settings.Control { X = c + which * 0.5f, Y = -c, Scale = 1 + which, Mode = which };
        }
        return settings;
    }
}
