using System.Collections;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Platforms;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>
/// The shop offers with their purchase counts and New badges, the purchase request, and the one-time question for
/// the notification permission after the free wheel spin. A purchase changes nothing until the server confirms it;
/// change events are dropped while an instance join is in progress. Main thread only.
/// </summary>
public sealed class Offers : SingletonBehaviour<Offers>
{
    public const string BadgeRoot = "offers";
    public const string FreeWheelSpin = OfferRow.FreeWheelSpinIDText;

    private Routine? m_permissionPrompt;

    public static event Action<Offer>? OnOffer;
    public static event Action<Offer>? OnStateChanged;
    public static event Action<Offer>? OnRemove;

    /// <summary>Whether the main menu is the active view; the shell's view stack unless a test replaced it.</summary>
    public static Func<bool> MainMenuActive { get; set; } = () => ViewManager.Instance?.ActiveView is MainMenuView;

    public Dictionary<long, Offer> State { get; } = new();

    public bool PermissionPromptPending => m_permissionPrompt is { IsRunning: true };

    public static string? NotificationPath(Offer offer)
    {
        var row = Row(offer);
        return row == null || string.IsNullOrEmpty(row.Type) ? null : $"offers/{row.Type}/{offer.ID}";
    }

    public static void ResetStatics()
    {
        OnOffer = OnStateChanged = OnRemove = null;
        MainMenuActive = () => ViewManager.Instance?.ActiveView is MainMenuView;
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        var n = MetaServices.Network;
        n.Listen<Proto.Offers>(this, OnOffers);
        n.Listen<Offer>(this, OnOfferMessage);
        n.Listen<RemoveOffer>(this, OnRemoveOffer);
        n.Listen<OfferPurchased>(this, OnOfferPurchased);
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (registered) MetaServices.Network.RemoveListeners(this);
    }

    /// <summary>Asks to buy; the count changes when the server confirms.</summary>
    public void PurchaseOffer(long id, int? count = null)
    {
        if (!State.ContainsKey(id)) return;
        var request = new PurchaseOffer { ID = id };
        if (count is int c) request.Count = c;
        MetaServices.Send(request);
    }

    public void MarkSeen(Offer offer)
    {
        if (offer.Seen) return;
        ClearBadge(offer);
        MetaServices.Send(new SetOfferSeen { OfferID = offer.ID });
        offer.Seen = true;
    }

    // Handlers.

    public void OnOffers(Proto.Offers message)
    {
        State.Clear();
        MetaServices.Badges.Clear(BadgeRoot);
        foreach (var entry in message.Entries) OnOfferMessage(entry);
    }

    public void OnOfferMessage(Offer message)
    {
        if (State.TryGetValue(message.ID, out var old)) ClearBadge(old);
        State[message.ID] = message;
        if (!message.Seen && NotificationPath(message) is { } path) MetaServices.Badges.Set(path, BadgeKind.New, clear: false, 1);
        InstanceSystem.Invoke(OnOffer, message);
    }

    public void OnRemoveOffer(RemoveOffer message)
    {
        if (!State.Remove(message.ID, out var held)) return;
        ClearBadge(held);
        InstanceSystem.Invoke(OnRemove, held);
    }

    public void OnOfferPurchased(OfferPurchased message)
    {
        if (!State.TryGetValue(message.ID, out var held)) return;
        // Told at once, not through the change event: that one is dropped during a join, and the control that
        // sent the purchase may be closed by now.
        Quorel.UI.PendingPurchases.Confirm(message.ID);
        held.PurchaseCount += 1;
        InstanceSystem.Invoke(OnStateChanged, held);
        if (GameNotifications.PermissionStatus != NotificationPermissionStatus.Unknown) return;
        if (Row(held)?.IDText != FreeWheelSpin) return;
        // One question at most, however many spins are bought before the main menu shows.
        if (PermissionPromptPending) return;
        m_permissionPrompt = StartRoutine(CoAskPermission());
    }

    private IEnumerator CoAskPermission()
    {
        while (!MainMenuActive()) yield return null;
        if (GameNotifications.PermissionStatus != NotificationPermissionStatus.Unknown) yield break;
        GenericDialog.Spawn("NOTIF_PERMISSION_DIALOG_TITLE", "NOTIF_PERMISSION_DIALOG_BODY")
            .SecondaryButton("Close", () => GameNotifications.PermissionStatus = NotificationPermissionStatus.Denied, true)
            .PrimaryGreenButton("Enable", () => GameNotifications.Instance?.InitializeWithPermission(), true)
            .Show();
    }

    private static OfferRow? Row(Offer offer)
    {
        var rows = Array.FindAll(GameData.Offers, r => r.ID == offer.TypeID);
        if (rows.Length == 1) return rows[0];
        Log.Warning($"Offers: {rows.Length} offers have the ID {offer.TypeID}; offer {offer.ID} gets no badge");
        return null;
    }

    private static void ClearBadge(Offer offer)
    {
        if (NotificationPath(offer) is { } path) MetaServices.Badges.Set(path, BadgeKind.None, clear: true, 0);
    }
}
