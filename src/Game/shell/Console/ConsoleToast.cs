/*
 * Shows a short-lived console message that counts its own repeats. Create builds the panel with
 * empty text, Prepare gives it a message, and IncrementCount restarts its life when the same
 * message comes again. OnUpdate runs the timer down, derives the fade from it and destroys the
 * object at zero.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>A toast of the developer console: lives four seconds, fades during the last one, counts repeats.</summary>
public sealed class ConsoleToast : Behaviour
{
    public const float Lifetime = 4f;

    public Label? m_text;
    public CanvasGroup? m_group;
    private float m_timer = Lifetime;
    private string m_message = "";

    public int Count { get; private set; } = 1;

    public static ConsoleToast Create(Transform parent)
    {
        var panel = UIObjects.CreateImage("Toast", parent, new Color(0.15f, 0.05f, 0.05f, 0.9f), UIControls.Rounded);
        panel.Type = ImageType.Sliced;
        panel.RectTransform.SizeDelta = new Vector2(900, 60);
        var toast = panel.GameObject.AddComponent<ConsoleToast>();
        toast.m_group = panel.GameObject.AddComponent<CanvasGroup>();
        toast.m_text = UIObjects.CreateLabel("Text", panel.Transform, "", 20, Color.White);
        toast.m_text.RichText = false;
        toast.m_text.RectTransform.Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-20, 0));
        return toast;
    }

    public void Prepare(string message)
    {
        m_message = message;
        m_timer = Lifetime;
        Count = 1;
        Refresh();
    }

    public void IncrementCount()
    {
        Count++;
        m_timer = Lifetime;
        Refresh();
    }

    protected override void OnUpdate()
    {
        m_timer -= (float)Time.UnscaledDeltaTime;
        // The remaining seconds serve directly as alpha: 2.5 clamps to 1, 0.4 gives 0.4. Unscaled
        // time keeps the toast expiring while game time is paused.
        if (m_group != null) m_group.Alpha = Math.Clamp(m_timer, 0f, 1f);
        if (m_timer <= 0f) Destroy(GameObject);
    }

    private void Refresh()
    {
        if (m_text != null) m_text.Text = Count > 1 ? $"{m_message} ({Count})" : m_message;
        // Restores full opacity, since a repeat may arrive in the middle of the fade.
        if (m_group != null) m_group.Alpha = 1f;
    }
}
