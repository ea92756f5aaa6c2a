using System.Diagnostics;
using Quorel.EndToEnd.Tests.ScreensPlay;
using Quorel.EndToEnd.Tests.Support;

namespace Quorel.EndToEnd.Tests;

/// <summary>
/// The tests' shared clock against real time. The session's time-out counts on it while the server's replies to an
/// idle lobby (its clock replies) come in real time, so a clock that outruns its limit turns a live session dead.
/// </summary>
public sealed class SharedClockTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();

    public SharedClockTests() => MenuPlay.EnterTheMenu(m_game, "Clock Watcher");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void QuickMenuFramesKeepTheClockWithinItsSpeedLimit()
    {
        // A lobby frame takes well under a millisecond: the limit, not the work, sets the pace here.
        var clock = m_game.Clock!;
        var times = new List<(long Real, double Shared)>();
        for (int i = 0; i < 2400; i++)
        {
            times.Add((Stopwatch.GetTimestamp(), clock.Now.AsSeconds));
            m_game.Host.RunFrame();
        }
        times.Add((Stopwatch.GetTimestamp(), clock.Now.AsSeconds));
        // Over any stretch, short or long: quick frames may not spend a slow stretch's allowance in a burst either.
        foreach (int span in new[] { 50, 400, times.Count - 1 })
        {
            for (int i = 0; i + span < times.Count; i += span / 2)
            {
                double real = Stopwatch.GetElapsedTime(times[i].Real, times[i + span].Real).TotalSeconds;
                double shared = times[i + span].Shared - times[i].Shared;
                // One frame's step of slack: a step is taken at the start of its frame.
                Assert.True(shared <= LocalGame.MaxSpeed * (real + LocalGame.PaceLead) + m_game.Host.FrameSeconds * LocalGame.ClockShare,
                    $"{shared:F3} s of the shared clock in {real:F3} s of real time over frames {i}-{i + span}");
            }
        }
        Assert.DoesNotContain(m_game.Lines, l => l.Contains("Connection timed out", StringComparison.Ordinal));
    }
}
