/*
 * Shows the friends dialog, whose four pages are built once and switched on one at a time. Open
 * connects the player card and shows the dialog; enabling it runs Prepare, which picks the first
 * page, and the tab buttons call SelectTab. The list pages share FriendListTab: while enabled they
 * listen to Friends.OnChange and rebuild their rows from a hidden template. Rows share
 * ClickableFriend, which keeps the friend shown and opens the card on a click. Row buttons only
 * send commands to Friends; the rows change when its next change event triggers a rebuild.
 */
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

/// <summary>The tabbed friends dialog: the friend list, the incoming requests and the add-friend tab.</summary>
public sealed class FriendsDialog : Dialog
{
    public const string TemplateName = "Friends Dialog";

    public GameObject[] m_tabs = [];
    public int m_startTab;

    /// <summary>
    /// Index into m_tabs, or -1 while no page is selected.
    /// </summary>
    public int SelectedTab { get; private set; } = -1;

    /// <summary>
    /// The card is connected first, because clicks on the rows ask the account system for a
    /// profile, and it needs a handler to open the card.
    /// </summary>
    public static FriendsDialog? Open()
    {
        if (World.Current is { } world) PlayerAccountDialog.Connect(world);
        return ScreenDialogs.Show<FriendsDialog>(TemplateName, RegisterTemplate);
    }

    /// <summary>
    /// Runs on each enabling, so a dialog shown again returns to its start page.
    /// </summary>
    protected override void OnEnabled() => Prepare();

    /// <summary>
    /// Must equal the position of "RecruitTab" in the pages array of RegisterTemplate: friends 0,
    /// requests 1, add friend 2, recruit 3.
    /// </summary>
    public const int RecruitTab = 3;

    public void Prepare()
    {
        foreach (var tab in m_tabs) tab.SetActive(false);
        // With all pages hidden, -1 keeps SelectTab from switching off a page that is no longer
        // shown.
        SelectedTab = -1;
        // An inbox invitation to recruit friends lands on the recruit tab.
        int start = m_startTab;
        // The start index is read right after this call, so the callback has an effect only if it
        // runs before MatchAndComplete returns.
        DeepLinks.Instance?.MatchAndComplete("friends/invite", _ => start = RecruitTab, null);
        SelectTab(start);
    }

    /// <summary>
    /// An index out of range is ignored and the current page stays. The old page is switched off
    /// before the new one goes on; choosing the current page again switches it off and on, which
    /// makes a list page rebuild its rows.
    /// </summary>
    public void SelectTab(int index)
    {
        if (index < 0 || index >= m_tabs.Length) return;
        if (SelectedTab >= 0) m_tabs[SelectedTab].SetActive(false);
        SelectedTab = index;
        m_tabs[index].SetActive(true);
    }

    /// <summary>
    /// Finds the page carrying the component, hidden or not. First throws if no page has it.
    /// </summary>
    public T Tab<T>() where T : Component => m_tabs.Select(t => t.GetComponent<T>()).First(c => c != null)!;

    public static void RegisterTemplate(World world)
    {
        // Makes repeated calls harmless: the template is registered once per set of resources.
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1100, 860));
            // Kept inactive while it is assembled: enabling runs Prepare, which would otherwise
            // meet an m_tabs array that is missing or half filled with nulls.
            root.SetActive(false);
            var dialog = root.AddComponent<FriendsDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_FRIENDS", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 38);
            var pages = new (string Name, string Key, Func<Transform, GameObject> Build)[]
            {
                ("FriendsTab", "MB_FRIENDS", FriendsTab.Build),
                ("RequestsTab", "MB_FRIEND_REQUESTS", FriendsRequestTab.Build),
                ("AddFriendTab", "MB_ADD_FRIEND", AddFriendTab.Build),
                ("RecruitTab", "MB_RECRUIT", InviteTab.Build),
            };
            dialog.m_tabs = new GameObject[pages.Length];
            for (int i = 0; i < pages.Length; i++)
            {
                // Each button needs its own copy. Closures over i would share one variable, which
                // ends at 4, and SelectTab ignores 4 as out of range.
                int index = i;
                // With four pages the button centres lie at -390, -130, 130 and 390, which leaves
                // 20 between buttons 240 wide. A fifth page needs a new spacing.
                ScreenBuild.Button("Tab" + pages[i].Name, t, pages[i].Key, new Vector2(0.5f, 1), new Vector2(-390 + 260 * i, -130), new Vector2(240, 64), UIControls.Accent, 22)
                    .Wire(() => dialog.SelectTab(index));
                var page = pages[i].Build(t);
                page.Name = pages[i].Name;
                page.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -25), new Vector2(-60, -370));
                page.SetActive(false);
                dialog.m_tabs[i] = page;
            }
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(300, 70), FriendText.Neutral).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}

/// <summary>A row that opens its player's card when clicked, and asks before removing that player.</summary>
public abstract class ClickableFriend : Behaviour, IPointerClickHandler
{
    public int m_userID;
    public Transform? m_tab;
    public Label? m_name;
    public Label? m_level;

