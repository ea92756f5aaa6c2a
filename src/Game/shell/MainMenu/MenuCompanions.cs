using System.Globalization;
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

/// <summary>A level and XP widget; no client code feeds it real values.</summary>
public sealed class XPDisplay : Behaviour
{
    public bool m_showPlayerXP;
    public Label? m_textLevel;
    public Label? m_textXP;
    public Slider? m_slider;
    public GameObject? m_maxLevel;

    public void Prepare()
    {
    }

    public void Prepare(int xp)
    {
        if (m_textLevel != null) m_textLevel.Text = "1";
        if (m_slider != null)
        {
            m_slider.MaxValue = 1;
            m_slider.SetValueWithoutNotify(1);
        }
        if (m_textXP != null) m_textXP.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", 1, 1);
    }
}

/// <summary>The menu's character holder; its handlers are placeholders in this client.</summary>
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
    }

    protected override void OnDisabled()
    {
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        Loadout.OnChange -= OnLoadoutChange;
    }

    public void Prepare()
    {
    }

    private void OnInstanceJoined(string instanceID)
    {
    }

    private void OnLoadoutChange(int slot, Quorel.Core.EquipmentItemRow? row)
    {
    }
}
