namespace Quorel.Engine.UI;

/// <summary>
/// Decides each typed or pasted character: given the current text, the insertion index and the character, it
/// returns the character to insert (possibly another one) or '\0' to refuse it.
/// </summary>
public delegate char CharacterValidator(string text, int insertionIndex, char character);

/// <summary>
/// A one-line text entry. While focused (selected by a press, or <see cref="ActivateInputField"/>) it takes the
/// typed text and Backspace, Delete, Left, Right, Home, End, Enter (submit) and Escape (stop editing), and
/// Ctrl+V pastes. Every inserted character passes the validators in the order they were added and the
/// <see cref="CharacterLimit"/>; text longer than the limit is cut, including pasted and assigned text.
/// The text label shows the text literally, never as markup.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string m_text = string.Empty;
    private int m_characterLimit;
    private int m_caret;

    [NotCloned]
    private readonly List<CharacterValidator> m_validators = new();

    [NotCloned]
    private bool m_focused;

    [NotCloned]
    private float m_blink;

    public UIEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Raised when the field gains focus, with the text it holds.</summary>
    public UIEvent<string> OnSelected { get; private set; } = new();

    /// <summary>Enter was pressed while editing.</summary>
    public UIEvent<string> OnSubmit { get; private set; } = new();

    /// <summary>Editing stopped (Enter, Escape, focus moved away).</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public bool IsFocused => m_focused;

    /// <summary>Maximum length in characters; 0 for none. Lowering it cuts the current text.</summary>
    public int CharacterLimit
    {
        get => m_characterLimit;
        set
        {
            m_characterLimit = Math.Max(0, value);
            if (m_characterLimit > 0 && m_text.Length > m_characterLimit)
            {
                Text = m_text[..m_characterLimit];
            }
        }
    }

    public string Text
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    /// <summary>The insertion index, 0 … text length.</summary>
    public int CaretPosition
    {
        get => m_caret;
        set
        {
            m_caret = Math.Clamp(value, 0, m_text.Length);
            m_blink = 0f;
            Refresh();
        }
    }

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Adds a validator after the existing ones (each sees what the previous let through).</summary>
    public void AddValidator(CharacterValidator validator)
    {
        ArgumentNullException.ThrowIfNull(validator);
        m_validators.Add(validator);
    }

    public void RemoveValidator(CharacterValidator validator) => m_validators.Remove(validator);

    /// <summary>Runs the validators for one character; '\0' when refused.</summary>
    public char Validate(string text, int index, char c)
    {
        foreach (var validator in m_validators.ToArray())
        {
            if (c == '\0')
            {
                break;
            }
            c = validator(text, index, c);
        }
        return c;
    }

    /// <summary>Inserts at the caret, character by character through the validators and the limit.</summary>
    public void InsertText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        var current = m_text;
        var caret = m_caret;
        foreach (var raw in text)
        {
            // One line only: line breaks and other control characters are not text.
            if (char.IsControl(raw))
            {
                continue;
            }
            if (m_characterLimit > 0 && current.Length >= m_characterLimit)
            {
                break;
            }
            var c = Validate(current, caret, raw);
            if (c == '\0')
            {
                continue;
            }
            current = current.Insert(caret, c.ToString());
            caret++;
        }
        m_caret = caret;
        SetText(current, notify: true);
    }

    /// <summary>Inserts the clipboard's text at the caret.</summary>
    public void Paste() => InsertText(Application.ClipboardText);

    /// <summary>Gives the field keyboard focus (and the event system's selection).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        var ui = UISystem.Of(GameObject.World);
        if (!ReferenceEquals(ui.SelectedObject, GameObject))
        {
            ui.SetSelectedObject(GameObject);
        }
        Focus();
    }

    /// <summary>Stops editing; end-edit is raised when it was editing.</summary>
    public void DeactivateInputField()
    {
        if (!m_focused)
        {
            return;
        }
        m_focused = false;
        Refresh();
        OnEndEdit.Invoke(m_text);
    }

    public override void OnSelect(UIEventData eventData) => Focus();

    public override void OnDeselect(UIEventData eventData) => DeactivateInputField();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsInteractable())
        {
            ActivateInputField();
        }
    }

    private void Focus()
    {
        if (m_focused || !IsInteractable())
        {
            return;
        }
        m_focused = true;
        m_caret = m_text.Length;
        m_blink = 0f;
        Refresh();
        OnSelected.Invoke(m_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (m_characterLimit > 0 && value.Length > m_characterLimit)
        {
            value = value[..m_characterLimit];
        }
        var changed = !string.Equals(value, m_text, StringComparison.Ordinal);
        m_text = value;
        m_caret = Math.Clamp(m_caret, 0, m_text.Length);
        Refresh();
        if (changed && notify)
        {
            OnValueChanged.Invoke(m_text);
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Refresh();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        DeactivateInputField();
    }

    protected internal override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_focused)
        {
            return;
        }
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        var input = GameObject.World.InputState;
        m_blink += GameObject.World.Clock.UnscaledDeltaTime;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (ctrl && input.GetKeyDown(Key.V))
        {
            Paste();
        }
        else if (input.TypedText.Length > 0 && !ctrl)
        {
            InsertText(input.TypedText);
        }
        if (input.GetKeyDown(Key.Backspace) && m_caret > 0)
        {
            m_caret--;
            SetText(m_text.Remove(m_caret, 1), notify: true);
        }
        if (input.GetKeyDown(Key.Delete) && m_caret < m_text.Length)
        {
            SetText(m_text.Remove(m_caret, 1), notify: true);
        }
        if (input.GetKeyDown(Key.Left))
        {
            CaretPosition = m_caret - 1;
        }
        if (input.GetKeyDown(Key.Right))
        {
            CaretPosition = m_caret + 1;
        }
        if (input.GetKeyDown(Key.Home))
        {
            CaretPosition = 0;
        }
        if (input.GetKeyDown(Key.End))
        {
            CaretPosition = m_text.Length;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            var text = m_text;
            DeactivateInputField();
            OnSubmit.Invoke(text);
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (TextComponent is not null)
        {
            TextComponent.RichText = false;
            TextComponent.Text = m_text;
            // The caret blinks at 1 Hz while editing.
            TextComponent.CaretIndex = m_focused && m_blink % 1f < 0.5f ? m_caret : null;
        }
        if (Placeholder is not null)
        {
            Placeholder.Enabled = m_text.Length == 0;
        }
    }
}
