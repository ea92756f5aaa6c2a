using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>The HUD's palette: friends green, monsters red, the local player gold.</summary>
public static class HudLook
{
    public static readonly Color Friend = new(0.25f, 0.85f, 0.3f);
    public static readonly Color Monster = new(0.9f, 0.2f, 0.15f);
    public static readonly Color LocalName = new(1f, 0.85f, 0.35f);
    public static readonly Color FriendName = new(0.75f, 1f, 0.75f);
    public static readonly Color MonsterName = new(1f, 0.8f, 0.75f);
    public static readonly Color BarBack = new(0.05f, 0.05f, 0.06f, 0.85f);
    // Nearly opaque: the bars and numbers over pawns pass under the frames and must not read through them.
    public static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.96f);
    public static readonly Color ButtonReady = new(0.2f, 0.3f, 0.45f, 0.9f);
    public static readonly Color ButtonPressed = new(0.35f, 0.55f, 0.85f, 0.95f);
    public static readonly Color ButtonCasting = new(0.75f, 0.6f, 0.2f, 0.95f);
    public static readonly Color ButtonDisabled = new(0.18f, 0.18f, 0.2f, 0.85f);
    public static readonly Color Cooldown = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Damage = new(1f, 0.97f, 0.8f);
    public static readonly Color CritDamage = new(1f, 0.75f, 0.1f);
    public static readonly Color Healing = new(0.4f, 1f, 0.4f);
    public static readonly Color Status = new(0.8f, 0.85f, 1f);
    public static readonly Color Experience = new(0.75f, 0.5f, 1f);
    public static readonly Color BlueTeam = new(0.3f, 0.55f, 1f);
    public static readonly Color RedTeam = new(1f, 0.3f, 0.3f);

    /// <summary>
    /// Shows a player's or monster's name as it is, on one line: a name wider than its label is drawn smaller (never
    /// under half of <paramref name="size"/>) instead of running out over the frame or the bar beside it.
    /// </summary>
    public static void ShowName(Label label, string name, float size)
    {
        label.WordWrap = false;
        label.FontSize = size;
        label.SetLiteralText(name);
        float room = label.RectTransform.Rect.Width;
        float wanted = ((ILayoutElement)label).PreferredWidth;
        if (room > 0 && wanted > room) label.FontSize = MathF.Max(size * room / wanted, size * 0.5f);
    }
}
