using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>A room's volume: tells who walks in and out (any pawn, once per collider).</summary>
public sealed class RoomArea : Behaviour, ITriggerListener
{
    public event Action<Pawn>? OnRoomEntered;

    public event Action<Pawn>? OnRoomExited;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<Pawn>() is { } pawn) OnRoomEntered?.Invoke(pawn);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GetComponentInParent<Pawn>() is { } pawn) OnRoomExited?.Invoke(pawn);
    }
}

/// <summary>Reports the room's visits under its name.</summary>
public sealed class RoomAnalytics : Behaviour
{
    public string RoomName = string.Empty;

    [NotCloned]
    private RoomArea? m_area;

    protected override void OnCreated()
    {
        m_area = GetComponent<RoomArea>();
        if (m_area == null) return;
        m_area.OnRoomEntered += Entered;
        m_area.OnRoomExited += Exited;
    }

    protected override void OnDestroyed()
    {
        if (m_area == null) return;
        m_area.OnRoomEntered -= Entered;
        m_area.OnRoomExited -= Exited;
    }

    private void Entered(Pawn pawn) => Analytics.Instance?.OnRoomEntered(RoomName, pawn.ID);

    private void Exited(Pawn pawn) => Analytics.Instance?.OnRoomExited(RoomName, pawn.ID);
}

/// <summary>Tells the server the local player reached its checkpoint.</summary>
public sealed class PlayerCheckpointListener : Behaviour, IPlayerTriggerListener
{
    public Checkpoint? Checkpoint;

    public void OnPlayerTriggerEnter(LocalPawn player, Collider other)
    {
        if (Checkpoint == null) return;
        PlayerSystem.Instance?.OnCheckpointReached(player.ID, Checkpoint.GetIndex());
    }

    public void OnPlayerTriggerStay(LocalPawn player, Collider other)
    {
    }

    public void OnPlayerTriggerExit(LocalPawn player, Collider other)
    {
    }
}

/// <summary>
/// The way out of a match: walking in asks whether to leave. The question stays until it is answered (a player
/// running through the portal must still see it); walking in again while it is up asks nothing new.
/// </summary>
public sealed class ExitPortal : Behaviour, IPlayerTriggerListener
{
    [NotCloned]
    private GenericDialog? m_dialog;

    public GenericDialog? Dialog => m_dialog;

    public void OnPlayerTriggerEnter(LocalPawn player, Collider other)
    {
        if (DialogManager.Instance == null || (m_dialog != null && IsStacked(m_dialog))) return;
        var dialog = GenericDialog.Spawn("LEVEL_EXIT_HEADER", "LEVEL_EXIT_DESC");
        dialog.IgnoreInput = false;
        dialog.ShowDimming = false;
        dialog.PrimaryGreenButton("LEVEL_EXIT", () =>
        {
            MetaServices.Send<Proto.LeaveMatch>(null);
            DialogManager.Instance?.PopDialogueImmediate(dialog);
        }, false);
        dialog.SecondaryButton("MB_STAY", null, true);
        m_dialog = dialog;
        dialog.Show();
    }

    public void OnPlayerTriggerStay(LocalPawn player, Collider other)
    {
    }

    public void OnPlayerTriggerExit(LocalPawn player, Collider other)
    {
    }

    private static bool IsStacked(Dialog dialog) => DialogManager.Instance?.Stacked.Contains(dialog) == true;
}

/// <summary>Shows the boss bar while the first enemy of the watched type that enters combat stays in it.</summary>
public sealed class BossRoomTrigger : Behaviour
{
    public EnemySpawnPoint? Boss;

    [NotCloned]
    public int BossEntityID;

    /// <summary>The boss bar's hooks: shown bound to the boss, and hidden.</summary>
    public static event Action<Pawn>? OnShowBossHUD;

    public static event Action? OnHideBossHUD;

    public event Action? EnteredCombat;

    public event Action? LeftCombat;

    protected override void OnStart()
    {
        MetaServices.Network.Listen<Proto.EnteredCombat>(this, OnEnteredCombat);
        MetaServices.Network.Listen<Proto.LeftCombat>(this, OnLeftCombat);
    }

    protected override void OnDestroyed() => MetaServices.Network.RemoveListeners(this);

    private void OnEnteredCombat(Proto.EnteredCombat message)
    {
        if (Boss == null || PlayerSystem.Instance is not { } players || !players.Pawns.TryGetValue(message.ID, out var pawn)) return;
        if (pawn.SpawnInfo?.EnemyType is not int type || type != Boss.EnemyID) return;
        BossEntityID = message.ID;
        OnShowBossHUD?.Invoke(pawn);
        EnteredCombat?.Invoke();
    }

    private void OnLeftCombat(Proto.LeftCombat message)
    {
        if (BossEntityID == 0 || message.ID != BossEntityID) return;
        OnHideBossHUD?.Invoke();
        LeftCombat?.Invoke();
    }
}

/// <summary>Raises its event when an enemy of the watched type dies and becomes lootable.</summary>
public sealed class KillEvent : Behaviour
{
    public EnemySpawnPoint? Enemy;

    public event Action? Killed;

    protected override void OnEnabled() => MetaServices.Network.Listen<Proto.EntityBecameLootable>(this, OnLootable);

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    private void OnLootable(Proto.EntityBecameLootable message)
    {
        if (Enemy == null || PlayerSystem.Instance is not { } players || !players.Pawns.TryGetValue(message.EntityID, out var pawn)) return;
        if (pawn.SpawnInfo?.EnemyType == Enemy.EnemyID) Killed?.Invoke();
    }
}
