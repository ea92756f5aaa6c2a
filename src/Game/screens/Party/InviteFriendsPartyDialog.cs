/*
 * Lists the player's friends as invite rows built from a hidden template row. Enabling the dialog
 * subscribes it to party and friend changes and fills the list at once; each change then runs
 * Prepare, which discards the rows and builds them anew from the current Party and Friends.
 * Nothing about an invitation is stored here, so whatever a row shows comes from those two.
 */
using System.Numerics;
using Proto;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The friends to invite into the party, online friends first and then by name, one invite row each. Redrawn on
/// every party change, so a row shows its invitation as pending once it went out.
/// </summary>
public sealed class InviteFriendsPartyDialog : Dialog
{
    public const string TemplateName = "Invite Friends Party Dialog";

    public Transform? m_rowParent;
    public FriendInviteParty? m_rowTemplate;

    public static InviteFriendsPartyDialog? Open() => ScreenDialogs.Show<InviteFriendsPartyDialog>(TemplateName, RegisterTemplate);

    public IEnumerable<FriendInviteParty> Rows => ScreenRows.Of<FriendInviteParty>(m_rowParent);

    protected override void OnEnabled()
    {
        Party.OnChange += Prepare;
        Friends.OnChange += Prepare;
        // Changes made while the dialog was disabled were not heard, so the list is rebuilt on
        // every enable.
        Prepare();
    }

    protected override void OnDisabled()
    {
        Party.OnChange -= Prepare;
        Friends.OnChange -= Prepare;
    }

    /// <summary>Online friends first, then by name as the player's culture sorts it.</summary>
    public static IEnumerable<Friend> Ordered(IEnumerable<Friend> friends) => friends
        .OrderByDescending(f => f.Status.HasFlag(FriendStatus.Online))
        .ThenBy(f => f.UserName ?? "", StringComparer.CurrentCulture);

    /// <summary>
    /// Rows do not survive a refresh, so callers should not hold on to one taken from Rows.
    /// </summary>
    public void Prepare()
    {
        ScreenRows.Clear(m_rowParent);
        if (m_rowTemplate == null || m_rowParent == null) return;
        var party = Party.Instance;
        // False without a party instance as well, which makes the first flag below false for every
        // row.
        bool leads = party?.IsLeader == true;
        foreach (var friend in Ordered(Friends.Instance?.FriendList.Values ?? Enumerable.Empty<Friend>()))
        {
            // The first flag is true only when the local player leads and the friend is not yet a
            // member; the second marks an invitation already made. A leader's friend who was
            // invited but has not joined gets true for both.
            ScreenRows.Add(m_rowTemplate, m_rowParent).Prepare(friend, leads && party?.Contains(friend.UserID) != true, party?.HasBeenInvited(friend.UserID) == true);
        }
    }

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1000, 760));
            // Kept inactive during the build because OnEnabled runs Prepare, which draws no rows
            // until the row parent and template are set.
            root.SetActive(false);
            var dialog = root.AddComponent<InviteFriendsPartyDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_INVITE_TO_PARTY", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 38);
            var scroll = UIControls.ScrollView("Friends", t, 8);
            scroll.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, 10), new Vector2(-60, -240));
            dialog.m_rowParent = scroll.Content!.Transform;
            // Parented to the panel, not to the scroll content, so it stays apart from the rows
            // that Prepare clears.
            dialog.m_rowTemplate = FriendInviteParty.BuildTemplate(t);
            dialog.m_rowTemplate.GameObject.SetActive(false);
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(300, 70), FriendText.Neutral).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}
