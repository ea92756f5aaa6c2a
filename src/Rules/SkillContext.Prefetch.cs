using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// Cache hints for a host stepping many contexts in turn. A fight of a thousand fighters does not fit a core's own
/// cache, so each tick would wait on memory for the fighter's fields, then for what they point to; the stepper
/// asks for both a fighter or two ahead. Hints only: they read nothing and change nothing, and an address that
/// moved in the meantime is merely not fetched.
/// </summary>
public sealed partial class SkillContext
{
    /// <summary>Asks for the lines of this context's own fields a tick reads.</summary>
    internal unsafe void PrefetchOwnFields()
    {
        if (!Sse.IsSupported)
            return;
        byte* hot = (byte*)Unsafe.AsPointer(ref m_hot);
        Sse.Prefetch0(hot);
        Sse.Prefetch0(hot + 64);
        Sse.Prefetch0(hot + 128);
        Sse.Prefetch0(Unsafe.AsPointer(ref m_activations));
    }

    /// <summary>Asks for what a tick reads through those fields: the current activation and the buffs' order.</summary>
    internal unsafe void PrefetchHeld()
    {
        if (!Sse.IsSupported)
            return;
        if (m_hot.Activation is SkillActivation activation)
            Sse.Prefetch0(Unsafe.AsPointer(ref activation.ChannelEndTick));
        if (m_hot.BuffListCount > 0)
            Sse.Prefetch0(Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(m_hot.BuffList)));
    }
}
