namespace Quorel.Core.Tests.Utilities;

/// <summary>A generator that returns the given outputs in order and counts the draws.</summary>
internal sealed class ScriptedRng : IRNG
{
    private readonly Queue<ulong> m_outputs;

    public ScriptedRng(params ulong[] outputs)
    {
        m_outputs = new Queue<ulong>(outputs);
    }

    public int Draws { get; private set; }

    public override ulong Random()
    {
        Draws++;
        if (m_outputs.Count == 0)
            throw new InvalidOperationException("The script ran out of outputs");
        return m_outputs.Dequeue();
    }
}
