/*
 * Steps an OrbitAxis by hand with chosen time steps, without a host, to pin down its speed ramps,
 * input limits, wrapping and clamping. FixedInput feeds it a constant input and logs which axis
 * index was asked for. The last test checks the angle wrapping on its own.
 */
namespace Quorel.Engine.Tests.CameraRig;

public sealed class OrbitAxisTests
{
    private sealed class FixedInput : IAxisInputProvider
    {
        public float Horizontal;
        public float Vertical;
        /// <summary>
        /// Holds one entry per call in call order, so it shows both which axis was read and how
        /// often.
        /// </summary>
        public readonly List<int> Asked = new();

        public float GetAxisValue(int axis)
        {
            Asked.Add(axis);
            return axis switch { 0 => Horizontal, 1 => Vertical, _ => 0f };
        }
    }

    /// <summary>
    /// Speed gains 100 / 0.5 × 0.1 = 20 in each step until it reaches the maximum, and loses 100 /
    /// 0.25 × 0.1 = 40 once the input is released.
    /// </summary>
    [Fact]
    public void SpeedRampsUpOverTheAccelerationTimeAndDownOverTheDecelerationTime()
    {
        var input = new FixedInput { Horizontal = 1f };
        var axis = new OrbitAxis { MaxSpeed = 100f, AccelerationTime = 0.5f, DecelerationTime = 0.25f, InputProvider = input, Value = 0f };

        var speeds = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            axis.Update(0.1f);
            speeds.Add(axis.Speed);
        }
        Assert.Equal(new[] { 20f, 40f, 60f, 80f, 100f, 100f }, speeds.Select(s => MathF.Round(s, 3)));
        // Distance covered: 2 + 4 + 6 + 8 + 10 + 10.
        Assert.Equal(40f, axis.Value, 3);

        input.Horizontal = 0f;
        axis.Update(0.1f);
        Assert.Equal(60f, axis.Speed, 3);
        axis.Update(0.1f);
        axis.Update(0.1f);
        // The speeds run 60, 20, 0: the last step would overshoot to -20 but has to stop at zero.
        Assert.Equal(0f, axis.Speed);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 }, input.Asked);
    }

    /// <summary>
    /// Input is limited to the range -1 to 1 before scaling, so 5 gives 300. NaN counts as no
    /// input, which keeps it out of the speed and the angle.
    /// </summary>
    [Theory]
    [InlineData(5f, 300f)]     // input beyond full scale still moves at the maximum speed
    [InlineData(-0.5f, -150f)]
    [InlineData(float.NaN, 0f)]
    public void ZeroAccelerationReachesTheInputSpeedAtOnce(float input, float expectedSpeed)
    {
        var axis = new OrbitAxis { MaxSpeed = 300f, AccelerationTime = 0f, DecelerationTime = 0f, InputProvider = new FixedInput { Horizontal = input } };

        axis.Update(0.02f);

        Assert.Equal(expectedSpeed, axis.Speed, 3);
    }

    [Fact]
    public void WrappingAxisStaysWithinAHalfTurnEitherWayAndAClampedAxisStopsAtItsEnds()
    {
        var wrap = new OrbitAxis { Value = 170f, MaxSpeed = 200f, AccelerationTime = 0f, InputProvider = new FixedInput { Horizontal = 1f } };
        wrap.Update(0.1f);
        // 170 + 200 × 0.1 = 190, which wraps to -170.
        Assert.Equal(-170f, wrap.Value, 3);

        var input = new FixedInput { Vertical = -1f };
        var pitch = new OrbitAxis { Wrap = false, MinValue = -30f, MaxValue = 70f, Value = 0f, MaxSpeed = 200f, AccelerationTime = 0f, InputProvider = input, InputAxis = 1, InvertInput = true };
        pitch.Update(1f);
        // The inverted input of -1 drives the axis upwards by 200 degrees in one second, and the
        // limit holds it at 70.
        Assert.Equal(70f, pitch.Value);
        Assert.Equal(new[] { 1 }, input.Asked);
    }

    /// <summary>
    /// The range includes -180 and excludes 180, so each heading has one value: 180 becomes -180,
    /// and 725 - 720 = 5.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-180f, -180f)]
    [InlineData(180f, -180f)]
    [InlineData(-540f, -180f)]
    [InlineData(725f, 5f)]
    public void AnglesWrapIntoAHalfOpenTurn(float degrees, float expected) => Assert.Equal(expected, Angles.Wrap180(degrees), 3);
}
