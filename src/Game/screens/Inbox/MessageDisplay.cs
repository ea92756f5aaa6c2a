/*
 * Shows one inbox message inside a view that is reused for each message opened. Prepare marks the
 * message seen, fills in the title and body, and rebuilds the action buttons and reward tiles from
 * the message's fields and attachments. The title and the claim button belong to the caller and
 * are passed in, as is the action that performs the claim. The static readers GetText, GetFields
 * and TryGetField turn the flat list of keys and values into texts, lists and flags, and the inbox
 * list uses them too.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Inbox = Quorel.Game.Inbox;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The open message: body in the player's language with its arguments, the action buttons, the attached rewards
/// and the claim button. The message's contents are key and value fields; the readers here define the keys.
/// </summary>
public sealed class MessageDisplay : Behaviour
{
    /// <summary>
    /// The one value of the "buttons" field that produces a button; Prepare skips other values.
    /// </summary>
    public const string RecruitButton = "RECRUIT_MENU";

    public TextLocalizer? m_description;
    public Transform? m_rewardParent;
    public Transform? m_buttonParent;

    public InboxMessage? Message { get; private set; }

    public IEnumerable<Label> RewardTiles => Children(m_rewardParent).Select(c => c.GetComponentInChildren<Label>()!).Where(l => l != null);

    public IEnumerable<Button> ActionButtons => Children(m_buttonParent).Select(c => c.GetComponent<Button>()!).Where(b => b != null);

    /// <summary>
    /// Yields nothing for a null parent, so RewardTiles and ActionButtons are empty rather than
    /// failing before the view is built. The sequence is lazy and reads the children when it is
    /// enumerated.
    /// </summary>
    private static IEnumerable<GameObject> Children(Transform? parent)
    {
        if (parent == null) yield break;
        for (int i = 0; i < parent.ChildCount; i++) yield return parent.GetChild(i).GameObject;
    }

    public void Prepare(InboxMessage message, TextLocalizer? title, Button? claimButton, Action<InboxMessage> claim)
    {
        Message = message;
        Inbox.Instance?.MarkSeen(message);
        title?.SetTextAndArguments(GetText(message, "title") ?? "");
        string? body = GetText(message, "body");
        if (m_description != null)
        {
            // A missing body hides the description, so the text of the message opened before can't
            // remain on screen.
            m_description.GameObject.SetActive(body != null);
            // The body_args values fill the body's placeholders in the order they stand in the
            // message; the numbers in their brackets are not used for sorting.
            if (body != null) m_description.SetTextAndArguments(body, GetFields(message, "body_args").Cast<object?>().ToArray());
        }

        Clear(m_buttonParent);
        // The buttons of the previous message are cleared first because the view is reused. A
        // message that lists the recruit value twice gets two buttons.
        foreach (var value in GetFields(message, "buttons").Where(v => v == RecruitButton))
        {
            if (m_buttonParent == null) break;
            var button = ScreenBuild.Button("Go", m_buttonParent, "MB_GO", ScreenBuild.Center, Vector2.Zero, new Vector2(260, 64), UIControls.Accent, 22);
            button.GameObject.AddComponent<LayoutElement>().PreferredWidth = 260;
            button.OnClick.AddListener(() => Recruit(message));
        }

        Clear(m_rewardParent);
        // Unlike delete_claimed, this flag goes by its value: exactly "true" hides the rewards,
        // while "True" or an empty value doesn't.
        bool hidden = TryGetField(message, "hide_attachments", out var hide) && hide == "true";
        if (!Inbox.HasAttachments(message) || hidden)
        {
            // The old tiles are already cleared at this point, so returning leaves neither rewards
            // nor a claim button from an earlier message.
            claimButton?.GameObject.SetActive(false);
            return;
        }
        if (claimButton != null)
        {
            claimButton.GameObject.SetActive(true);
            claimButton.Interactable = true;
            // The same button serves each message. Without removing the listeners, one press would
            // also claim the messages opened before this one.
            claimButton.OnClick.RemoveAllListeners();
            claimButton.OnClick.AddListener(() => claim(message));
        }
        // Tiles follow the order of the attachment IDs, and an ID listed twice is drawn twice. An
        // ID that matches no bundle adds no tile.
        foreach (int id in message.Attachments)
        {
            foreach (var bundle in GameData.Bundles.Where(b => b.ID == id)) AddTile(bundle);
        }
    }

    // The friends screen has no recruit page: the message's reward is claimed and the friends dialog opens.
    private static void Recruit(InboxMessage message)
    {
        // The claim comes before the removal because it still needs the message. PopAll runs
        // before the friends dialog opens, or it would close that one as well.
        if (Inbox.HasAttachments(message)) Inbox.Instance?.ClaimAttachments(message);
        Inbox.Instance?.OnRemoveInboxMessage(message.ID);
        DialogManager.Instance?.PopAll();
        FriendsDialog.Open();
    }

    private void AddTile(BundleRow bundle)
    {
        if (m_rewardParent == null) return;
        // One bundle can give several tiles, one for each flattened entry that holds an item.
        // Entries without an item are dropped, and a bundle left with none is logged.
        var contents = BundleRow.FlattenContents([bundle]).Where(e => e.Item != null).ToList();
        if (contents.Count == 0)
        {
            Log.Warning($"Inbox reward bundle {bundle.ID} holds no item; no tile");
            return;
        }
        foreach (var entry in contents)
        {
            var tile = UIObjects.CreateImage("Reward", m_rewardParent, new Color(0.17f, 0.19f, 0.23f), UIControls.Rounded);
            tile.RectTransform.SizeDelta = new Vector2(240, 80);
            var size = tile.GameObject.AddComponent<LayoutElement>();
            size.PreferredWidth = 240;
            size.PreferredHeight = 80;
            var label = UIObjects.CreateLabel("Text", tile.Transform, "", 24, UIControls.Text);
            label.RichText = false;
            label.RectTransform.Stretch();
            // The item's name is used as the text key, then its IDText, then an empty key. The
            // quantity is shown as at least 1, so 0 reads ×1 and 250 reads ×250.
            label.Text = string.Format(CultureInfo.InvariantCulture, "{0} ×{1}", Localization.Get(entry.Item!.Name ?? entry.Item.IDText ?? ""), Math.Max(1, entry.Quantity.Offset));
        }
    }

    /// <summary>
    /// Goes backwards because each destroyed child shifts the ones after it. The children are gone
    /// on return, so new ones can be added straight away.
    /// </summary>
    private static void Clear(Transform? parent)
    {
        if (parent == null) return;
        for (int i = parent.ChildCount - 1; i >= 0; i--) DestroyImmediate(parent.GetChild(i).GameObject);
    }

    /// <summary>
    /// The field k in the player's language: k.&lt;locale&gt;, else k exactly, else k.en; null when none exists.
    /// </summary>
    public static string? GetText(InboxMessage message, string key)
    {
        // With locale "fr" and key "title" the order is title.fr, title, title.en. A field that
        // exists with an empty value counts as found and ends the search.
        string? locale = Localization.Locale;
        if (locale != null && message.Fields.FirstOrDefault(f => f.Key == key + "." + locale) is { } localized) return localized.Value;
        if (TryGetField(message, key, out var exact)) return exact;
        return message.Fields.FirstOrDefault(f => f.Key == key + ".en")?.Value;
    }

    /// <summary>Every value of the list key k, in message order; an index in brackets is ignored ("k[0]", "k[1]").</summary>
    public static List<string> GetFields(InboxMessage message, string key) =>
        message.Fields.Where(f => StripIndex(f.Key) == key).Select(f => f.Value).ToList();

    /// <summary>
    /// The result tells a missing field from an empty one, as value is "" in both cases. With
    /// duplicate keys the first one wins.
    /// </summary>
    public static bool TryGetField(InboxMessage message, string key, out string value)
    {
        var field = message.Fields.FirstOrDefault(f => f.Key == key);
        value = field?.Value ?? "";
        return field != null;
    }

    /// <summary>
    /// Cuts from the first '[' to the last ']' and keeps what follows: "body_args[2]" becomes
    /// "body_args" and "k[0].en" becomes "k.en". A key without a proper pair comes back unchanged.
    /// </summary>
    private static string StripIndex(string key)
    {
        int open = key.IndexOf('[');
        int close = key.LastIndexOf(']');
        return open >= 0 && close > open ? key[..open] + key[(close + 1)..] : key;
    }

    public static MessageDisplay Build(Transform parent)
    {
        var root = UIObjects.Create("MessageView", parent);
        root.Rect().Fill();
        var view = root.AddComponent<MessageDisplay>();
        view.m_description = ScreenBuild.Text("Description", root.Transform, "", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(900, 140), 28);
        var buttons = UIObjects.Create("Buttons", root.Transform);
        buttons.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(900, 70));
        var buttonRow = buttons.AddComponent<HorizontalLayoutGroup>();
        buttonRow.Spacing = 16;
        // Lets the layout group set the button widths, which is why Prepare gives each button a
        // LayoutElement with a preferred width. The rewards row below controls height as well, so
        // its tiles state both sizes.
        buttonRow.ChildControlWidth = true;
        view.m_buttonParent = buttons.Transform;
        var rewards = UIObjects.Create("Rewards", root.Transform);
        rewards.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -380), new Vector2(900, 90));
        var rewardRow = rewards.AddComponent<HorizontalLayoutGroup>();
        rewardRow.Spacing = 16;
        rewardRow.ChildControlWidth = true;
        rewardRow.ChildControlHeight = true;
        view.m_rewardParent = rewards.Transform;
        return view;
    }
}
