/*
 * Pins down how a curve turns a time into a value: straight and eased segments, steps, held ends
 * and the empty curve. Each test builds its own curve, from a factory or from raw keys, and reads
 * it with Evaluate, so the tests share no state. Keys must be finite, while the time asked for may
 * even be NaN.
 */
namespace Quorel.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)] // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(1f, 5f)]
    [InlineData(2f, 10f)]
    [InlineData(9f, 10f)] // after the last key: its value
    public void LinearCurveHoldsItsEndsOutsideItsKeys(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 2f, 10f).Evaluate(time), 4);
    }

    [Fact]
    public void FlatKeysMakeASmoothStep()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 4); // 3s^2 - 2s^3
        Assert.True(curve.Evaluate(0.01f) < 0.01f);
    }

    [Fact]
    public void KeysAreSortedAndTheLastKeyTimeReported()
    {
        // The keys go in as 3, 1, 2 with tangents of 10, the slope between them, so once sorted
        // they form one straight line and 2.5 reads 25.
        var curve = new AnimationCurve(new Keyframe(3f, 30f, 10f, 10f), new Keyframe(1f, 10f, 10f, 10f), new Keyframe(2f, 20f, 10f, 10f));
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.Keys.Select(k => k.Time));
        Assert.Equal(1f, curve.FirstKeyTime);
        Assert.Equal(3f, curve.LastKeyTime);
        Assert.Equal(25f, curve.Evaluate(2.5f), 3);
    }

    [Fact]
    public void EmptyCurveReadsZeroAndBadKeysAreRefused()
    {
        var empty = new AnimationCurve();
        Assert.Equal(0f, empty.Evaluate(1f));
        Assert.Equal(0f, empty.LastKeyTime);
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 1f)));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0f, float.PositiveInfinity)));
        Assert.Equal(7f, AnimationCurve.Constant(0f, 1f, 7f).Evaluate(float.NaN));
    }

    [Fact]
    public void TwoKeysAtOneTimeMakeAStep()
    {
        // Both segments are flat, so the jump comes only from the two keys at time 1. They must
        // keep their given order: swapped, the curve would already be near 5 at 0.99.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 5f));
        Assert.Equal(0f, curve.Evaluate(0.99f), 3);
        Assert.Equal(5f, curve.Evaluate(1.01f), 3);
    }
}
