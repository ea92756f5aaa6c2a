using System.Globalization;
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>
/// A toast: lives 4 seconds and fades during the last one, in real time so paused game time does not hold it.
/// Repeats of the same toast can be merged into it with <see cref="IncrementCount"/>.
/// </summary>
public sealed class OnScreenMessage : Behaviour
{
    public const float Lifetime = 4f;

    public Label? m_textLabel;

    /// <summary>Shows "x N" for merged repeats; may be absent.</summary>
    public Label? m_countLabel;

    public CanvasGroup? m_canvasGroup;

    public float m_destroyTimer;

    public int m_count;

    public void Prepare(string text)
    {
        if (m_textLabel is not null)
        {
            m_textLabel.Text = text ?? string.Empty;
        }
        m_destroyTimer = Lifetime;
        if (m_countLabel is not null)
        {
            IncrementCount();
        }
    }

    public void IncrementCount()
    {
        m_destroyTimer = Lifetime;
        m_count++;
        if (m_countLabel is null)
        {
            throw new InvalidOperationException("A toast without a count label cannot count repeats.");
        }
        m_countLabel.GameObject.SetActive(m_count > 1);
        m_countLabel.Text = string.Format(CultureInfo.InvariantCulture, "x {0}", m_count);
    }

    protected override void OnUpdate()
    {
        if (m_destroyTimer <= 0f)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        m_destroyTimer -= Time.UnscaledDeltaTime;
        if (m_canvasGroup is not null)
        {
            m_canvasGroup.Alpha = Math.Clamp(m_destroyTimer, 0f, 1f);
        }
    }

    /// <summary>
    /// The toast template: a rounded strip with the text and a count label, in the screen's bottom edge, below every
    /// dialog and the main menu's buttons, so it covers nothing a player must press while it shows.
    /// </summary>
    public static OnScreenMessage BuildTemplate(World world)
    {
        const string name = "OnScreenMessage";
        if (world.Resources.Contains(name))
        {
            return world.Resources.Load<OnScreenMessage>(name)!;
        }
        var root = world.Resources.CreateTemplate(name);
        var rect = root.AddComponent<RectTransform>();
        rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(900, 70));
        var background = root.AddComponent<Image>();
        background.Color = new Color(0f, 0f, 0f, 0.75f);
        background.Sprite = UIControls.Rounded;
        background.Type = ImageType.Sliced;
        background.RaycastTarget = false;
        var message = root.AddComponent<OnScreenMessage>();
        message.m_canvasGroup = root.AddComponent<CanvasGroup>();
        message.m_canvasGroup.BlocksRaycasts = false;
        message.m_textLabel = UIObjects.CreateLabel("Text", root.Transform, string.Empty, 28, UIControls.Text);
        // Toasts can carry player or server text: shown as typed.
        message.m_textLabel.RichText = false;
        var count = UIObjects.CreateLabel("Count", root.Transform, string.Empty, 24, UIControls.Text, TextAlignment.MiddleRight);
        count.GameObject.SetActive(false);
        message.m_countLabel = count;
        return message;
    }
}

/// <summary>Shows toasts with already localized text.</summary>
public sealed class GenericMessages : Game.SingletonBehaviour<GenericMessages>
{
    public OnScreenMessage? m_msgPrefab;

    public static OnScreenMessage? Show(string text)
    {
        if (Instance is not { } messages || messages.m_msgPrefab is not { } template)
        {
            Log.Warning("No toast can be shown: " + text);
            return null;
        }
        var toast = EngineObject.Instantiate(template, messages.Transform, keepWorldPose: false);
        toast.Prepare(text);
        return toast;
    }
}
