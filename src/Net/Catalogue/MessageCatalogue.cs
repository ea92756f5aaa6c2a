using Google.Protobuf;

namespace Quorel.Net;

/// <summary>
/// Every message the client knows, by opcode: its type, direction and parser. Filled once, from an explicit list,
/// the first time it is touched; read-only afterwards, so it is safe to read from any thread.
/// </summary>
public static partial class MessageCatalogue
{
    private static readonly Dictionary<ushort, MessageInfo> m_byOpCode = new();
    private static readonly Dictionary<Type, MessageInfo> m_byType = new();
    private static readonly object m_gate = new();
    private static bool m_ready;

    /// <summary>All registered messages.</summary>
    public static IReadOnlyCollection<MessageInfo> All
    {
        get
        {
            EnsureReady();
            return m_byOpCode.Values;
        }
    }

    /// <summary>Adds a message type; an opcode or a type registered twice is a programming error.</summary>
    public static void Register<T>() where T : class, INetMessage, IMessage<T>, new()
    {
        var parser = new MessageParser<T>(() => new T());
        Add(new MessageInfo(T.OpCode, typeof(T), T.Direction, span => parser.ParseFrom(span)));
    }

    public static bool TryGet(ushort opCode, out MessageInfo info)
    {
        EnsureReady();
        return m_byOpCode.TryGetValue(opCode, out info!);
    }

    public static bool TryGet(Type type, out MessageInfo info)
    {
        EnsureReady();
        return m_byType.TryGetValue(type, out info!);
    }

    static partial void RegisterGameMessages();

    private static void Add(MessageInfo info)
    {
        if (m_byOpCode.TryGetValue(info.OpCode, out var existing))
        {
            throw new InvalidOperationException(
                $"Opcode {info.OpCode} is registered twice: {existing.Type.Name} and {info.Type.Name}.");
        }
        if (m_byType.ContainsKey(info.Type))
        {
            throw new InvalidOperationException($"{info.Type.Name} is registered twice.");
        }
        m_byOpCode.Add(info.OpCode, info);
        m_byType.Add(info.Type, info);
    }

    private static void EnsureReady()
    {
        if (Volatile.Read(ref m_ready)) return;
        lock (m_gate)
        {
            if (m_ready) return;
            RegisterGameMessages();
            Volatile.Write(ref m_ready, true);
        }
    }
}

/// <summary>One catalogue entry; <see cref="Parse"/> reads a message body from its bytes.</summary>
public sealed record MessageInfo(ushort OpCode, Type Type, MessageDirection Direction, Func<ReadOnlySpan<byte>, IMessage> Parse);
