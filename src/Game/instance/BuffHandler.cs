using System.Globalization;
using Quorel.Core;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// Shows buffs: the server's buff messages start and stop each buff's duration kit on its pawn, and the client's
/// own rules contexts keep the local player's speed and the pawns' status icons in step with their buffs.
/// </summary>
public sealed class BuffHandler : SingletonBehaviour<BuffHandler>
{
    private bool m_buffEffectPrints;

    // Live server buffs per pawn and duration kit: buffs sharing one kit keep it until the last of them expires.
    private readonly Dictionary<(Pawn Pawn, KitRow Kit), int> m_kitHolders = new();

    protected override void OnStart()
    {
        var network = MetaServices.Network;
        network.Listen<Proto.BuffGained>(this, OnBuffGained);
        network.Listen<Proto.BuffExtended>(this, static _ => { });
        network.Listen<Proto.BuffExpired>(this, OnBuffExpired);
        m_buffEffectPrints = StoredSettings.GetInt("BuffEffectPrints") == 1;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        MetaServices.Network.RemoveListeners(this);
        m_kitHolders.Clear();
    }

    public void Listen(SkillContext context)
    {
        context.OnBuffGained += OnBuffGainedLocal;
        context.OnBuffChanged += OnBuffChangedLocal;
        context.OnBuffExpired += OnBuffExpiredLocal;
    }

    public void StopListening(SkillContext context)
    {
        context.OnBuffGained -= OnBuffGainedLocal;
        context.OnBuffChanged -= OnBuffChangedLocal;
        context.OnBuffExpired -= OnBuffExpiredLocal;
    }

    private void OnBuffGained(Proto.BuffGained message)
    {
        var row = BuffRow(message.BuffTypeID);
        if (m_buffEffectPrints) Log.Info(string.Format(CultureInfo.InvariantCulture, "BuffGained(PawnID:{0}): {1}", message.PawnID, row?.IDText));
        if (row == null || !TryGetPawn(message.PawnID, out var pawn)) return;
        // The trigger is set again on a repeat; sound and effects of a kit already tracked play once.
        pawn.PerformKit(row.DurationKit, KitContext.FromPawn(pawn), true);
        if (row.DurationKit is not { } kit) return;
        PruneGonePawns();
        m_kitHolders[(pawn, kit)] = m_kitHolders.GetValueOrDefault((pawn, kit)) + 1;
    }

    private void OnBuffExpired(Proto.BuffExpired message)
    {
        if (m_buffEffectPrints) Log.Info(string.Format(CultureInfo.InvariantCulture, "BuffExpired(PawnID:{0}): {1}", message.PawnID, message.BuffID));
        var row = BuffRow(message.BuffTypeID);
        if (row?.DurationKit is not { } kit || !TryGetPawn(message.PawnID, out var pawn)) return;
        if (m_kitHolders.TryGetValue((pawn, kit), out int holders) && holders > 1)
        {
            m_kitHolders[(pawn, kit)] = holders - 1;
            return;
        }
        m_kitHolders.Remove((pawn, kit));
        pawn.StopKit(kit);
    }

    /// <summary>How many live buffs hold a pawn's duration kit.</summary>
    public int KitHolders(Pawn pawn, KitRow kit) => m_kitHolders.GetValueOrDefault((pawn, kit));

    private void PruneGonePawns()
    {
        foreach (var key in m_kitHolders.Keys)
        {
            if (key.Pawn.IsAlive()) continue;
            foreach (var gone in m_kitHolders.Keys.Where(k => !k.Pawn.IsAlive()).ToArray()) m_kitHolders.Remove(gone);
            return;
        }
    }

    // perf: plain loops, where a predicate would capture (and allocate) on every buff message.
    private static Core.BuffRow? BuffRow(int id)
    {
        var buffs = GameData.Buffs;
        for (int i = 0; i < buffs.Length; i++)
        {
            if (buffs[i].ID == id) return buffs[i];
        }
        return null;
    }

    private static bool ModifiesGroup(Core.BuffRow row, StatGroupRow group)
    {
        foreach (var stat in row.Stat!)
        {
            if (stat.StatGroup == group) return true;
        }
        return false;
    }

    private static bool TryGetPawn(int id, out Pawn pawn)
    {
        pawn = null!;
        var players = PlayerSystem.Instance;
        if (players == null || !players.Pawns.TryGetValue(id, out var found) || !found.IsAlive()) return false;
        pawn = found;
        return true;
    }

    public void OnBuffGainedLocal(SkillContext source, Buff buff, int sequence)
    {
        UpdateSpeed(buff);
        UpdateStatus(source, buff, gained: true);
    }

    public void OnBuffChangedLocal(SkillContext source, Buff buff) => UpdateSpeed(buff);

    public void OnBuffExpiredLocal(SkillContext source, Buff buff)
    {
        UpdateSpeed(buff);
        UpdateStatus(source, buff, gained: false);
    }

    // A speed buff on anyone recomputes the local player's speed from its own context.
    private static void UpdateSpeed(Buff buff)
    {
        var row = buff.Data;
        if (row.BuffEffect != BuffEffect.ModifyStat || row.Stat == null) return;
        if (GameData.Config?.SpeedStat?.StatGroup is not { } speedGroup) return;
        if (!ModifiesGroup(row, speedGroup)) return;
        var players = PlayerSystem.Instance;
        if (players?.LocalPawn is not { } local || !players.SkillContexts.TryGetValue(local.ID, out var context)) return;
        local.Speed = context.Stats.ComputeStat(speedGroup);
    }

    // A status shows while at least one buff of it is active: only the first gain and the last expiry tell the pawn.
    private static void UpdateStatus(SkillContext source, Buff buff, bool gained)
    {
        var status = buff.Data.Status;
        foreach (var entry in source.Buffs)
        {
            var other = entry.Value;
            if (other.ID != buff.ID && other.Data.Status == status) return;
        }
        var players = PlayerSystem.Instance;
        if (players == null || !players.Pawns.TryGetValue(source.Owner, out var pawn) || !pawn.IsAlive()) return;
        if (gained) pawn.OnBuffStatusAdded(status);
        else pawn.OnBuffStatusRemoved(status);
    }
}
