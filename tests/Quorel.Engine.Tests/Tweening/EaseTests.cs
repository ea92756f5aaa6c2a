/*
 * Checks the easing functions, which map tween progress from 0 to 1 onto an eased value, and the
 * conversion between Euler angles in degrees and quaternions. Eases are tested at their ends, at
 * known points and for overshoot. Rotations are compared by quaternion, since different angles can
 * describe the same one.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // The curve ends at time 2, so the curve ease reaches 1 only if progress is rescaled to
        // the span of the keys.
        var curve = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
        Assert.Equal(0f, Easing.Apply(ease, 0f, curve), 4);
        Assert.Equal(1f, Easing.Apply(ease, 1f, curve), 4);
        for (var t = 0f; t <= 1f; t += 0.05f)
        {
            Assert.True(float.IsFinite(Easing.Apply(ease, t, curve)), $"{ease} at {t}");
        }
    }

    /// <summary>
    /// Out-quad at 0.5 is 1 − 0.5² = 0.75, in-out-quad at 0.25 is 2 × 0.25² = 0.125, and out-cubic
    /// at 0.5 is 1 − 0.5³ = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)] // the default is out-quad
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void EasesHaveTheirShape(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Apply(ease, t), 4);
    }

    [Fact]
    public void BackAndElasticEasesOvershoot()
    {
        Assert.True(Easing.Apply(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Apply(Ease.OutBack, 0.8f) > 1f);
        // The elastic curve swings around 1, so 19 inner points are sampled and one above 1 is
        // enough.
        Assert.Contains(Enumerable.Range(1, 19).Select(i => Easing.Apply(Ease.OutElastic, i / 20f)), v => v > 1f);
    }

    [Fact]
    public void CurveEaseIsReadOverItsKeysTimeSpan()
    {
        // A curve from time 2 to 4: half-way through the tween reads the curve at time 3.
        var curve = AnimationCurve.Linear(2f, 0f, 4f, 1f);
        Assert.Equal(0.5f, Easing.Apply(Ease.Curve, 0.5f, curve), 4);
        Assert.Equal(0.3f, Easing.Apply(Ease.Curve, 0.3f, null), 4); // no curve: linear
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Apply((Ease)999, 0.5f));
    }
}

public class EulerAnglesTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(20f, 200f, 300f)]
    [InlineData(350f, 10f, 5f)]
    public void AnglesRoundTripThroughARotation(float x, float y, float z)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        var q1 = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var q2 = EulerAngles.ToQuaternion(back);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
        // The same angles can be expected back because each X lies within 90 degrees of level, 350
        // counting as −10.
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void YawTurnsAboutUpAndPitchTiltsForwardDown()
    {
        var yaw = EulerAngles.ToQuaternion(new Vector3(0f, 90f, 0f));
        var forward = Vector3.Transform(Vector3.UnitZ, yaw);
        Assert.Equal(1f, forward.X, 4);
        var pitch = EulerAngles.ToQuaternion(new Vector3(90f, 0f, 0f));
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, pitch).Y, 4);
    }

    [Fact]
    public void StraightDownStillGivesTheSameRotation()
    {
        // At a pitch of 90 degrees yaw and roll turn about the same axis, so 40 and 10 cannot be
        // recovered separately and only the rotation is compared.
        var q = EulerAngles.ToQuaternion(new Vector3(90f, 40f, 10f));
        var back = EulerAngles.FromQuaternion(q);
        Assert.True(MathF.Abs(Quaternion.Dot(q, EulerAngles.ToQuaternion(back))) > 0.9999f);
    }
}
