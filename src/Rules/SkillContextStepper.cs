/// <summary>
/// How a host drives its contexts: every tick from the next unprocessed one up to the current frame
/// − 1, in order, each context in the host's order. A frame behind the counter (the clock stepped
/// back) steps nothing. A context whose update fails is logged and the others still run.
/// </summary>
public static class SkillContextStepper
{
    /// <summary>Steps contexts through [nextTick, frame) and returns the next unprocessed tick.</summary>
    public static int AdvanceTo(int nextTick, int frame, IReadOnlyList<SkillContext> contexts, ILogger? logger)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        while (nextTick < frame)
        {
            for (int i = 0; i < contexts.Count; i++)
            {
                PrefetchAhead(contexts, i);
                SkillContext context = contexts[i];
                try
                {
                    context.Update(nextTick);
                }
                catch (Exception e)
                {
                    logger?.LogException(string.Format("Update of {0} failed at tick {1}", context, nextTick), e);
                }
            }
            nextTick++;
        }
        return nextTick;
    }

    /// <summary>
    /// A cache hint for a host updating contexts in turn, called before the update of contexts[i]: the next ones'
    /// memory is asked for meanwhile (see SkillContext.PrefetchOwnFields). Changes nothing.
    /// </summary>
    public static void PrefetchAhead(IReadOnlyList<SkillContext> contexts, int i)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        if (i + 2 < contexts.Count)
            contexts[i + 2]?.PrefetchOwnFields();
        if (i + 1 < contexts.Count)
            contexts[i + 1]?.PrefetchHeld();
    }
}
