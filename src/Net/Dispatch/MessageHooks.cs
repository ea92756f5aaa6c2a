namespace Quorel.Net;

/// <summary>A typed message handler.</summary>
public delegate void MessageDelegate<in T>(T message);

/// <summary>Debug hook for a message sent or received: running id, message type, the message.</summary>
public delegate void TypedMessageDelegate(ulong id, Type type, object? message);

/// <summary>Debug hook for one handler call: running id, message type, the message, the owner, the handler.</summary>
public delegate void DispatchDelegate(ulong id, Type type, object? message, object? context, Delegate handler);

/// <summary>
/// The debug hooks that let a diagnostics view watch the traffic. Subscribing is safe from any thread (event
/// accessors swap the list atomically). <see cref="OnSend"/> runs on the sending thread, the others on the
/// main thread. Account secrets never reach them: see <see cref="SecretRedaction"/>.
/// </summary>
public static class MessageHooks
{
    public static event TypedMessageDelegate? OnSend;
    public static event TypedMessageDelegate? OnReceive;
    public static event DispatchDelegate? OnDispatch;

    internal static bool HasSend => OnSend != null;

    internal static void RaiseSend(ulong id, Type type, object? message) => OnSend?.Invoke(id, type, SecretRedaction.Redact(message));

    internal static void RaiseReceive(ulong id, Type type, object? message) => OnReceive?.Invoke(id, type, SecretRedaction.Redact(message));

    internal static bool HasDispatch => OnDispatch != null;

    internal static void RaiseDispatch(ulong id, Type type, object? message, object? context, Delegate handler) =>
        OnDispatch?.Invoke(id, type, SecretRedaction.Redact(message), context, handler);
}

/// <summary>
/// Copies of the account messages with their keys, ids and signatures blanked, for anything that shows or
/// stores traffic. A login proof signs only the account id, so a leaked one logs the account in for good.
/// </summary>
public static class SecretRedaction
{
    public static object? Redact(object? message)
    {
        switch (message)
        {
            case InternalProtocol.LoginAccount login:
                {
                    var copy = login.Clone();
                    copy.ID = Google.Protobuf.ByteString.Empty;
                    copy.Signature = Google.Protobuf.ByteString.Empty;
                    return copy;
                }
            case InternalProtocol.CreateAccount create:
                {
                    var copy = create.Clone();
                    copy.PublicKey = Google.Protobuf.ByteString.Empty;
                    return copy;
                }
            case InternalProtocol.AccountCreated created:
                {
                    var copy = created.Clone();
                    copy.ID = Google.Protobuf.ByteString.Empty;
                    return copy;
                }
            default:
                return message;
        }
    }

    public static bool IsSecret(Type type) =>
        type == typeof(InternalProtocol.LoginAccount) || type == typeof(InternalProtocol.CreateAccount) || type == typeof(InternalProtocol.AccountCreated);
}
