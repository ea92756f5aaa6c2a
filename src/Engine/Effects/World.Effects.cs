using System.Numerics;

namespace Quorel.Engine;

public sealed partial class World
{
    private readonly List<ParticleSystem> m_particleSystems = new();
    private readonly List<WorldText> m_worldTexts = new();
    private readonly List<DebugLine> m_debugLines = new();

    private int m_particleSystemCount;

    internal List<ParticleSystem> ParticleSystemList => m_particleSystems;

    internal void ReserveParticleSystems(int change)
    {
        m_particleSystemCount += change;
        m_particleSystems.EnsureCapacity(m_particleSystemCount);
    }

    internal List<WorldText> WorldTextList => m_worldTexts;

    /// <summary>The enabled particle systems, in enable order.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => m_particleSystems;

    /// <summary>The enabled world-space labels, in enable order.</summary>
    public IReadOnlyList<WorldText> WorldTexts => m_worldTexts;

    /// <summary>The debug lines to draw now; old ones are dropped as new ones arrive.</summary>
    public IReadOnlyList<DebugLine> DebugLines
    {
        get
        {
            PruneDebugLines();
            return m_debugLines;
        }
    }

    internal void AddDebugLine(Vector3 from, Vector3 to, Color color, float duration)
    {
        PruneDebugLines();
        // NaN and negative durations mean one frame; an infinite one keeps the line for good.
        var expires = Clock.UnscaledTime + (float.IsNaN(duration) ? 0.0 : Math.Max(duration, 0f));
        m_debugLines.Add(new DebugLine(from, to, color, expires, Clock.FrameCount));
    }

    // A line stays for its own frame and until its time is up.
    private void PruneDebugLines()
    {
        var now = Clock.UnscaledTime;
        var frame = Clock.FrameCount;
        m_debugLines.RemoveAll(line => line.Frame != frame && line.ExpiresAt <= now);
    }
}
