/*
 * Defines the widgets of a developer menu and the state objects behind them. A control receives
 * its state through Prepare, which stores it and draws it; a click on the control goes to the
 * state, which invokes the callback it was given. The state thus holds data and behaviour, and the
 * control only displays it. DebugMenu itself holds the panel references and the entry points that
 * create, show and hide it.
 */
using System.Diagnostics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>What a developer-menu control does when clicked.</summary>
public interface DebugMenuState
{
    void Click();
}

/// <summary>
/// The paged developer menu. Its whole registration interface is compiled only with a symbol the shipped client
/// never defines, so nothing calls it and the menu is never created.
/// </summary>
public sealed class DebugMenu : SingletonBehaviour<DebugMenu>
{
    public const string TemplateName = "DebugMenu";
    public const string Symbol = "__NEVER_DEFINED__";

    public delegate string TextFunction(DebugMenuButton.State state);

    public sealed class Entry
    {
        public object? context;
        public string[] page = [];
        public Action<Transform>? create;
        public DebugMenuState? state;
        public Func<bool>? shortcut;
        public int order;
    }

    public GameObject? m_menu;
    public GameObject? m_buttons;
    public Sprite? m_defaultButtonSprite;
    public Sprite? m_enabledButtonSprite;
    public Sprite? m_disabledButtonSprite;
    public Sprite? m_highlightedButtonSprite;
    public Sprite? m_alertButtonSprite;
    public List<Entry> m_entries = new();

    /// <summary>
    /// Conditional acts at the call site: a caller compiled without the symbol loses the call and
    /// the evaluation of its arguments, while this method is still compiled. The attribute is
    /// allowed only on void methods, so the result is discarded.
    /// </summary>
    [Conditional(Symbol)]
    public static void Create() => World.Current?.Resources.Instantiate(TemplateName, Bootstrap.Instance?.Transform);

    [Conditional(Symbol)]
    public static void Show() => Instance?.m_menu?.SetActive(true);

    [Conditional(Symbol)]
    public static void Close() => Instance?.m_menu?.SetActive(false);
}

/// <summary>A developer-menu widget bound to its state.</summary>
public abstract class DebugMenuControl<TState> : Behaviour where TState : DebugMenuState
{
#pragma warning disable IDE1006 // the menus reach their state by this name
    /// <summary>
    /// Null until Prepare runs, which is why the Click methods check it. The state object itself is
    /// kept, so changes made through the control are seen by whoever supplied it.
    /// </summary>
    public TState? m_state { get; private set; }
#pragma warning restore IDE1006

    public virtual void Prepare(TState state) => m_state = state;
}

public sealed class DebugMenuButton : DebugMenuControl<DebugMenuButton.State>
{
    public Label? m_text;
    public Image? m_image;

    public sealed class State : DebugMenuState
    {
        public DebugMenu.TextFunction? TextFunction;
        public Action<State>? OnClick;
        public Sprite? Image;
        public bool Close;

        public void Click() => OnClick?.Invoke(this);
    }

    public override void Prepare(State state)
    {
        base.Prepare(state);
        // The text is computed only here. Click does not prepare the button again, so a text that
        // depends on changed data needs another Prepare.
        m_text?.SetLiteralText(state.TextFunction?.Invoke(state) ?? "");
        if (m_image != null) m_image.Sprite = state.Image;
    }

    public void Click() => m_state?.Click();
}

public sealed class DebugMenuToggle : DebugMenuControl<DebugMenuToggle.State>
{
    public Label? m_text;
    public Image? m_image;

    public sealed class State : DebugMenuState
    {
        public string[] Values = [];
        public int Value;
        public Action<State>? OnClick;
        public Sprite?[] Images = [];

        /// <summary>Advances to the next value, wrapping, then reports the click.</summary>
        public void Click()
        {
            // With three values, 2 wraps to 0. The check avoids a modulo by zero; an empty list
            // leaves Value alone but the callback still runs.
            if (Values.Length > 0) Value = (Value + 1) % Values.Length;
            OnClick?.Invoke(this);
        }
    }

    public override void Prepare(State state)
    {
        base.Prepare(state);
        m_text?.SetLiteralText(state.Value >= 0 && state.Value < state.Values.Length ? state.Values[state.Value] : "");
        // Values and Images are bounds-checked separately, so they may differ in length; an index
        // outside either one gives an empty text or no image.
        if (m_image != null) m_image.Sprite = state.Value >= 0 && state.Value < state.Images.Length ? state.Images[state.Value] : null;
    }

    public void Click()
    {
        if (m_state == null) return;
        m_state.Click();
        // Redraws after the state's click, because that advanced Value and the callback may have
        // changed the state further.
        Prepare(m_state);
    }
}

public sealed class DebugMenuInputField : DebugMenuControl<DebugMenuInputField.State>
{
    public InputField? m_text;

    public sealed class State : DebugMenuState
    {
        public string Title = "";
        public string Text = "";
        public Action<State, string>? OnClick;

        public void Click() => OnClick?.Invoke(this, Text);
    }

    public override void Prepare(State state)
    {
        base.Prepare(state);
        // Sets the text without a change notification, so drawing the state is not taken for user
        // input.
        m_text?.SetTextWithoutNotify(state.Title + ": " + state.Text);
    }

    /// <summary>The end of editing: the whole field becomes the text, then the title goes back in front.</summary>
    public void OnEndEdit(string text)
    {
        if (m_state == null) return;
        m_state.Text = text;
        m_state.OnClick?.Invoke(m_state, text);
        m_text?.SetTextWithoutNotify(m_state.Title + ": " + text);
    }
}