    public Friend? Shown { get; private set; }

    /// <summary>
    /// Shared by both kinds of row. The id is kept apart from the friend because the click and the
    /// buttons act on m_userID alone.
    /// </summary>
    protected void Fill(Friend friend, Transform? tab)
    {
        Shown = friend;
        m_userID = friend.UserID;
        m_tab = tab;
        OneLineText.Show(m_name, FriendText.Name(friend.UserName));
        if (m_level != null) m_level.Text = FriendText.Level(friend.Loadout);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => AccountSystem.Instance?.ShowProfile(m_userID);

    public virtual void OnRemoveButton()
    {
        // Copied before the dialog opens: a friends change may destroy or rebuild this row while
        // the question is still on screen, and the answer must hit the player who was named.
        int userID = m_userID;
        var dialog = GenericDialog.Spawn("MS_CONFIRM_TO_REMOVE_FRIEND", "");
        dialog.SetText("MS_CORNFIRMATION_REMOVE_PLAYER", FriendText.Name(Shown?.UserName));
        dialog.PrimaryRedButton("MB_REMOVE", () => Friends.Instance?.RemoveFriend(userID), true);
        dialog.SecondaryButton("MB_CANCEL", null, true);
        dialog.Show();
    }

    /// <summary>A row: a clickable background with the name and level on its left.</summary>
    protected static T BuildRow<T>(string name, Transform parent) where T : ClickableFriend, new()
    {
        var background = UIObjects.CreateImage(name, parent, new Color(0.17f, 0.19f, 0.23f), UIControls.Rounded);
        background.Type = ImageType.Sliced;
        background.RectTransform.SizeDelta = new Vector2(900, 84);
        background.GameObject.AddComponent<LayoutElement>().PreferredHeight = 84;
        var row = background.GameObject.AddComponent<T>();
        var t = background.Transform;
        row.m_name = ScreenBuild.Literal("Name", t, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(340, 50), 28);
        row.m_name.Alignment = TextAlignment.MiddleLeft;
        ScreenBuild.Text("LevelCaption", t, "MT_LEVEL", new Vector2(0, 0.5f), new Vector2(410, 0), new Vector2(100, 40), 20);
        row.m_level = ScreenBuild.Literal("Level", t, new Vector2(0, 0.5f), new Vector2(480, 0), new Vector2(60, 40), 24);
        return row;
    }
}

public sealed class FriendRow : ClickableFriend
{
    public GameObject? m_onlineObject;
    public GameObject? m_offlineText;

    public void Prepare(Friend friend, Transform? tab)
    {
        Fill(friend, tab);
        // Only the two low bits count. 1 shows the online mark and 0 the offline text, while 2 and
        // 3 show neither; a status of 5, for example, masks to 1 and counts as online.
        var status = (int)friend.Status & 3;
        m_onlineObject?.SetActive(status == 1);
        m_offlineText?.SetActive(status == 0);
    }

    public static FriendRow BuildTemplate(Transform parent)
    {
        var row = BuildRow<FriendRow>("FriendRow", parent);
        var t = row.Transform;
        var online = UIObjects.CreateImage("Online", t, new Color(0.3f, 0.8f, 0.35f), UIControls.Rounded);
        online.RectTransform.At(new Vector2(0, 0.5f), new Vector2(600, 0), new Vector2(22, 22));
        row.m_onlineObject = online.GameObject;
        row.m_offlineText = ScreenBuild.Text("Offline", t, "MI_OFFLINE", new Vector2(0, 0.5f), new Vector2(600, 0), new Vector2(120, 40), 20).GameObject;
        ScreenBuild.Button("Remove", t, "MB_REMOVE", new Vector2(0, 0.5f), new Vector2(790, 0), new Vector2(180, 60), new Color(0.7f, 0.25f, 0.25f), 20).Wire(row.OnRemoveButton);
        return row;
    }
}

public sealed class FriendRequestRow : ClickableFriend
{
    public void Prepare(Friend friend, Transform? tab) => Fill(friend, tab);

    /// <summary>
    /// Accepting and rejecting go out at once without a question, unlike removing a friend.
    /// </summary>
    public void OnAcceptButton() => Friends.Instance?.AcceptFriendRequest(m_userID);

    public void OnRejectButton() => Friends.Instance?.RejectFriendRequest(m_userID);

    public static FriendRequestRow BuildTemplate(Transform parent)
    {
        var row = BuildRow<FriendRequestRow>("FriendRequestRow", parent);
        var t = row.Transform;
        ScreenBuild.Button("Accept", t, "MB_ACCEPT", new Vector2(0, 0.5f), new Vector2(640, 0), new Vector2(160, 60), new Color(0.2f, 0.6f, 0.3f), 20).Wire(row.OnAcceptButton);
        ScreenBuild.Button("Reject", t, "MB_REJECT", new Vector2(0, 0.5f), new Vector2(820, 0), new Vector2(160, 60), new Color(0.7f, 0.25f, 0.25f), 20).Wire(row.OnRejectButton);
        return row;
    }
}

/// <summary>Shared by the list tabs: rows rebuilt whole under a scroll view on every friends change while shown.</summary>
public abstract class FriendListTab : Behaviour
{
    public Transform? m_rowParent;
    public GameObject? m_emptyObject;

