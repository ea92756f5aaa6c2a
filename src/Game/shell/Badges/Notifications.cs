using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>A badge kind: the kind bits it carries, its icon and whether badges of it show their number.</summary>
public sealed class Notification
{
    [Flags]
    public enum Type
    {
        None = 0,
        Generic = 1,
        New = 2,
        Upgrade = 4,
        Claim = 8,
    }

    public Type NotificationType;

    public int Priority;

    public Quorel.Engine.UI.Sprite? Icon;

    public bool ShowCount;

    public override string ToString() => NotificationType.ToString();
}

/// <summary>The four badge kinds writers pass to <see cref="Notifications.Set"/>.</summary>
public sealed class NotificationLibrary : SingletonBehaviour<NotificationLibrary>
{
    public Notification Generic = new() { NotificationType = Notification.Type.Generic, ShowCount = true };
    public Notification New = new() { NotificationType = Notification.Type.New, ShowCount = false };
    public Notification Upgrade = new() { NotificationType = Notification.Type.Upgrade, ShowCount = false };
    public Notification Claim = new() { NotificationType = Notification.Type.Claim, ShowCount = true };
}

/// <summary>
/// The client's store of attention marks at '/'-separated paths. A mark lights every badge listening on the path or
/// one of its prefixes. Memory only, rebuilt from the server's lists after each login. Main thread only; every
/// listener runs inside the writer's call.
/// </summary>
public sealed partial class Notifications : SingletonBehaviour<Notifications>
{
    [NotCloned]
    private Node m_root = new(null);

    [NotCloned]
    private bool m_enabled = true;

    public bool IsEnabled => m_enabled;

    /// <summary>Stores (<paramref name="notification"/>, <paramref name="count"/>), or no mark when <paramref name="clear"/>.</summary>
    public void Set(string path, Notification? notification, bool clear = false, int count = 1)
    {
        var node = m_root.FindChild(path, createMissing: true)!;
        if (clear)
        {
            node.Set(null, 0);
        }
        else
        {
            node.Set(notification, count);
        }
    }

    /// <summary>Clears the node and its whole subtree; the node's ancestors are told.</summary>
    public void Clear(string path) => m_root.FindChild(path, createMissing: true)!.Clear(notifyParents: true);

    public void Clear(IEnumerable<string> paths)
    {
        foreach (var path in paths)
        {
            Clear(path);
        }
    }

    /// <summary>The marks at and below the given paths whose kind shares a bit with <paramref name="type"/>.</summary>
    public Result Get(Notification.Type type, IEnumerable<string>? paths)
    {
        var result = new Result();
        if (paths is null || !m_enabled)
        {
            return result;
        }
        foreach (var path in paths)
        {
            m_root.FindChild(path, createMissing: false)?.Aggregate(result, type);
        }
        return result;
    }

    public void AddListener(string path, Action callback) => m_root.FindChild(path, createMissing: true)!.AddListener(callback);

    public void RemoveListener(string path, Action callback) => m_root.FindChild(path, createMissing: false)?.RemoveListener(callback);

    public void EnableNotifications(bool enabled)
    {
        m_enabled = enabled;
        m_root.NotifyAll();
    }

    /// <summary>What a query found: per kind and in total, the summed counts.</summary>
    public sealed class Result
    {
        public Dictionary<Notification, int> Notifications { get; } = new();

        public int Count { get; internal set; }
    }

    /// <summary>One path segment. Created on demand and never removed; a cleared node keeps its place.</summary>
    public sealed class Node
    {
        private readonly Node? m_parent;
        private Dictionary<string, Node>? m_children;
        private Notification? m_notification;
        private int m_count;
        private Action? m_listeners;

        internal Node(Node? parent) => m_parent = parent;

        public Notification? Mark => m_notification;

        public int Count => m_count;

        /// <summary>Walks the '/'-separated path from this node; empty segments count (a//b has three).</summary>
        public Node? FindChild(string path, bool createMissing)
        {
            ArgumentNullException.ThrowIfNull(path);
            var node = this;
            foreach (var segment in path.Split('/'))
            {
                node = node.GetChild(segment, createMissing);
                if (node is null)
                {
                    return null;
                }
            }
            return node;
        }

        public Node? GetChild(string name, bool createMissing)
        {
            if (m_children is null)
            {
                if (!createMissing)
                {
                    return null;
                }
                m_children = new Dictionary<string, Node>(StringComparer.Ordinal);
            }
            if (m_children.TryGetValue(name, out var child))
            {
                return child;
            }
            if (!createMissing)
            {
                return null;
            }
            child = new Node(this);
            m_children.Add(name, child);
            return child;
        }

        /// <summary>Stores the mark; listeners up to the root run only when kind or count changed.</summary>
        public void Set(Notification? notification, int count)
        {
            if (ReferenceEquals(m_notification, notification) && m_count == count)
            {
                return;
            }
            m_notification = notification;
            m_count = count;
            Notify(notifyParents: true);
        }

        public void Clear(bool notifyParents)
        {
            if (m_children is null && m_notification is null)
            {
                return;
            }
            if (m_children is not null)
            {
                foreach (var child in m_children.Values)
                {
                    child.Clear(notifyParents: false);
                }
            }
            // The count stays: a node without a mark is skipped by every query.
            m_notification = null;
            Notify(notifyParents);
        }

        public void Aggregate(Result result, Notification.Type type)
        {
            if (m_children is not null)
            {
                foreach (var child in m_children.Values)
                {
                    child.Aggregate(result, type);
                }
            }
            if (m_notification is { } mark && (mark.NotificationType & type) != 0)
            {
                result.Count += m_count;
                result.Notifications[mark] = result.Notifications.GetValueOrDefault(mark) + m_count;
            }
        }

        public void Notify(bool notifyParents)
        {
            for (var node = this; node is not null; node = notifyParents ? node.m_parent : null)
            {
                node.m_listeners?.Invoke();
            }
        }

        public void NotifyAll()
        {
            m_listeners?.Invoke();
            if (m_children is not null)
            {
                foreach (var child in m_children.Values)
                {
                    child.NotifyAll();
                }
            }
        }

        public void AddListener(Action callback) => m_listeners += callback;

        public void RemoveListener(Action callback) => m_listeners -= callback;
    }
}
