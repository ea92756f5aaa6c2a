/*
 * Moves a remote pawn along a buffer of timestamped samples, drawn slightly in the past so that
 * there is usually a sample on either side of the drawn moment. PhysUpdate takes in records and
 * averages their latency; OnUpdate turns that average plus a fixed delay into a render time and
 * picks the samples around it. Interpolate handles a time between two samples, Extrapolate one
 * past the newest, and both write the pawn's transform through Place. Timestamps are wrapping
 * microsecond counts, so they are compared and subtracted as signed differences.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Net;

namespace Quorel.Game;

/// <summary>
/// Places a remote pawn from the movement records the server relays: a fixed render delay behind the sender,
/// interpolated between samples and extrapolated past the newest for a while.
/// </summary>
public sealed class PlayerPredictor : Behaviour
{
    public const float MaxExtrapolationDuration = 2.0f;
    public const long RenderDelayNanos = 60_000_000;

    /// <summary>Latency samples beyond this are clock steps, not latency, and are not kept.</summary>
    public const long MaxLatencyNanos = 2_000_000_000;

    public Pawn? m_player;

    private readonly CircularBuffer<Proto.PhysUpdate> m_samples = new(20);
    private readonly CircularBuffer<int> m_latency = new(50);
    private double m_averageLatency;

    public Vector3 PushOffset { get; set; }

    public Vector3 Velocity { get; private set; }

    public int SampleCount => m_samples.Count;

    public double AverageLatency => m_averageLatency;

    /// <summary>Timestamps wrap after about 71 minutes: a is later than b when the difference is positive as a signed count.</summary>
    public static bool IsNewer(uint a, uint b) => unchecked((int)(a - b)) > 0;

    public void PhysUpdate(Proto.PhysUpdate record)
    {
        // Drops duplicates and late arrivals, which keeps the buffer in strictly rising time
        // order; the search in OnUpdate and the spans between neighbours rely on that.
        if (m_samples.Count > 0 && !IsNewer(record.Timestamp, m_samples.Last.Timestamp)) return;
        m_samples.Add(record);
        var instances = InstanceSystem.Instance;
        if (instances == null) return;
        long latency = (InstanceServices.Link.FrameTime - instances.FromMicrosSinceBaseFrame(record.Timestamp)).Ticks;
        // The upper limit also makes the cast fit: 2,000,000,000 is below the int maximum of
        // 2,147,483,647.
        if (latency >= 0 && latency <= MaxLatencyNanos) m_latency.Add((int)latency);
        double sum = 0;
        for (int i = 0; i < m_latency.Count; i++) sum += m_latency[i];
        m_averageLatency = m_latency.Count == 0 ? 0 : sum / m_latency.Count;
    }

    protected override void OnUpdate()
    {
        var pawn = m_player;
        if (pawn == null || !pawn.IsAlive || m_samples.Count == 0) return;
        if (m_samples.Count == 1)
        {
            Place(pawn, Position(m_samples[0]), Rotation(m_samples[0]));
            return;
        }
        var instances = InstanceSystem.Instance;
        if (instances == null) return;
        // With an average latency of 40 ms the pawn is drawn 40 + 60 = 100 ms behind the frame
        // time.
        var delay = NanoTime.FromTicks((long)m_averageLatency + RenderDelayNanos);
        uint render = instances.ToMicrosSinceBaseFrame(InstanceServices.Link.FrameTime - delay);
        // Searches from the newest sample back to the first one older than the render time. With
        // samples at 1,000,000, 1,100,000 and 1,200,000 and a render time of 1,150,000, the middle
        // one is chosen and blended with the last. If none is older, the pawn stays where it is.
        for (int i = m_samples.Count - 1; i >= 0; i--)
        {
            var sample = m_samples[i];
            if (!IsNewer(render, sample.Timestamp)) continue;
            // At least two samples exist here, so the newest has a predecessor.
            if (i == m_samples.Count - 1) Extrapolate(pawn, m_samples[i - 1], sample, render);
            else Interpolate(pawn, sample, m_samples[i + 1], render);
            return;
        }
    }

    private void Extrapolate(Pawn pawn, Proto.PhysUpdate previous, Proto.PhysUpdate newest, uint render)
    {
        float elapsed = unchecked((int)(render - newest.Timestamp)) / 1e6f;
        if (elapsed > MaxExtrapolationDuration)
        {
            // After two seconds without news the guess is given up and the pawn returns to its
            // last reported position.
            Place(pawn, Position(newest), Rotation(newest));
            Velocity = Vector3.Zero;
            return;
        }
        float span = unchecked((int)(newest.Timestamp - previous.Timestamp)) / 1e6f;
        // Moving from x = 0 to x = 0.5 in 0.1 s gives a speed of 5; 0.04 s past the newest sample
        // the target is x = 0.7.
        var v = span > 0 ? (Position(newest) - Position(previous)) / span : Vector3.Zero;
        var target = Position(newest) + v * elapsed;
        Place(pawn, Blocked(pawn, target), Rotation(newest));
        Velocity = v;
    }

    private void Interpolate(Pawn pawn, Proto.PhysUpdate a, Proto.PhysUpdate b, uint render)
    {
        int span = unchecked((int)(b.Timestamp - a.Timestamp));
        // The cast to float comes before the division, which would otherwise truncate to 0 or 1.
        // Halfway through a span of 100,000 gives 0.5.
        float f = span == 0 ? 0 : Math.Clamp(unchecked((int)(render - a.Timestamp)) / (float)span, 0f, 1f);
        var position = Vector3.Lerp(Position(a), Position(b), f);
        Place(pawn, position, Quaternion.Slerp(Rotation(a), Rotation(b), f));
        Velocity = span > 0 ? (Position(b) - Position(a)) / (span / 1e6f) : Vector3.Zero;
        // The state cannot be blended, so the later sample's is taken; extrapolation leaves it
        // unchanged.
        pawn.CharacterState = b.CharacterState;
    }

    // Guessing past the newest sample must not carry the body through a wall.
    private Vector3 Blocked(Pawn pawn, Vector3 target)
    {
        var from = pawn.Transform.Position + Vector3.UnitY;
        var offset = target - pawn.Transform.Position;
        float distance = offset.Length();
        if (distance < 1e-4f) return target;
        // On a hit the pawn keeps its current position rather than moving up to the wall.
        return LevelRays.FirstHit(GameObject.World, from, offset, distance + pawn.Radius) == null ? target : pawn.Transform.Position;
    }

    private static Vector3 Position(in Proto.PhysUpdate u) => new(u.X, u.Y, u.Z);

    private static Quaternion Rotation(in Proto.PhysUpdate u)
    {
        var q = new Quaternion(u.RotX, u.RotY, u.RotZ, u.RotW);
        // Normalizing a zero-length quaternion would give NaN, so a near-zero rotation becomes
        // identity.
        return q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    /// <summary>
    /// Writes the transform directly without a wall test, so a guessed position must pass through
    /// Blocked first.
    /// </summary>
    private static void Place(Pawn pawn, Vector3 position, Quaternion rotation)
    {
        pawn.Transform.Position = position;
        pawn.Transform.Rotation = rotation;
    }
}
