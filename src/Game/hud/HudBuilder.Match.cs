/*
 * Builds, in code, the parts of the match HUD that go beyond its basic shell: player frames with
 * their context menu, the emote wheel, the preparation panel and the templates of the control
 * dialogs. BuildMatchExtras is the way in for the HUD; it makes the context menu first, because
 * the frames are handed a reference to it, and passes finished pieces on to the shell, the local
 * frame and the control set. The dialogs and emote bubbles are only registered as build functions
 * in the world's resources, and ShowDialog loads and spawns a dialog from there. ControlPlaces and
 * KeyRows are the tables from which the dialogs are laid out.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

// The emote wheel, the player frames with their context menu, and the control-layout dialogs.
public static partial class HudBuilder
{
    /// <summary>
    /// Measured from the bottom-left corner, with y pointing up.
    /// </summary>
    public static readonly Vector2 StickAt = new(250, 250);
    public static readonly Vector2 StickSize = new(420, 420);
    /// <summary>
    /// Shared by the emote button, the centre of the wheel's arc and the preview in the
    /// customization dialog, so a change here moves all three together.
    /// </summary>
    public static readonly Vector2 EmoteAt = new(560, 90);
    private static readonly Vector2 s_frameSize = new(380, 84);
    /// <summary>
    /// (0, 1) is the top-left corner of a rectangle. With y pointing up, places measured from the
    /// top left therefore have a positive x and a negative y.
    /// </summary>
    private static readonly Vector2 s_topLeftPivot = new(0, 1);

    /// <summary>The persisted controls: (name, anchor, position, size, caption).</summary>
    private static IEnumerable<(string Name, Vector2 Anchor, Vector2 At, Vector2 Size, string Caption)> ControlPlaces()
    {
        // The name ties an entry to a control: the customization dialog copies it into
        // Control.m_name and also tests for "joystick" and Shoot2, so a renamed entry must be
        // renamed there too.
        yield return ("joystick", s_bottomLeft, StickAt, StickSize, DesktopKeys.MovementNames);
        for (int i = 0; i < s_slots.Length; i++)
        {
            // Slots count from 1 while the array counts from 0: s_slots[0] becomes "shoot" with
            // the key of skill 1, s_slots[1] becomes "skill2" with the key of skill 2.
            yield return (SkillControlName(i + 1), s_bottomRight, s_slots[i].At, new Vector2(s_slots[i].Size), DesktopKeys.Name(DesktopKeys.Skill(i + 1)));
        }
        // The second shoot button stands for the same skill as slot 1, so it carries the same key
        // caption, at 80% of that slot's size.
        yield return (ControlOptionsDialog.Shoot2, s_bottomLeft, SecondShootAt, new Vector2(s_slots[0].Size * 0.8f), DesktopKeys.Name(DesktopKeys.Skill(1)));
        yield return ("emote", s_bottomLeft, EmoteAt, new Vector2(100, 100), "☺");
    }

    /// <summary>
    /// Slot 1 gives "shoot" and slot 2 gives "skill2"; slot 1 never yields "skill1". The name is an
    /// identifier, not a caption, hence the invariant culture.
    /// </summary>
    public static string SkillControlName(int slot) => slot == 1 ? "shoot" : "skill" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Needs controlSet.m_controls to be filled already, and the results and in-match menu to be
    /// built if they are to be raised above the rest at the end.
    /// </summary>
    private static void BuildMatchExtras(Transform hud, Transform controls, Controls controlSet, LocalPlayerFrame localFrame, HUD shell)
    {
        var menu = BuildContextMenu(hud);
        localFrame.m_pawnContextMenu = menu;
        BuildParty(hud, menu);
        BuildTarget(hud, menu);
        BuildObserved(hud, menu, shell);
        var emote = BuildEmotes(controls);
        // Replaces the array with a copy that has the emote control at its end; assigning
        // m_controls afterwards without it would drop the emote button from the set.
        controlSet.m_controls = [.. controlSet.m_controls, emote];
        RegisterEmoteTemplates(World.Current);
        RegisterControlDialogs(World.Current);
        // The two registrations above accept a null world and do nothing then; this one is guarded
        // here instead.
        if (World.Current is { } world) MatchInfoDialog.RegisterTemplate(world);
        BuildPreparation(hud);
        // The context menu goes above the frames that open it, the results and the in-match menu above all.
        menu.Transform.Parent!.SetAsLastSibling();
        // Each call puts its object past the ones moved before it, so the order of the calls is
        // the order of the layers. Anything added to the HUD later would lie above the in-match
        // menu until these calls are repeated.
        shell.m_results?.Transform.SetAsLastSibling();
        shell.m_menu?.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// The one frame layout behind the party template, the target and the observed player. The
    /// single anchor serves as both minimum and maximum, so the frame keeps its fixed size; hiding
    /// it is left to the caller.
    /// </summary>
    private static PlayerFrame BuildFrame(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 at, PawnContextMenu? menu)
    {
        var panel = UIObjects.CreateImage(name, parent, HudLook.Panel, UIControls.Rounded);
        panel.RectTransform.Place(anchor, anchor, pivot, at, s_frameSize);
        var frame = panel.GameObject.AddComponent<PartyPlayerFrame>();
        frame.m_canvasGroup = panel.GameObject.AddComponent<CanvasGroup>();
        frame.m_pawnContextMenu = menu;
        var icon = UIObjects.CreateImage("Icon", panel.Transform, Color.White, Circle);
        // 10 above, 64 of icon and 10 below make up the frame's height of 84.
        icon.RectTransform.Place(s_topLeft, s_topLeft, s_topLeftPivot, new Vector2(10, -10), new Vector2(64, 64));
        // The icon does not catch the pointer, so a press on it goes to the panel below, which
        // carries the frame component.
        icon.RaycastTarget = false;
        frame.m_playerIcon = icon;
        var levelBox = UIObjects.CreateImage("LevelBox", icon.Transform, HudLook.BarBack, UIControls.Rounded);
        // Anchored to the icon's bottom-right corner with a centred pivot: the middle of the box
        // sits 12 left of that corner and 6 above it.
        levelBox.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f), new Vector2(-12, 6), new Vector2(32, 26));
        levelBox.RaycastTarget = false;
        frame.m_playerLevel = UIObjects.CreateLabel("Level", levelBox.Transform, "1", 18, Color.White);
        frame.m_playerLevel.Bold = true;
        frame.m_playerName = Text(panel.Transform, "Name", string.Empty, 24, HudLook.FriendName, TextAlignment.MiddleLeft);
        // The text column starts at 86, which is 10 of margin, 64 of icon and 12 of gap, and ends
        // at 366 of the frame's 380.
        frame.m_playerName.RectTransform.Place(s_topLeft, s_topLeft, s_topLeftPivot, new Vector2(86, -6), new Vector2(280, 34));
        var back = UIObjects.CreateImage("HealthBack", panel.Transform, HudLook.BarBack);
        back.RectTransform.Place(s_topLeft, s_topLeft, s_topLeftPivot, new Vector2(86, -44), new Vector2(280, 28));
        back.RaycastTarget = false;
        var bar = back.GameObject.AddComponent<Healthbar>();
        // Later siblings are drawn over earlier ones, so the order here matters: the flash lies
        // under the health fill and the text made below lies over both.
        bar.m_flashImage = Fill("Flash", back.Transform, new Color(1, 0.95f, 0.6f, 0.9f));
        bar.m_healthImage = Fill("Health", back.Transform, HudLook.Friend);
        frame.m_healthbar = bar;
        frame.m_healthText = Text(back.Transform, "HealthText", string.Empty, 18, Color.White);
        return frame;
    }

    private static void BuildParty(Transform hud, PawnContextMenu menu)
    {
        var holder = UIObjects.Create("PartyHUD", hud);
        holder.Rect().Stretch();
        var content = UIObjects.Create("Content", holder.Transform).Rect();
        // Room for three frames: 3 × 84 plus two gaps of 10 is 272. The 10 must match the layout's
        // spacing below.
        content.Place(s_topLeft, s_topLeft, s_topLeftPivot, new Vector2(24, -166), new Vector2(s_frameSize.X, 3 * s_frameSize.Y + 20));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10;
        // The template sits beside the content: enabling the party HUD empties the content.
        var template = BuildFrame(holder.Transform, "PartyFrameTemplate", s_topLeft, s_topLeftPivot, Vector2.Zero, menu);
        template.GameObject.SetActive(false);
        var party = holder.AddComponent<PartyHUD>();
        party.m_partyContent = content;
        party.m_partyPlayerFramePrefab = template;
    }

    private static void BuildTarget(Transform hud, PawnContextMenu menu)
    {
        var holder = UIObjects.Create("TargetPawnHUD", hud);
        holder.Rect().Stretch();
        var target = holder.AddComponent<TargetPawnHUD>();
        // Pivot (1, 1) on the top-right anchor puts the frame's right edge 24 in from the screen
        // edge and its top 100 down.
        var frame = BuildFrame(holder.Transform, "TargetFrame", s_topRight, Vector2.One, new Vector2(-24, -100), menu);
        target.m_playerFrame = frame;
        // The content is the frame and not the holder, so hiding it leaves the object that carries
        // TargetPawnHUD active.
        target.m_content = frame.GameObject;
        frame.GameObject.SetActive(false);
    }

    private static void BuildObserved(Transform hud, PawnContextMenu menu, HUD shell)
    {
        var overlay = UIObjects.CreateImage("LowHealthOverlay", hud, new Color(0.8f, 0f, 0f, 0.22f));
        overlay.RectTransform.Stretch();
        // The overlay covers the whole screen; as a raycast target it would take the presses meant
        // for the HUD. Being the first sibling, it tints from behind the other HUD elements.
        overlay.RaycastTarget = false;
        overlay.Transform.SetAsFirstSibling();
        overlay.GameObject.SetActive(false);

        var holder = UIObjects.Create("ObservedPawnHUD", hud);
        holder.Rect().Stretch();
        var bottom = new Vector2(0.5f, 0);
        // The pieces stack up from the bottom edge: the frame from 200 to 284, the observer's info
        // from 296 to 340, and the cast bar placed at 350. A taller frame needs the other two
        // moved up.
        var frame = BuildFrame(holder.Transform, "ObservedFrame", bottom, bottom, new Vector2(0, 200), menu);
        frame.GameObject.SetActive(false);
        var observed = holder.AddComponent<ObservedPawnHUD>();
        observed.m_playerFrame = frame;
        observed.m_lowHpOverlay = overlay.GameObject;
        observed.m_castbar = BuildCastbar(holder.Transform, new Vector2(0, 350), new Vector2(520, 30), 20);

        var info = UIObjects.Create("ObserverInfo", hud);
        info.Rect().Place(bottom, bottom, bottom, new Vector2(0, 296), new Vector2(600, 44));
        var observer = info.AddComponent<ObserverInfo>();
        observer.m_observedPlayerName = Text(info.Transform, "Name", string.Empty, 30, Color.White);
        info.SetActive(false);
        // HUD.EnableSpectate shows and hides this object from here on, which is why it starts
        // inactive.
        shell.m_observerInfo = info;
    }

    private static PawnContextMenu BuildContextMenu(Transform hud)
    {
        // A point of a parent: a press anywhere but on the menu's body counts as outside.
        var anchor = UIObjects.Create("PawnContextMenuAnchor", hud);
        // Level with the top of the party frames and just right of them: those end at 24 + 380 =
        // 404, which leaves a gap of 16.
        anchor.Rect().Place(s_topLeft, s_topLeft, s_topLeftPivot, new Vector2(420, -166), Vector2.Zero);
        var holder = UIObjects.Create("PawnContextMenu", anchor.Transform);
        holder.Rect().Place(s_topLeft, s_topLeft, s_topLeftPivot, Vector2.Zero, Vector2.Zero);
        var menu = holder.AddComponent<PawnContextMenu>();
        var body = UIObjects.CreateImage("Body", holder.Transform, new Color(0.1f, 0.11f, 0.15f, 0.96f), UIControls.Rounded);
        // Only the width is fixed: 316 of button plus 12 of padding on each side. The height of 0
        // is a start value that the size fitter below replaces.
        body.RectTransform.Place(s_topLeft, s_topLeft, s_topLeftPivot, Vector2.Zero, new Vector2(340, 0));
        var list = body.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new Padding(12, 12, 12, 12);
        list.Spacing = 8;
        var fitter = body.GameObject.AddComponent<ContentSizeFitter>();
        // The body follows the height its buttons need. With all twelve shown that is 12 × 56,
        // eleven gaps of 8 and 24 of padding, 784 together.
        fitter.VerticalFit = FitMode.PreferredSize;
        // Adds one entry to the body. The order of the calls below is the order of the entries
        // from top to bottom, and each caption is looked up once, while the menu is built.
        Button Item(string name, string key)
        {
            var button = UIControls.Button(name, body.Transform, Localization.Get(key), 24);
            button.Rect().SizeDelta = new Vector2(316, 56);
            return button;
        }
        menu.m_contextContent = body.GameObject;
        menu.m_backToLobbyButton = Item("BackToLobby", "MB_BACK_TO_LOBBY");
        menu.m_backToCharacterSelectButton = Item("BackToCharacterSelect", "MB_BACK_TO_CHARACTER_SELECT");
        menu.m_inviteToPartyButton = Item("InviteToParty", "MB_INVITE_PARTY");
        menu.m_givePartyLeaderButton = Item("GivePartyLeader", "MB_GIVE_PARTY_LEADER");
        menu.m_kickFromPartyButton = Item("KickFromParty", "MB_KICK_FROM_PARTY");
        menu.m_leavePartyButton = Item("LeaveParty", "MB_LEAVE_PARTY");
        menu.m_addFriendButton = Item("AddFriend", "MB_ADD_FRIEND");
        menu.m_removeFriendButton = Item("RemoveFriend", "MB_UNFRIEND");
        menu.m_inspectButton = Item("Inspect", "MB_INSPECT");
        menu.m_whisperButton = Item("Whisper", "MB_WHISPER");
        menu.m_reportButton = Item("Report", "MB_REPORT");
        menu.m_blockButton = Item("Block", "MB_BLOCK");
        // Only the body is hidden; the holder with the PawnContextMenu component stays active.
        body.GameObject.SetActive(false);
        return menu;
    }

    private static Control BuildEmotes(Transform controls)
    {
        var holder = UIObjects.Create("Emotes", controls);
        holder.Rect().Stretch();
        // Inactive while it is put together, so that the components do not start before their
        // fields are set; it is switched on again at the end.
        holder.SetActive(false);
        var emotes = holder.AddComponent<Emotes>();

        // Behind the wheel, a tap anywhere else closes it.
        var catcher = UIObjects.Create("CloseCatcher", holder.Transform);
        // The catcher is made before the wheel and the button, so both lie above it and get their
        // presses first.
        catcher.Rect().Stretch();
        emotes.m_closeReceiver = catcher.AddComponent<InputReceiver>();
        emotes.m_closeButton = catcher.AddComponent<Button>();

        var wheel = UIObjects.Create("Wheel", holder.Transform);
        wheel.Rect().Stretch();
        emotes.m_emotesAll = wheel;
        var item = UIObjects.CreateImage("EmoteItemTemplate", holder.Transform, new Color(0.12f, 0.14f, 0.2f, 0.95f), UIControls.Rounded);
        // The centred pivot makes AnchoredPosition the middle of an entry, which is what
        // ArrangeWheel sets.
        item.RectTransform.Place(s_bottomLeft, s_bottomLeft, s_centre, Vector2.Zero, new Vector2(170, 64));
        var ui = item.GameObject.AddComponent<EmoteItemUI>();
        ui.m_text = Text(item.Transform, "Name", string.Empty, 26, Color.White);
        item.GameObject.SetActive(false);
        var selection = wheel.AddComponent<EmoteSelection>();
        selection.m_emoteItemPrefab = ui;
        selection.m_emoteParentRest = wheel.Transform;
        // EmoteSelection receives the arrangement as a delegate, so the layout of the wheel stays
        // in this class.
        selection.m_arrange = ArrangeWheel;

        var button = UIObjects.CreateImage("EmoteButton", holder.Transform, HudLook.ButtonReady, Circle);
        button.RectTransform.Place(s_bottomLeft, s_bottomLeft, s_centre, EmoteAt, new Vector2(100, 100));
        var open = button.GameObject.AddComponent<Button>();
        open.TargetGraphic = button;
        open.OnClick.AddListener(emotes.OnBaseAreaDown);
        UIObjects.CreateLabel("Face", button.Transform, "☺", 52, Color.White).RaycastTarget = false;
        var control = button.GameObject.AddComponent<Control>();
        // Must equal the name of the last entry of ControlPlaces, under which the customization
        // dialog previews this button.
        control.m_name = "emote";
        control.m_mode = 1;
        control.m_root = button.RectTransform;
        holder.SetActive(true);
        return control;
    }

    // The entries fan out over the emote button, left to right.
    private static void ArrangeWheel(IReadOnlyList<EmoteItemUI> items)
    {
        const float radius = 190f;
        for (int i = 0; i < items.Count; i++)
        {
            // Splits the half circle into Count + 1 equal steps and leaves both ends free, so no
            // entry falls level with the button. Three entries stand at 135°, 90° and 45°; a
            // single one stands at 90°, straight above at (560, 280).
            float angle = MathF.PI - (i + 1) * MathF.PI / (items.Count + 1);
            items[i].Rect().AnchoredPosition = EmoteAt + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
    }

    /// <summary>Every emote of the game data without a template of its own gets its name in a speech bubble.</summary>
    public static void RegisterEmoteTemplates(World? world)
    {
        if (world == null) return;
        foreach (var row in GameData.Items.OfType<EmoteItemRow>())
        {
            // Rows without a prefab name are passed over. The Contains check keeps a template that
            // is already there, so rows that share a prefab register it once and the method can be
            // called again.
            if (string.IsNullOrEmpty(row.Prefab) || world.Resources.Contains(row.Prefab)) continue;
            // Nothing from the row is used inside the function, so every bubble is built alike and
            // with an empty text.
            world.Resources.RegisterTemplate(row.Prefab, () =>
            {
                var bubble = UIObjects.CreateImage("Emote", null!, new Color(1, 1, 1, 0.95f), UIControls.Rounded);
                // Anchor and pivot are both the bottom centre, so the bubble rises from the point
                // it is attached to.
                bubble.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(150, 50));
                bubble.RaycastTarget = false;
                var emote = bubble.GameObject.AddComponent<TextEmote>();
                emote.m_group = bubble.GameObject.AddComponent<CanvasGroup>();
                // Keeps the whole bubble from taking presses meant for what lies under it.
                emote.m_group.BlocksRaycasts = false;
                emote.m_text = UIObjects.CreateLabel("Text", bubble.Transform, string.Empty, 28, new Color(0.1f, 0.1f, 0.15f));
                emote.m_text.Bold = true;
                return bubble.GameObject;
            });
        }
    }

    /// <summary>The two control dialogs' templates, once per world.</summary>
    public static void RegisterControlDialogs(World? world)
    {
        if (world == null) return;
        if (!world.Resources.Contains(ControlCustomizationDialog.TemplateName)) world.Resources.RegisterTemplate(ControlCustomizationDialog.TemplateName, BuildCustomizationDialog);
        if (!world.Resources.Contains(ControlOptionsDialog.TemplateName)) world.Resources.RegisterTemplate(ControlOptionsDialog.TemplateName, BuildOptionsDialog);
    }

    /// <summary>Opens one of the control dialogs over the match.</summary>
    public static T? ShowDialog<T>(string templateName) where T : Dialog
    {
        var world = World.Current;
        // Null is the answer when there is no world, no dialog manager or no template with a T on
        // it, so callers must expect it.
        if (world == null || DialogManager.Instance == null) return null;
        // Repeated here so that the dialogs also open where BuildMatchExtras has not registered
        // them; templates already present are kept.
        RegisterControlDialogs(world);
        var template = world.Resources.Load<T>(templateName);
        if (template == null) return null;
        var dialog = Dialog.Spawn(template);
        dialog.Show();
        return dialog;
    }

    // Full screen: the preview controls sit exactly where the match's do.
    private static GameObject BuildCustomizationDialog()
    {
        var root = UIObjects.Create(ControlCustomizationDialog.TemplateName);
        root.Rect().Stretch();
        // Inactive until every field is filled and every listener is attached, so that the dialog
        // does not start half built.
        root.SetActive(false);
        var dialog = root.AddComponent<ControlCustomizationDialog>();
        var shade = root.AddComponent<Image>();
        shade.Color = new Color(0.04f, 0.05f, 0.08f, 0.7f);

        // The two screen halves, each naming what it is for in the chosen layout.
        var left = UIObjects.CreateImage("Area0", root.Transform, new Color(1, 1, 1, 0.04f));
        // Stretched from the left edge to the middle. The size of -8 is relative to the anchors:
        // on a width of 1920 the half is 952 wide, with 4 free on each side and so 8 between the
        // halves.
        left.RectTransform.Place(Vector2.Zero, new Vector2(0.5f, 1), s_centre, Vector2.Zero, new Vector2(-8, 0));
        left.RaycastTarget = false;
        var right = UIObjects.CreateImage("Area1", root.Transform, new Color(1, 1, 1, 0.04f));
        right.RectTransform.Place(new Vector2(0.5f, 0), Vector2.One, s_centre, Vector2.Zero, new Vector2(-8, 0));
        right.RaycastTarget = false;
        dialog.m_areaIcon0 = AreaLabel(left.Transform);
        dialog.m_areaIcon1 = AreaLabel(right.Transform);

        var previews = UIObjects.Create("Controls", root.Transform);
        previews.Rect().Stretch();
        var list = new List<Control>();
        foreach (var (name, anchor, at, size, caption) in ControlPlaces())
        {
            var image = UIObjects.CreateImage(name, previews.Transform, new Color(0.35f, 0.55f, 0.85f, 0.55f), Circle);
            // The stick's preview is a smaller circle than StickSize, but on the same centre, so
            // its position still corresponds to the stick in the match.
            image.RectTransform.Place(anchor, anchor, s_centre, at, name == "joystick" ? new Vector2(240, 240) : size);
            image.GameObject.AddComponent<Draggable>();
            UIObjects.CreateLabel("Caption", image.Transform, caption, 28, Color.White).RaycastTarget = false;
            var control = image.GameObject.AddComponent<Control>();
            control.m_name = name;
            control.m_mode = 1;
            // The second shoot button is the one control that starts disabled.
            control.m_enabled = name != ControlOptionsDialog.Shoot2;
            control.m_root = image.RectTransform;
            list.Add(control);
        }
        var set = previews.AddComponent<Controls>();
        set.m_controls = list.ToArray();
        dialog.m_controls = set;

        var panel = UIObjects.CreateImage("Panel", root.Transform, HudLook.Panel, UIControls.Rounded);
        panel.RectTransform.Place(s_topCentre, s_topCentre, s_topCentre, new Vector2(0, -24), new Vector2(1160, 250));
        var title = LabelText.Create("Title", panel.Transform, "MT_CONTROL_LAYOUT", 36, Color.White);
        title.Rect().Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 50));
        var hint = LabelText.Create("Hint", panel.Transform, "MI_CONTROL_LAYOUT_HINT", 24, new Color(1, 1, 1, 0.8f));
        hint.Rect().Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(0, 34));

        var sizeLabel = LabelText.Create("SizeLabel", panel.Transform, "MI_CONTROL_SCALE", 24, Color.White);
        sizeLabel.Rect().Place(s_topLeft, s_topLeft, s_topLeftPivot, new Vector2(30, -110), new Vector2(110, 40));
        var slider = UIControls.Slider("Scale", panel.Transform);
        slider.Rect().Place(s_topLeft, s_topLeft, s_topLeftPivot, new Vector2(150, -110), new Vector2(340, 40));
        // The limits are set before the value, so that 1 is judged against the real range. Setting
        // it without notification leaves OnScale uncalled.
        slider.MinValue = Control.MinScale;
        slider.MaxValue = Control.MaxScale;
        slider.SetValueWithoutNotify(1);
        slider.OnValueChanged.AddListener(dialog.OnScale);
        dialog.m_scaleSlider = slider;

        var toggles = UIObjects.Create("Layout", panel.Transform);
        toggles.Rect().Place(s_topLeft, s_topLeft, s_topLeftPivot, new Vector2(530, -104), new Vector2(600, 52));
        var group = toggles.AddComponent<ToggleGroup>();
        for (int i = 0; i < 2; i++)
        {
            var toggle = CharacterSelectScene.LocalizedToggle("Layout" + i, toggles.Transform, i == 0 ? "MB_LAYOUT_MOVE_LEFT" : "MB_LAYOUT_MOVE_RIGHT", 22);
            // Two toggles of 290 at x 0 and 300 fill 590 of the group's 600; a third would not
            // fit.
            toggle.Rect().Place(s_topLeft, s_topLeft, s_topLeftPivot, new Vector2(i * 300, 0), new Vector2(290, 52));
            toggle.Group = group;
        }
        dialog.m_layoutToggles = toggles.AddComponent<ToggleGroupWithCallbacks>();

        // Buttons 300 wide at -330, 0 and 330 leave gaps of 30 and span 960 of the panel's 1160.
        var buttons = new (string Name, string Key, float X, Action Action)[]
        {
            ("Save", "MB_SAVE", -330, dialog.Save), ("Reset", "MB_RESET", 0, dialog.Reset), ("Exit", "MB_EXIT", 330, dialog.Exit),
        };
        foreach (var (name, key, x, action) in buttons)
        {
            var button = ScreenBuild.Button(name, panel.Transform, key, new Vector2(0.5f, 0), new Vector2(x, 14), new Vector2(300, 60), UIControls.Surface, 24);
            // The pivot moves to the bottom edge, so the 14 given above is the free space under
            // the button.
            button.Rect().Pivot = new Vector2(0.5f, 0);
            button.OnClick.AddListener(action);
            // Escape leaves as Exit does, keeping what was moved.
            if (name == "Exit") button.GameObject.AddComponent<ClickButtonWithEsc>();
        }
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Returns the localizer rather than the label so that the dialog can change the text. Both
    /// halves start with the movement text.
    /// </summary>
    private static TextLocalizer AreaLabel(Transform parent)
    {
        var label = LabelText.Create("Icon", parent, ControlCustomizationDialog.MovementPicture, 40, new Color(1, 1, 1, 0.35f));
        label.Rect().Place(s_centre, s_centre, s_centre, new Vector2(0, 40), new Vector2(500, 60));
        return label;
    }

    /// <summary>The keys and mouse buttons of the match as the options dialog lists them: (key name or text id, action text id, localized key).</summary>
    public static IEnumerable<(string Key, string Action, bool KeyIsText)> KeyRows()
    {
        yield return (DesktopKeys.MovementNames, "MI_KEY_MOVE", false);
        // Shows the first and last skill key as a range; the end follows the number of slots.
        yield return (DesktopKeys.Name(DesktopKeys.Skill(1)) + " – " + DesktopKeys.Name(DesktopKeys.Skill(s_slots.Length)), "MI_KEY_SKILLS", false);
        yield return (DesktopKeys.Name(DesktopKeys.Use), "MI_KEY_USE", false);
        yield return (DesktopKeys.Name(DesktopKeys.NextTarget), "MI_KEY_TARGET", false);
        // The last value is true where the key column holds a text id to be translated; with false
        // the id itself would be shown.
        yield return ("MI_KEY_LEFT_CLICK", "MI_KEY_SELECT", true);
        yield return (DesktopKeys.CameraNames, "MI_KEY_CAMERA", false);
        yield return ("MI_KEY_RIGHT_DRAG", "MI_KEY_CAMERA", true);
        yield return (DesktopKeys.Name(DesktopKeys.Menu), "MI_KEY_MENU", false);
    }

    private static GameObject BuildOptionsDialog()
    {
        // On a desktop the keys stand beside the on-screen options.
        bool desktop = Application.Platform == PlatformKind.Desktop;
        var root = DialogTemplates.Panel(ControlOptionsDialog.TemplateName, new Vector2(desktop ? 1560 : 900, desktop ? 640 : 560));
        root.SetActive(false);
        var dialog = root.AddComponent<ControlOptionsDialog>();
        var options = UIObjects.Create("Options", root.Transform);
        // The options move left on a desktop to make room: they span -770 to 130, and the key list
        // spans 130 to 750, inside a panel that reaches from -780 to 780.
        options.Rect().Place(s_centre, s_centre, s_centre, new Vector2(desktop ? -320 : 0, 0), new Vector2(900, 560));
        DialogTemplates.Label("Title", options.Transform, new Vector2(0, 230), 38).TextID = "MT_CONTROL_OPTIONS";
        if (desktop) BuildKeyList(root.Transform);
        float y = 120;
        // These are the dialog's own arrays, not copies: the loop below writes the highlights
        // straight into them, so each needs room for two entries.
        var rows = new (string Key, GameObject?[] Modes)[]
        {
            ("MB_MOVEMENT_STICK", dialog.m_moveJoystickModes), ("MB_MAIN_SKILL_BUTTON", dialog.m_mainShootModes), ("MB_SECOND_SKILL_BUTTON", dialog.m_dupeShootModes),
        };
        for (int row = 0; row < rows.Length; row++)
        {
            var (key, modes) = rows[row];
            Transform parent = options.Transform;
            if (row == 2)
            {
                // The second button's row: a switch, and its modes shown only while it is on.
                var toggle = CharacterSelectScene.LocalizedToggle("SecondButton", options.Transform, key, 24);
                toggle.Rect().At(ScreenBuild.Center, new Vector2(-200, y), new Vector2(360, 56));
                toggle.OnValueChanged.AddListener(dialog.OnDupeShootToggle);
                dialog.m_dupeShootToggle = toggle;
                // Stretched over the options, so its buttons use the same coordinates as the other
                // rows, while one object is enough to show or hide both.
                var secondModes = UIObjects.Create("SecondButtonModes", options.Transform);
                secondModes.Rect().Stretch();
                dialog.m_dupeShootOptions = secondModes;
                parent = secondModes.Transform;
            }
            else
            {
                ScreenBuild.Text("Label" + row, options.Transform, key, ScreenBuild.Center, new Vector2(-200, y), new Vector2(360, 56), 24);
            }
            for (int mode = 0; mode < 2; mode++)
            {
                var button = ScreenBuild.Button("Mode" + row + mode, parent, mode == 0 ? "MB_MODE_FLOATING" : "MB_MODE_FIXED", ScreenBuild.Center, new Vector2(80 + mode * 200, y), new Vector2(190, 56), UIControls.Surface, 22);
                // Two buttons per row in one flat array: row 0 takes 0 and 1, and row 2 in mode 1
                // takes 5.
                dialog.m_modeButtons[row * 2 + mode] = button;
                // The chosen mode is the lit one.
                var lit = UIObjects.CreateImage("Chosen", button.Transform, UIControls.Accent, UIControls.Rounded);
                lit.RectTransform.Stretch();
                lit.RaycastTarget = false;
                // As first sibling the highlight lies behind the button's caption; otherwise it
                // would cover it.
                lit.Transform.SetAsFirstSibling();
                modes[mode] = lit.GameObject;
            }
            y -= 100;
        }
        var close = ScreenBuild.Button("Close", root.Transform, "MB_CLOSE", ScreenBuild.Center, new Vector2(0, desktop ? -250 : -210), new Vector2(300, 68), UIControls.Surface);
        close.OnClick.AddListener(dialog.Close);
        DialogTemplates.Dismiss(root.Transform, dialog);
        root.SetActive(true);
        return root;
    }

    // Each key (or mouse gesture) beside what it does.
    private static void BuildKeyList(Transform parent)
    {
        var list = UIObjects.Create("Keys", parent);
        list.Rect().Place(s_centre, s_centre, s_centre, new Vector2(440, 20), new Vector2(620, 540));
        ScreenBuild.Text("KeysTitle", list.Transform, "MT_KEYS", ScreenBuild.Center, new Vector2(0, 230), new Vector2(600, 56), 34);
        // Rows step down by 56 from 160. The eight of KeyRows end at -232, inside the list's half
        // height of 270; a ninth would be centred at -288, outside it.
        float y = 160;
        int row = 0;
        foreach (var (key, action, keyIsText) in KeyRows())
        {
            var box = UIObjects.CreateImage("Key" + row, list.Transform, new Color(0, 0, 0, 0.45f), UIControls.Rounded);
            box.RectTransform.At(ScreenBuild.Center, new Vector2(-160, y), new Vector2(260, 46));
            box.RaycastTarget = false;
            // Text ids get a localized label, while plain key names are written as they are, in
            // bold.
            if (keyIsText) LabelText.Create("Name", box.Transform, key, 20, Color.White).Rect().Stretch();
            else UIObjects.CreateLabel("Name", box.Transform, key, 24, Color.White).Bold = true;
            var text = ScreenBuild.Text("Action" + row, list.Transform, action, ScreenBuild.Center, new Vector2(150, y), new Vector2(340, 46), 20);
            text.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
            y -= 56;
            row++;
        }
    }

    // Who is here while the match gets ready, under the map name.
    private static void BuildPreparation(Transform hud)
    {
        var holder = UIObjects.Create("MatchPreparation", hud);
        holder.Rect().Stretch();
        var panel = UIObjects.CreateImage("Content", holder.Transform, HudLook.Panel, UIControls.Rounded);
        panel.RectTransform.Place(s_topCentre, s_topCentre, s_topCentre, new Vector2(0, -210), new Vector2(420, 200));
        panel.RaycastTarget = false;
        var title = LabelText.Create("Title", panel.Transform, "MT_MATCH_PREPARATION", 26, Color.White);
        title.Rect().Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(0, 36));
        var names = UIObjects.CreateLabel("Players", panel.Transform, string.Empty, 22, Color.White, TextAlignment.UpperCenter);
        // Stretched to the panel less 20 in width and 60 in height, then moved down by 24: the
        // names begin 54 below the top, clear of the title that ends at 44, and stop 6 above the
        // bottom.
        names.RectTransform.Place(Vector2.Zero, Vector2.One, s_centre, new Vector2(0, -24), new Vector2(-20, -60));
        names.RaycastTarget = false;
        panel.GameObject.SetActive(false);
        var preparation = holder.AddComponent<MatchPreparationDialog>();
        preparation.m_players = names;
        // The dialog shows and hides the panel, which starts hidden; its own holder stays active.
        preparation.m_content = panel.GameObject;
    }
}
