using Proto;

namespace Quorel.LocalServer.Match;

public enum MoveVerdict
{
    Accepted,
    /// <summary>Not newer than the last accepted record (lost order, a repeat): dropped quietly.</summary>
    Stale,
    /// <summary>Farther than the body could have gone since the last accepted record.</summary>
    TooFast,
}

/// <summary>
/// The speed check on a player's movement records: a record is believed only as far as the body could have run
/// since the last one believed, measured on the record's own clock but never on more time than really passed on
/// the server's, so a client can neither outrun its speed nor buy distance with invented timestamps.
/// </summary>
public static class Movement
{
    /// <summary>The range-help dash carries a body at this speed (units per second), faster than any run.</summary>
    public const float DashSpeed = 12f;

    /// <summary>Slack on the speed, for jitter in when records are taken.</summary>
    public const float SpeedTolerance = 1.25f;

    /// <summary>Metres allowed on top of the speed, for rounding and small pushes.</summary>
    public const float DistanceSlack = 0.5f;

    /// <summary>Seconds of server time a record may claim beyond what passed (records bunch up in transit).</summary>
    public const double ClockSlack = 0.25;

    /// <summary>A client put back is told again at most this often (ns).</summary>
    public const long CorrectionInterval = 500_000_000;

    public static MoveVerdict Check(ServerEntity entity, in PhysUpdate record, long now)
    {
        if (!entity.Alive) return MoveVerdict.Stale;
        var to = new FVec3(record.X, record.Y, record.Z);
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z)) return MoveVerdict.TooFast;
        double seconds;
        if (entity.HasMoved)
        {
            uint elapsed = unchecked(record.Timestamp - entity.LastMoveTimestamp);
            // Timestamps wrap; anything more than half the range behind is older, not newer.
            if (elapsed == 0 || elapsed > int.MaxValue) return MoveVerdict.Stale;
            double served = (now - entity.LastMoveServerTime) / 1e9 + ClockSlack;
            seconds = Math.Min(elapsed / 1e6, served);
        }
        else
        {
            // The first record starts from where the server placed the body.
            seconds = 0;
        }
        float allowed = (float)(MathF.Max(ServerWorld.SpeedOf(entity), DashSpeed) * SpeedTolerance * seconds) + DistanceSlack;
        float dx = to.X - entity.Position.X, dz = to.Z - entity.Position.Z;
        if (dx * dx + dz * dz > allowed * allowed || MathF.Abs(to.Y - entity.Position.Y) > 5f) return MoveVerdict.TooFast;
        entity.LastMoveTimestamp = record.Timestamp;
        entity.LastMoveServerTime = now;
        entity.HasMoved = true;
        return MoveVerdict.Accepted;
    }

    /// <summary>The yaw (from +Z toward +X) of a record's rotation.</summary>
    public static float Yaw(in PhysUpdate record) =>
        MathF.Atan2(2f * (record.RotW * record.RotY + record.RotX * record.RotZ), 1f - 2f * (record.RotX * record.RotX + record.RotY * record.RotY));

    /// <summary>The record of a body the server moves, stamped in microseconds since the instance's frame 0.</summary>
    public static PhysUpdate Record(ServerEntity entity, uint timestamp)
    {
        FQuat q = entity.Rotation;
        return new PhysUpdate
        {
            ID = entity.CharacterID,
            Timestamp = timestamp,
            X = entity.Position.X,
            Y = entity.Position.Y,
            Z = entity.Position.Z,
            // Components travel raised by 360 while negative, as every sender writes them.
            RotX = Positive(q.X),
            RotY = Positive(q.Y),
            RotZ = Positive(q.Z),
            RotW = Positive(q.W),
            CharacterState = entity.State,
        };
    }

    private static float Positive(float value) => value < 0f ? value + 360f : value;
}
