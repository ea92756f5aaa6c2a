/*
 * Checks how the world clock turns real frame time into scaled time and physics steps, and how
 * pause, camera lookup and world disposal behave. Each test gets its own booted host, because
 * xUnit builds a new instance of the class per test and disposes it afterwards. Tests drive frames
 * through the host or tick the world directly, then read the static Time values or what Stepper
 * recorded.
 */
namespace Quorel.Engine.Tests.Core;

public sealed class FrameTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 50);

    public FrameTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    private sealed class Stepper : Behaviour
    {
        public int Steps;
        public float StepDelta;
        /// <summary>
        /// Stays null until the callback arrives, so a component that was never told differs from
        /// one told false.
        /// </summary>
        public bool? Paused;

        protected override void OnPhysicsStep()
        {
            Steps++;
            StepDelta = Time.DeltaTime;
        }

        protected override void OnApplicationPause(bool paused) => Paused = paused;
    }

    /// <summary>
    /// Fifty frames at 50 per second are one real second, so the steps equal timeScale / fixedStep:
    /// 0.5 / 0.02 gives 25.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(1f, 0.01f, 100)]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(0f, 0.02f, 0)]
    public void PhysicsStepsFollowScaledTime(float timeScale, float fixedStep, int expectedSteps)
    {
        var stepper = new GameObject("Stepper").AddComponent<Stepper>();
        m_host.World.Clock.TimeScale = timeScale;
        m_host.World.Clock.FixedDeltaTime = fixedStep;

        m_host.RunFrames(50);

        Assert.Equal(expectedSteps, stepper.Steps);
        Assert.Equal(50, Time.FrameCount);
        Assert.Equal(1.0, Time.UnscaledTime, 6);
        Assert.Equal(timeScale, Time.ScaledTime, 4);
        Assert.Equal(0.02f * timeScale, Time.DeltaTime, 6);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime, 6);
        // With no step taken, StepDelta still holds its default and says nothing about the fixed
        // delta seen inside a step.
        if (expectedSteps > 0)
        {
            Assert.Equal(fixedStep, stepper.StepDelta);
        }
    }

    [Fact]
    public void LongStallAdvancesScaledTimeByTheMaximumOnly()
    {
        m_host.World.Tick(5.0);
        Assert.Equal(5.0, Time.UnscaledTime, 6);
        Assert.Equal(m_host.World.Clock.MaximumDeltaTime, Time.DeltaTime, 6);
    }

    [Fact]
    public void ApplicationPauseReachesEnabledComponents()
    {
        var on = new GameObject("On").AddComponent<Stepper>();
        var off = new GameObject("Off").AddComponent<Stepper>();
        off.Enabled = false;
        m_host.World.SetApplicationPaused(true);
        Assert.True(on.Paused);
        Assert.Null(off.Paused);
    }

    [Fact]
    public void MainCameraIsTheEnabledCameraTaggedMainCamera()
    {
        new GameObject("Side").AddComponent<Camera>();
        var main = new GameObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Single(m_host.World.Cameras);
    }

    [Fact]
    public void DisposedWorldLeavesNothingAlive()
    {
        var go = new GameObject("Doomed");
        var template = m_host.World.Resources.CreateTemplate("T");
        // The class's Dispose calls this again after the test, so the host has to accept a second
        // disposal.
        m_host.Dispose();
        Assert.False(go.IsAlive());
        Assert.False(template.IsAlive());
        Assert.Null(World.Current);
    }
}