    protected override void OnEnabled()
    {
        Friends.OnChange += Prepare;
        // Changes made while the page was hidden went unheard, so it is rebuilt as soon as it is
        // enabled.
        Prepare();
    }

    protected override void OnDisabled() => Friends.OnChange -= Prepare;

    /// <summary>
    /// Called on enabling and on each friends change, so an implementation must replace all rows
    /// and not add to them.
    /// </summary>
    public abstract void Prepare();

    /// <summary>
    /// Evaluated lazily: the children are read during enumeration, and a rebuild destroys the rows
    /// handed out before it.
    /// </summary>
    protected IEnumerable<T> RowsOf<T>() where T : Component
    {
        if (m_rowParent == null) yield break;
        for (int i = 0; i < m_rowParent.ChildCount; i++)
        {
            if (m_rowParent.GetChild(i).GameObject.GetComponent<T>() is { } row) yield return row;
        }
    }

    /// <summary>A row from an inactive template, put under the row parent and shown.</summary>
    protected T AddRow<T>(T template) where T : Component
    {
        var row = Instantiate(template, m_rowParent, keepWorldPose: false);
        row.GameObject.SetActive(true);
        return row;
    }

    protected void Clear()
    {
        if (m_rowParent == null) return;
        // Goes backwards because each child disappears from the parent at once. Row templates are
        // children of the page and not of the row parent, so they survive.
        for (int i = m_rowParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_rowParent.GetChild(i).GameObject);
    }

    /// <summary>
    /// Creates the page, its scroll view and its empty message. Derived pages add their row
    /// template afterwards, and Prepare makes no rows until that is set.
    /// </summary>
    protected static (GameObject Page, T Tab) BuildPage<T>(Transform parent, string emptyKey) where T : FriendListTab, new()
    {
        var page = UIObjects.Create("Page", parent);
        var tab = page.AddComponent<T>();
        var scroll = UIControls.ScrollView("Rows", page.Transform, 8);
        scroll.Rect().Fill();
        tab.m_rowParent = scroll.Content!.Transform;
        tab.m_emptyObject = ScreenBuild.Text("Empty", page.Transform, emptyKey, ScreenBuild.Center, Vector2.Zero, new Vector2(800, 60), 28).GameObject;
        return (page, tab);
    }
}

public sealed class FriendsTab : FriendListTab
{
    public FriendRow? m_rowTemplate;

    public IEnumerable<FriendRow> Rows => RowsOf<FriendRow>();

    public override void Prepare()
    {
        Clear();
        // Without a friends system the list counts as empty and the message is shown.
        var friends = Friends.Instance?.FriendList.Values ?? Enumerable.Empty<Friend>();
        // Friends whose lowest status bit is set come first, and each group is sorted by name in
        // the player's culture. With Zoe at 1, Adam at 0 and Bea at 1 the order is Bea, Zoe, Adam.
        var ordered = friends.OrderByDescending(f => ((int)f.Status & 1) != 0)
            .ThenBy(f => f.UserName, StringComparer.CurrentCulture).ToList();
        m_emptyObject?.SetActive(ordered.Count == 0);
        if (m_rowTemplate == null || m_rowParent == null) return;
        foreach (var friend in ordered) AddRow(m_rowTemplate).Prepare(friend, Transform);
    }

    public static GameObject Build(Transform parent)
    {
        var (page, tab) = BuildPage<FriendsTab>(parent, "MI_NO_FRIENDS");
        tab.m_rowTemplate = FriendRow.BuildTemplate(page.Transform);
        tab.m_rowTemplate.GameObject.SetActive(false);
        return page;
    }
}

public sealed class FriendsRequestTab : FriendListTab
{
    public FriendRequestRow? m_rowTemplate;

    public IEnumerable<FriendRequestRow> Rows => RowsOf<FriendRequestRow>();

    public override void Prepare()
    {
        Clear();
        // Copied into a list before rows are made; the requests keep the order in which the
        // collection yields them.
        var requests = Friends.Instance?.IncomingRequests.Values.ToList() ?? [];
        m_emptyObject?.SetActive(requests.Count == 0);
        if (m_rowTemplate == null || m_rowParent == null) return;
        foreach (var request in requests) AddRow(m_rowTemplate).Prepare(request, Transform);
    }

    public static GameObject Build(Transform parent)
    {
        var (page, tab) = BuildPage<FriendsRequestTab>(parent, "MI_NO_FRIEND_REQUESTS");
        // The template goes under the page, beside the scroll view, so that Clear does not reach
        // it.
        tab.m_rowTemplate = FriendRequestRow.BuildTemplate(page.Transform);
        tab.m_rowTemplate.GameObject.SetActive(false);
        return page;
    }
}
