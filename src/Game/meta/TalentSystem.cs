using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>The local player's pawn as far as the meta systems read it.</summary>
public sealed record LocalPawnInfo(int ID, int Level, IReadOnlyList<LoadoutEntry>? Loadout);

/// <summary>The in-match HUD's switches that the talents and the tutorial drive.</summary>
public interface IMetaHud
{
    void ChangeTalentHighlights(bool enable);
    void EnableMovementJoystickHighlight(bool enable);
    void EnableRotationJoystickHighlight(bool enable);
    void EnableMainSkillHighlight(bool enable);
    void EnableSecondarySkillHighlight(bool enable);
    void EnableChat(bool enable);
}

/// <summary>
/// The talents the server has unlocked for the played character, talent purchases, the purchasability rule and the
/// HUD's talent highlight. A purchase changes nothing until the server's rank arrives. Main thread only.
/// </summary>
public sealed class TalentSystem : SingletonBehaviour<TalentSystem>
{
    private readonly List<TalentInfo> m_unlockedTalents = new();

    public IReadOnlyList<TalentInfo> UnlockedTalents => m_unlockedTalents;

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        MetaServices.Network.Listen<Talents>(this, OnTalents);
        MetaServices.Network.Listen<TalentChange>(this, OnTalentChange);
        PlayerSystem.OnSpawnLocalPlayerPawn += OnLocalPawnSpawned;
    }

    private void OnLocalPawnSpawned(LocalPawn pawn) => OnSpawnLocalPlayerPawn();

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (!registered) return;
        MetaServices.Network.RemoveListeners(this);
        PlayerSystem.OnSpawnLocalPlayerPawn -= OnLocalPawnSpawned;
    }

    public bool IsTalentUnlocked(int id) => m_unlockedTalents.Any(t => t.TalentID == id);

    /// <summary>The owned rank; the talent must be unlocked.</summary>
    public int GetTalentLevel(int id) => m_unlockedTalents.First(t => t.TalentID == id).Rank;

    /// <summary>Asks to buy the talent's next rank; the rank arrives with the server's answer.</summary>
    public void PurchaseTalent(int id)
    {
        MetaServices.Send(new PurchaseTalent { TalentID = id });
        // The talent screens buy through here, so the tutorial's talent step hears of every purchase.
        TutorialSystem.Instance?.OnTalentPurchaseRequested();
    }

    /// <summary>
    /// Prerequisites unlocked, every cost covered by what is held of its currency (all stacks: the server spends
    /// across them), and the local pawn's level reached. Without a local pawn nothing is purchasable.
    /// </summary>
    public bool IsTalentPurchasable(TalentRow row)
    {
        if (row.Prerequisites != null && !row.Prerequisites.All(p => IsTalentUnlocked(p.ID))) return false;
        var inventory = Inventory.Instance;
        foreach (var cost in row.UnlockCosts)
        {
            long required = row.UnlockCosts.First(c => c.Currency.ID == cost.Currency.ID).Amount;
            if (required <= 0) continue;
            if ((inventory?.Count(cost.Currency.ID) ?? 0) < required) return false;
        }
        return MetaServices.LocalPawn() is { } pawn && pawn.Level >= row.LevelRequirement;
    }

    /// <summary>Some not yet unlocked talent of the played class can be bought now.</summary>
    public bool HasAvailableTalents()
    {
        if (MetaServices.LocalPawn() is not { } pawn || m_unlockedTalents.Count == 0) return false;
        ClassRow played;
        try
        {
            played = Loadout.GetClass(pawn.Loadout);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("Talents: the local pawn's loadout names no class: " + e.Message);
            return false;
        }
        foreach (var row in GameData.Talents)
        {
            if (row.Class?.ID == played.ID && !IsTalentUnlocked(row.ID) && IsTalentPurchasable(row)) return true;
        }
        return false;
    }

    /// <summary>While the tutorial runs its own talent steps it owns the highlight.</summary>
    public void HighlightTalentsIfNeeded()
    {
        if (TutorialSystem.Instance is { Enabled: true }) return;
        MetaServices.Hud()?.ChangeTalentHighlights(HasAvailableTalents());
    }

    /// <summary>The local player's pawn has spawned.</summary>
    public void OnSpawnLocalPlayerPawn() => HighlightTalentsIfNeeded();

    public void OnTalents(Talents message)
    {
        // The list is the character's whole list, sent after every character change, and an empty one arrives
        // absent: absent means none, or another character's talents would stay.
        m_unlockedTalents.Clear();
        m_unlockedTalents.AddRange(message.UnlockedTalents.Select(t => t.Clone()));
        HighlightTalentsIfNeeded();
    }

    public void OnTalentChange(TalentChange message)
    {
        int index = m_unlockedTalents.FindIndex(t => t.TalentID == message.TalentID);
        if (index >= 0) m_unlockedTalents[index].Rank = message.Rank;
        else m_unlockedTalents.Add(new TalentInfo { TalentID = message.TalentID, Rank = message.Rank });
        HighlightTalentsIfNeeded();
    }
}

/// <summary>The level-up banner (screens); it shows the new level and removes itself.</summary>
public interface ILevelUpBanner
{
    void Prepare(int from, int to);
}

/// <summary>Shows the level-up banner when the local player's character gains a level. Main thread only.</summary>
public sealed class XPLevels : SingletonBehaviour<XPLevels>
{
    /// <summary>The banner template (editor data); without one a level-up is only logged.</summary>
    public Behaviour? m_levelUpBanner;

    protected override void OnStart()
    {
        if (ReferenceEquals(Instance, this)) PlayerSystem.OnLevelUp += OnLevelUp;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) PlayerSystem.OnLevelUp -= OnLevelUp;
        base.OnDestroyed();
    }

    /// <summary>A participant gained a level (the instance client's level-up event).</summary>
    public void OnLevelUp(int playerID, int from, int to)
    {
        if (MetaServices.LocalPawn() is not { } pawn || pawn.ID != playerID) return;
        if (m_levelUpBanner == null || DialogManager.Instance is not { } dialogs)
        {
            Log.Info($"Level {from} -> {to}; no banner is set");
            return;
        }
        var banner = EngineObject.Instantiate(m_levelUpBanner, dialogs.Transform, keepWorldPose: false);
        (banner as ILevelUpBanner)?.Prepare(from, to);
    }
}
