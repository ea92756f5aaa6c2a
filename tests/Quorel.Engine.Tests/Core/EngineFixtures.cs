namespace Quorel.Engine.Tests.Core;

/// <summary>A record of callbacks shared by probes (a plain class, so clones share it rather than copy it).</summary>
public sealed class Journal
{
    private readonly List<string> m_entries = new();

    public void Add(string entry) => m_entries.Add(entry);

    /// <summary>The entries so far, clearing the journal.</summary>
    public string[] Take()
    {
        var entries = m_entries.ToArray();
        m_entries.Clear();
        return entries;
    }
}

/// <summary>Writes every callback it receives as "name:Callback" into a shared journal.</summary>
public class Probe : Behaviour
{
    public Journal? Journal;

    public Action<Probe>? OnCreatedAction;

    public Action<Probe>? OnUpdateAction;

    private void Write(string what) => Journal?.Add($"{Name}:{what}");

    protected override void OnCreated()
    {
        Write("Created");
        OnCreatedAction?.Invoke(this);
    }

    protected override void OnEnabled() => Write("Enabled");

    protected override void OnStart() => Write("Start");

    protected override void OnUpdate()
    {
        Write("Update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnLateUpdate() => Write("LateUpdate");

    protected override void OnDisabled() => Write("Disabled");

    protected override void OnDestroyed() => Write("Destroyed");
}

/// <summary>Hosts routines in tests.</summary>
public sealed class RoutineHost : Behaviour
{
}

public static class EngineTestExtensions
{
    public static T Add<T>(this GameObject go, Journal journal) where T : Probe, new()
    {
        var probe = go.AddComponent<T>();
        probe.Journal = journal;
        return probe;
    }

    /// <summary>Creates a child object (inactive parents keep it from running).</summary>
    public static GameObject Child(this GameObject parent, string name) => new(name, parent.Transform);
}
