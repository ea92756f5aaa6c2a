using System.Globalization;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>Fires the layout's start-game event when the local player's rules context enters a queue.</summary>
public sealed class MenuViewEvents : SingletonBehaviour<MenuViewEvents>
{
    public Action? StartGameEvent;

    /// <summary>Hooks the enter-queue handler onto a participant's rules context.</summary>
    public static void Listen(ref Action<SkillContext, SkillContext>? onEnterQueue)
    {
        if (Instance is { } events) onEnterQueue += events.OnEnterQueue;
    }

    public void OnEnterQueue(SkillContext source, SkillContext target)
    {
        if (target.Owner == NetClient.ClientID) StartGameEvent?.Invoke();
    }
}

/// <summary>
/// A level and XP widget: the level an amount of experience reaches in the character level table, the slider and
/// text the progress toward the next one, and the max-level marker at the table's last level.
/// </summary>
public sealed class XPDisplay : Behaviour
{
    /// <summary>Shows the local player's experience when prepared without an amount.</summary>
    public bool m_showPlayerXP;
    public Label? m_textLevel;
    public Label? m_textXP;
    public Slider? m_slider;
    public GameObject? m_maxLevel;

    protected override void OnEnabled() => Prepare();

    /// <summary>With <see cref="m_showPlayerXP"/>, the experience the inventory holds for the played character.</summary>
    public void Prepare()
    {
        if (!m_showPlayerXP) return;
        var currency = GameData.Config?.EXPCurrency;
        Prepare(currency != null && Inventory.Instance is { } inventory ? inventory.Count(currency.ID) : 0);
    }

    public void Prepare(long xp)
    {
        var (level, into, needed) = Progress(GameData.CharacterLevels, xp);
        if (m_textLevel != null) m_textLevel.Text = level.ToString(CultureInfo.InvariantCulture);
        bool max = needed == 0;
        m_maxLevel?.SetActive(max);
        if (m_slider != null)
        {
            m_slider.MaxValue = max ? 1 : needed;
            m_slider.SetValueWithoutNotify(max ? 1 : into);
        }
        if (m_textXP != null)
        {
            m_textXP.Text = max ? into.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", into, needed);
        }
    }

    /// <summary>
    /// The highest level whose total the experience reaches (the first level for less), the experience past that
    /// total, and what the next level takes beyond it (0 at the last level). Without a table: level 1.
    /// </summary>
    public static (int Level, long Into, long Needed) Progress(IReadOnlyList<CharacterLevelRow> levels, long xp)
    {
        var ordered = levels.OrderBy(l => l.Total).ToArray();
        if (ordered.Length == 0) return (1, Math.Max(0, xp), 0);
        xp = Math.Max(xp, ordered[0].Total);
        int reached = 0;
        for (int i = 1; i < ordered.Length && ordered[i].Total <= xp; i++) reached = i;
        long into = xp - ordered[reached].Total;
        long needed = reached + 1 < ordered.Length ? ordered[reached + 1].Total - ordered[reached].Total : 0;
        return (ordered[reached].Level, into, needed);
    }
}

/// <summary>
/// The menu's character: a model of the selected character under <see cref="m_characterParent"/>, built again when
/// an instance is joined or the loadout changes (class or body type may have changed).
/// </summary>
public sealed class PlayerMenuCharacterSpawner : Behaviour
{
    public Transform? m_characterParent;
    public GameObject? m_playerPrefab;
    public GameObject? m_prevCharacter;
    public GameObject? m_prevPedestal;

    protected override void OnEnabled()
    {
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        Loadout.OnChange += OnLoadoutChange;
        Prepare();
    }

    protected override void OnDisabled()
    {
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        Loadout.OnChange -= OnLoadoutChange;
    }

    /// <summary>Replaces the shown model with the selected character's; none without a selected character.</summary>
    public void Prepare()
    {
        if (m_prevCharacter != null && m_prevCharacter.IsAlive()) Destroy(m_prevCharacter);
        m_prevCharacter = null;
        var parent = m_characterParent ?? Transform;
        if (CharacterSystem.Instance?.SelectedCharacter is not { } selected) return;
        string name = (selected.Gender == 0 ? selected.Class.Prefab : selected.Class.FemalePrefab) ?? "Character";
        var resources = GameObject.World.Resources;
        var model = m_playerPrefab != null ? Instantiate(m_playerPrefab, parent)
            : resources.Contains(name) ? resources.Instantiate(name, parent)
            : null;
        model ??= CharacterModels.Build(name, selected.Class.ID, selected.Gender, parent);
        CharacterModels.SetIdle(model);
        MenuOutfit.Dress(model, Loadout.Instance?.Local, null);
        m_prevCharacter = model;
    }

    private void OnInstanceJoined(string instanceID) => Prepare();

    private void OnLoadoutChange(int slot, EquipmentItemRow? row) => Prepare();
}
