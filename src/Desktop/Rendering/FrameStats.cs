using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Xna.Framework.Graphics;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// What the window's frames cost the GPU driver, for the bench: draw calls, primitives, shader and texture
/// switches, render targets and clears per frame, summed by <see cref="Record"/> after each frame's drawing, with
/// the process's CPU time and the wall time per frame. Each scene the window shows gets its own line, counted
/// from a few frames after it opened (its loading left out); the lines are written to the file named by
/// QUOREL_FRAME_STATS when the process ends. Nothing happens without it.
/// </summary>
internal static class FrameStats
{
    public const string Variable = "QUOREL_FRAME_STATS";

    // Frames after a scene opens that are not counted: its building, first uploads and the runtime's first calls.
    private const int WarmUpFrames = 30;

    private static readonly string? s_path = Environment.GetEnvironmentVariable(Variable);
    private static readonly List<Span> s_spans = new();
    private static Span? s_current;
    private static bool s_hooked;

    /// <summary>The metrics of the frame just drawn (read before the present resets them) in the scene shown.</summary>
    public static void Record(GraphicsMetrics metrics, string scene)
    {
        if (s_path == null)
        {
            return;
        }
        if (!s_hooked)
        {
            s_hooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Write();
        }
        if (s_current == null || s_current.Scene != scene)
        {
            Close();
            s_current = new Span(scene);
        }
        s_current.Add(metrics);
    }

    private static void Close()
    {
        if (s_current is { Frames: > 0 })
        {
            s_current.Stop();
            s_spans.Add(s_current);
        }
        s_current = null;
    }

    private static void Write()
    {
        Close();
        if (s_path == null)
        {
            return;
        }
        var text = new StringBuilder();
        long peak = Process.GetCurrentProcess().PeakWorkingSet64 >> 20;
        foreach (Span span in s_spans)
        {
            text.Append(span.Describe()).Append(CultureInfo.InvariantCulture, $", {peak} MB at most (process)\n");
        }
        File.WriteAllText(s_path, text.ToString());
    }

    private static TimeSpan ProcessorTime() => Process.GetCurrentProcess().TotalProcessorTime;

    private sealed class Span(string scene)
    {
        public readonly string Scene = scene;
        private int m_seen;
        public long Frames;
        private long m_draws;
        private long m_primitives;
        private long m_shaders;
        private long m_textures;
        private long m_targets;
        private long m_clears;
        private TimeSpan m_cpuStart;
        private long m_wallStart;
        private TimeSpan m_cpu;
        private TimeSpan m_wall;

        public void Add(GraphicsMetrics metrics)
        {
            m_seen++;
            if (m_seen <= WarmUpFrames)
            {
                if (m_seen == WarmUpFrames)
                {
                    m_cpuStart = ProcessorTime();
                    m_wallStart = Stopwatch.GetTimestamp();
                }
                return;
            }
            Frames++;
            m_draws += metrics.DrawCount;
            m_primitives += metrics.PrimitiveCount;
            m_shaders += metrics.VertexShaderCount + metrics.PixelShaderCount;
            m_textures += metrics.TextureCount;
            m_targets += metrics.TargetCount;
            m_clears += metrics.ClearCount;
        }

        public void Stop()
        {
            m_cpu = ProcessorTime() - m_cpuStart;
            m_wall = Stopwatch.GetElapsedTime(m_wallStart);
        }

        // The process's CPU (software GL's threads included) per frame and as a share of one core.
        public string Describe()
        {
            double f = Frames;
            double wall = Math.Max(m_wall.TotalSeconds, 1e-3);
            return string.Create(CultureInfo.InvariantCulture,
                $"{Scene}: {Frames} frames at {f / wall:F1} a second; per frame: {m_cpu.TotalMilliseconds / f:F1} ms CPU, {m_draws / f:F1} draw calls, "
                + $"{m_primitives / f:F0} primitives, {m_shaders / f:F1} shader switches, {m_textures / f:F1} texture switches, "
                + $"{m_targets / f:F1} render targets, {m_clears / f:F1} clears; {m_cpu.TotalSeconds / wall * 100:F0}% of a core over {wall:F1} s");
        }
    }
}
