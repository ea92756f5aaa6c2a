using System.Globalization;
using Quorel.Engine;

namespace Quorel.UI;

/// <summary>
/// The match's keys on a desktop, in one place: the controls read them here, and the texts that name a key (the
/// control options, the tutorial's hints) take the key's name from <see cref="Name"/>. Each key has one job.
/// </summary>
public static class DesktopKeys
{
    public const Key MoveForward = Key.W;
    public const Key MoveBack = Key.S;
    public const Key MoveLeft = Key.A;
    public const Key MoveRight = Key.D;

    /// <summary>Interact with the object at hand; with none, open the loot in reach; with none, raise the fallen ally.</summary>
    public const Key Use = Key.E;

    /// <summary>Selects the nearest living enemy, then the next nearest on each further press.</summary>
    public const Key NextTarget = Key.Tab;

    public const Key CameraLeft = Key.Left;
    public const Key CameraRight = Key.Right;

    public const Key Menu = Key.Escape;

    /// <summary>While spectating, the watched player before and after (the movement keys are free then).</summary>
    public const Key WatchPrevious = Key.A;
    public const Key WatchNext = Key.D;

    /// <summary>The mouse button that turns the camera while dragged, anywhere over the match.</summary>
    public const MouseButton CameraDragButton = MouseButton.Right;

    /// <summary>The digit key of a skill slot, 1 to 9.</summary>
    public static Key Skill(int slot)
    {
        if (slot is < 1 or > 9) throw new ArgumentOutOfRangeException(nameof(slot), slot, "A skill slot is 1 to 9");
        return Key.D0 + slot;
    }

    /// <summary>The name of a key as its keycap shows it.</summary>
    public static string Name(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(CultureInfo.InvariantCulture),
        >= Key.A and <= Key.Z => ((char)('A' + (key - Key.A))).ToString(),
        >= Key.F1 and <= Key.F12 => "F" + (key - Key.F1 + 1).ToString(CultureInfo.InvariantCulture),
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "Esc",
        Key.Space => "Space",
        Key.Tab => "Tab",
        Key.Enter => "Enter",
        _ => key.ToString(),
    };

    /// <summary>The movement keys as one name: "W A S D".</summary>
    public static string MovementNames => string.Join(" ", Name(MoveForward), Name(MoveLeft), Name(MoveBack), Name(MoveRight));

    /// <summary>The camera keys as one name: "← →".</summary>
    public static string CameraNames => Name(CameraLeft) + " " + Name(CameraRight);
}
