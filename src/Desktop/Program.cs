using System.Runtime.CompilerServices;
using Quorel.Engine;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.Desktop;

public static class Program
{
    /// <summary>The scene the client opens with: the start-up runs in it and goes on to the login scene.</summary>
    public const string FirstScene = ShellResources.StartScene;

    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out CommandLine options, out string error))
        {
            Console.Error.WriteLine("Quorel: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        Log.BindMainThread();

        // Start-up checks: a data folder the game cannot use, a second copy on it or a broken install end here.
        if (StartupChecks.Run(options.Headless) is int refused)
        {
            return refused;
        }
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception ex)
        {
            // The game's objects (and with them the reporter's hooks) are gone by now: the report is written here.
            Quorel.Platforms.CrashReports.Write(ex, fatal: true);
            Quorel.Platforms.CrashReports.Uninstall();
            Log.Exception(ex);
            return 1;
        }
        finally
        {
            StoredSettings.SaveIfOpen();
        }
    }

    private static int RunHeadless(CommandLine options)
    {
        using var host = new HeadlessHost();
        if (!RegisterScenes(host.World, options, out string first))
        {
            return 2;
        }
        using var localServer = first == FirstScene ? BuildConfiguration.Apply(host.World) : null;
        host.Boot(first, StartUp(first));

        // SIGTERM, SIGINT and SIGHUP arrive on another thread: they only raise the flag the loop below reads.
        var signals = new ShutdownSignals();
        try
        {
            long period = (long)(host.FrameSeconds * 1_000_000_000);
            long next = NanoClock.Now;
            for (int frame = 0; options.FrameLimit is not int limit || frame < limit; frame++)
            {
                if (signals.Requested && !Application.QuitRequested)
                {
                    Log.Info($"Stopping on {signals.Signal}.");
                    Application.Quit();
                }
                if (Application.QuitRequested)
                {
                    break;
                }
                host.RunFrame();
                if (options.FrameLimit == null)
                {
                    // Open-ended runs keep real time, so whatever talks to the client sees a normal frame rate.
                    next += period;
                    long wait = next - NanoClock.Now;
                    if (wait > 0)
                    {
                        Thread.Sleep(TimeSpan.FromTicks(wait / 100));
                    }
                    else
                    {
                        next = NanoClock.Now;
                    }
                }
            }
        }
        finally
        {
            signals.Dispose();
        }
        Log.Info($"Headless run ended after {host.World.Clock.FrameCount} frames.");
        return 0;
    }

    /// <summary>Registers the built-in scenes and picks the one to open; false, with a message, for an unknown name.</summary>
    private static bool RegisterScenes(World world, CommandLine options, out string first)
    {
        DemoScene.Register(world);
        WorldShowcase.Register(world);
        LevelShowcase.Register(world);
        EffectsShowcase.Register(world);
        FightShowcase.Register(world);
        LootShowcase.Register(world);
        UI.UiShowcaseScene.Register(world);
        Quorel.UI.SocialShowcase.Register(world);
        Quorel.UI.SeasonAndPartyShowcase.Register(world);
        Quorel.UI.HudShowcase.Register(world);
        Quorel.UI.WardrobeShowcase.Register(world);
        Quorel.UI.MetaShowcase.Register(world);
        FrontEnd.Register(world);
        ShellResources.Register(world, FrontEnd.AddToBootstrap);
        ShellResources.RegisterLoginStandIn(world);
        first = options.Scene ?? FirstScene;
        if (!world.Scenes.IsRegistered(first))
        {
            Console.Error.WriteLine($"Quorel: there is no scene named \"{first}\"");
            return false;
        }
        return true;
    }

    // Kept apart so a headless run never loads the window library.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindow(CommandLine options)
    {
        if (DisplayCheck.Missing(System.Environment.GetEnvironmentVariable) is string missing)
        {
            Console.Error.WriteLine("Quorel: " + missing);
            return 1;
        }
        using var signals = new ShutdownSignals();
        using var world = new World();
        if (StartupChecks.BrokenData is string broken)
        {
            return StartupErrorScene.Show(world, broken, options);
        }
        if (!RegisterScenes(world, options, out string first))
        {
            return 2;
        }
        using var localServer = first == FirstScene ? BuildConfiguration.Apply(world) : null;
        using var host = new DesktopHost(world, first, options, StartUp(first), signals);
        host.Run();
        if (host.Failure != null)
        {
            Console.Error.WriteLine("Quorel: " + host.Failure);
            return 1;
        }
        return 0;
    }

    // The start-up scene boots through the bootstrap, which loads the game data itself; other scenes get it here.
    private static Action? StartUp(string first)
    {
        if (first == FirstScene)
        {
            return Bootstrap.Init;
        }
        GameDataStartup.Load();
        return null;
    }
}
