using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>
/// The town's own menu beside the match HUD: the talents (the tutorial's talent step is played here, and points at
/// this button) and the way to the main menu, one press away.
/// </summary>
public sealed class TownMenu : Behaviour
{
    public Button? m_talentsButton;
    public Button? m_mainMenuButton;
    public GameObject? m_talentsHighlight;
    public GameObject? m_mainMenuHighlight;

    protected override void OnStart()
    {
        m_talentsButton?.OnClick.AddListener(ShowTalentTree);
        m_mainMenuButton?.OnClick.AddListener(GoToMainMenu);
    }

    protected override void OnEnabled()
    {
        HUD.OnTalentHighlightsChanged += OnTalentHighlightsChanged;
        TutorialSystem.OnEnableQuest += OnEnableQuest;
        OnTalentHighlightsChanged(HUD.Instance?.TalentTreeButtonHighlight == true);
    }

    protected override void OnDisabled()
    {
        HUD.OnTalentHighlightsChanged -= OnTalentHighlightsChanged;
        TutorialSystem.OnEnableQuest -= OnEnableQuest;
    }

    private void OnTalentHighlightsChanged(bool enable) => m_talentsHighlight?.SetActive(enable);

    // The tutorial points at the world map, which is in the main menu: from the town the way there is this button.
    private void OnEnableQuest(bool enable, bool highlight) => m_mainMenuHighlight?.SetActive(highlight);

    public void ShowTalentTree() => TalentTreeDialog.Open(HUD.Instance?.HighlightPurchasableTalent == true);

    /// <summary>Leaving the town takes the player to the lobby's main menu.</summary>
    public void GoToMainMenu() => MetaServices.Send<Proto.LeaveMatch>(null);

    /// <summary>
    /// Builds the menu on its own canvas, under the HUD's: the HUD's in-match menu and results dim the whole screen
    /// and must take every click while they show.
    /// </summary>
    public static TownMenu Build()
    {
        var canvas = UIObjects.CreateCanvas("TownMenuCanvas", HudBuilder.ReferenceResolution, HudBuilder.SortingOrder - 1);
        var root = UIObjects.Create("TownMenu", canvas.Transform);
        root.Rect().Fill();
        var menu = root.AddComponent<TownMenu>();
        var topRight = new Vector2(1, 1);
        // A frame 8 units out on every side of its button, both placed by their top-right corner.
        GameObject Highlight(string name, float top)
        {
            var image = UIObjects.CreateImage(name, root.Transform, new Color(1f, 0.8f, 0.2f, 0.9f), UIControls.Rounded);
            image.Type = ImageType.Sliced;
            image.RaycastTarget = false;
            image.RectTransform.At(topRight, new Vector2(-146, top), new Vector2(276, 80));
            image.GameObject.SetActive(false);
            return image.GameObject;
        }
        menu.m_talentsHighlight = Highlight("TalentsHighlight", -116);
        menu.m_mainMenuHighlight = Highlight("MainMenuHighlight", -192);
        menu.m_talentsButton = ScreenBuild.Button("Talents", root.Transform, "MB_TALENTS", topRight, new Vector2(-154, -124), new Vector2(260, 64), UIControls.Surface, 24);
        menu.m_mainMenuButton = ScreenBuild.Button("MainMenu", root.Transform, "MB_MAIN_MENU", topRight, new Vector2(-154, -200), new Vector2(260, 64), UIControls.Surface, 24);
        return menu;
    }
}
