using Google.Protobuf;

namespace Quorel.Net;

/// <summary>
/// Opcode and type lookups for a set of message types. Filled at start-up, then frozen; reads are safe from
/// any thread once frozen.
/// </summary>
public sealed class MessageRegistry
{
    private readonly Dictionary<ushort, ParserEntry> m_byOpCode = new();
    private readonly Dictionary<Type, ParserEntry> m_byType = new();
    private readonly List<ParserEntry> m_entries = new();
    private bool m_frozen;

    /// <summary>Entries in registration order.</summary>
    public IReadOnlyList<ParserEntry> Entries => m_entries;

    public bool IsFrozen => m_frozen;

    public ParserEntry Register<T>()
        where T : class, INetMessage, IMessage<T>, new() => Add(ParserEntry.ForProtobuf<T>());

    public ParserEntry RegisterCustom<T>()
        where T : struct, ICustomNetMessage<T> => Add(ParserEntry.ForCustom<T>());

    /// <summary>
    /// An opcode belongs to one type: registering that type under it again returns the first entry, another type
    /// under it is a programming error caught at start-up.
    /// </summary>
    public ParserEntry Add(ParserEntry entry)
    {
        if (m_frozen) throw new InvalidOperationException("The message registry is frozen.");
        if (m_byOpCode.TryGetValue(entry.OpCode, out var existing))
        {
            if (existing.Type == entry.Type) return existing;
            throw new InvalidOperationException(
                $"Can not register opcode '{entry.OpCode}' for '{entry.Type.Name}' because it is already registered for '{existing.Type.Name}'");
        }
        m_byType.Add(entry.Type, entry);
        m_byOpCode.Add(entry.OpCode, entry);
        m_entries.Add(entry);
        return entry;
    }

    public void Freeze() => m_frozen = true;

    public bool TryGet(ushort opCode, out ParserEntry entry) => m_byOpCode.TryGetValue(opCode, out entry!);

    public bool TryGet(Type type, out ParserEntry entry) => m_byType.TryGetValue(type, out entry!);

    /// <summary>The entry of a type that must be registered; raises a key-not-found error otherwise.</summary>
    public ParserEntry Get(Type type) =>
        m_byType.TryGetValue(type, out var entry) ? entry : throw new KeyNotFoundException($"Message type {type.Name} is not registered.");
}
