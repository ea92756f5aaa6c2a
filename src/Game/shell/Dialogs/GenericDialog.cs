using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>
/// The shared message box: a topic, a text and up to two buttons (a red or a green primary one, and a secondary
/// one). Spawned from the resource template "Generic Dialog", configured, then shown or queued.
/// </summary>
public sealed class GenericDialog : Dialog
{
    public const string TemplateName = "Generic Dialog";

    /// <summary>How far from the middle a button of two sits, the primary on the right.</summary>
    public const float ButtonOffset = 180;

    public TextLocalizer? m_textTopic;
    public TextLocalizer? m_textDescription;
    public Button? m_buttonRedPrimary;
    public TextLocalizer? m_textButtonRedPrimary;
    public Button? m_buttonGreenPrimary;
    public TextLocalizer? m_textButtonGreenPrimary;
    public Button? m_buttonSecondary;
    public TextLocalizer? m_textButtonSecondary;

    /// <summary>
    /// Active while a shown button does nothing but close the box: Escape and a tap on the backdrop then close it
    /// as that button would. A box whose buttons all act (a retry) stays until the player picks one.
    /// </summary>
    public DialogCloseButton? m_dismiss;

    [NotCloned]
    private readonly HashSet<Button> m_closeOnly = new();

    public static GenericDialog Spawn()
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is current on this thread.");
        var template = world.Resources.Load<GenericDialog>(TemplateName)
            ?? throw new InvalidOperationException("The template '" + TemplateName + "' is missing.");
        var dialog = Spawn(template);
        dialog.Reset();
        return dialog;
    }

    public static GenericDialog Spawn(string? topic, string? text)
    {
        var dialog = Spawn();
        dialog.SetTopic(topic);
        dialog.SetText(text);
        return dialog;
    }

    /// <summary>Hides all three buttons and forgets <see cref="Dialog.OnClose"/>.</summary>
    public void Reset()
    {
        SetShown(m_buttonGreenPrimary, false);
        SetShown(m_buttonRedPrimary, false);
        SetShown(m_buttonSecondary, false);
        m_closeOnly.Clear();
        RefreshDismiss();
        OnClose = null;
    }

    public GenericDialog SetTopic(string? key, params object?[]? args)
    {
        SetLabel(m_textTopic, key, args);
        return this;
    }

    public GenericDialog SetText(string? key, params object?[]? args)
    {
        SetLabel(m_textDescription, key, args);
        return this;
    }

    public GenericDialog PrimaryRedButton(string key, Action? action, bool close)
    {
        SetShown(m_buttonGreenPrimary, false);
        RefreshDismiss();
        Configure(m_buttonRedPrimary, m_textButtonRedPrimary, key, action, close);
        return this;
    }

    public GenericDialog PrimaryGreenButton(string key, Action? action, bool close)
    {
        SetShown(m_buttonRedPrimary, false);
        RefreshDismiss();
        Configure(m_buttonGreenPrimary, m_textButtonGreenPrimary, key, action, close);
        return this;
    }

    public GenericDialog SecondaryButton(string key, Action? action, bool close)
    {
        Configure(m_buttonSecondary, m_textButtonSecondary, key, action, close);
        return this;
    }

    // A closing button closes the dialog before it runs the action.
    private void Configure(Button? button, TextLocalizer? label, string key, Action? action, bool close)
    {
        if (button is null)
        {
            return;
        }
        label?.SetTextAndArguments(key);
        SetShown(button, true);
        button.OnClick.RemoveAllListeners();
        if (close)
        {
            button.OnClick.AddListener(Close);
        }
        if (action is not null)
        {
            button.OnClick.AddListener(action);
        }
        if (close && action is null)
        {
            m_closeOnly.Add(button);
        }
        else
        {
            m_closeOnly.Remove(button);
        }
        RefreshDismiss();
    }

    // A button shown alone sits in the middle; two share the row.
    private void ArrangeButtons()
    {
        var shown = new[] { m_buttonRedPrimary, m_buttonGreenPrimary, m_buttonSecondary }.Where(b => b is not null && b.IsAlive() && b.GameObject.ActiveSelf).ToList();
        Place(m_buttonRedPrimary, shown.Count == 1 ? 0 : ButtonOffset);
        Place(m_buttonGreenPrimary, shown.Count == 1 ? 0 : ButtonOffset);
        Place(m_buttonSecondary, shown.Count == 1 ? 0 : -ButtonOffset);
    }

    private static void Place(Button? button, float x)
    {
        if (button is null || !button.IsAlive() || button.Transform is not RectTransform rect) return;
        rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
    }

    private void RefreshDismiss()
    {
        ArrangeButtons();
        bool dismissable = m_closeOnly.Any(b => b.IsAlive() && b.GameObject.ActiveSelf);
        SetShown(m_dismiss, dismissable);
    }

    private static void SetLabel(TextLocalizer? label, string? key, object?[]? args)
    {
        if (label is null)
        {
            return;
        }
        var show = !string.IsNullOrEmpty(key);
        label.GameObject.SetActive(show);
        if (show)
        {
            label.SetTextAndArguments(key!, args);
        }
    }

    private static void SetShown(Component? component, bool shown)
    {
        if (component is not null && component.IsAlive())
        {
            component.GameObject.SetActive(shown);
        }
    }

    /// <summary>Registers the "Generic Dialog" template: a panel with topic, text and the three buttons.</summary>
    public static void RegisterTemplate(World world)
    {
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 520));
            var dialog = root.AddComponent<GenericDialog>();
            dialog.m_textTopic = DialogTemplates.Label("Topic", root.Transform, new Vector2(0, 170), 40);
            dialog.m_textDescription = DialogTemplates.Label("Description", root.Transform, new Vector2(0, 30), 28);
            (dialog.m_buttonRedPrimary, dialog.m_textButtonRedPrimary) = DialogTemplates.Button("RedPrimary", root.Transform, new Vector2(ButtonOffset, -170), new Color(0.75f, 0.2f, 0.2f));
            (dialog.m_buttonGreenPrimary, dialog.m_textButtonGreenPrimary) = DialogTemplates.Button("GreenPrimary", root.Transform, new Vector2(ButtonOffset, -170), new Color(0.2f, 0.6f, 0.3f));
            (dialog.m_buttonSecondary, dialog.m_textButtonSecondary) = DialogTemplates.Button("Secondary", root.Transform, new Vector2(-ButtonOffset, -170), UIControls.Surface);
            dialog.m_dismiss = DialogTemplates.Dismiss(root.Transform, dialog);
            dialog.m_dismiss.GameObject.SetActive(false);
            return root;
        });
    }
}

