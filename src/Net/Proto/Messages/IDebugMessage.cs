namespace Quorel.Net;

/// <summary>
/// Marks a development or test message. Encoded like any other; senders keep them behind the developer switch, and
/// the server must authorize them regardless.
/// </summary>
public interface IDebugMessage
{
}
