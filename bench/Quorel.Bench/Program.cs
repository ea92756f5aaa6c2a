using System.Diagnostics;
using System.Diagnostics.Tracing;
using BenchmarkDotNet.Running;

namespace Quorel.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "loop rules COUNT SECONDS [SPACING] [squads] [types] [trace]": the rules frame in a plain loop, for a profiler
        // to watch; "squads" lays the fight out in squads of 100 instead of one crowd, "types" also lists what the loop
        // allocates, by type, and "trace" prints the pace and what the fight holds every 600 frames (a cost that grows
        // with time shows there).
        if (args.Length >= 2 && args[0] == "loop" && args[1] == "rules")
        {
            float spacing = args.Length > 4 && float.TryParse(args[4], System.Globalization.CultureInfo.InvariantCulture, out float s) ? s : 1f;
            LoopRules(args.Length > 2 ? int.Parse(args[2]) : 1000, args.Length > 3 ? double.Parse(args[3]) : 10, spacing,
                args.Contains("squads") ? RulesBench.FightLayout.Squads : RulesBench.FightLayout.Crowd, args.Contains("types"), args.Contains("trace"));
            return;
        }
        // "loop frame SECONDS [PAWNS] [types]": the headless client match frame.
        if (args.Length >= 2 && args[0] == "loop" && args[1] == "frame")
        {
            LoopFrame(args.Length > 2 ? double.Parse(args[2]) : 10, args.Length > 3 && int.TryParse(args[3], out int pawns) ? pawns : 20, args.Contains("types"));
            return;
        }
        // "loop window match SECONDS": the game in a window played from the front end into the tutorial and a
        // Catacombs match, SECONDS in each.
        if (args.Length >= 3 && args[0] == "loop" && args[1] == "window" && args[2] == "match")
        {
            WindowMatch.Run(args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }
        // "loop window SCENE SECONDS": the game in a window (under xvfb-run when there is no display) on one scene.
        if (args.Length >= 2 && args[0] == "loop" && args[1] == "window")
        {
            LoopWindow(args.Length > 2 ? args[2] : "", args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }
        // "loop dungeon PAWNS SECONDS [types] [where] [ui]": the client frame in a real dungeon match on the local server;
        // "where" also lists which parts of the frame allocated, "ui" times the UI system's passes inside the frame.
        if (args.Length >= 2 && args[0] == "loop" && args[1] == "dungeon")
        {
            LoopDungeon(args.Length > 2 ? int.Parse(args[2]) : 10, args.Length > 3 ? double.Parse(args[3]) : 10, args.Contains("types"), args.Contains("where"),
                args.Contains("ui"));
            return;
        }
        // "loop channel STACK LOSS% SECONDS": batches of 1000 messages through the lossy relay.
        if (args.Length >= 2 && args[0] == "loop" && args[1] == "load")
        {
            LoadRun.Run(args.Length > 2 ? int.Parse(args[2]) : 50, args.Length > 3 ? double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 60);
            return;
        }
        if (args.Length >= 2 && args[0] == "loop" && args[1] == "channel")
        {
            LoopChannel(args.Length > 2 ? args[2] : "Quorel", args.Length > 3 ? int.Parse(args[3]) : 5, args.Length > 4 ? double.Parse(args[4]) : 10);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static void LoopRules(int count, double seconds, float spacing, RulesBench.FightLayout layout, bool types, bool trace)
    {
        var bench = new RulesBench { ContextCount = count, Spacing = spacing, Layout = layout };
        bench.Setup();
        using var listener = types ? new AllocationListener() : null;
        var frames = new List<double>();
        var watch = Stopwatch.StartNew();
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            long start = Stopwatch.GetTimestamp();
            bench.Advance30Frames();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / 30);
            if (trace && frames.Count % 20 == 0)
                Console.WriteLine($"  after {30 * frames.Count} frames: {frames.Skip(frames.Count - 20).Average():F3} ms per frame; {bench.Census()}");
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        for (int g = 0; g < collections.Length; g++)
            collections[g] = GC.CollectionCount(g) - collections[g];
        frames.Sort();
        // On a shared machine the fastest pass says most about the code, the median about the load.
        Console.WriteLine($"{count} contexts, {layout}, spacing {spacing}: {frames[0]:F3} ms per frame at the fastest, {frames[frames.Count / 2]:F3} median, "
            + $"{allocated / (30 * frames.Count)} B allocated per frame, over {30 * frames.Count} frames");
        Console.WriteLine($"  collections during the loop (gen 0/1/2): {collections[0]}/{collections[1]}/{collections[2]}; {bench.Workload()}");
        if (listener is not null)
        {
            foreach (var (type, ticks) in listener.Ticks.OrderByDescending(p => p.Value).Take(10))
                Console.WriteLine($"  about {ticks * 100} KB of {type}");
        }
    }

    private static void LoopFrame(double seconds, int pawns, bool types)
    {
        var bench = new ClientMatchFrameBench { Pawns = pawns };
        bench.Setup();
        for (int i = 0; i < 2000; i++) bench.Frame();
        using var listener = types ? new AllocationListener() : null;
        var watch = Stopwatch.StartNew();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long frames = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            bench.Frame();
            frames++;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"headless frame, {pawns} pawns: {watch.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame, {allocated / (double)frames:F2} B allocated per frame (this thread), over {frames} frames");
        if (listener is not null)
        {
            foreach (var (type, ticks) in listener.Ticks.OrderByDescending(p => p.Value).Take(10))
                Console.WriteLine($"  about {ticks * 100} KB of {type}");
        }
        bench.Cleanup();
    }

    // Frames paced at 60 a second (the server runs in real time); the figures are the frame's own time and what
    // it allocates on the main thread, the pause between frames left out.
    private static void LoopDungeon(int pawns, double seconds, bool types, bool where, bool ui)
    {
        using var match = new DungeonMatch(pawns);
        var pace = TimeSpan.FromSeconds(1.0 / 60);
        long next = Stopwatch.GetTimestamp();
        void Wait()
        {
            next += (long)(pace.TotalSeconds * Stopwatch.Frequency);
            var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
            if (left > TimeSpan.FromMilliseconds(1.5)) Thread.Sleep(left - TimeSpan.FromMilliseconds(1));
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
        }
        for (int i = 0; i < 600; i++)
        {
            match.KeepPlayerAlive();
            match.KeepMonstersAlive();
            match.Frame();
            Wait();
        }
        using var listener = types ? new AllocationListener() : null;
        var probe = where ? new Quorel.Engine.AllocationProbe() : null;
        match.World.AllocationProbe = probe;
        // The messages' handlers by message type, inside the network update.
        long mark = 0;
        if (probe is not null)
        {
            Quorel.Net.MessageHooks.OnReceive += (_, _, _) => mark = Quorel.Engine.AllocationProbe.Mark();
            Quorel.Net.MessageHooks.OnDispatch += (_, type, _, _, _) =>
            {
                probe.Add(mark, type, "handlers");
                mark = Quorel.Engine.AllocationProbe.Mark();
            };
        }
        var uiTimes = ui ? new UITimes(match.World) : null;
        var times = new List<double>(1 << 16);
        long allocated = 0;
        long allocatingFrames = 0;
        int strikes = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            match.KeepPlayerAlive();
            match.KeepMonstersAlive();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            strikes += match.Frame() ? 1 : 0;
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allocated += bytes;
            allocatingFrames += bytes > 0 ? 1 : 0;
            uiTimes?.EndFrame();
            Wait();
        }
        double mean = times.Average();
        times.Sort();
        Console.WriteLine($"dungeon frame, {match.PawnCount} pawns: {times[times.Count / 2]:F3} ms median, {mean:F3} mean, {times[times.Count * 9 / 10]:F3} at the 90th percentile; "
            + $"{allocated / (double)times.Count:F1} B allocated per frame on the main thread ({allocatingFrames} of {times.Count} frames allocated); "
            + $"{strikes} strikes, player {(match.PlayerAlive ? "alive" : "dead")}, {match.LiveMonsters} monsters alive");
        if (listener is not null)
        {
            // Process-wide: the server's threads are in it too.
            foreach (var (type, ticks) in listener.Ticks.OrderByDescending(p => p.Value).Take(10))
                Console.WriteLine($"  about {ticks * 100} KB of {type}");
        }
        if (probe is not null) Console.WriteLine("where: " + probe.Describe(40));
        if (uiTimes is not null) Console.WriteLine(uiTimes.Describe(times[times.Count / 2]));
    }

    // The UI system's two passes, timed in the frame by a system on each side of it: the first (layout, then the
    // pointers' raycast and events) and the one after the late update (layout).
    private sealed class UITimes
    {
        private readonly List<double> m_first = new(1 << 16);
        private readonly List<double> m_late = new(1 << 16);
        private readonly List<double> m_layout = new(1 << 16);
        private readonly List<double> m_raycast = new(1 << 16);
        private readonly List<Quorel.Engine.UI.Graphic> m_hits = new();
        private readonly Quorel.Engine.World m_world;
        private long m_start;
        private double m_firstThisFrame;
        private double m_lateThisFrame;

        public UITimes(Quorel.Engine.World world)
        {
            m_world = world;
            world.AddSystem(new Edge(this, before: true), Quorel.Engine.UI.UISystem.SystemOrder - 1);
            world.AddSystem(new Edge(this, before: false), Quorel.Engine.UI.UISystem.SystemOrder + 1);
        }

        public void EndFrame()
        {
            m_first.Add(m_firstThisFrame);
            m_late.Add(m_lateThisFrame);
            m_firstThisFrame = m_lateThisFrame = 0;
            // Outside the frame's time: a layout pass and the mouse pointer's raycast once more, alone.
            var system = Quorel.Engine.UI.UISystem.Of(m_world);
            long start = Stopwatch.GetTimestamp();
            system.UpdateLayout();
            m_layout.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            start = Stopwatch.GetTimestamp();
            system.Raycast(m_world.InputState.MousePosition, m_hits);
            m_raycast.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        public string Describe(double frameMedian)
        {
            var both = m_first.Zip(m_late, (a, b) => a + b).OrderBy(t => t).ToList();
            double Median(List<double> list) => list.OrderBy(t => t).ElementAt(list.Count / 2);
            return $"  UI passes: {Median(m_first) * 1000:F1} us median for the first (layout, pointer raycast and events), {Median(m_late) * 1000:F1} us for the late layout; "
                + $"{both[both.Count / 2] * 1000:F1} us together, {both[both.Count / 2] / frameMedian * 100:F1}% of the median frame; "
                + $"alone, after the frame: a layout pass {Median(m_layout) * 1000:F1} us, the mouse's raycast {Median(m_raycast) * 1000:F1} us";
        }

        private sealed class Edge(UITimes times, bool before) : Quorel.Engine.IWorldSystem
        {
            public void BeginFrame()
            {
                if (before) times.m_start = Stopwatch.GetTimestamp();
                else times.m_firstThisFrame += Stopwatch.GetElapsedTime(times.m_start).TotalMilliseconds;
            }

            public void LateUpdate()
            {
                if (before) times.m_start = Stopwatch.GetTimestamp();
                else times.m_lateThisFrame += Stopwatch.GetElapsedTime(times.m_start).TotalMilliseconds;
            }
        }
    }

    // The desktop build runs for the given time at its own frame rate and reports through its frame statistics.
    private static void LoopWindow(string scene, double seconds)
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Quorel.sln"))) root = Path.GetDirectoryName(root.TrimEnd('/')) ?? throw new InvalidOperationException("Run from inside the repository");
        string desktop = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Quorel.Desktop.dll");
        string stats = Path.GetTempFileName();
        string data = Path.Combine(Path.GetTempPath(), "quorel-window-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? "dotnet" : "xvfb-run") { UseShellExecute = false };
        if (start.FileName == "xvfb-run")
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(desktop);
        if (scene.Length > 0)
        {
            start.ArgumentList.Add("--scene");
            start.ArgumentList.Add(scene);
        }
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add(((int)(seconds * 60)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.Environment["QUOREL_FRAME_STATS"] = stats;
        start.Environment["QUOREL_DATA_DIR"] = data;
        using (var process = Process.Start(start)!) process.WaitForExit();
        foreach (string line in File.ReadAllLines(stats)) Console.WriteLine("window, " + line);
        File.Delete(stats);
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void LoopChannel(string stack, int lossPercent, double seconds)
    {
        using BenchLink link = NetChannelBench.Create(stack, lossPercent / 100.0);
        link.SendAndWait(1000);
        link.ResetLatencies();
        var batches = new List<double>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            long start = Stopwatch.GetTimestamp();
            link.SendAndWait(1000);
            batches.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds / 1000);
        }
        batches.Sort();
        Console.WriteLine($"{stack} at {lossPercent}% loss: {batches[0]:F2} us per message at the fastest, {batches[batches.Count / 2]:F2} median, over {batches.Count} batches");
        NetChannelBench.Print(link, $" at {lossPercent}% loss");

    }

    // Samples allocations through the runtime's allocation tick (one event per ~100 KB allocated).
    private sealed class AllocationListener : EventListener
    {
        public readonly Dictionary<string, long> Ticks = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
                return;
            string type = e.Payload?[e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?";
            lock (Ticks)
                Ticks[type] = Ticks.GetValueOrDefault(type) + 1;
        }
    }
}
