namespace Quorel.Net;

/// <summary>
/// Marks a development or test command. They are encoded like every other message; the screens that send them do so
/// only behind the developer switch, and the server must authorize them anyway.
/// </summary>
public interface IDebugMessage
{
}
