namespace Quorel.Engine.Tests.Core;

public sealed class ExecutionOrderTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly Journal m_journal = new();

    public ExecutionOrderTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    [ExecutionOrder(100000)]
    private sealed class LastProbe : Probe
    {
    }

    [ExecutionOrder(-50)]
    private class FirstProbe : Probe
    {
    }

    // Inherits its base's order.
    private sealed class DerivedFirstProbe : FirstProbe
    {
    }

    private string[] UpdatesOfOneFrame()
    {
        m_host.RunFrame();
        return m_journal.Take().Where(e => e.EndsWith(":Update", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public void UpdatesRunByOrderThenEnableOrder()
    {
        new GameObject("Last").Add<LastProbe>(m_journal);
        new GameObject("PlainA").Add<Probe>(m_journal);
        new GameObject("First").Add<FirstProbe>(m_journal);
        new GameObject("PlainB").Add<Probe>(m_journal);
        new GameObject("Derived").Add<DerivedFirstProbe>(m_journal);

        Assert.Equal(new[] { "First:Update", "Derived:Update", "PlainA:Update", "PlainB:Update", "Last:Update" }, UpdatesOfOneFrame());
        Assert.Equal(100000, ExecutionOrderAttribute.Of(typeof(LastProbe)));
        Assert.Equal(0, ExecutionOrderAttribute.Of(typeof(Probe)));
    }

    [Fact]
    public void LaterEnablesStillRunBeforeHigherOrders()
    {
        var last = new GameObject("Last");
        last.Add<LastProbe>(m_journal);
        new GameObject("PlainA").Add<Probe>(m_journal);
        UpdatesOfOneFrame();

        // Enabled after the late one, and re-enabled: both still run ahead of it.
        new GameObject("PlainB").Add<Probe>(m_journal);
        last.SetActive(false);
        last.SetActive(true);
        Assert.Equal(new[] { "PlainA:Update", "PlainB:Update", "Last:Update" }, UpdatesOfOneFrame());
    }

    [Fact]
    public void ABehaviourEnabledDuringAPassWaitsForTheNextOne()
    {
        var spawned = false;
        var spawner = new GameObject("Spawner").Add<Probe>(m_journal);
        spawner.OnUpdateAction = _ =>
        {
            if (!spawned)
            {
                spawned = true;
                new GameObject("Early").Add<FirstProbe>(m_journal);
            }
        };
        new GameObject("Last").Add<LastProbe>(m_journal);

        Assert.Equal(new[] { "Spawner:Update", "Last:Update" }, UpdatesOfOneFrame());
        Assert.Equal(new[] { "Early:Update", "Spawner:Update", "Last:Update" }, UpdatesOfOneFrame());
    }
}
