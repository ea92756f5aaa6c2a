/*
 * Builds the object tree that CharacterSelection drives and offers it through a scene factory.
 * Register puts the dialog template, the character models and the factory into a world; the
 * factory then runs Build. Build makes two roots, a stage with camera, light and model parent, and
 * a canvas with three panels, and writes the objects the screen works with straight into its
 * public fields. The panels stand in the same place, so the screen has to show one at a time,
 * through the tween lists filled here.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>Builds the "CharacterSelect" scene in code: the 3D preview stage and the three pages of the screen.</summary>
public static class CharacterSelectScene
{
    public const string SceneName = "CharacterSelect";

    /// <summary>
    /// Has to run before the scene is built, because Build loads the delete dialog by the template
    /// name registered here. A repeated call leaves the first scene factory in place.
    /// </summary>
    public static void Register(World world)
    {
        DeleteCharacterDialog.RegisterTemplate(world);
        CharacterModels.Register(world);
        if (!world.Scenes.IsRegistered(SceneName)) world.Scenes.Register(SceneName, _ => Build());
    }

    /// <summary>
    /// Throws InvalidOperationException without a current world, from TooltipTemplate. m_rowPrefab
    /// and the two virtual cameras stay null here; CharacterSelection then creates its rows without
    /// a prefab and skips the camera priorities.
    /// </summary>
    public static CharacterSelection Build()
    {
        var stage = new GameObject("Stage");
        var camera = new GameObject("Main Camera", stage.Transform) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(-1.2f, 1.8f, -5.5f);
        // The target shares the camera's x, so the view runs along (0, -0.5, 5.5), forward and
        // slightly down. The model stands at x 0 and so appears 1.2 units beside the view's axis
        // instead of in the middle.
        camera.Transform.Forward = new Vector3(-1.2f, 1.3f, 0) - camera.Transform.LocalPosition;
        new GameObject("Light", stage.Transform).AddComponent<Light>();
        var pedestal = new GameObject("Pedestal", stage.Transform);
        var disc = pedestal.AddComponent<MeshRenderer>();
        disc.Shape = PrimitiveShape.Cylinder;
        disc.Color = new Color(0.3f, 0.32f, 0.38f);
        pedestal.Transform.LocalScale = new Vector3(2.2f, 0.1f, 2.2f);
        var modelParent = new GameObject("ModelParent", stage.Transform);
        // Preview models become children of this object, so its y of 0.1 lifts them off the stage
        // origin, where the disc is placed. The disc's y scale is 0.1 too; check both when
        // changing either.
        modelParent.Transform.LocalPosition = new Vector3(0, 0.1f, 0);

        var canvas = UIObjects.CreateCanvas("CharacterCanvas", new Vector2(1920, 1080));
        var screenObject = UIObjects.Create("CharacterSelection", canvas.Transform);
        screenObject.Rect().Fill();
        var screen = screenObject.AddComponent<CharacterSelection>();
        screen.m_modelParent = modelParent.Transform;
        // Without a current world this stays null, and CharacterSelection loads the template by
        // the same name when a delete button is clicked.
        screen.m_deleteDialogPrefab = World.Current?.Resources.Load<DeleteCharacterDialog>(DeleteCharacterDialog.TemplateName);
        var left = new Vector2(0, 0.5f);
        var bottomRight = new Vector2(1, 0);

        // Select page.
        var select = ScreenBuild.Panel("SelectPanel", screenObject.Transform, left, new Vector2(300, 0), new Vector2(520, 900));
        // Objects in this list are switched on and off together as the select page. The enter
        // button hangs under the screen object, not under this panel, so it needs its own entry
        // further down.
        screen.m_selectTweens.Add(select.GameObject);
        ScreenBuild.Text("Title", select.Transform, "MT_CHARACTER_SELECTION", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(480, 60), 36);
        var rows = UIObjects.Create("Rows", select.Transform);
        // Pivot on the top edge: from under the title down to above the new-character button, room for three rows.
        rows.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(460, 500));
        var layout = rows.AddComponent<VerticalLayoutGroup>();
        // Two gaps of 12 between three rows leave (500 - 24) / 3, about 158 units, for each row.
        layout.Spacing = 12;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Rows take the container's width: their own preferred width is nothing, which would fold them to a line.
        layout.ChildForceExpandWidth = true;
        screen.m_rowContainer = rows.Transform;
        screen.m_newCharacterButton = ScreenBuild.Button("NewCharacter", select.Transform, "MB_NEW_CHARACTER", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(400, 72));
        screen.m_selectBackButton = ScreenBuild.Button("LogOut", select.Transform, "MB_LOG_OUT", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(400, 72), UIControls.Surface);
        var enter = ScreenBuild.Button("EnterWorld", screenObject.Transform, "MB_ENTER_WORLD", bottomRight, new Vector2(-240, 110), new Vector2(380, 96), new Color(0.2f, 0.6f, 0.3f), 32);
        screen.m_enterWorldButton = enter;
        ButtonAudio.AddTo(enter, ButtonAudio.Confirm);
        screen.m_selectTweens.Add(enter.GameObject);

        // Class page.
        var create = ScreenBuild.Panel("ClassPanel", screenObject.Transform, left, new Vector2(300, 0), new Vector2(520, 980));
        screen.m_newCharacterTweens.Add(create.GameObject);
        ScreenBuild.Text("Title", create.Transform, "MT_CHOOSE_CLASS", new Vector2(0.5f, 1), new Vector2(0, -45), new Vector2(480, 60), 34);
        var classGroup = create.GameObject.AddComponent<ToggleGroup>();
        // The class page opens with no class picked, and CharacterSelection switches the toggles
        // off to get there, so the group must permit having none on.
        classGroup.AllowSwitchOff = true;
        // Name is a localization key, so this ordinal sort gives the same order in each language,
        // not the alphabetical order of the captions.
        var classes = GameData.Classes.OrderBy(c => c.Name, StringComparer.Ordinal).ToArray();
        var toggles = new List<ClassSelectionUI>();
        for (int i = 0; i < classes.Length; i++)
        {
            var toggle = LocalizedToggle("Class " + classes[i].IDText, create.Transform, classes[i].Name, 26);
            // A step of 64 for toggles 56 high leaves gaps of 8: the first lies at -120, the third
            // at -248.
            toggle.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -120 - 64 * i), new Vector2(440, 56));
            toggle.Group = classGroup;
            var ui = toggle.GameObject.AddComponent<ClassSelectionUI>();
            ui.m_toggle = toggle;
            ui.m_classID = classes[i].ID;
            toggles.Add(ui);
        }
        screen.m_classSelections = toggles.ToArray();
        // The description, name field and error text hang below the toggles: four classes give y =
        // -396, the field -516 and the error -576. Each further class moves them 64 down, while
        // the tooltips and buttons are anchored to the bottom edge and stay, so the panel height
        // limits how many classes fit.
        float y = -140 - 64 * classes.Length;
        screen.m_classDescription = ScreenBuild.Text("Description", create.Transform, "", new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(460, 90), 20);


        // The hint says what the empty field is for.
        screen.m_nameTextbox = UIControls.InputField("Name", create.Transform, Localization.Get("MI_CHARACTER_NAME_HINT"), 28);
        screen.m_nameTextbox.Rect().At(new Vector2(0.5f, 1), new Vector2(-40, y - 120), new Vector2(380, 60));
        screen.m_generateNameButton = ScreenBuild.Button("Randomize", create.Transform, "MB_RANDOM", new Vector2(0.5f, 1), new Vector2(195, y - 120), new Vector2(60, 60), UIControls.Surface, 18);
        var error = ScreenBuild.Text("Error", create.Transform, "", new Vector2(0.5f, 1), new Vector2(0, y - 180), new Vector2(460, 50), 20);
        error.GameObject.SetActive(false);
        screen.m_textError = error;
        var tooltipParent = UIObjects.Create("Tooltips", create.Transform);
        tooltipParent.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(460, 60));
        screen.m_tooltipParent = tooltipParent.Transform;
        screen.m_tooltipPrefab = TooltipTemplate();
        screen.m_createCharacterButton = ScreenBuild.Button("Create", create.Transform, "MB_CREATE_CHARACTER", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(400, 72), new Color(0.2f, 0.6f, 0.3f));
        ButtonAudio.AddTo(screen.m_createCharacterButton, ButtonAudio.Confirm);
        screen.m_proceedButton = ScreenBuild.Button("Proceed", create.Transform, "MB_CUSTOMIZE", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(400, 64));
        screen.m_newCharacterBackButton = ScreenBuild.Button("Back", create.Transform, "MB_BACK", new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(400, 56), UIControls.Surface);

        // Customization page.
        var custom = ScreenBuild.Panel("CustomizationPanel", screenObject.Transform, left, new Vector2(300, 0), new Vector2(520, 600));
        screen.m_customizationTweens.Add(custom.GameObject);
        ScreenBuild.Text("Title", custom.Transform, "MT_CUSTOMIZATION", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(480, 60), 34);
        // The look a new character can be given: its body type, chosen at random until the player picks one.
        ScreenBuild.Text("Hint", custom.Transform, "MI_CHOOSE_BODY_TYPE", new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(460, 60), 24);
        // The toggles get a parent of their own so that CharacterSelection can hide the pair when
        // the select page opens and show it once a class is picked.
        var genders = UIObjects.Create("Genders", custom.Transform);
        genders.Rect().At(new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(460, 60));
        var genderGroup = genders.AddComponent<ToggleGroup>();
        screen.m_genderGroup = genderGroup;
        screen.m_genderParent = genders;
        screen.m_maleToggle = GenderToggle("Male", genders.Transform, "MB_BODY_TYPE_1", -115, genderGroup);
        screen.m_femaleToggle = GenderToggle("Female", genders.Transform, "MB_BODY_TYPE_2", 115, genderGroup);
        screen.m_customizationBackButton = ScreenBuild.Button("Back", custom.Transform, "MB_BACK", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(400, 64), UIControls.Surface);
        return screen;
    }

    private static Toggle GenderToggle(string name, Transform parent, string key, float x, ToggleGroup group)
    {
        var toggle = LocalizedToggle(name, parent, key, 24);
        toggle.Rect().At(new Vector2(0.5f), new Vector2(x, 0), new Vector2(220, 56));
        toggle.Group = group;
        return toggle;
    }

    /// <summary>A toggle whose caption shows <paramref name="key"/> in the current locale and follows a change of it.</summary>
    internal static Toggle LocalizedToggle(string name, Transform parent, string? key, float fontSize)
    {
        var toggle = UIControls.Toggle(name, parent, key ?? "", fontSize);
        // Scenes are built inactive: the caption must be looked up among inactive children too.
        if (!string.IsNullOrEmpty(key) && toggle.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
        {
            // LabelText is added first so that it is already on the caption when the localizer
            // receives its TextID. A null or empty key leaves the caption without a localizer.
            caption.GameObject.AddComponent<LabelText>();
            caption.GameObject.AddComponent<TextLocalizer>().TextID = key;
        }
        return toggle;
    }

    /// <summary>
    /// Gives the one tooltip template of the current world: found by name if an earlier Build made
    /// it, otherwise created and filled in here. CharacterSelection instantiates a copy of it for
    /// each failed creation.
    /// </summary>
    private static GenericTooltip TooltipTemplate()
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is current on this thread.");
        const string name = "Name Error Tooltip";
        if (world.Resources.Contains(name) && world.Resources.Load<GenericTooltip>(name) is { } known) return known;
        var root = world.Resources.CreateTemplate(name);
        var rect = root.AddComponent<RectTransform>();
        rect.Fill();
        var background = root.AddComponent<Image>();
        background.Color = new Color(0, 0, 0, 0.8f);
        background.Sprite = UIControls.Rounded;
        background.Type = ImageType.Sliced;
        var tooltip = root.AddComponent<GenericTooltip>();
        tooltip.m_description = UIObjects.CreateLabel("Description", root.Transform, "", 20, UIControls.Text);
        // The text can hold a message or a banned word sent by the server, so markup in it must
        // appear as plain characters.
        tooltip.m_description.RichText = false;
        tooltip.m_description.RectTransform.Fill();
        return tooltip;
    }
}
