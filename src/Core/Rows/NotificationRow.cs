/*
 * Defines notification texts together with the reason and offset that time them; the row only
 * stores these values and computes no time itself.
 */
namespace Quorel.Core;

/// <summary>A local-notification template.</summary>
public sealed class NotificationRow : BaseRow
{
    public enum NotificationReason
    {
        LocalNow = 0,
        UtcTime = 1,
        EventStart = 2,
        EventEnd = 3,
    }

    public string? IDText;
    public NotificationReason Reason;
    public string? ReasonValue1;
    /// <summary>
    /// Signed, so the type can also express an offset before the moment chosen by Reason.
    /// </summary>
    public long TimeOffsetS;
    public string? Title;
    public string? Subtitle;
    public string? Body;
    public string? SmallIcon;
    public string? LargeIcon;
    public string? DeepLink;
}
