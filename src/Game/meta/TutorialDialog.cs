using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;
using Color = Quorel.Engine.Color;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.Game;

/// <summary>
/// The tutor's words for a step: a band at the foot of the screen, between the stick and the skill buttons, with
/// the tutor's picture, that leaves the game playable (no dimming, input not held). It gives way to every other
/// dialog: hidden while one is open or the player spectates, never taking Escape, and back when something else than
/// the tutorial closed it.
/// </summary>
public class TutorialDialog : Dialog
{
    public const string TemplateName = "Tutorial Dialog";

    public TextLocalizer? m_text;
    public Image? m_tutor;
    public GameObject? m_content;
    public Image? m_background;

    private static bool s_closingByTutorial;

    public TutorialData? Data { get; private set; }

    /// <summary>The hint is out of sight: another dialog is open.</summary>
    public bool IsCovered { get; private set; }

    public virtual void Prepare(TutorialData data)
    {
        Data = data;
        if (m_text != null && !string.IsNullOrEmpty(data.Description))
        {
            var (key, arguments) = TutorialHints.Text(data);
            m_text.SetTextAndArguments(key, arguments);
        }
        if (m_tutor != null)
        {
            m_tutor.Sprite = LoadableAssets.Get(data.TutorSprite);
            m_tutor.GameObject.SetActive(m_tutor.Sprite != null);
        }
        // A pooled hint may come back hidden, put away while another dialog covered it.
        SetCovered(Covered());
    }

    /// <summary>Closes every hint for the tutorial itself (a step starting or ending): they stay closed.</summary>
    public static void CloseAll()
    {
        s_closingByTutorial = true;
        try
        {
            DialogManager.Instance?.CloseAllWithType<TutorialDialog>();
        }
        finally
        {
            s_closingByTutorial = false;
        }
    }

    public override void Popped()
    {
        base.Popped();
        if (!s_closingByTutorial && Data != null) TutorialSystem.Instance?.HintClosed(Data);
    }

    protected override void OnUpdate() => UpdateCover();

    private void UpdateCover()
    {
        bool covered = Covered();
        if (covered != IsCovered) SetCovered(covered);
    }

    // The spectating controls of a fallen player take the foot of the screen: the hint waits for the release.
    // So does another screen over the main menu, whose hint it is.
    private static bool Covered() =>
        DialogManager.Instance?.Stacked.Any(d => d is not TutorialDialog && d.IsActiveAndEnabled) == true || HUD.Instance?.IsSpectating == true
        || ViewManager.Instance?.ActiveView is { } view && view is not MainMenuView;

    private void SetCovered(bool covered)
    {
        IsCovered = covered;
        // Out of sight, not faded: the dialog's own animation drives its alpha.
        m_content?.SetActive(!covered);
        if (m_background != null) m_background.Enabled = !covered;
    }

    /// <summary>The template every step shows its text with, once per world.</summary>
    public static TutorialDialog? Template(World world) =>
        // Narrow enough to stay clear of the skill buttons at the bottom right.
        Template(world, TemplateName, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(940, 150));

    public const string MenuTemplateName = "Tutorial Dialog (Main Menu)";

    /// <summary>
    /// The main menu's: above the play buttons, between the party panel and the column of screens, so the way to
    /// play stays in sight and at hand while the tutor speaks.
    /// </summary>
    public static TutorialDialog? MenuTemplate(World world) =>
        Template(world, MenuTemplateName, new Vector2(0.5f, 0f), new Vector2(105, 240), new Vector2(680, 150));

    private static TutorialDialog? Template(World world, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        if (!world.Resources.Contains(name))
        {
            world.Resources.RegisterTemplate(name, () =>
            {
                var root = DialogTemplates.Panel(name, size);
                root.Rect().Place(anchor, anchor, new Vector2(0.5f, 0f), position, size);
                var dialog = root.AddComponent<TutorialDialog>();
                dialog.ShowDimming = false;
                dialog.IgnoreInput = false;
                dialog.m_background = root.GetComponent<Image>();
                var content = UIObjects.Create("Content", root.Transform);
                content.Rect().Place(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
                dialog.m_content = content;
                dialog.m_tutor = UIObjects.CreateImage("Tutor", content.Transform, Color.White);
                dialog.m_tutor.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 10), new Vector2(170, 170));
                dialog.m_tutor.RaycastTarget = false;
                // The words take the band right of the tutor.
                dialog.m_text = DialogTemplates.Label("Text", content.Transform, Vector2.Zero, 30);
                dialog.m_text.Rect().Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(80, 0), new Vector2(size.X - 200, size.Y - 10));
                return root;
            });
        }
        return world.Resources.Load<TutorialDialog>(name);
    }
}

/// <summary>
/// The words of a hint as the device plays: on a desktop the hints that speak of the touch controls name the keys
/// instead, as the keyboard bindings name them.
/// </summary>
public static class TutorialHints
{
    /// <summary>Whether hints name keys; true off the phones.</summary>
    public static Func<bool> NamesKeys { get; set; } = () => Application.Platform is not (PlatformKind.Android or PlatformKind.IOS);

    /// <summary>The localization key and arguments of a step's hint.</summary>
    public static (string Key, object?[] Arguments) Text(TutorialData data)
    {
        string key = data.Description ?? string.Empty;
        if (!NamesKeys()) return (key, []);
        return data.TutorialStep switch
        {
            TutorialStep.Movement => ("FTUE_MOVEMENT_KEYS", [DesktopKeys.MovementNames]),
            TutorialStep.FirstMonsterEncounter => ("FTUE_FIRSTMONSTERENCOUNTER_KEYS", [DesktopKeys.Name(DesktopKeys.Skill(1)), DesktopKeys.Name(DesktopKeys.Skill(2))]),
            TutorialStep.Loot => ("FTUE_LOOT_KEYS", [DesktopKeys.Name(DesktopKeys.Use)]),
            _ => (key, []),
        };
    }
}