/// <summary>The box the connection and matchmaking code shows: title, text and an optional button.</summary>
public sealed class ConnectionStatusDialog : Dialog
{
    public const string TemplateName = "Connection Status Dialog";

    public TextLocalizer? m_title;
    public TextLocalizer? m_text;
    public TextLocalizer? m_buttonText;
    public GameObject? m_button;

    [NotCloned]
    private Action? m_onClick;

    /// <summary>Sets the three text keys; the button shows only with a key. Returns the dialog for chaining.</summary>
    public ConnectionStatusDialog Prepare(string title, string text, string? buttonText, Action? onClick)
    {
        m_title?.SetTextAndArguments(title);
        m_text?.SetTextAndArguments(text);
        if (m_button is not null)
        {
            m_button.SetActive(buttonText is not null);
        }
        if (buttonText is not null)
        {
            m_buttonText?.SetTextAndArguments(buttonText);
        }
        m_onClick = onClick;
        return this;
    }

    /// <summary>Runs the stored action; closing is the action's business.</summary>
    public void OnClick() => m_onClick?.Invoke();

    public static void RegisterTemplate(World world)
    {
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(900, 480));
            var dialog = root.AddComponent<ConnectionStatusDialog>();
            dialog.m_title = DialogTemplates.Label("Title", root.Transform, new Vector2(0, 150), 40);
            dialog.m_text = DialogTemplates.Label("Text", root.Transform, new Vector2(0, 20), 28);
            // The text may be the server's own message: show it as typed, never as markup.
            dialog.m_text.GetComponent<Label>()!.RichText = false;
            var (button, label) = DialogTemplates.Button("Button", root.Transform, new Vector2(0, -150), UIControls.Accent);
            button.OnClick.AddListener(dialog.OnClick);
            dialog.m_button = button.GameObject;
            dialog.m_buttonText = label;
            return root;
        });
    }
}

/// <summary>Building blocks of the dialog templates made in code.</summary>
public static class DialogTemplates
{
    public static GameObject Panel(string name, Vector2 size)
    {
        var root = UIObjects.Create(name);
        root.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        var background = root.AddComponent<Image>();
        background.Color = UIControls.Surface;
        background.Sprite = UIControls.Rounded;
        background.Type = ImageType.Sliced;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<Animator>().Controller = InOutAnimations.FadeAndScale();
        return root;
    }

    /// <summary>
    /// An invisible close control: while it is active, Escape and a tap on the dimming backdrop close
    /// <paramref name="dialog"/>. It has no graphic, so taps on the dialog itself never reach it.
    /// </summary>
    public static DialogCloseButton Dismiss(Transform parent, Dialog dialog)
    {
        var dismiss = UIObjects.Create("Dismiss", parent).AddComponent<DialogCloseButton>();
        dismiss.m_targetDialog = dialog;
        return dismiss;
    }

    public static TextLocalizer Label(string name, Transform parent, Vector2 position, float fontSize)
    {
        var localizer = LabelText.Create(name, parent, string.Empty, fontSize, UIControls.Text);
        localizer.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, new Vector2(820, 100));
        return localizer;
    }

    public static (Button Button, TextLocalizer Label) Button(string name, Transform parent, Vector2 position, Color color)
    {
        var image = UIObjects.CreateImage(name, parent, color, UIControls.Rounded);
        image.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, new Vector2(300, 80));
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = LabelText.Create("Label", image.Transform, string.Empty, 28, UIControls.Text);
        ButtonAudio.AddTo(button);
        return (button, label);
    }
}
