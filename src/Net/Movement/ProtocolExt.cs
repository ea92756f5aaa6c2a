using EngineQuaternion = System.Numerics.Quaternion;
using EngineVector2 = System.Numerics.Vector2;
using EngineVector3 = System.Numerics.Vector3;

namespace Proto;

/// <summary>
/// Component-wise copies between the protocol's vector records and the engine's and the rules engine's value
/// types. The engine's vectors are the System.Numerics ones, so no engine reference is needed here. The
/// <c>ToProto</c> forms allocate a new record.
/// </summary>
public static class ProtocolExt
{
    public static Vector2 ToProto(this EngineVector2 v) => new(v.X, v.Y);

    public static Vector3 ToProto(this EngineVector3 v) => new(v.X, v.Y, v.Z);

    public static Quaternion ToProto(this EngineQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Vector2 ToProto(this FVec2 v) => new(v.X, v.Y);

    public static Vector3 ToProto(this FVec3 v) => new(v.X, v.Y, v.Z);

    public static Quaternion ToProto(this FQuat q) => new(q.X, q.Y, q.Z, q.W);

    public static EngineVector2 ToEngine(this Vector2 v) => new(v.X, v.Y);

    public static EngineVector3 ToEngine(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static EngineQuaternion ToEngine(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static FVec2 FromProto(this Vector2 v) => new(v.X, v.Y);

    public static FVec3 FromProto(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static FQuat FromProto(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static EngineVector3 Position(this in PhysUpdate update) => new(update.X, update.Y, update.Z);

    public static EngineQuaternion Rotation(this in PhysUpdate update) => new(update.RotX, update.RotY, update.RotZ, update.RotW);
}
