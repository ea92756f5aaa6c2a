/*
 * Checks the quaternion and the scalar maths helpers against worked values, each test standing
 * alone with no shared state. The rotation tests turn axis vectors and compare the result through
 * Near, because those results carry rounding. Where a result can be exact, such as a clamp, a
 * 128-bit product or a dropped axis, the tests compare with plain equality instead. Together they
 * fix the conventions callers depend on: yaw runs from +Z toward +X, products apply the left
 * operand first, and interpolation takes the fraction first.
 */
namespace Quorel.Core.Tests.Utilities;

public class QuaternionAndMathsTests
{
    /// <summary>
    /// Compares each component by absolute difference. A NaN component fails, since NaN &lt;=
    /// tolerance is false.
    /// </summary>
    private static void Near(FVec3 expected, FVec3 actual, float tolerance = 1e-5f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance
            && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Z - actual.Z) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(-2.5f)]
    [InlineData(3f)]
    public void YawQuaternionTurnsForwardOntoTheDirectionVector(float d)
    {
        FQuat q = FQuat.Euler(0f, d, 0f);
        Assert.Equal(0f, q.X);
        Assert.Equal(0f, q.Z);
        Assert.Equal(MathF.Sin(d / 2), q.Y, 6);
        Assert.Equal(MathF.Cos(d / 2), q.W, 6);
        FVec3 turned = q * FVec3.ZAxis;
        Near(Maths.DirectionFVec3(d, 1f), turned);
        Near(turned, q.AsDirectionVector);
        // The test angles lie within half a turn of zero, so the direction read back equals d
        // without wrapping.
        Assert.Equal(d, Maths.ToDirection(turned.XZ), 5);
    }

    [Fact]
    public void YawOfAQuarterTurnPointsAlongPlusX() =>
        Near(FVec3.XAxis, FQuat.Euler(0f, Maths.Pi / 2, 0f) * FVec3.ZAxis);

    [Fact]
    public void ProductAppliesTheLeftOperandFirst()
    {
        FQuat a = FQuat.AxisAngle(FVec3.XAxis, Maths.Pi / 2); // +Y onto +Z
        FQuat b = FQuat.AxisAngle(FVec3.YAxis, Maths.Pi / 2); // +Z onto +X
        FVec3 v = FVec3.YAxis;
        // a takes +Y to +Z and b takes that to +X. In the reverse order b leaves +Y where it is,
        // and a then takes it to +Z.
        Near(b * (a * v), (a * b) * v);
        Near(FVec3.XAxis, (a * b) * v);
        // The other order gives a different result: the product is not commutative.
        Near(FVec3.ZAxis, (b * a) * v);
    }

    [Fact]
    public void RightHandRotationMatchesLeftForUnitAndScalesOtherwise()
    {
        FQuat q = FQuat.AxisAngle(new FVec3(1f, 2f, 3f), 1.1f);
        var v = new FVec3(0.3f, -2f, 5f);
        Near(q * v, v * q);
        // Doubling the components makes the length 2, and v * q scales by the squared length,
        // hence the factor 4. The results reach about 21, so the tolerance is looser.
        FQuat doubled = new(q.X * 2f, q.Y * 2f, q.Z * 2f, q.W * 2f);
        Near((q * v) * 4f, v * doubled, 1e-4f);
    }

    [Fact]
    public void ConjugateAndInverseUndoTheRotation()
    {
        FQuat q = FQuat.AxisAngle(new FVec3(0f, 1f, 1f), 0.8f);
        var v = new FVec3(1f, 2f, 3f);
        Near(v, q.Conjugate * (q * v));
        // Dividing by 0.5 gives length 2, where the conjugate alone would no longer undo the turn;
        // Inverse must also divide the length out.
        FQuat scaled = q / 0.5f;
        Near(v, (scaled * scaled.Inverse) * v);
        Assert.Equal(1f, q.LengthSquared, 5);
    }

    [Fact]
    public void InverseOfZeroDoesNotThrow()
    {
        FQuat inv = new FQuat(0f, 0f, 0f, 0f).Inverse;
        // CheckFloat is false for NaN and infinities, so W must come out non-finite instead of an
        // exception being thrown.
        Assert.False(Maths.CheckFloat(inv.W));
    }

    [Fact]
    public void AxisAngleNormalizesTheAxisAndDropsAShortOne()
    {
        Assert.Equal(FQuat.AxisAngle(FVec3.YAxis, 1f), FQuat.AxisAngle(new FVec3(0f, 9f, 0f), 1f));
        // An axis of length 1e-6 counts as zero, yet W still gets the cosine of half the angle, so
        // the result is not the identity.
        FQuat q = FQuat.AxisAngle(new FVec3(1e-6f, 0f, 0f), 1f);
        Assert.Equal(0f, q.X);
        Assert.Equal((float)Math.Cos(0.5), q.W);
    }

    [Fact]
    public void EulerTurnsAboutXThenYThenZ()
    {
        // Third argument about X, first about Z.
        Near(FVec3.ZAxis, FQuat.Euler(0f, 0f, Maths.Pi / 2) * FVec3.YAxis);
        Near(FVec3.YAxis, FQuat.Euler(Maths.Pi / 2, 0f, 0f) * FVec3.XAxis);
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(-1.2f)]
    public void ToEulerAnglesReturnsTheYawWithZeroFirst(float y)
    {
        FVec3 e = FQuat.Euler(0f, y, 0f).ToEulerAngles();
        Assert.Equal(0f, e.X);
        Assert.Equal(y, e.Y, 5);
        Assert.Equal(0f, e.Z, 5);
    }

    [Fact]
    public void ToEulerAnglesClampsAtTheQuarterTurnSingularity()
    {
        // Compared exactly: a sine rounded just past 1 would turn an arc sine into NaN here.
        Assert.Equal(new FVec3(0f, 1.5707964f, 0f), FQuat.Euler(0f, Maths.Pi / 2, 0f).ToEulerAngles());
        Assert.Equal(0f, FQuat.AxisAngle(new FVec3(1f, 1f, 0f), 3f).ToEulerAngles().X);
    }

    /// <summary>
    /// At most one turn is added or taken away: -400 + 360 = -40, which stays negative.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(370f, 10f)]
    [InlineData(-400f, -40f)]
    public void WrapDegWrapsOnePeriod(float angle, float expected) =>
        Assert.Equal(expected, Maths.WrapDeg(angle), 4);

    [Fact]
    public void WrapRadWrapsOnePeriod() => Assert.Equal(1f, Maths.WrapRad(1f - Maths.Tau), 5);

    /// <summary>
    /// The result is b - a, moved by one turn when it passes half a turn: 6.2 - 0.1 = 6.1, less
    /// 6.2831853 is -0.1831853. Exactly half a turn stays positive.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6.2f, -0.1831853f)]
    [InlineData(6.2f, 0.1f, 0.1831853f)]
    [InlineData(0f, 3.1415927f, 3.1415927f)]
    [InlineData(1f, 2f, 1f)]
    public void AngleDifferenceCorrectsOnce(float a, float b, float expected) =>
        Assert.Equal(expected, Maths.AngleDifference(a, b), 5);

    [Fact]
    public void ToDirectionMeasuresFromPlusZTowardPlusX()
    {
        Assert.Equal(Maths.Pi / 2, Maths.ToDirection(new FVec2(1f, 0f)));
        Assert.Equal(0f, Maths.ToDirection(new FVec2(0f, 1f)));
    }

    [Fact]
    public void InterpolationTakesTheFractionFirst()
    {
        // Lerp does not clamp its fraction, so 2 runs past the end: 0 + 2 * 10 = 20.
        Assert.Equal(20f, Maths.Lerp(2f, 0f, 10f));
        Assert.Equal(2.5, Maths.Lerp(0.25, 0.0, 10.0));
        Assert.Equal(new FVec3(5f, 10f, -5f), Maths.Lerp(0.5f, FVec3.Zero, new FVec3(10f, 20f, -10f)));
        // An empty range gives 0 instead of dividing by zero. Unlike Lerp, InverseLerp clamps, so
        // 50 in the range 4 to 8 gives 1.
        Assert.Equal(0f, Maths.InverseLerp(7f, 3f, 3f));
        Assert.Equal(0.25f, Maths.InverseLerp(5f, 4f, 8f));
        Assert.Equal(1f, Maths.InverseLerp(50f, 4f, 8f));
    }

    /// <summary>
    /// Reversed bounds are accepted, whereas Math.Clamp throws when min exceeds max.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(5f, 10f, 0f, 0f)] // min applied first, then max wins
    public void ClampAppliesMinThenMax(float f, float min, float max, float expected) =>
        Assert.Equal(expected, Maths.Clamp(f, min, max));

    [Fact]
    public void Mul128GivesTheExactProduct()
    {
        Maths.Mul128(ulong.MaxValue, ulong.MaxValue, out ulong l, out ulong h);
        // (2^64 - 1)^2 = 2^128 - 2^65 + 1, so the high word is 2^64 - 2 and the low word is 1.
        Assert.Equal(1UL, l);
        Assert.Equal(ulong.MaxValue - 1, h);
    }

    [Fact]
    public void Accumulate128CarriesIntoTheHighWord()
    {
        ulong l = ulong.MaxValue, h = 5;
        Maths.Accumulate128(ref l, ref h, 2, 10);
        // The low word wraps from 2^64 - 1 + 2 to 1 and carries 1, making the high word 5 + 10 + 1
        // = 16.
        Assert.Equal(1UL, l);
        Assert.Equal(16UL, h);
    }

    [Theory]
    [InlineData(float.NaN, false, 0f)]
    [InlineData(float.PositiveInfinity, false, 0f)]
    [InlineData(float.NegativeInfinity, false, 0f)]
    [InlineData(float.MaxValue, true, float.MaxValue)]
    [InlineData(-2.5f, true, -2.5f)]
    public void FloatChecks(float v, bool finite, float filtered)
    {
        Assert.Equal(finite, Maths.CheckFloat(v));
        Assert.Equal(filtered, Maths.FilterFloat(v));
    }

    [Fact]
    public void DegreeConversionsUseSingleFactors()
    {
        // Exact equality requires one single-precision multiplication; another route could differ
        // in the last bit.
        Assert.Equal(180f * 0.017453292f, Maths.Deg2Rad(180f));
        Assert.Equal(57.29578f, Maths.Rad2Deg(1f));
    }
}
