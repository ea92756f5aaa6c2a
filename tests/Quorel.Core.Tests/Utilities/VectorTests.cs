/*
 * Checks the two- and three-component vectors: length, products, angles, projection, swizzles,
 * operators and text. Inputs are mostly chosen so that the answers can be compared exactly, often
 * from the 3-4-5 triangle; angles allow for rounding to four decimals. The degenerate cases matter
 * most to callers, since zero or tiny vectors must give a defined result and not NaN.
 */
namespace Quorel.Core.Tests.Utilities;

public class VectorTests
{
    /// <summary>
    /// A length of 1e-5 still counts as zero. The last case has length of about 7.1e-6 in three
    /// dimensions, and 5e-6 once z is dropped for FVec2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-5f, 0f, 0f)]
    [InlineData(0f, 5e-6f, 5e-6f)]
    public void NormalizedOfATinyVectorIsZero(float x, float y, float z)
    {
        Assert.Equal(FVec3.Zero, new FVec3(x, y, z).Normalized);
        Assert.Equal(FVec2.Zero, new FVec2(x, y).Normalized);
    }

    [Fact]
    public void NormalizedHasUnitLength()
    {
        Assert.Equal(new FVec3(0.6f, 0f, 0.8f), new FVec3(3f, 0f, 4f).Normalized);
        Assert.Equal(new FVec2(0.6f, 0.8f), new FVec2(3f, 4f).Normalized);
    }

    [Fact]
    public void Distances()
    {
        // The points differ by (3, 0, 4), so the distance is 5 and its square 25.
        Assert.Equal(5f, FVec3.Distance(new FVec3(1, 1, 1), new FVec3(4, 1, 5)));
        Assert.Equal(25f, FVec3.DistanceSquared(new FVec3(1, 1, 1), new FVec3(4, 1, 5)));
        Assert.Equal(5f, FVec2.Distance(new FVec2(1, 1), new FVec2(4, 5)));
        Assert.Equal(25f, FVec2.DistanceSquared(new FVec2(1, 1), new FVec2(4, 5)));
    }

    [Fact]
    public void CrossIsRightHandedOnTheAxes()
    {
        Assert.Equal(FVec3.ZAxis, FVec3.Cross(FVec3.XAxis, FVec3.YAxis));
        Assert.Equal(FVec3.XAxis, FVec3.Cross(FVec3.YAxis, FVec3.ZAxis));
        // X and Z are out of cyclic order, so the result points along -Y.
        Assert.Equal(-FVec3.YAxis, FVec3.Cross(FVec3.XAxis, FVec3.ZAxis));
    }

    [Fact]
    public void CrossRoundsOnceFromDouble()
    {
        // 4097 * 4097 = 16785409 is not a float: in single precision the difference would be 8192.
        var c = FVec3.Cross(new FVec3(0f, 4097f, 1f), new FVec3(0f, 16777216f, 4097f));
        // X is 4097 * 4097 - 1 * 16777216 = 16785409 - 16777216 = 8193.
        Assert.Equal(8193f, c.X);
    }

    /// <summary>
    /// Length does not affect the angle: -2 along X is still 180 degrees away. A zero vector has no
    /// direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f, 45f)]
    public void AngleInDegrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, FVec3.Angle(new FVec3(ax, ay, az), new FVec3(bx, by, bz)), 4);

    [Fact]
    public void SignedAngleFollowsTheAxis()
    {
        // Yaw from +Z toward +X is a turn about +Y.
        Assert.Equal(90f, FVec3.SignedAngle(FVec3.ZAxis, FVec3.XAxis, FVec3.YAxis), 4);
        // X cross Z is -Y, against the given axis, so the same 90 degrees comes out negative.
        Assert.Equal(-90f, FVec3.SignedAngle(FVec3.XAxis, FVec3.ZAxis, FVec3.YAxis), 4);
        // An axis perpendicular to from x to gives 0, not +-Angle.
        Assert.Equal(0f, FVec3.SignedAngle(FVec3.ZAxis, FVec3.XAxis, FVec3.XAxis));
    }

    [Fact]
    public void ProjectOnPlaneRemovesTheNormalPart()
    {
        var v = new FVec3(1f, 2f, 3f);
        // The normal need not have unit length: 2 * 5 / 25 = 0.4, and 0.4 * 5 takes exactly 2 off
        // Y.
        Assert.Equal(new FVec3(1f, 0f, 3f), FVec3.ProjectOnPlane(v, new FVec3(0f, 5f, 0f)));
        // A zero normal defines no plane; the vector comes back unchanged instead of being divided
        // by zero.
        Assert.Equal(v, FVec3.ProjectOnPlane(v, FVec3.Zero));
    }

    [Fact]
    public void ClampMagnitudeShortensOnlyLongVectors()
    {
        var inside = new FVec3(0.1f, 0.2f, 0.3f);
        Assert.Equal(inside, FVec3.ClampMagnitude(inside, 1f));
        var edge = new FVec3(3f, 0f, 4f);
        // A length equal to the limit is not rescaled, so the components come back exactly. Only
        // the next case, 5 against 1, is shortened.
        Assert.Equal(edge, FVec3.ClampMagnitude(edge, 5f));
        Assert.Equal(new FVec3(0.6f, 0f, 0.8f), FVec3.ClampMagnitude(edge, 1f));
    }

    [Fact]
    public void SwizzlesReadAndWriteInTheNamedOrder()
    {
        var v = new FVec3(1f, 2f, 3f);
        Assert.Equal(new FVec2(1f, 3f), v.XZ);
        Assert.Equal(new FVec2(2f, 1f), v.YX);
        Assert.Equal(new FVec2(3f, 3f), v.ZZ);
        // The first value goes to Z and the second to X, while Y keeps its 2.
        v.ZX = new FVec2(7f, 8f);
        Assert.Equal(new FVec3(8f, 2f, 7f), v);
        v.YZ = new FVec2(5f, 6f);
        Assert.Equal(new FVec3(8f, 5f, 6f), v);
        // X0Y lays the pair on the ground plane: its second component becomes Z.
        Assert.Equal(new FVec3(1f, 0f, 2f), new FVec2(1f, 2f).X0Y);
    }

    [Fact]
    public void OperatorsAreComponentWise()
    {
        var a = new FVec3(1f, 2f, 3f);
        var b = new FVec3(4f, 6f, 8f);
        Assert.Equal(new FVec3(5f, 8f, 11f), a + b);
        Assert.Equal(new FVec3(3f, 4f, 5f), b - a);
        Assert.Equal(new FVec3(2f, 4f, 6f), a * 2f);
        Assert.Equal(new FVec3(2f, 4f, 6f), 2f * a);
        Assert.Equal(new FVec3(2f, 3f, 4f), b / 2f);
        Assert.Equal(40f, FVec3.Dot(a, b));
        Assert.Equal(new FVec2(-1f, 2f), -new FVec2(1f, -2f));
    }

    [Fact]
    public void ToStringListsTheComponents()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // The decimal separator follows the current culture, so it is fixed here and restored in
        // the finally block for later tests on this thread.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal("(1, 2.5, -3)", new FVec3(1f, 2.5f, -3f).ToString());
            Assert.Equal("(1, 2.5)", new FVec2(1f, 2.5f).ToString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
