using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>An emote shown over a pawn's bar: it pops up, holds a while, then fades and hides itself.</summary>
public class Emote : Behaviour
{
    public const float Lifetime = 3f;
    private const float FadeTime = 0.5f;

    public CanvasGroup? m_group;

    /// <summary>The template this copy came from, so it goes back to the right pool.</summary>
    [NotCloned]
    public string? m_templateName;

    private EmoteItemRow? m_data;
    private float m_age;

    public EmoteItemRow? Data => m_data;

    public bool IsShowing => GameObject.ActiveSelf && m_age < Lifetime;

    public void Prepare(EmoteItemRow row)
    {
        m_data = row;
        m_age = 0;
        if (m_group != null) m_group.Alpha = 1;
        OnPrepare();
    }

    protected virtual void OnPrepare()
    {
    }

    protected override void OnUpdate()
    {
        m_age += Time.DeltaTime;
        if (m_group != null) m_group.Alpha = Math.Clamp((Lifetime - m_age) / FadeTime, 0f, 1f);
        if (m_age >= Lifetime) GameObject.SetActive(false);
    }
}

/// <summary>An emote that is its name in a speech bubble.</summary>
public sealed class TextEmote : Emote
{
    public Label? m_text;

    protected override void OnPrepare()
    {
        if (m_text != null && Data?.Name is { } name) m_text.Text = Localization.Get(name);
    }
}

/// <summary>
/// The emote wheel: a tap on its button opens it, releasing on an entry sends that emote, a tap anywhere else
/// closes it again.
/// </summary>
public sealed class Emotes : SingletonBehaviour<Emotes>
{
    public GameObject? m_emotesAll;
    public Button? m_closeButton;
    public InputReceiver? m_closeReceiver;

    public bool IsOpen => m_emotesAll is { ActiveSelf: true };

    protected override void OnCreated()
    {
        base.OnCreated();
        m_closeButton?.OnClick.AddListener(Toggle);
    }

    protected override void OnEnabled()
    {
        m_emotesAll?.SetActive(false);
        SetCloseEnabled(false);
    }

    public void OnBaseAreaDown() => Toggle();

    public void Toggle()
    {
        if (m_emotesAll == null) return;
        bool show = !m_emotesAll.ActiveSelf;
        m_emotesAll.SetActive(show);
        SetCloseEnabled(show);
    }

    public void ShowEmote(EmoteItemRow row)
    {
        MetaServices.Send(new Proto.Emote { EmoteID = row.ID });
        Toggle();
        Analytics.Instance?.OnEmoteUsed();
    }

    private void SetCloseEnabled(bool on)
    {
        if (m_closeButton != null) m_closeButton.Enabled = on;
        if (m_closeReceiver != null) m_closeReceiver.Enabled = on;
        // The catcher covers the screen: while the wheel is shut it must not exist for the pointer at all.
        m_closeButton?.GameObject.SetActive(on);
    }
}

/// <summary>One entry of the emote wheel; the pointer's release on it sends the emote.</summary>
public sealed class EmoteItemUI : Behaviour, IPointerUpHandler, IPointerDownHandler
{
    public Label? m_text;

    private EmoteItemRow? m_data;

    public EmoteItemRow? Data => m_data;

    public void Prepare(EmoteItemRow row)
    {
        m_data = row;
        if (m_text != null && row.Name is { } name) m_text.Text = Localization.Get(name);
    }

    public void OnUp()
    {
        if (m_data != null) Emotes.Instance?.ShowEmote(m_data);
    }

    // A press must land here for the release to come back to this entry.
    public void OnPointerDown(PointerEventData data)
    {
    }

    public void OnPointerUp(PointerEventData data) => OnUp();
}

/// <summary>Fills the wheel with the emote of each emote slot: the equipped one, or the slot's default.</summary>
public sealed class EmoteSelection : Behaviour
{
    public EmoteItemUI? m_emoteItemPrefab;
    public Transform? m_emoteParentRest;

    /// <summary>Places the entries once they exist; the wheel's look is the builder's business.</summary>
    public Action<IReadOnlyList<EmoteItemUI>>? m_arrange;

    private readonly List<EmoteItemUI> m_items = new();

    public IReadOnlyList<EmoteItemUI> Items => m_items;

    protected override void OnStart()
    {
        if (m_emoteItemPrefab == null || m_emoteParentRest == null) return;
        var local = Loadout.Instance?.Local;
        foreach (var slot in Loadout.EmoteSlots)
        {
            if (Loadout.Get<EmoteItemRow>(local, slot.ID) is not { } row) continue;
            var item = EngineObject.Instantiate(m_emoteItemPrefab, m_emoteParentRest);
            item.GameObject.SetActive(true);
            item.Prepare(row);
            m_items.Add(item);
        }
        m_arrange?.Invoke(m_items);
    }
}
