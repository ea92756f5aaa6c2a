/*
 * Turns the gap between a target instant and the network clock's frame time into localized text.
 * Prepare stores the target, and Refresh recomputes the whole remainder from it on each tick, so
 * late ticks add no drift. Format picks the two largest units, or seconds alone under a minute.
 */
using System.Collections;
using Quorel.Engine;
using Quorel.Game.StandIns;
using Quorel.Net;

namespace Quorel.UI;

/// <summary>
/// A localized countdown to a server-clock instant, refreshed every second while enabled. Ticks only while enabled.
/// </summary>
public sealed class CountdownTimerLabel : Behaviour
{
    public TextLocalizer? m_timer;

    public NanoTime m_targetTime;

    [NotCloned]
    private static readonly WaitSeconds s_oneSecond = Wait.Seconds(1f);

    public void Prepare(NanoTime targetTime)
    {
        // An unchanged target skips the redraw, so repeated calls are cheap; the tick keeps the
        // text current.
        if (targetTime == m_targetTime)
        {
            return;
        }
        m_targetTime = targetTime;
        Refresh();
    }

    /// <summary>Picks the text id and arguments for a remaining duration; a past target shows 0 seconds.</summary>
    public static void SetLocalizerArgs(TextLocalizer localizer, TimeSpan span)
    {
        var (id, args) = Format(span);
        localizer.SetTextAndArguments(id, args);
    }

    public static (string TextId, object[] Args) Format(TimeSpan span)
    {
        if (span.TotalDays >= 1)
        {
            return ("TIMER_DAYS_HOURS", new object[] { span.Days, span.Hours });
        }
        // A negative span has no positive component, so it lands here and the clamp gives 0: −90 s
        // has Minutes −1, Seconds −30.
        if (span.Hours <= 0 && span.Minutes <= 0)
        {
            return ("TIMER_SECONDS", new object[] { Math.Max(0, span.Seconds) });
        }
        if (span.Hours <= 0)
        {
            return ("TIMER_MINUTES_SECONDS", new object[] { span.Minutes, span.Seconds });
        }
        return ("TIMER_HOURS_MINUTES", new object[] { span.Hours, span.Minutes });
    }

    protected override void OnEnabled()
    {
        // CoTick waits before its first refresh, so without this the old text would stay for a
        // second.
        Refresh();
        StartRoutine(CoTick());
    }

    private IEnumerator CoTick()
    {
        // Dies with the component's disable.
        while (true)
        {
            yield return s_oneSecond;
            Refresh();
        }
    }

    private void Refresh()
    {
        if (m_timer is null)
        {
            return;
        }
        var remaining = (m_targetTime - NetClientHooks.FrameTime).AsSeconds;
        // Truncation drops the fraction: 60.9 s left shows 1 minute 0 seconds, and 0.9 s shows 0.
        SetLocalizerArgs(m_timer, TimeSpan.FromSeconds(Math.Truncate(remaining)));
    }
}
