using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>What the loot system asks of its dialog: filled from the server's answer before it is shown.</summary>
public interface ILootDialog
{
    void Prepare(Proto.LootContainerContents contents);
}

/// <summary>
/// The match's loot: which lootable corpses the local player stands by, opening them (with every corpse touching
/// one of them) in one request, the loot dialog for the server's answer, and the take requests. A corpse that goes
/// away is forgotten at once, so an opening never asks for a corpse that is not there.
/// </summary>
public sealed class LootSystem : SingletonBehaviour<LootSystem>
{
    /// <summary>The loot dialog's template resource, used when none is set on the component.</summary>
    public const string DialogTemplateName = "Loot Dialog";

    /// <summary>The loot dialog template: a dialog that is an <see cref="ILootDialog"/>.</summary>
    public Dialog? m_lootDialog;

    // Room for a hall of corpses, so walking among them makes nothing new.
    [NotCloned]
    private readonly List<(Pawn Pawn, EnemyLootListener Listener)> m_inRange = new(64);

    [NotCloned]
    private readonly List<EnemyLootListener> m_collected = new(64);

    [NotCloned]
    private Dialog? m_openDialog;

    /// <summary>True while loot is in range.</summary>
    public event Action<bool>? LootStatusChanged;

    public bool HasLootInRange => m_inRange.Count > 0;

    public IReadOnlyList<EnemyLootListener> Collected => m_collected;

    public Dialog? OpenDialog => m_openDialog;

    protected override void OnEnabled()
    {
        MetaServices.Network.Listen<Proto.EntityBecameLootable>(this, OnEntityBecameLootable);
        MetaServices.Network.Listen<Proto.LootContainerContents>(this, OnLootContainerContents);
    }

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    private void OnEntityBecameLootable(Proto.EntityBecameLootable message)
    {
        if (PlayerSystem.Instance is not { } players || !players.Pawns.TryGetValue(message.EntityID, out var pawn)) return;
        pawn.SetLootable(true);
        if (players.SkillContexts.TryGetValue(message.EntityID, out var context)) Analytics.Instance?.OnPawnDied(context.Team);
    }

    public void AddLootableEntityInRange(Pawn pawn, EnemyLootListener listener)
    {
        if (IndexInRange(pawn, listener) < 0) m_inRange.Add((pawn, listener));
        LootStatusChanged?.Invoke(true);
    }

    public void RemoveLootableEntityInRange(Pawn pawn, EnemyLootListener listener)
    {
        int index = IndexInRange(pawn, listener);
        if (index >= 0) m_inRange.RemoveAt(index);
        LootStatusChanged?.Invoke(m_inRange.Count > 0);
    }

    // By reference: the list's own search would make the pair type's equality comparer at the first corpse
    // found beside another, mid-fight.
    private int IndexInRange(Pawn pawn, EnemyLootListener listener)
    {
        for (int i = 0; i < m_inRange.Count; i++)
        {
            if (ReferenceEquals(m_inRange[i].Pawn, pawn) && ReferenceEquals(m_inRange[i].Listener, listener)) return i;
        }
        return -1;
    }

    /// <summary>The loot button: every corpse in range and every corpse touching one of them, in one request.</summary>
    public void OpenLootContainer()
    {
        foreach (var (_, listener) in m_inRange)
        {
            if (m_collected.Contains(listener)) continue;
            m_collected.Add(listener);
            listener.GetNeighbours(m_collected);
        }
        var request = new Proto.OpenLootContainers();
        foreach (var listener in m_collected)
        {
            if (listener.GetPawn() is { } pawn) request.Containers.Add(new Proto.OpenLootContainer { EntityID = pawn.ID });
        }
        if (request.Containers.Count > 0) MetaServices.Send(request);
    }

    private void OnLootContainerContents(Proto.LootContainerContents message)
    {
        if (message?.Contents is not { Count: > 0 } containers || !containers.Any(c => c.Contents.Count > 0)) return;
        if (m_openDialog != null && m_openDialog.IsAlive() && DialogManager.Instance?.Stacked.Contains(m_openDialog) == true) m_openDialog.Close();
        m_openDialog = null;
        var resources = GameObject.World.Resources;
        var template = m_lootDialog ?? (resources.Contains(DialogTemplateName) ? resources.Load<Dialog>(DialogTemplateName) : null);
        if (template is not ILootDialog || DialogManager.Instance == null)
        {
            // Without a dialog to take it in the loot stays on the corpse, and the player keeps walking.
            Log.Info("No loot dialog to show the loot of " + string.Join(", ", containers.Select(c => c.EntityID)));
            return;
        }
        var dialog = Dialog.Spawn(template);
        ((ILootDialog)dialog).Prepare(message);
        m_openDialog = dialog;
        dialog.Show();
        PlayerSystem.Instance?.SetLocalPlayerMovable(false);
        Analytics.Instance?.OnLootBecameAvailable(containers);
    }

    /// <summary>One click of the dialog (an entity and its loot ids), or with no entity everything collected.</summary>
    public void TakeLoot(int? entityID, int[] lootIDs)
    {
        if (entityID is int id)
        {
            var take = new Proto.TakeLoot { EntityID = id };
            take.LootIDs.Add(lootIDs);
            MetaServices.Send(take);
            return;
        }
        foreach (var listener in m_collected.ToArray())
        {
            if (listener.GetPawn() is not { } pawn) continue;
            MetaServices.Send(new Proto.TakeLoot { EntityID = pawn.ID });
            pawn.SetLootable(false);
        }
        m_inRange.Clear();
        m_collected.Clear();
        LootStatusChanged?.Invoke(false);
    }

    /// <summary>The dialog's last entry was taken: those corpses are empty.</summary>
    public void OnLastLootTaken(IReadOnlyList<int> entityIDs)
    {
        foreach (int id in entityIDs)
        {
            m_inRange.Clear();
            m_collected.Clear();
            if (PlayerSystem.Instance?.Pawns.TryGetValue(id, out var pawn) == true) pawn!.SetLootable(false);
        }
        LootStatusChanged?.Invoke(false);
    }

    /// <summary>A corpse's loot sphere went (its pawn removed or destroyed): it is dropped from both lists.</summary>
    public void Forget(EnemyLootListener listener)
    {
        bool wasInRange = false;
        for (int i = m_inRange.Count - 1; i >= 0; i--)
        {
            if (m_inRange[i].Listener != listener) continue;
            m_inRange.RemoveAt(i);
            wasInRange = true;
        }
        m_collected.Remove(listener);
        if (wasInRange) LootStatusChanged?.Invoke(m_inRange.Count > 0);
    }
}
