/*
 * Builds and runs the page where a player copies their own friend code and looks up another player
 * by theirs. Search turns the typed text into a user id and asks the account system for that
 * profile; the answer comes back later as a network message, and m_searching links the two. The
 * page listens only while enabled: OnEnabled subscribes and OnDisabled undoes it. Build creates
 * the page with a hidden suggestion row, which PopulateSuggestedFriends clones per friend. The
 * input validator filters characters during typing, and Sanitize repeats the filtering before a
 * code is decoded.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Loadout = Quorel.Game.Loadout;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// Adding a friend by code: the own code to copy, and a search field whose code opens that player's card. A code
/// of one's own, or of no known player, is refused with a message.
/// </summary>
public sealed class AddFriendTab : Behaviour
{
    public Label? m_ownCode;
    public InputField? m_searchField;
    public GameObject? m_noSuggestions;
    public PlayerSuggestedRow? m_suggestionTemplate;
    public Transform? m_suggestionParent;

    /// <summary>
    /// True from a search until its answer. Failed look-ups started elsewhere raise the same
    /// network message, so OnProfileFailed reports one only while this is set.
    /// </summary>
    private bool m_searching;

    protected override void OnEnabled()
    {
        if (m_ownCode != null) m_ownCode.Text = FriendText.Code(MetaServices.Network.ClientID);
        Friends.OnChange += OnFriendsChanged;
        MetaServices.Network.Listen<GetPlayerProfileFailed>(this, OnProfileFailed);
        // A profile that arrives settles the search whoever it belongs to: the handler ignores the
        // message's content.
        MetaServices.Network.Listen<PlayerProfile>(this, _ => m_searching = false);
        PopulateSuggestedFriends(null);
    }

    protected override void OnDisabled()
    {
        Friends.OnChange -= OnFriendsChanged;
        MetaServices.Network.RemoveListeners(this);
        // A look-up still under way when the page is hidden must not raise its error after the
        // page is shown again.
        m_searching = false;
    }

    /// <summary>
    /// Each friends change redraws with no list, so suggestions passed in earlier are removed and
    /// the empty message returns.
    /// </summary>
    private void OnFriendsChanged() => PopulateSuggestedFriends(null);

    /// <summary>
    /// Replaces the rows with one per friend. Null and an empty list both leave no rows and show
    /// the empty message; old rows go even when the template is missing.
    /// </summary>
    public void PopulateSuggestedFriends(List<Friend>? list)
    {
        if (m_suggestionParent != null)
        {
            // Runs from the last child down because DestroyImmediate takes the child out at once,
            // which would shift the indexes of those after it.
            for (int i = m_suggestionParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_suggestionParent.GetChild(i).GameObject);
        }
        m_noSuggestions?.SetActive(list == null || list.Count == 0);
        if (list == null || m_suggestionTemplate == null || m_suggestionParent == null) return;
        foreach (var friend in list)
        {
            var row = Instantiate(m_suggestionTemplate, m_suggestionParent, keepWorldPose: false);
            row.GameObject.SetActive(true);
            row.Prepare(friend);
        }
    }

    /// <summary>
    /// Upper-cases first and filters second, so lower-case letters survive if their capitals are
    /// code characters. Null gives an empty string.
    /// </summary>
    public static string Sanitize(string? text) =>
        new((text ?? "").ToUpperInvariant().Where(c => global::Tag.Characters.Contains(c)).ToArray());

    /// <summary>
    /// Rules out the player's own code before the general decode, since that code is valid too and
    /// would otherwise be looked up like anyone else's.
    /// </summary>
    public void Search()
    {
        string raw = m_searchField?.Text ?? "";
        string own = UserTag.Encode(MetaServices.Network.ClientID, false);
        // The decoded id is compared too: a code typed with "#" or in lower case is still one's own.
        if (raw == own || (UserTag.TryDecode(Sanitize(raw), out int decoded, out _) && decoded == MetaServices.Network.ClientID))
        {
            GenericMessages.Show(Localization.Get("ERROR_FRIENDS_REQUEST_TO_SELF"));
            return;
        }
        if (!UserTag.TryDecode(Sanitize(raw), out int userID, out _))
        {
            // Pressing the button with an empty field does nothing; text that fails to decode gets
            // a message.
            if (raw.Length > 0) GenericMessages.Show(Localization.Get("ERROR_FRIENDS_CODE_INVALID"));
            return;
        }
        // Set before the request, so that an answer arriving during the call already finds it.
        m_searching = true;
        AccountSystem.Instance?.ShowProfile(userID);
    }

    // The account system opens no card on a failed look-up; the player must hear that the code leads nowhere.
    private void OnProfileFailed(GetPlayerProfileFailed _)
    {
        if (!m_searching) return;
        m_searching = false;
        GenericMessages.Show(Localization.Get("ERROR_FRIENDS_CODE_UNKNOWN"));
    }

    /// <summary>
    /// Copies the code without the leading "#" that the label shows. Search accepts this bare form
    /// by direct comparison.
    /// </summary>
    public void CopyCode() => Application.Clipboard.SetText(UserTag.Encode(MetaServices.Network.ClientID, false));

    public static GameObject Build(Transform parent)
    {
        var page = UIObjects.Create("Page", parent);
        var tab = page.AddComponent<AddFriendTab>();
        var t = page.Transform;
        ScreenBuild.Text("OwnCodeCaption", t, "MT_YOUR_FRIEND_CODE", new Vector2(0.5f, 1), new Vector2(-200, -40), new Vector2(400, 50), 26);
        tab.m_ownCode = ScreenBuild.Literal("OwnCode", t, new Vector2(0.5f, 1), new Vector2(120, -40), new Vector2(260, 50), 32);
        ScreenBuild.Button("Copy", t, "MB_COPY", new Vector2(0.5f, 1), new Vector2(360, -40), new Vector2(180, 60), FriendText.Neutral, 22).Wire(tab.CopyCode);
        var field = UIControls.InputField("Search", t, "#", 30);
        field.Rect().At(new Vector2(0.5f, 1), new Vector2(-110, -140), new Vector2(560, 64));
        field.GameObject.AddComponent<InputFieldValidatorFriendCode>();
        tab.m_searchField = field;
        ScreenBuild.Button("SearchButton", t, "MB_SEARCH", new Vector2(0.5f, 1), new Vector2(290, -140), new Vector2(200, 64), UIControls.Accent, 22).Wire(tab.Search);
        tab.m_noSuggestions = ScreenBuild.Text("NoSuggestions", t, "MI_NO_SUGGESTED_FRIENDS", ScreenBuild.Center, new Vector2(0, -60), new Vector2(800, 60), 24).GameObject;
        var suggestions = UIObjects.Create("Suggestions", t);
        suggestions.Rect().Place(Vector2.Zero, new Vector2(1, 0.6f), ScreenBuild.Center, Vector2.Zero, Vector2.Zero);
        var layout = suggestions.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        tab.m_suggestionParent = suggestions.Transform;
        // The template hangs under the page and not under the suggestion parent, whose children
        // are destroyed on each redraw.
        tab.m_suggestionTemplate = PlayerSuggestedRow.BuildTemplate(t);
        tab.m_suggestionTemplate.GameObject.SetActive(false);
        return page;
    }
}

public sealed class PlayerSuggestedRow : Behaviour
{
    public Label? m_name;

    /// <summary>
    /// Null until Prepare has run; SendFriendRequest then does nothing.
    /// </summary>
    public Friend? Shown { get; private set; }

    public void Prepare(Friend friend)
    {
        Shown = friend;
        OneLineText.Show(m_name, FriendText.Name(friend.UserName));
    }

    public void SendFriendRequest()
    {
        if (Shown is { } friend) Friends.Instance?.SendFriendRequest(friend.UserID, friend.UserName, friend.Loadout);
    }

    /// <summary>
    /// Returns the row still active. The caller hides it, and each clone is switched on after
    /// instantiation.
    /// </summary>
    public static PlayerSuggestedRow BuildTemplate(Transform parent)
    {
        var background = UIObjects.CreateImage("PlayerSuggestedRow", parent, new Color(0.17f, 0.19f, 0.23f), UIControls.Rounded);
        background.RectTransform.SizeDelta = new Vector2(900, 80);
        background.GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
        var row = background.GameObject.AddComponent<PlayerSuggestedRow>();
        row.m_name = ScreenBuild.Literal("Name", background.Transform, new Vector2(0, 0.5f), new Vector2(230, 0), new Vector2(420, 50), 28);
        ScreenBuild.Button("Add", background.Transform, "MB_ADD_FRIEND", new Vector2(1, 0.5f), new Vector2(-130, 0), new Vector2(220, 60), new Color(0.2f, 0.6f, 0.3f), 20).Wire(row.SendFriendRequest);
        return row;
    }
}

/// <summary>Lets only friend-code characters into its field, upper-cased, alongside any filter it already has.</summary>
public sealed class InputFieldValidatorFriendCode : Behaviour
{
    /// <summary>
    /// One delegate shared by adding and removing, so that disabling takes out exactly what
    /// enabling put in.
    /// </summary>
    private static readonly CharacterValidator s_filter = Filter;

    protected override void OnEnabled() => GetComponent<InputField>()?.AddValidator(s_filter);

    protected override void OnDisabled() => GetComponent<InputField>()?.RemoveValidator(s_filter);

    /// <summary>
    /// Judges the character alone, whatever the text and position. The capital is both tested and
    /// returned, so a typed 'a' enters as 'A' if 'A' is a code character; '\0' refuses the
    /// character.
    /// </summary>
    public static char Filter(string text, int index, char c)
    {
        char upper = char.ToUpperInvariant(c);
        return global::Tag.Characters.Contains(upper) ? upper : '\0';
    }
}
