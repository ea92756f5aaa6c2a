using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>The selected game modes on a label, one name per line; follows every change of the selection.</summary>
public sealed class GameModeButton : Behaviour
{
    public Label? m_label;

    /// <summary>The selection shown beside a menu button (the button keeps its own caption).</summary>
    public static GameModeButton AddTo(Button button)
    {
        var label = ScreenBuild.Literal("SelectedModes", button.Transform, new Vector2(1, 0.5f), new Vector2(230, 0), new Vector2(200, 58), 20);
        label.Alignment = TextAlignment.MiddleLeft;
        label.RaycastTarget = false;
        var shown = button.GameObject.AddComponent<GameModeButton>();
        shown.m_label = label;
        return shown;
    }

    protected override void OnEnabled()
    {
        AccountSystem.OnModeChanged += Refresh;
        Refresh();
    }

    protected override void OnDisabled() => AccountSystem.OnModeChanged -= Refresh;

    public void Refresh()
    {
        if (m_label == null) return;
        var selected = AccountSystem.Instance?.ModeSelection ?? Proto.GameMode.None;
        m_label.SetLiteralText(Names(selected).Replace(", ", "\n", StringComparison.Ordinal));
    }

    /// <summary>The selected flags' names in flag order joined by ", "; each by its match rules' name where the data has one.</summary>
    public static string Names(Proto.GameMode selection)
    {
        var names = new List<string>();
        foreach (Proto.GameMode flag in Enum.GetValues<Proto.GameMode>())
        {
            if (flag == Proto.GameMode.None || (selection & flag) != flag) continue;
            names.Add(GameModeSelectionDisplay.Rules(flag)?.Name is { Length: > 0 } key ? Localization.Get(key) : flag.ToString());
        }
        return names.Count == 0 ? Proto.GameMode.None.ToString() : string.Join(", ", names);
    }
}

/// <summary>
/// One game mode of the choice: its icon, name and instructions from its match rules, and a toggle that adds the
/// mode to the selection or takes it out; the last selected mode cannot be taken out.
/// </summary>
public sealed class GameModeSelectionDisplay : Behaviour
{
    public Image? m_icon;
    public TextLocalizer? m_name;
    public TextLocalizer? m_description;
    public Toggle? m_toggle;
    public Proto.GameMode m_mode = Proto.GameMode.Dungeon;

    /// <summary>The first match rules whose mode is this one; none when the data has none.</summary>
    public static MatchRuleRow? Rules(Proto.GameMode mode) => GameData.MatchRules.FirstOrDefault(r => (int)r.Mode == (int)mode);

    protected override void OnCreated() => m_toggle?.OnValueChanged.AddListener(SetAllowed);

    protected override void OnEnabled()
    {
        if (Rules(m_mode) is { } rules)
        {
            if (m_icon != null)
            {
                m_icon.Sprite = LoadableAssets.Get(rules.Icon);
                m_icon.Enabled = m_icon.Sprite != null;
            }
            m_name?.SetTextAndArguments(rules.Name ?? "");
            m_description?.SetTextAndArguments(rules.Instructions ?? "");
        }
        var selected = AccountSystem.Instance?.ModeSelection ?? Proto.GameMode.None;
        m_toggle?.SetIsOnWithoutNotify((selected & m_mode) == m_mode);
    }

    public void SetAllowed(bool enabled)
    {
        if (AccountSystem.Instance is not { } account) return;
        var selection = enabled ? account.ModeSelection | m_mode : account.ModeSelection & ~m_mode;
        if (selection == Proto.GameMode.None)
        {
            m_toggle?.SetIsOnWithoutNotify(true);
            return;
        }
        account.ModeSelection = selection;
        MetaServices.Send(new Proto.ChangeModeSelection { Selection = selection });
    }

    public static GameModeSelectionDisplay Build(Transform parent, Proto.GameMode mode, Vector2 position)
    {
        var panel = ScreenBuild.Panel("Mode" + mode, parent, ScreenBuild.Center, position, new Vector2(820, 200), new Color(0.17f, 0.19f, 0.23f));
        var display = panel.GameObject.AddComponent<GameModeSelectionDisplay>();
        display.m_mode = mode;
        var t = panel.Transform;
        display.m_icon = UIObjects.CreateImage("Icon", t, Color.White);
        display.m_icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(140, 140));
        // The mode's name is the toggle's caption: a click on the name switches the mode.
        var toggle = UIControls.Toggle("Allowed", t, "", 34);
        toggle.Rect().At(new Vector2(0, 1), new Vector2(420, -45), new Vector2(440, 56));
        toggle.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var caption = toggle.GetComponentInChildren<Label>(true)!;
        caption.GameObject.AddComponent<LabelText>();
        display.m_name = caption.GameObject.AddComponent<TextLocalizer>();
        display.m_description = ScreenBuild.Text("Description", t, "", new Vector2(0, 0.5f), new Vector2(420, -30), new Vector2(440, 100), 22);
        display.m_toggle = toggle;
        return display;
    }
}

/// <summary>The game-mode choice opened from the main menu: one display per mode, and Continue.</summary>
public static class GameModeSelection
{
    public const string TemplateName = "Game Mode Selection Dialog";

    public static GameModeSelectionDialog? Open() => ScreenDialogs.Show<GameModeSelectionDialog>(TemplateName, RegisterTemplate);

    public static void RegisterTemplate(World world)
    {
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var modes = Enum.GetValues<Proto.GameMode>().Where(m => m != Proto.GameMode.None).ToArray();
            var root = DialogTemplates.Panel(TemplateName, new Vector2(960, 360 + 220 * modes.Length));
            root.SetActive(false);
            var dialog = root.AddComponent<GameModeSelectionDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_GAME_MODE", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 64), 40);
            for (int i = 0; i < modes.Length; i++) GameModeSelectionDisplay.Build(t, modes[i], new Vector2(0, 110 * (modes.Length - 1) - 220 * i));
            ScreenBuild.Button("Continue", t, "MB_CONTINUE", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(320, 80), new Color(0.2f, 0.6f, 0.3f)).Wire(dialog.Continue);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}
