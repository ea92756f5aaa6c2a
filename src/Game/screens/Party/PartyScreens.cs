using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>Hands the party system the invitation dialog it spawns when an invitation arrives.</summary>
public static class PartyScreens
{
    public static void Connect(World world)
    {
        PartyInviteNotificationDialog.RegisterTemplate(world);
        if (Party.Instance is not { } party || party.m_partyInviteNotificationDialogPrefab != null) return;
        party.m_partyInviteNotificationDialogPrefab = world.Resources.Load<PartyInviteNotificationDialog>(PartyInviteNotificationDialog.TemplateName);
    }
}
