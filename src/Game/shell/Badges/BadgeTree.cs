using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The meta-game systems' badge writes, delivered to the live <see cref="Notifications"/> tree with the kinds of
/// the live <see cref="NotificationLibrary"/>. Before the managers exist (or in a test without them) a write goes
/// nowhere: nothing can show a badge then, and the server's lists rebuild the tree after each login.
/// </summary>
public sealed class BadgeTree : IBadgeTree
{
    public void Set(string path, BadgeKind kind, bool clear, int count)
    {
        if (Notifications.Instance is { } tree)
        {
            tree.Set(path, Kind(kind), clear, count);
        }
    }

    public void Clear(string path) => Notifications.Instance?.Clear(path);

    private static Notification? Kind(BadgeKind kind)
    {
        var library = NotificationLibrary.Instance;
        return kind switch
        {
            BadgeKind.Generic => library?.Generic,
            BadgeKind.New => library?.New,
            BadgeKind.Upgrade => library?.Upgrade,
            BadgeKind.Claim => library?.Claim,
            _ => null,
        };
    }
}
