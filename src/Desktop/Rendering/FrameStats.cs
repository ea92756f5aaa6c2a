using System.Globalization;
using Microsoft.Xna.Framework.Graphics;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// What the window's frames cost the GPU driver, for the bench: draw calls, primitives, shader and texture
/// switches, render targets and clears per frame, summed by <see cref="Record"/> after each frame's drawing and
/// written as one line, with the process's CPU share, to the file named by QUOREL_FRAME_STATS when the process
/// ends. Nothing happens without it.
/// </summary>
internal static class FrameStats
{
    public const string Variable = "QUOREL_FRAME_STATS";

    private static readonly string? s_path = Environment.GetEnvironmentVariable(Variable);
    private static long s_frames;
    private static long s_draws;
    private static long s_primitives;
    private static long s_shaders;
    private static long s_textures;
    private static long s_targets;
    private static long s_clears;
    private static bool s_hooked;

    /// <summary>The metrics of the frame just drawn (read before the present resets them).</summary>
    public static void Record(GraphicsMetrics metrics)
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
        s_frames++;
        s_draws += metrics.DrawCount;
        s_primitives += metrics.PrimitiveCount;
        s_shaders += metrics.VertexShaderCount + metrics.PixelShaderCount;
        s_textures += metrics.TextureCount;
        s_targets += metrics.TargetCount;
        s_clears += metrics.ClearCount;
    }

    private static void Write()
    {
        if (s_path == null || s_frames == 0)
        {
            return;
        }
        double f = s_frames;
        // The process's CPU over its life, software GL's threads included, as a share of one core.
        var process = System.Diagnostics.Process.GetCurrentProcess();
        double wall = (DateTime.Now - process.StartTime).TotalSeconds;
        double cpu = process.TotalProcessorTime.TotalSeconds / Math.Max(wall, 1e-3) * 100;
        File.WriteAllText(s_path, string.Create(CultureInfo.InvariantCulture,
            $"{s_frames} frames; per frame: {s_draws / f:F1} draw calls, {s_primitives / f:F0} primitives, {s_shaders / f:F1} shader switches, "
            + $"{s_textures / f:F1} texture switches, {s_targets / f:F1} render targets, {s_clears / f:F1} clears; "
            + $"{cpu:F0}% of a core over {wall:F1} s, {process.PeakWorkingSet64 >> 20} MB at most\n"));
    }
}
