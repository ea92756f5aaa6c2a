using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>One entry of a drop-down.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A choice among text options. The caption shows the selected option; a press opens a list of the options over
/// everything else on the canvas, closed by choosing, by a press outside it, or by Escape.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int m_value;

    [NotCloned]
    private GameObject? m_list;

    public List<DropdownOption> Options { get; private set; } = new();

    public UIEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>Shows the selected option's text.</summary>
    public Label? CaptionText { get; set; }

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;

    public Color ListColor { get; set; } = new(0.16f, 0.17f, 0.2f, 0.98f);

    public Color ItemTextColor { get; set; } = Color.White;

    public bool IsExpanded => m_list is not null;

    /// <summary>The selected index (clamped to the options; 0 when there are none).</summary>
    public int Value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void ClearOptions()
    {
        Options.Clear();
        m_value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var text in texts)
        {
            Options.Add(new DropdownOption(text ?? string.Empty));
        }
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Shows the selected option in the caption (option texts are shown literally).</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null)
        {
            CaptionText.RichText = false;
            CaptionText.Text = Options.Count == 0 ? string.Empty : Options[Math.Clamp(m_value, 0, Options.Count - 1)].Text;
        }
    }

    private void Set(int value, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == m_value)
        {
            RefreshShownValue();
            return;
        }
        m_value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(m_value);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            if (IsExpanded)
            {
                Hide();
            }
            else
            {
                Show();
            }
        }
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || Options.Count == 0)
        {
            return;
        }
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null || Transform is not RectTransform own)
        {
            return;
        }
        var root = UIObjects.Create("Dropdown List", canvas.Transform);
        root.Rect().Stretch();
        m_list = root;

        // A press anywhere outside the list closes it.
        var blocker = UIObjects.Create("Blocker", root.Transform).AddComponent<RaycastArea>();
        blocker.RectTransform.Stretch();
        blocker.GameObject.AddComponent<ClickRelay>().Clicked = Hide;

        var panel = UIObjects.CreateImage("Options", root.Transform, ListColor);
        var rootRect = root.Rect().Rect;
        var height = ItemHeight * Options.Count;
        var bottomLeft = RectTransformUtility.LocalToScreenPoint(own, own.Rect.Min);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(root.Rect(), bottomLeft, null, out var below);
        // The list hangs below the drop-down, or opens upwards when the canvas ends first.
        if (below.Y - height < rootRect.YMin)
        {
            var topLeft = RectTransformUtility.LocalToScreenPoint(own, new Vector2(own.Rect.XMin, own.Rect.YMax));
            RectTransformUtility.ScreenPointToLocalPointInRectangle(root.Rect(), topLeft, null, out var above);
            panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, above - rootRect.Min, new Vector2(own.Width, height));
        }
        else
        {
            panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0f, 1f), below - rootRect.Min, new Vector2(own.Width, height));
        }

        var fontSize = CaptionText?.FontSize ?? 24f;
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var row = UIObjects.CreateImage("Item " + i, panel.Transform, i == m_value ? new Color(0.3f, 0.45f, 0.7f) : ListColor);
            row.RectTransform.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -ItemHeight * i), new Vector2(0f, ItemHeight));
            var button = row.GameObject.AddComponent<Button>();
            button.TargetGraphic = row;
            button.OnClick.AddListener(() => Choose(index));
            var label = UIObjects.CreateLabel("Text", row.Transform, Options[i].Text, fontSize, ItemTextColor, TextAlignment.MiddleLeft);
            label.RichText = false;
            label.RectTransform.SizeDelta = new Vector2(-20f, 0f);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_list is { IsDestroyed: false } list)
        {
            Destroy(list);
        }
        m_list = null;
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    protected internal override void OnUpdate()
    {
        base.OnUpdate();
        if (IsExpanded && GameObject.World.InputState.GetKeyDown(Key.Escape))
        {
            Hide();
        }
    }
}

/// <summary>Turns a click on its object into a callback (the drop-down's outside-click blocker).</summary>
internal sealed class ClickRelay : Behaviour, IPointerClickHandler
{
    public Action? Clicked { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke();
}
