/*
 * Assembles the in-match HUD as a tree of objects under one canvas and returns the HUD component
 * that ties it together. Build keeps the canvas inactive while private builders create each part,
 * hand back its main component and fill in its references, then links the parts to the shell, adds
 * the button listeners and activates the canvas. Parts that start hidden are switched off by their
 * own builder. Positions are in units of the reference canvas, and all round pictures share one
 * cached circle sprite. Two small behaviours support the tree at run time: one passes presses on
 * to another object, the other keeps a text shadow in step with its label.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// Builds the in-match HUD in code on a 1920×1080 reference canvas: left-side controls anchored bottom-left,
/// right-side ones bottom-right, so stored positions and scales keep their meaning at any window size.
/// </summary>
public static partial class HudBuilder
{
    public const string ObjectName = "HUD";
    public const int SortingOrder = 5;
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);

    /// <summary>
    /// Anchor and pivot points as fractions of a rectangle, with x running right and y running up.
    /// Offsets from a right or top anchor are therefore negative when they lead into the screen.
    /// </summary>
    private static readonly Vector2 s_bottomLeft = Vector2.Zero;
    private static readonly Vector2 s_bottomRight = new(1, 0);
    private static readonly Vector2 s_topLeft = new(0, 1);
    private static readonly Vector2 s_topRight = Vector2.One;
    private static readonly Vector2 s_topCentre = new(0.5f, 1);
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    private static Sprite? s_circle;

    /// <summary>
    /// Made on first use and kept in the static field, so later round pictures, and later calls to
    /// Build, reuse the same sprite.
    /// </summary>
    private static Sprite Circle => s_circle ??= Sprites.Rounded("UI/HudCircle", 64);

    /// <summary>
    /// The parts are built before the shell because its fields take their results, and the shell
    /// before the two listeners because they bind to its methods. A new part has to be attached
    /// before the final activation, or its component may wake with references still unset.
    /// </summary>
    public static HUD Build(Transform? parent = null)
    {
        var canvas = UIObjects.CreateCanvas(ObjectName, ReferenceResolution, SortingOrder, parent);
        var root = canvas.Transform;
        // Built inactive: every component wakes once its references are set.
        canvas.GameObject.SetActive(false);

        // The camera's drag surface is the match scene's own, on a canvas behind this one: empty parts of the HUD
        // let a drag through to it.
        var bars = UIObjects.Create("PawnBars", root);
        bars.Rect().Stretch();
        var manager = bars.AddComponent<PawnUIManager>();
        // The bars and floating texts are templates: BuildBar and BuildText leave their root
        // inactive, so waking the canvas does not show them. The two bars differ in name, health
        // colour and remote-name colour.
        manager.m_allyPrefab = BuildBar(bars.Transform, "AllyBar", HudLook.Friend, HudLook.FriendName);
        manager.m_enemyPrefab = BuildBar(bars.Transform, "EnemyBar", HudLook.Monster, HudLook.MonsterName);
        manager.m_damageTextPrefab = BuildText(bars.Transform, "DamageText", 58, HudLook.Damage);
        manager.m_critDamageTextPrefab = BuildText(bars.Transform, "CritDamageText", 72, HudLook.CritDamage);
        manager.m_healingTextPrefab = BuildText(bars.Transform, "HealingText", 54, HudLook.Healing);
        manager.m_statusEffectTextPrefab = BuildText(bars.Transform, "StatusText", 34, HudLook.Status);
        manager.m_xpTextPrefab = BuildText(bars.Transform, "XPText", 34, HudLook.Experience);

        // Created after PawnBars, so the controls and panels come later among the siblings and lie
        // over the pawn bars.
        var hud = UIObjects.Create("HUDRoot", root);
        hud.Rect().Stretch();
        var controls = UIObjects.Create("Controls", hud.Transform);
        controls.Rect().Stretch();
        var stick = BuildStick(controls.Transform);
        var movement = controls.AddComponent<MovementJoystick>();
        movement.m_joystick = stick;
        var buttons = BuildSkillButtons(controls.Transform);
        var second = BuildSecondShoot(controls.Transform);
        BuildResurrect(controls.Transform);
        BuildInteract(controls.Transform);
        ButtonLoot.Build(controls.Transform, Circle);
        var controlSet = controls.AddComponent<Controls>();
        // Six entries: the movement stick, the four skill buttons in slot order, then the second
        // main-skill button. The lookups rely on BuildStick and BuildSkillButtons putting a
        // Control on the same object as the component they return; BuildSecondShoot returns its
        // Control directly, because that one sits on another object than its button.
        controlSet.m_controls = [stick.GetComponent<Control>()!, .. buttons.Select(b => b.GetComponent<Control>()!), second];

        var localFrame = BuildLocalFrame(hud.Transform);
        BuildTop(hud.Transform, out var mapName, out var scoreboard, out var leave, out var menuButton);
        var boss = BuildBoss(hud.Transform);
        var spectate = BuildSpectate(hud.Transform);
        var menu = BuildMenu(hud.Transform);
        var results = BuildResults(hud.Transform);

        var shell = hud.AddComponent<HUD>();
        shell.m_controls = controls;
        shell.m_controlSet = controlSet;
        shell.m_spectatingController = spectate;
        shell.m_bossHUD = boss;
        shell.m_matchLeaveButton = leave.GameObject;
        shell.m_mapName = mapName;
        shell.m_scoreboard = scoreboard;
        shell.m_localFrame = localFrame.GameObject;
        shell.m_menu = menu;
        shell.m_results = results;
        // Both buttons come out of BuildTop, which runs before the shell exists, so their clicks
        // can be connected no earlier than here.
        leave.OnClick.AddListener(shell.Leave);
        menuButton.OnClick.AddListener(shell.ToggleMenu);
        // Runs once the shell has its references and while the canvas is still inactive, so what
        // it adds wakes together with the rest.
        BuildMatchExtras(hud.Transform, controls.Transform, controlSet, localFrame, shell);
        canvas.GameObject.SetActive(true);
        return shell;
    }

    /// <summary>
    /// Returns the front label; callers move, fill and hide that one and can ignore the shadow,
    /// because TextShadow copies the changes across. The shadow is created first so that it lies
    /// behind, and it must share the label's parent, since its position is copied as it stands.
    /// </summary>
    private static Label Text(Transform parent, string name, string text, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool shadow = true)
    {
        if (shadow)
        {
            var back = UIObjects.CreateLabel(name + "Shadow", parent, text, size, new Color(0, 0, 0, 0.85f), alignment);
            back.RectTransform.AnchoredPosition = new Vector2(2, -2);
            back.Bold = true;
            var label = UIObjects.CreateLabel(name, parent, text, size, color, alignment);
            label.Bold = true;
            back.GameObject.AddComponent<TextShadow>().m_source = label;
            return label;
        }
        var plain = UIObjects.CreateLabel(name, parent, text, size, color, alignment);
        plain.Bold = true;
        return plain;
    }

    /// <summary>
    /// A bar that shrinks towards its left end as FillAmount falls from 1 to 0: at 0.25 a 172-unit
    /// bar shows its left 43 units. It starts full, so the cast and experience bars reset it to 0
    /// after the call. It is no raycast target, so presses pass through it.
    /// </summary>
    private static Image Fill(string name, Transform parent, Color color)
    {
        var image = UIObjects.CreateImage(name, parent, color);
        image.RectTransform.Stretch();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillOrigin = FillOrigin.Left;
        image.FillAmount = 1;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Builds the template of the bar over a pawn: names on top, a level box and health bar below
    /// them, then a cast bar, with the emote holder above it all. The root is anchored at the
    /// canvas's bottom-left corner, so its anchored position reads as a point measured from there.
    /// </summary>
    private static PawnUI BuildBar(Transform parent, string name, Color fill, Color nameColor)
    {
        var root = UIObjects.Create(name, parent);
        // Hung from its point over the pawn's head rather than standing on it: that point is well over a body's
        // height, and a bar on it floated a hand's breadth over the nearest pawns.
        root.Rect().Place(s_bottomLeft, s_bottomLeft, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(200, 66));
        var group = root.AddComponent<CanvasGroup>();
        // Takes the whole bar out of raycasts, children included, so a pawn under the finger does
        // not stop a camera drag.
        group.BlocksRaycasts = false;
        var ui = root.AddComponent<PawnUI>();
        ui.m_canvasGroup = group;

        var names = UIObjects.Create("Names", root.Transform).Rect();
        // The anchors span the parent's width, so the 60 is added to it: the names get 200 + 60 =
        // 260 units, more room than the bar itself has.
        names.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(60, 28));
        // Both names fill the same box and start empty. They are separate labels because their
        // colours differ: one fixed for the local player, one passed in by the caller.
        ui.m_localNameText = Text(names.Transform, "LocalName", string.Empty, 24, HudLook.LocalName);
        ui.m_remoteNameText = Text(names.Transform, "RemoteName", string.Empty, 24, nameColor);

        var back = UIObjects.CreateImage("HealthBack", root.Transform, HudLook.BarBack);
        // Centred 14 units right of the middle, the bar covers 28 to 200 of the root's 200 units.
        // The level box, centred at 100 - 86 = 14 and 28 wide, covers 0 to 28, so the two meet
        // without a gap. Change one width or offset and the other must follow.
        back.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(14, 20), new Vector2(172, 18));
        back.RaycastTarget = false;
        // The flash is created before the health fill so that it lies underneath. Swapping the two
        // lines would put the flash on top of the current health.
        var flash = Fill("Flash", back.Transform, new Color(1, 0.95f, 0.6f, 0.9f));
        var health = Fill("Health", back.Transform, fill);
        var bar = back.GameObject.AddComponent<Healthbar>();
        bar.m_healthImage = health;
        bar.m_flashImage = flash;
        ui.m_healthbar = bar;

        var levelBox = UIObjects.CreateImage("LevelBox", root.Transform, HudLook.BarBack, UIControls.Rounded);
        levelBox.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-86, 16), new Vector2(28, 26));
        levelBox.RaycastTarget = false;
        ui.m_levelText = Text(levelBox.Transform, "Level", "1", 18, Color.White, shadow: false);

        ui.m_castbar = BuildCastbar(root.Transform, new Vector2(14, 2), new Vector2(172, 14), 14);
        var emotes = UIObjects.Create("Emote", root.Transform);
        // The pivot is at the holder's bottom edge, so it grows upwards from 36 units above the
        // bar and stays clear of the names.
        emotes.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(150, 50));
        ui.m_emoteContainer = emotes.Transform;
        // Switched off as the last step: this object is a template and must not appear on the
        // screen itself.
        root.SetActive(false);
        return ui;
    }

    /// <summary>
    /// Shared by the pawn bars and the boss panel. The position runs from the parent's bottom
    /// centre to the bar's own bottom centre, so a negative y hangs it below the parent. It starts
    /// inactive and empty, and has its own CanvasGroup so that it can fade apart from its parent.
    /// </summary>
    private static Castbar BuildCastbar(Transform parent, Vector2 at, Vector2 size, float fontSize)
    {
        var back = UIObjects.CreateImage("Castbar", parent, HudLook.BarBack);
        back.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), at, size);
        back.RaycastTarget = false;
        var bar = back.GameObject.AddComponent<Castbar>();
        bar.m_fill = Fill("Fill", back.Transform, HudLook.ButtonCasting);
        bar.m_fill.FillAmount = 0;
        bar.m_skillName = UIObjects.CreateLabel("SkillName", back.Transform, string.Empty, fontSize, Color.White);
        bar.m_group = back.GameObject.AddComponent<CanvasGroup>();
        back.GameObject.SetActive(false);
        return bar;
    }

    /// <summary>
    /// Builds the template for one kind of floating text; the kinds differ in name, size and
    /// colour. The pivot is the centre, so the text stays centred on its point whatever its length.
    /// It takes no raycasts and is left inactive, like the bars.
    /// </summary>
    private static FloatingText BuildText(Transform parent, string name, float size, Color color)
    {
        var root = UIObjects.Create(name, parent);
        root.Rect().Place(s_bottomLeft, s_bottomLeft, s_centre, Vector2.Zero, new Vector2(240, 70));
        var group = root.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var text = root.AddComponent<FloatingText>();
        text.m_text = Text(root.Transform, "Text", string.Empty, size, color);
        root.SetActive(false);
        return text;
    }

    private static Joystick BuildStick(Transform parent)
    {
        // Fully transparent, yet it is the picture that receives the press: the base and knob
        // inside it are taken out of raycasts. The thumb can thus land anywhere in the area and
        // not just on the visible circle.
        var area = UIObjects.CreateImage("MovementArea", parent, new Color(1, 1, 1, 0));
        area.RectTransform.Place(s_bottomLeft, s_bottomLeft, s_centre, StickAt, StickSize);
        var bg = UIObjects.CreateImage("Base", area.Transform, new Color(1, 1, 1, 0.18f), Circle);
        bg.RectTransform.SizeDelta = new Vector2(200, 200);
        bg.RaycastTarget = false;
        var knob = UIObjects.CreateImage("Knob", bg.Transform, new Color(1, 1, 1, 0.55f), Circle);
        knob.RectTransform.SizeDelta = new Vector2(100, 100);
        knob.RaycastTarget = false;
        var keys = UIObjects.CreateLabel("Keys", area.Transform, DesktopKeys.MovementNames, 22, new Color(1, 1, 1, 0.5f));
        keys.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(200, 30));
        var stick = area.GameObject.AddComponent<Joystick>();
        stick.m_bg = bg.RectTransform;
        stick.m_knob = knob.RectTransform;
        stick.m_movementMargin = 50;
        stick.m_deadZonePercent = 0.1f;
        // Set for the movement stick alone; BuildAimStick leaves it untouched, so the movement
        // keys do not drag the aim sticks along.
        stick.m_wasdEnabled = true;
        var control = area.GameObject.AddComponent<Control>();
        control.m_name = "joystick";
        control.m_mode = 1;
        control.m_root = area.RectTransform;
        return stick;
    }

    /// <summary>
    /// Centre of each skill button, measured from the bottom-right corner, and its diameter. Entry
    /// 0 is slot 1, the large main skill: on the reference canvas it is centred at (1730, 190) and
    /// covers x 1640 to 1820. The array's length sets how many buttons are built, and the second
    /// main-skill button takes its size from entry 0.
    /// </summary>
    private static readonly (Vector2 At, float Size)[] s_slots =
    [
        (new Vector2(-190, 190), 180),
        (new Vector2(-410, 130), 130),
        (new Vector2(-385, 330), 130),
        (new Vector2(-205, 420), 130),
    ];

    private static ButtonSkill[] BuildSkillButtons(Transform parent)
    {
        var result = new ButtonSkill[s_slots.Length];
        for (int i = 0; i < s_slots.Length; i++)
        {
            var (at, size) = s_slots[i];
            // Slots count from 1 while the array counts from 0. The same number goes into the
            // object's name, the skill index, the key lookup and the control's name, so they have
            // to stay in step.
            int slot = i + 1;
            var background = UIObjects.CreateImage("Skill" + slot, parent, HudLook.ButtonReady, Circle);
            background.RectTransform.Place(s_bottomRight, s_bottomRight, s_centre, at, new Vector2(size, size));
            var button = background.GameObject.AddComponent<ButtonSkill>();
            button.m_skillIndex = slot;
            button.m_background = background;
            var icon = UIObjects.CreateLabel("Icon", background.Transform, string.Empty, size > 150 ? 24 : 20, Color.White);
            // The label is stretched over the button, so a negative size insets it: 12 units on
            // each side, which leaves 156 of the main button's 180.
            icon.RectTransform.SizeDelta = new Vector2(-24, -24);
            icon.Bold = true;
            button.m_iconImage = icon;
            // Children are layered in the order they are made: the sweep dims the icon, and the
            // countdown and key hint stay readable above the sweep.
            button.m_cooldownImage = Sweep("Cooldown", background.Transform, HudLook.Cooldown);
            button.m_cooldownText = Text(background.Transform, "CooldownText", string.Empty, size > 150 ? 48 : 38, Color.White);
            // The offset grows with the button so the hint stays on the rim: (27, -27) from the
            // top-left corner at size 180, (19.5, -19.5) at 130.
            KeyHint(background.Transform, DesktopKeys.Name(DesktopKeys.Skill(slot)), new Vector2(size * 0.15f, -size * 0.15f));
            var charges = UIObjects.CreateLabel("Charges", background.Transform, string.Empty, 22, Color.White, TextAlignment.LowerRight);
            charges.RectTransform.SizeDelta = new Vector2(-20, -14);
            charges.GameObject.SetActive(false);
            button.m_chargesText = charges;
            button.m_aimJoystick = BuildAimStick(background.Transform);
            var control = background.GameObject.AddComponent<Control>();
            control.m_name = SkillControlName(slot);
            control.m_mode = 1;
            control.m_root = background.RectTransform;
            result[i] = button;
        }
        return result;
    }

    /// <summary>Where the optional second main-skill button sits: over the movement stick, for the other thumb.</summary>
    public static readonly Vector2 SecondShootAt = new(250, 580);

    // The second button of the main skill, off until the control options switch it on. Its control sits on a
    // holder that stays awake, so switching it on from the options reaches it while the button is hidden.
    private static Control BuildSecondShoot(Transform parent)
    {
        var holder = UIObjects.Create("SecondShoot", parent);
        holder.Rect().Stretch();
        // Four fifths of the main button: 180 * 0.8 = 144 units, centred 250 from the left and 580
        // up, so it covers x 178 to 322 and y 508 to 652.
        var (at, size) = (SecondShootAt, s_slots[0].Size * 0.8f);
        var background = UIObjects.CreateImage("Skill1Second", holder.Transform, HudLook.ButtonReady, Circle);
        background.RectTransform.Place(s_bottomLeft, s_bottomLeft, s_centre, at, new Vector2(size, size));
        var button = background.GameObject.AddComponent<ButtonSkill>();
        // The same skill as the first button. Key handling is turned off here and no key hint is
        // drawn, so the key stays with the first button and one press does not work both.
        button.m_skillIndex = 1;
        button.m_keys = false;
        button.m_background = background;
        var icon = UIObjects.CreateLabel("Icon", background.Transform, string.Empty, 22, Color.White);
        icon.RectTransform.SizeDelta = new Vector2(-24, -24);
        icon.Bold = true;
        button.m_iconImage = icon;
        button.m_cooldownImage = Sweep("Cooldown", background.Transform, HudLook.Cooldown);
        button.m_cooldownText = Text(background.Transform, "CooldownText", string.Empty, 40, Color.White);
        button.m_aimJoystick = BuildAimStick(background.Transform);
        var control = holder.AddComponent<Control>();
        control.m_name = ControlOptionsDialog.Shoot2;
        control.m_mode = 1;
        control.m_enabled = false;
        // Points at the round button and not at the stretched holder that carries the Control. The
        // other controls built here have both on one object.
        control.m_root = background.RectTransform;
        return control;
    }

    // A clockwise sweep from the top over a round button, empty at first.
    private static Image Sweep(string name, Transform parent, Color color)
    {
        var sweep = UIObjects.CreateImage(name, parent, color, Circle);
        sweep.RectTransform.Stretch();
        sweep.Type = ImageType.Filled;
        sweep.FillMethod = FillMethod.Radial360;
        sweep.FillOrigin = FillOrigin.Top;
        sweep.FillAmount = 0;
        sweep.RaycastTarget = false;
        return sweep;
    }

    // The key that works the button, in a small box at its top-left.
    internal static void KeyHint(Transform parent, string key, Vector2 at)
    {
        var box = UIObjects.CreateImage("Key", parent, new Color(0, 0, 0, 0.7f), UIControls.Rounded);
        // The offset runs from the parent's top-left corner to the centre of the box. At (20, -20)
        // the 34-unit box starts 3 units in from both edges.
        box.RectTransform.Place(s_topLeft, s_topLeft, s_centre, at, new Vector2(34, 34));
        box.RaycastTarget = false;
        UIObjects.CreateLabel("Letter", box.Transform, key, 22, Color.White).Bold = true;
    }

    /// <summary>
    /// Builds the aiming stick centred on a skill button. Its 240 units reach past the button, by
    /// 30 on each side of the 180 one. Neither picture takes raycasts, so a press still lands on
    /// the button beneath it.
    /// </summary>
    private static Joystick BuildAimStick(Transform parent)
    {
        var area = UIObjects.Create("AimStick", parent);
        area.Rect().Place(s_centre, s_centre, s_centre, Vector2.Zero, new Vector2(240, 240));
        var bg = UIObjects.CreateImage("Base", area.Transform, new Color(1, 0.8f, 0.3f, 0.2f), Circle);
        bg.RectTransform.SizeDelta = new Vector2(240, 240);
        bg.RaycastTarget = false;
        var knob = UIObjects.CreateImage("Knob", bg.Transform, new Color(1, 0.8f, 0.3f, 0.6f), Circle);
        knob.RectTransform.SizeDelta = new Vector2(70, 70);
        knob.RaycastTarget = false;
        var stick = area.AddComponent<Joystick>();
        stick.m_bg = bg.RectTransform;
        stick.m_knob = knob.RectTransform;
        stick.m_movementMargin = 20;
        stick.m_deadZonePercent = 0.15f;
        return stick;
    }

    /// <summary>
    /// The anchor doubles as the pivot, so the offset runs from a point of the parent to the same
    /// point of the button. With the top-right corner, (-24, -24) leaves a margin of 24 units at
    /// the top and right. The caption is looked up once, while building.
    /// </summary>
    private static Button SmallButton(Transform parent, string name, string textID, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var button = UIControls.Button(name, parent, Localization.Get(textID), 26);
        button.Rect().Place(anchor, anchor, anchor, at, size);
        return button;
    }

    /// <summary>
    /// Placed left of the skill buttons. The configured button index counts from 0 and the HUD's
    /// slots from 1, hence the added one: index 4 becomes slot 5, just past the four skill buttons.
    /// If the config, the skill or its index is null, the pattern does not match and the slot
    /// becomes 0, which no skill button uses.
    /// </summary>
    private static ButtonResurrect BuildResurrect(Transform parent)
    {
        var button = SmallButton(parent, "Resurrect", "HUD_RESURRECT", s_bottomRight, new Vector2(-560, 60), new Vector2(240, 64));
        KeyHint(button.Transform, DesktopKeys.Name(DesktopKeys.Use), new Vector2(20, -20));
        var resurrect = button.GameObject.AddComponent<ButtonResurrect>();
        resurrect.m_button = button;
        // The resurrect skill's slot lies past the skill bar, so no skill button takes it up as well.
        resurrect.m_skillIndex = GameData.Config?.ResurrectSkill?.ButtonIndex is int slot ? slot + 1 : 0;
        return resurrect;
    }

    private static ButtonInteract BuildInteract(Transform parent)
    {
        var holder = UIObjects.Create("Interact", parent);
        holder.Rect().Stretch();
        // The behaviour sits on the stretched holder, which stays active, while the round picture
        // below it is the part shown and hidden. On the picture itself it would stop running as
        // soon as the button was hidden.
        var interact = holder.AddComponent<ButtonInteract>();
        var background = UIObjects.CreateImage("Button", holder.Transform, HudLook.ButtonReady, Circle);
        background.RectTransform.Place(s_bottomRight, s_bottomRight, s_centre, new Vector2(-600, 300), new Vector2(140, 140));
        // The press lands on the behaviour's object: forward it from the button's picture.
        background.GameObject.AddComponent<PointerRelay>().m_target = interact;
        interact.m_content = background.GameObject;
        // The sweep used for cooldowns, here filling up as the hold progresses; it starts empty.
        interact.m_castFill = Sweep("Hold", background.Transform, new Color(1, 0.85f, 0.35f, 0.5f));
        interact.m_iconImage = UIObjects.CreateLabel("Icon", background.Transform, string.Empty, 20, Color.White);
        interact.m_iconImage.RectTransform.SizeDelta = new Vector2(-20, -20);
        KeyHint(background.Transform, DesktopKeys.Name(DesktopKeys.Use), new Vector2(20, -20));
        // Hides the picture but leaves the holder awake, so the behaviour can bring it back
        // through m_content.
        background.GameObject.SetActive(false);
        return interact;
    }

    /// <summary>
    /// The local player's panel in the top-left corner. Its children are placed from that same
    /// corner with negative y, so the rows read downwards: name from 10 to 50, health from 56 to
    /// 90, experience from 98 to 110 of the panel's 124 units.
    /// </summary>
    private static LocalPlayerFrame BuildLocalFrame(Transform parent)
    {
        var panel = UIObjects.CreateImage("LocalPlayerFrame", parent, HudLook.Panel, UIControls.Rounded);
        panel.RectTransform.Place(s_topLeft, s_topLeft, s_topLeft, new Vector2(24, -24), new Vector2(460, 124));
        var frame = panel.GameObject.AddComponent<LocalPlayerFrame>();
        frame.m_canvasGroup = panel.GameObject.AddComponent<CanvasGroup>();
        var name = Text(panel.Transform, "Name", string.Empty, 30, HudLook.LocalName, TextAlignment.MiddleLeft);
        name.RectTransform.Place(s_topLeft, s_topLeft, s_topLeft, new Vector2(76, -10), new Vector2(360, 40));
        frame.m_playerName = name;
        var levelBox = UIObjects.CreateImage("LevelBox", panel.Transform, HudLook.BarBack, UIControls.Rounded);
        levelBox.RectTransform.Place(s_topLeft, s_topLeft, s_topLeft, new Vector2(14, -14), new Vector2(50, 50));
        frame.m_playerLevel = UIObjects.CreateLabel("Level", levelBox.Transform, "1", 28, Color.White);
        frame.m_playerLevel.Bold = true;
        var back = UIObjects.CreateImage("HealthBack", panel.Transform, HudLook.BarBack);
        back.RectTransform.Place(s_topLeft, s_topLeft, s_topLeft, new Vector2(76, -56), new Vector2(366, 34));
        var flash = Fill("Flash", back.Transform, new Color(1, 0.95f, 0.6f, 0.9f));
        var health = Fill("Health", back.Transform, HudLook.Friend);
        var bar = back.GameObject.AddComponent<Healthbar>();
        bar.m_healthImage = health;
        bar.m_flashImage = flash;
        frame.m_healthbar = bar;
        frame.m_healthText = Text(back.Transform, "HealthText", string.Empty, 22, Color.White);
        var xpBack = UIObjects.CreateImage("XPBack", panel.Transform, HudLook.BarBack);
        xpBack.RectTransform.Place(s_topLeft, s_topLeft, s_topLeft, new Vector2(76, -98), new Vector2(366, 12));
        frame.m_xpBar = Fill("XP", xpBack.Transform, HudLook.Experience);
        // Fill hands back a full bar; experience must start empty until a value is set.
        frame.m_xpBar.FillAmount = 0;
        return frame;
    }

    /// <summary>
    /// Builds the centred strip with map name and time, and the two buttons in the top-right
    /// corner. The buttons hang from the parent and not from the strip, whose 700 units do not
    /// reach the screen's edge.
    /// </summary>
    private static GameObject BuildTop(Transform parent, out Label mapName, out ScoreboardUI scoreboard, out Button leave, out Button menu)
    {
        var top = UIObjects.Create("Top", parent);
        top.Rect().Place(s_topCentre, s_topCentre, s_topCentre, new Vector2(0, -16), new Vector2(700, 90));
        mapName = UIObjects.CreateLabel("MapName", top.Transform, string.Empty, 30, Color.White);
        mapName.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 40));
        mapName.Bold = true;
        var time = UIObjects.CreateLabel("Time", top.Transform, "00:00", 28, new Color(1, 1, 1, 0.85f));
        time.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -42), new Vector2(0, 36));
        scoreboard = top.AddComponent<ScoreboardUI>();
        scoreboard.m_textTime = time;
        menu = SmallButton(parent, "MenuButton", "MB_SETTINGS", s_topRight, new Vector2(-24, -24), new Vector2(200, 60));
        // Replaces the localized caption with the key and a menu sign. Inactive objects have to be
        // included in the search because the canvas is still switched off while this runs.
        menu.GetComponentInChildren<Label>(includeInactive: true)!.Text = "Esc  ≡";
        // Sits left of the menu button, which covers 24 to 224 units from the right edge; starting
        // at 240 leaves a gap of 16.
        leave = SmallButton(parent, "LeaveButton", "MB_RETURN_TO_TOWN", s_topRight, new Vector2(-240, -24), new Vector2(280, 60));
        return top;
    }

    /// <summary>
    /// The behaviour lives on an always active holder and its visible panel is a child, so hiding
    /// the panel does not stop it. The panel begins 110 units from the top, just below the strip
    /// from BuildTop, which ends at 16 + 90 = 106.
    /// </summary>
    private static BossHUD BuildBoss(Transform parent)
    {
        var holder = UIObjects.Create("BossHUD", parent);
        holder.Rect().Stretch();
        var boss = holder.AddComponent<BossHUD>();
        var panel = UIObjects.CreateImage("Content", holder.Transform, HudLook.Panel, UIControls.Rounded);
        panel.RectTransform.Place(s_topCentre, s_topCentre, s_topCentre, new Vector2(0, -110), new Vector2(760, 86));
        boss.m_content = panel.GameObject;
        boss.m_name = Text(panel.Transform, "Name", string.Empty, 26, HudLook.MonsterName);
        boss.m_name.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(0, 32));
        var back = UIObjects.CreateImage("HealthBack", panel.Transform, HudLook.BarBack);
        back.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(720, 26));
        var bar = back.GameObject.AddComponent<Healthbar>();
        bar.m_flashImage = Fill("Flash", back.Transform, new Color(1, 0.95f, 0.6f, 0.9f));
        bar.m_healthImage = Fill("Health", back.Transform, HudLook.Monster);
        boss.m_healthbar = bar;
        boss.m_levelText = UIObjects.CreateLabel("Level", panel.Transform, string.Empty, 20, Color.White, TextAlignment.MiddleLeft);
        boss.m_levelText.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -4), new Vector2(80, 32));
        // Hangs below the panel: 18 units high with its bottom at -18, so its top edge touches the
        // panel's lower edge.
        boss.m_castbar = BuildCastbar(panel.Transform, new Vector2(0, -18), new Vector2(500, 18), 16);
        panel.GameObject.SetActive(false);
        return boss;
    }

    /// <summary>
    /// Here the controller sits on the very panel that is switched off, unlike the boss display. It
    /// does not wake with the canvas, and has to be activated from outside through the reference
    /// the shell holds.
    /// </summary>
    private static SpectateController BuildSpectate(Transform parent)
    {
        var panel = UIObjects.CreateImage("Spectating", parent, HudLook.Panel, UIControls.Rounded);
        panel.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(760, 150));
        var controller = panel.GameObject.AddComponent<SpectateController>();
        var hint = UIObjects.CreateLabel("Hint", panel.Transform, Localization.Get("HUD_SPECTATE_HINT"), 26, Color.White);
        hint.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 40));
        controller.m_controlsText = hint.GameObject;
        // The two buttons are 270 wide and centred at -150 and 150, which leaves 30 units between
        // them.
        controller.m_releaseSoulButton = SmallButton(panel.Transform, "ReleaseSoul", "MB_RELEASE_SOUL", new Vector2(0.5f, 0), new Vector2(-150, 20), new Vector2(270, 64));
        controller.m_leaveButton = SmallButton(panel.Transform, "Leave", "MB_RETURN_TO_TOWN", new Vector2(0.5f, 0), new Vector2(150, 20), new Vector2(270, 64));
        controller.m_releaseSoulButton.Rect().Pivot = new Vector2(0.5f, 0);
        controller.m_leaveButton.Rect().Pivot = new Vector2(0.5f, 0);
        panel.GameObject.SetActive(false);
        return controller;
    }

    private static GameObject BuildMenu(Transform parent)
    {
        var dim = UIObjects.CreateImage("InMatchMenu", parent, new Color(0, 0, 0, 0.55f));
        dim.RectTransform.Stretch();
        var panel = UIObjects.CreateImage("Panel", dim.Transform, HudLook.Panel, UIControls.Rounded);
        panel.RectTransform.Place(s_centre, s_centre, s_centre, Vector2.Zero, new Vector2(520, 800));
        var title = UIObjects.CreateLabel("Title", panel.Transform, Localization.Get("HUD_MENU_TITLE"), 40, Color.White);
        title.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(0, 60));
        title.Bold = true;
        // Keeps the title out of the column, which would otherwise stack it with the buttons. The
        // column's top padding of 110 makes room for it instead: the title ends at 20 + 60 = 80.
        title.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // The panel fits the buttons the instance shows (the town hides the match's ones): no empty band below.
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(0, 0, 110, 40);
        column.Spacing = 18;
        column.ChildAlignment = TextAlignment.UpperCenter;
        // The height follows the buttons that are active. Counting 70 for each and 18 between
        // them, eight need 110 + 560 + 126 + 40 = 836 units, and five need 572.
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Both behaviours are added before the items because the click actions below bind to their
        // methods.
        var menu = panel.GameObject.AddComponent<IngameMenuButton>();
        var lobby = panel.GameObject.AddComponent<LobbyButton>();
        float y = 260;
        // Adds one menu entry. It captures y, so every call moves the next entry down by 88, the
        // button's 70 plus the column's spacing of 18. The order of the calls is the order on
        // screen.
        Button Item(string name, string key, Action action)
        {
            var button = SmallButton(panel.Transform, name, key, s_centre, new Vector2(0, y), new Vector2(360, 70));
            y -= 88;
            button.OnClick.AddListener(() =>
            {
                // The menu closes before the action runs, so a dialog opened by the action is not
                // left with the menu open as well.
                dim.GameObject.SetActive(false);
                action();
            });
            return button;
        }
        // Closing the menu is all this entry has to do, and Item already does that.
        Item("Continue", "MB_CONTINUE", () => { });
        Item("Settings", "MB_SETTINGS", menu.ShowSettings);
        Item("MatchInfo", "MB_MATCH_INFO", menu.ShowMatchInfo);
        Item("ControlOptions", "MB_CONTROL_OPTIONS", () => ShowDialog<ControlOptionsDialog>(ControlOptionsDialog.TemplateName));
        Item("ControlLayout", "MB_CONTROL_LAYOUT", () => ShowDialog<ControlCustomizationDialog>(ControlCustomizationDialog.TemplateName));
        var next = Item("NextMatch", "MB_NEXT_MATCH", menu.NextMatch);
        menu.m_leaveButton = Item("Leave", "MB_RETURN_TO_TOWN", lobby.OnClicked).GameObject;
        // The developer's start or end of the match; the button's own handler sends it.
        StartMatchButton.AddTo(Item("StartMatch", StartMatchButton.StartText, () => { }), panel.GameObject);
        menu.m_nextMatchButton = next.GameObject;
        // The dimmed backdrop is the object that opens and closes the menu; the panel and its
        // behaviours sleep and wake with it.
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    /// <summary>
    /// Builds the result screen over a dimmed backdrop. The view sits on the backdrop, which ends
    /// up inactive, so it first wakes when the screen is shown.
    /// </summary>
    private static MatchResultsView BuildResults(Transform parent)
    {
        var dim = UIObjects.CreateImage("MatchResults", parent, new Color(0, 0, 0, 0.5f));
        dim.RectTransform.Stretch();
        var view = dim.GameObject.AddComponent<MatchResultsView>();
        // Opaque: the fight behind must not show through the result and its rewards.
        var panel = UIObjects.CreateImage("Panel", dim.Transform, new Color(0.1f, 0.11f, 0.15f), UIControls.Rounded);
        panel.RectTransform.Place(s_centre, s_centre, s_centre, Vector2.Zero, new Vector2(760, 520));
        view.m_textResult = Text(panel.Transform, "Result", string.Empty, 64, HudLook.LocalName);
        view.m_textResult.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(0, 90));
        var heading = UIObjects.CreateLabel("RewardsHeading", panel.Transform, Localization.Get("HUD_REWARDS"), 30, new Color(1, 1, 1, 0.8f));
        heading.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(0, 40));
        view.m_rewards = UIObjects.CreateLabel("Rewards", panel.Transform, string.Empty, 30, Color.White, TextAlignment.UpperCenter);
        // Stretched across the panel and 60 units narrower, so the list gets 700 of the 760 units.
        // It is aligned to the top so that it grows downwards from its heading.
        view.m_rewards.RectTransform.Place(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -180), new Vector2(-60, 220));
        view.m_leaveButton = SmallButton(panel.Transform, "Leave", "MB_RETURN_TO_TOWN", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(360, 72));
        view.m_leaveButton.Rect().Pivot = new Vector2(0.5f, 0);
        view.m_newMatchInText = LabelText.Create("NewMatchIn", panel.Transform, "MI_NEW_MATCH_IN", 28, Color.White);
        // Shares its place with the line about looking for a match: both sit 110 units above the
        // panel's bottom, clear of the leave button, which ends at 30 + 72 = 102. Both start
        // hidden, and showing them together would print one over the other.
        view.m_newMatchInText.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(600, 40));
        view.m_newMatchInText.GameObject.SetActive(false);
        var looking = LabelText.Create("LookingForMatch", panel.Transform, "MI_LOOKING_FOR_MATCH", 28, Color.White);
        looking.Rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(600, 40));
        looking.GameObject.SetActive(false);
        view.m_lookingForMatch = looking.GameObject;
        dim.GameObject.SetActive(false);
        return view;
    }
}

/// <summary>Hands the presses on its object to a behaviour elsewhere.</summary>
public sealed class PointerRelay : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// The behaviour that gets the presses. It should implement the pointer interfaces; with null,
    /// or a target that lacks one of them, the cast gives null and that event is dropped without an
    /// error.
    /// </summary>
    public Behaviour? m_target;

    public void OnPointerDown(PointerEventData data) => (m_target as IPointerDownHandler)?.OnPointerDown(data);

    public void OnPointerUp(PointerEventData data) => (m_target as IPointerUpHandler)?.OnPointerUp(data);
}

/// <summary>A dark copy of a label, drawn behind it so the text reads over any background.</summary>
public sealed class TextShadow : Behaviour
{
    public Label? m_source;
    /// <summary>
    /// Looked up on the first update that has a source and kept; while none is found, the lookup is
    /// repeated at the next update.
    /// </summary>
    private Label? m_label;

    /// <summary>
    /// Copies the source's text, style, visibility and placement at every late update, so code that
    /// changes a label needs no knowledge of its shadow. The colour is left out on purpose of the
    /// effect: the copy has to stay dark.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (m_source == null || (m_label ??= GetComponent<Label>()) is not { } label) return;
        // Comparing references avoids reading through the text at each update. Strings cannot
        // change in place, so the same reference means the same text; an equal text in another
        // string object just costs one extra assignment.
        if (!ReferenceEquals(label.Text, m_source.Text)) label.Text = m_source.Text;
        if (label.RichText != m_source.RichText) label.RichText = m_source.RichText;
        if (label.FontSize != m_source.FontSize) label.FontSize = m_source.FontSize;
        if (label.WordWrap != m_source.WordWrap) label.WordWrap = m_source.WordWrap;
        // The shadow disables its label and not its own object, because an inactive object would
        // get no more updates and could not come back. The source's own flag is enough: a hidden
        // parent hides the shadow too, as both hang from it.
        bool on = m_source.GameObject.ActiveSelf;
        if (label.Enabled != on) label.Enabled = on;
        // Placed where the label is, a little down and to the right.
        var from = m_source.RectTransform;
        var to = label.RectTransform;
        // Anchors, pivot and size are copied along with the position, since builders place a label
        // after Text has created its shadow. A label moved to (76, -10) gets its shadow at (78,
        // -12).
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition + new Vector2(2, -2);
    }
}
