using Quorel.Engine;
using Quorel.Engine.UI;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The tutorial's highlights of the match controls: a pulsing ring around the movement stick and the first two
/// skill buttons, and a band over the camera's half of the screen. Hidden until a tutorial step switches one on.
/// </summary>
public static class TutorialHighlights
{
    public static readonly Color RingColor = new(1f, 0.85f, 0.3f, 0.9f);

    private static Sprite? s_ring;

    /// <summary>Gives the HUD the highlights it has none of, around the controls it holds.</summary>
    public static void AttachTo(HUD hud)
    {
        var controls = hud.m_controls?.Transform;
        if (controls == null) return;
        hud.m_movementJoystickHighlight ??= Ring(controls.Find("MovementArea"), "MovementHighlight", 1.25f);
        hud.m_mainSkillHighlight ??= Ring(controls.Find("Skill1"), "MainSkillHighlight", 1.3f);
        hud.m_secondarySkillHighlight ??= Ring(controls.Find("Skill2"), "SecondarySkillHighlight", 1.35f);
        if (hud.m_rotationJoystickHighlight == null)
        {
            // The camera turns from the right half of the screen (a drag there, or the camera keys).
            var band = UIObjects.CreateImage("RotationHighlight", controls, new Color(1f, 0.85f, 0.3f, 0.12f));
            band.RectTransform.Place(new Vector2(0.5f, 0.35f), new Vector2(1f, 0.95f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
            band.RaycastTarget = false;
            band.GameObject.AddComponent<HighlightPulse>();
            band.GameObject.SetActive(false);
            hud.m_rotationJoystickHighlight = band.GameObject;
        }
    }

    private static GameObject? Ring(Transform? around, string name, float scale)
    {
        if (around is not RectTransform target) return null;
        var ring = UIObjects.CreateImage(name, target, RingColor, s_ring ??= Sprites.Rounded("UI/HighlightRing", 64));
        ring.Type = ImageType.Sliced;
        var size = target.Rect.Size;
        float side = MathF.Max(MathF.Max(size.X, size.Y), 120f) * scale;
        ring.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(side, side));
        ring.RaycastTarget = false;
        // Behind the control it rings.
        ring.Transform.SiblingIndex = 0;
        ring.GameObject.AddComponent<HighlightPulse>();
        ring.GameObject.SetActive(false);
        return ring.GameObject;
    }
}

/// <summary>Breathes its image's alpha while shown, so the eye finds it.</summary>
public sealed class HighlightPulse : Behaviour
{
    public float m_period = 1.2f;

    private Image? m_image;
    private float m_baseAlpha;
    private float m_time;

    protected override void OnEnabled()
    {
        m_image ??= GetComponent<Image>();
        if (m_image != null && m_baseAlpha == 0) m_baseAlpha = m_image.Color.A;
        m_time = 0;
    }

    protected override void OnUpdate()
    {
        if (m_image == null) return;
        m_time += Time.UnscaledDeltaTime;
        float wave = 0.55f + 0.45f * MathF.Cos(m_time * MathF.Tau / m_period);
        var c = m_image.Color;
        m_image.Color = new Color(c.R, c.G, c.B, m_baseAlpha * wave);
    }
}
