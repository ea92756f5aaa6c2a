/*
 * Checks the extension methods that convert vectors and quaternions between System.Numerics, the
 * F-prefixed types and the Proto records. Values pass through a record on their way from one side
 * to the other, so each test chains ToProto with ToEngine or FromProto. Components all differ
 * within a value, which makes a swapped pair fail.
 */
using Proto;

namespace Quorel.Net.Tests.Movement;

public class ProtocolExtTests
{
    [Fact]
    public void ConversionsCopyEachComponentToItsOwnPlace()
    {
        var engine = new System.Numerics.Quaternion(1, 2, 3, 4).ToProto();
        var rules = new FQuat(5, 6, 7, 8).ToProto();

        Assert.Equal((1f, 2f, 3f, 4f), (engine.X, engine.Y, engine.Z, engine.W));
        Assert.Equal(new System.Numerics.Quaternion(5, 6, 7, 8), rules.ToEngine());
        Assert.Equal(new FQuat(1, 2, 3, 4), engine.FromProto());
        Assert.Equal(new FVec3(1, 2, 3), new System.Numerics.Vector3(1, 2, 3).ToProto().FromProto());
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), new FVec3(4, 5, 6).ToProto().ToEngine());
        Assert.Equal(new FVec2(7, 8), new System.Numerics.Vector2(7, 8).ToProto().FromProto());
        Assert.Equal(new System.Numerics.Vector2(9, 10), new FVec2(9, 10).ToProto().ToEngine());

        var update = new PhysUpdate { X = 1, Y = 2, Z = 3, RotX = 4, RotY = 5, RotZ = 6, RotW = 7 };
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), update.Position());
        Assert.Equal(new System.Numerics.Quaternion(4, 5, 6, 7), update.Rotation());
    }

    [Fact]
    public void EveryConversionToARecordIsANewRecord()
    {
        var v = new FVec3(1, 2, 3);
        var first = v.ToProto();
        // Proto records are mutable, so a shared instance would let this write leak into later
        // conversions and into Vector3.Zero.
        first.X = 99;

        Assert.Equal(1, v.ToProto().X);
        Assert.NotSame(Vector3.Zero, Vector3.Zero);
    }
}
