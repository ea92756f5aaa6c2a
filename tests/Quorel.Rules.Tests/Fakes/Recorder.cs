namespace Quorel.Rules.Tests.Fakes;

/// <summary>Records every effect a context announces: its record's tick and the tick of the update that ran it.</summary>
public sealed class Recorder
{
    public readonly record struct Fired(EffectRow Effect, EffectReason Reason, int Tick, int TickIndex, SkillContext? Target, int Sequence, int UpdateTick);

    public List<Fired> Effects { get; } = new();

    public Recorder(params SkillContext[] contexts)
    {
        foreach (SkillContext context in contexts)
            context.OnEffectTriggered += (_, effect, record) => Effects.Add(new Fired(effect, effect.Reason, record.Tick, record.TickIndex,
                record.Target, record.Sequence, record.Source!.CurrentTick));
    }

    public int[] TicksOf(EffectReason reason) => Effects.Where(f => f.Reason == reason).Select(f => f.Tick).ToArray();
}
