using System.Globalization;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;

namespace Quorel.UI;

/// <summary>The fractions a skill button shows, each 0 for a span of zero or negative length.</summary>
public static class SkillFractions
{
    /// <summary>(end − sub) / length, clamped to 0..1; 0 when the span has no length.</summary>
    public static float Remaining(float end, float sub, float length) =>
        length > 0 ? Math.Clamp((end - sub) / length, 0f, 1f) : 0f;

    /// <summary>The global cooldown's remaining fraction, shown only while it outlasts the own cooldown.</summary>
    public static float Global(Skill skill, float sub) =>
        skill.GlobalCooldownEnd > skill.CooldownEnd
            ? Remaining(skill.GlobalCooldownEnd, sub, skill.GlobalCooldownEnd - skill.GlobalCooldownStart)
            : 0f;

    /// <summary>The seconds-left text of the own cooldown, or empty while only the global cooldown runs.</summary>
    public static string CooldownText(Skill skill, float sub, int tickRate)
    {
        float c = Remaining(skill.CooldownEnd, sub, skill.CooldownLength);
        bool ownCd = c > 0 && c <= 1;
        if (!ownCd || skill.CooldownEnd < skill.GlobalCooldownEnd || tickRate <= 0) return string.Empty;
        float e = Remaining(skill.EffectiveCooldownEnd, sub, skill.EffectiveCooldownLength);
        return Tenths(e * skill.EffectiveCooldownLength / tickRate);
    }

    // perf: the countdown is written every frame; the tenths' texts ("0.0" to "99.9") are made together the first
    // time one is shown, so a new cooldown's countdown makes nothing.
    private static string[]? s_tenths;

    private static string[] AllTenths()
    {
        var tenths = new string[1000];
        for (int i = 0; i < tenths.Length; i++) tenths[i] = (i / 10).ToString(CultureInfo.InvariantCulture) + "." + (i % 10).ToString(CultureInfo.InvariantCulture);
        return tenths;
    }

    private static string Tenths(float seconds)
    {
        Span<char> text = stackalloc char[32];
        if (!seconds.TryFormat(text, out int length, "0.0", CultureInfo.InvariantCulture)) return seconds.ToString("0.0", CultureInfo.InvariantCulture);
        text = text.Slice(0, length);
        // "d.d" or "dd.d": below 100 s the digits name the slot.
        int key = 0;
        foreach (char c in text)
        {
            if (c == '.') continue;
            if (c < '0' || c > '9' || key >= 100) return new string(text);
            key = key * 10 + (c - '0');
        }
        return (s_tenths ??= AllTenths())[key];
    }
}

/// <summary>One skill slot of the local player: icon, cooldown sweep, charges, cast state; casts on press or hold.</summary>
public sealed class ButtonSkill : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    public const string Disabled = "Disabled";
    public const string Pressed = "Pressed";
    public const string Active = "Active";
    public const string Casting = "Casting";
    public const string Channeling = "Channeling";
    public const string OnCooldown = "OnCooldown";

    public int m_skillIndex = 1;
    public Image? m_background;
    public Label? m_iconImage;

    private bool m_nameGivesWay;
    public Image? m_cooldownImage;
    public Slider? m_cooldownSlider;
    public Label? m_cooldownText;
    public Label? m_chargesText;
    public Joystick? m_aimJoystick;
    public float m_dragThresholdTime = 0.2f;
    public float m_dragThresholdDistance = 30f;

    /// <summary>Whether the slot's digit key works this button; a second button of the same slot leaves it to the first.</summary>
    public bool m_keys = true;

    private readonly Dictionary<string, bool> m_flags = new(StringComparer.Ordinal);
    private SkillContext? m_skillContext;
    private Skill? m_skill;
    private int? m_skillID;
    private bool m_isDown;
    private bool m_pointerDown;
    private float m_pressStartTime;
    private Vector2 m_pressPosition;
    private bool m_dragging;
    private int m_shownCharges;
    private PlayerSystem? m_subscribed;

    public Skill? Skill => m_skill;

    public bool IsDown => m_isDown;

    /// <summary>The button's six state flags (disabled, pressed, active, casting, channeling, on cooldown).</summary>
    public bool Flag(string name) => m_flags.TryGetValue(name, out bool on) && on;

    private bool CastOnDown => m_skill?.Data.Aiming != AimingType.Manual;

    protected override void OnStart()
    {
        if (m_aimJoystick != null)
        {
            m_aimJoystick.OnPress += AimJoystick_OnPress;
            m_aimJoystick.GameObject.SetActive(false);
        }
        OnLocalPlayerSkillChanged();
    }

    protected override void OnDestroyed()
    {
        if (m_subscribed != null) m_subscribed.OnLocalPlayerSkillsChanged -= OnLocalPlayerSkillChanged;
        if (m_aimJoystick != null) m_aimJoystick.OnPress -= AimJoystick_OnPress;
    }

    // The player system comes with the scene; subscribe to whichever one is up.
    private void Subscribe()
    {
        var players = PlayerSystem.Instance;
        if (ReferenceEquals(players, m_subscribed)) return;
        if (m_subscribed != null) m_subscribed.OnLocalPlayerSkillsChanged -= OnLocalPlayerSkillChanged;
        m_subscribed = players;
        if (players != null) players.OnLocalPlayerSkillsChanged += OnLocalPlayerSkillChanged;
    }

    public void OnLocalPlayerSkillChanged()
    {
        Subscribe();
        var players = PlayerSystem.Instance;
        if (players == null || !players.SkillContexts.TryGetValue(MetaServices.Network.ClientID, out var context)) return;
        // A new context (a new match) makes every adopted skill stale.
        if (!ReferenceEquals(context, m_skillContext)) Forget();
        m_skillContext = context;
        Skill? candidate = null;
        foreach (var skill in context.Skills.Values)
        {
            if (skill.Index != 0 && skill.Index == m_skillIndex)
            {
                candidate = skill;
                break;
            }
        }
        if (candidate == null)
        {
            Forget();
            return;
        }
        // A slot whose skill was replaced by another one shows and casts the new one.
        if (m_skill == null || m_skillID != candidate.ID)
        {
            m_skill = candidate;
            m_skillID = candidate.ID;
            if (m_iconImage != null)
            {
                m_iconImage.GameObject.SetActive(true);
                m_iconImage.SetLiteralText(ShortName(candidate.Data));
            }
        }
        if (m_chargesText != null)
        {
            m_chargesText.GameObject.SetActive(candidate.Charges != null);
            m_shownCharges = candidate.Charges ?? 0;
            m_chargesText.Text = m_shownCharges.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void Forget()
    {
        m_skill = null;
        m_skillID = null;
        if (m_cooldownSlider != null) m_cooldownSlider.SetValueWithoutNotify(0);
        if (m_cooldownImage != null) m_cooldownImage.FillAmount = 0;
        m_flags[Disabled] = true;
        m_iconImage?.GameObject.SetActive(false);
        m_chargesText?.GameObject.SetActive(false);
        if (m_cooldownText != null) m_cooldownText.Text = string.Empty;
        ApplyLook();
    }

    private static string ShortName(SkillRow row)
    {
        string name = Localization.Get(row.Name);
        return string.IsNullOrEmpty(name) || name == row.Name ? row.IDText ?? string.Empty : name;
    }

    /// <summary>
    /// The digit key of a slot as a hold: down on the frame the key goes down, then held until it is released.
    /// Silent while a text field has the focus, and no new press while a dialog or the menu holds the controls.
    /// </summary>
    public static bool GetPCInput(int index, bool previous)
    {
        if (index is < 1 or > 9) throw new ArgumentOutOfRangeException(nameof(index), index, "A skill slot is 1 to 9");
        var key = DesktopKeys.Skill(index);
        if (!HotKeys.Typing() && !HotKeys.Blocked() && Input.GetKeyDown(key) && !previous) return true;
        return previous && !Input.GetKeyUp(key);
    }

    protected override void OnUpdate()
    {
        var players = PlayerSystem.Instance;
        if (m_skill is not { } skill || m_skillContext is not { } context || players?.LocalPawn is not { } pawn) return;
        bool wasDown = m_isDown;
        // A pointer hold stays down until it lifts; the key hold until the key is released.
        m_isDown = m_pointerDown || (m_keys && GetPCInput(m_skillIndex, m_isDown && !m_pointerDown));
        if (m_isDown != wasDown) m_pressStartTime = (float)Time.ScaledTime;

        var instance = InstanceSystem.Instance;
        int tick = instance?.Frame ?? 0;
        float sub = instance?.SubFrame ?? tick;
        // A skill without aiming (a shout, a self buff) needs no target.
        bool hasTarget = skill.Data.Aiming == AimingType.None || (pawn.Skills != null && pawn.Skills.HasTarget(players, skill));
        bool canUse = pawn.Skills != null && hasTarget && context.CanUseSkill(skill, tick);
        bool busy = context.IsBusy(tick);

        float e = SkillFractions.Remaining(skill.EffectiveCooldownEnd, sub, skill.EffectiveCooldownLength);
        float c = SkillFractions.Remaining(skill.CooldownEnd, sub, skill.CooldownLength);
        float a = SkillFractions.Remaining(skill.ActivationEnd, sub, skill.ActivationLength);
        float k = SkillFractions.Remaining(skill.CastEnd, sub, skill.CastLength);
        float h = SkillFractions.Remaining(skill.ChannelEnd, sub, skill.ChannelLength);
        float g = SkillFractions.Global(skill, sub);
        bool ownCd = c > 0 && c <= 1;
        m_cooldownSlider?.SetValueWithoutNotify(ownCd ? 1 - c : 0);
        if (m_cooldownImage != null) m_cooldownImage.FillAmount = ownCd ? c : g;
        if (m_cooldownText != null)
        {
            m_cooldownText.Text = SkillFractions.CooldownText(skill, sub, context.TickRate);
            // The seconds stand where the skill's name is written: the name gives way meanwhile.
            bool counting = m_cooldownText.Text.Length > 0;
            if (m_iconImage != null && counting != m_nameGivesWay)
            {
                m_nameGivesWay = counting;
                m_iconImage.Color = counting ? new Color(1f, 1f, 1f, 0f) : Color.White;
            }
        }
        if (skill.Charges is int charges && charges != m_shownCharges && m_chargesText != null)
        {
            m_chargesText.Text = charges.ToString(CultureInfo.InvariantCulture);
            m_shownCharges = charges;
        }

        m_flags[Disabled] = !canUse;
        m_flags[Pressed] = m_isDown && !busy;
        m_flags[Active] = a > 0 && a < 1;
        m_flags[Casting] = (context.IsActivating(skill, tick) && !context.IsAcknowledged(skill, tick)) || (k > 0 && k < 1);
        m_flags[Channeling] = h > 0 && h < 1;
        m_flags[OnCooldown] = e > 0 && e <= 1;
        ApplyLook();

        if (!canUse || skill.EstimatedEndTime > Time.ScaledTime || pawn.Skills == null) return;
        if (wasDown && !m_isDown && !CastOnDown && !busy)
        {
            // The key let go of an aimed skill: it shoots as a tap of its button does, where the tap aims.
            pawn.Skills.UseSkill(players, skill, pawn.Transform.Forward, skill.Data.TapAiming ?? AimingType.Forward, false);
        }
        else if (m_isDown && CastOnDown)
        {
            // A key swings at the selected enemy, or else the nearest, within the skill's reach: at a desktop the
            // pawn faces where it walked, which beside a monster is seldom at it.
            var direction = !m_pointerDown && KeyTarget(pawn, skill) is { } toward ? toward : pawn.Transform.Forward;
            pawn.Skills.UseSkill(players, skill, direction, skill.Data.Aiming, false);
        }
        else if (m_isDown && !m_pointerDown && !busy)
        {
            // A manual skill held by its key: the drag aim belongs to the pointer, the key aims for itself: at the
            // selected enemy, else at the nearest in reach (one at the player's side is what the key is pressed at),
            // else where the pointer is.
            var aim = WorldSelection.Instance?.SelectedEnemy == null && KeyTarget(pawn, skill) is { } toward ? toward : KeyAim(pawn);
            pawn.Skills.UseSkill(players, skill, aim, AimingType.Manual, false);
        }
        else if ((pawn.CharacterMotor?.MoveInput.LengthSquared() == 0 && skill.AutoCast && skill.Data.AutoCast == AutoCastType.Toggle)
            || skill.Data.AutoCast == AutoCastType.Always)
        {
            pawn.Skills.UseSkill(players, skill, pawn.Transform.Forward, skill.Data.Aiming, true);
        }
    }

    /// <summary>
    /// Where a manual skill cast by its key goes: at the selected enemy; with none, toward the point of the ground
    /// under the pointer; with the pointer off the ground, where the camera looks.
    /// </summary>
    public static Vector3 KeyAim(Pawn pawn)
    {
        var from = pawn.Transform.Position;
        if (WorldSelection.Instance?.SelectedEnemy is { } enemy) return Flat(enemy.Transform.Position - from, pawn);
        var world = pawn.GameObject.World;
        if (world.MainCamera is { } camera)
        {
            var ray = camera.ScreenPointToRay(Input.MousePosition);
            // The ground plane at the pawn's feet.
            if (ray.Direction.Y < -1e-4f)
            {
                float t = (from.Y - ray.Origin.Y) / ray.Direction.Y;
                if (t > 0)
                {
                    var onGround = Flat(ray.Origin + ray.Direction * t - from, null);
                    if (onGround.LengthSquared() > 0.01f) return Vector3.Normalize(onGround);
                }
            }
            var look = Flat(camera.Transform.Forward, null);
            if (look.LengthSquared() > 1e-6f) return Vector3.Normalize(look);
        }
        return pawn.Transform.Forward;
    }

    /// <summary>
    /// The way a skill cast by its key goes: to the selected living enemy when it stands within the skill's reach,
    /// else to the nearest living enemy within it (a strike pressed at a monster beside or behind the pawn turns to
    /// it rather than swinging at the air ahead); none when no enemy is in reach. The reach is the skill's range
    /// from the pawn's middle to the enemy's, as the server measures a strike's arc.
    /// </summary>
    public static Vector3? KeyTarget(Pawn pawn, Skill skill)
    {
        float reach = skill.Data.Range ?? MeleeReach;
        if (WorldSelection.Instance?.SelectedEnemy is { } selected && Toward(pawn, selected, reach) is { } way) return way;
        if (PlayerSystem.Instance is not { } players) return null;
        Vector3? nearest = null;
        float best = float.MaxValue;
        foreach (var other in players.Pawns.Values)
        {
            if (other is not Enemy { IsAlive: true } enemy || !enemy.IsAlive() || Toward(pawn, enemy, reach) is not { } toward) continue;
            float distance = Vector3.DistanceSquared(pawn.Transform.Position, enemy.Transform.Position);
            if (distance >= best) continue;
            best = distance;
            nearest = toward;
        }
        return nearest;
    }

    private static Vector3? Toward(Pawn pawn, Pawn enemy, float reach)
    {
        var offset = enemy.Transform.Position - pawn.Transform.Position;
        offset.Y = 0;
        return offset.LengthSquared() > 1e-6f && offset.Length() <= reach ? Vector3.Normalize(offset) : null;
    }

    // The reach of a skill without a range (strikes, bites).
    private const float MeleeReach = 2f;

    private static Vector3 Flat(Vector3 v, Pawn? fallback)
    {
        v.Y = 0;
        if (fallback == null) return v;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : fallback.Transform.Forward;
    }

    private void ApplyLook()
    {
        if (m_background == null) return;
        m_background.Color = Flag(Disabled) ? HudLook.ButtonDisabled
            : Flag(Pressed) ? HudLook.ButtonPressed
            : Flag(Casting) || Flag(Channeling) ? HudLook.ButtonCasting
            : HudLook.ButtonReady;
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (m_skill == null || m_skill.IsOnCooldown(InstanceSystem.CurrentFrame)) return;
        if (!m_isDown) m_pressStartTime = (float)Time.ScaledTime;
        m_isDown = true;
        m_pointerDown = true;
        m_dragging = false;
        m_pressPosition = data.Position;
        if (m_skill.Data.Aiming == AimingType.Manual && m_aimJoystick != null)
        {
            m_aimJoystick.GameObject.SetActive(true);
            m_aimJoystick.OnPointerDown(data);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public void OnDrag(PointerEventData data)
    {
        if (m_skill == null || !m_isDown || m_skill.IsOnCooldown(InstanceSystem.CurrentFrame) || m_skill.Data.Aiming != AimingType.Manual) return;
        if (!m_dragging && (float)Time.ScaledTime - m_pressStartTime < m_dragThresholdTime
            && Vector2.Distance(data.Position, m_pressPosition) < m_dragThresholdDistance) return;
        m_dragging = true;
        if (m_aimJoystick == null) return;
        m_aimJoystick.OnDrag(data);
        PlayerSystem.Instance?.LocalPawn?.Skills?.AimSkill(m_skill.Data, m_aimJoystick.NormalizedPosition);
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (m_skill == null || !m_isDown) return;
        m_isDown = false;
        m_pointerDown = false;
        var aim = m_aimJoystick?.NormalizedPosition ?? Vector2.Zero;
        if (m_aimJoystick != null)
        {
            m_aimJoystick.OnPointerUp(data);
            m_aimJoystick.GameObject.SetActive(false);
        }
        var players = PlayerSystem.Instance;
        var pawn = players?.LocalPawn;
        pawn?.Skills?.StopAimingSkill(m_skill.Data);
        int tick = InstanceSystem.CurrentFrame;
        if (players != null && pawn?.Skills != null && m_skillContext != null && m_skillContext.CanUseSkill(m_skill, tick))
        {
            if (m_skill.Data.Aiming == AimingType.Manual && !m_skillContext.IsBusy(tick))
            {
                var direction = IngameCamera.InputToWorldVector(false, aim);
                var aiming = m_dragging ? AimingType.Manual : m_skill.Data.TapAiming ?? AimingType.Forward;
                if (direction.LengthSquared() < 1e-6f) direction = pawn.Transform.Forward;
                pawn.Skills.UseSkill(players, m_skill, direction, aiming, false);
            }
            m_aimJoystick?.ResetJoystick(true);
        }
        m_dragging = false;
    }

    public void AimJoystick_OnPress(bool down)
    {
        if (!down) m_aimJoystick?.GameObject.SetActive(false);
    }
}

/// <summary>Shown while a fallen ally can be raised out of combat; uses the resurrect skill.</summary>
public sealed class ButtonResurrect : Behaviour
{
    public Button? m_button;
    public int m_skillIndex;

    private Skill? m_skill;
    private bool m_isEnabled;
    private bool m_isLocalPlayerInCombat;
    private PlayerSystem? m_subscribed;

    protected override void OnStart()
    {
        m_button?.OnClick.AddListener(OnClick);
        Subscribe();
        m_button?.GameObject.SetActive(false);
        LookUpSkill();
    }

    protected override void OnUpdate()
    {
        Subscribe();
        // The use key raises the ally when nothing at hand and no loot in reach takes it first.
        if (m_button is { GameObject.ActiveInHierarchy: true } && ButtonLoot.UseKeyPressed(GameObject.World)
            && PlayerSystem.Instance?.LocalPawn?.CurrentInteraction == null && LootSystem.Instance?.HasLootInRange != true) OnClick();
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Subscribe()
    {
        var players = PlayerSystem.Instance;
        if (ReferenceEquals(players, m_subscribed)) return;
        Unsubscribe();
        m_subscribed = players;
        if (players == null) return;
        players.ResurrectStatusChanged += OnResurrectStatusChanged;
        players.OnLocalPlayerSkillsChanged += LookUpSkill;
        players.OnLocalPawnCombatStatusChanged += OnCombatStatusChanged;
    }

    private void Unsubscribe()
    {
        if (m_subscribed == null) return;
        m_subscribed.ResurrectStatusChanged -= OnResurrectStatusChanged;
        m_subscribed.OnLocalPlayerSkillsChanged -= LookUpSkill;
        m_subscribed.OnLocalPawnCombatStatusChanged -= OnCombatStatusChanged;
        m_subscribed = null;
    }

    private void LookUpSkill()
    {
        if (PlayerSystem.Instance?.SkillContexts.TryGetValue(MetaServices.Network.ClientID, out var context) != true) return;
        foreach (var skill in context!.Skills.Values)
        {
            if (skill.Index != m_skillIndex) continue;
            m_skill = skill;
            return;
        }
    }

    private void OnResurrectStatusChanged(bool enabled)
    {
        m_isEnabled = enabled;
        if (!m_isLocalPlayerInCombat) m_button?.GameObject.SetActive(enabled);
    }

    private void OnCombatStatusChanged(bool entered)
    {
        m_isLocalPlayerInCombat = entered;
        m_button?.GameObject.SetActive(!entered && m_isEnabled);
    }

    private void OnClick()
    {
        var players = PlayerSystem.Instance;
        if (m_skill == null || players?.LocalPawn is not { Skills: { } skills } pawn) return;
        skills.UseSkill(players, m_skill, pawn.Transform.Forward, m_skill.Data.Aiming, false);
    }
}

/// <summary>
/// Shown while the local pawn stands within reach of an interactable object (a chest, a lever, a portal): a press,
/// or the use key, runs the interaction; the held time fills the button.
/// </summary>
public sealed class ButtonInteract : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public GameObject? m_content;
    public Label? m_iconImage;
    public Image? m_castFill;

    private LocalPawn? m_pawn;
    private InteractData? m_interactData;
    private bool m_isDown;
    private float m_downTime;

    /// <summary>The interaction the button runs; none while it is hidden.</summary>
    public InteractData? Interaction => m_interactData;

    /// <summary>The world object the interaction belongs to, when it is one.</summary>
    public WorldObject? Target => m_interactData?.SourceTransform is { } source && source.IsAlive() ? source.GameObject.GetComponent<WorldObject>() : null;

    /// <summary>The held time, or −1 while not held (what the button's fill shows).</summary>
    public float CastFraction => m_isDown ? m_downTime : -1f;

    protected override void OnStart()
    {
        PlayerSystem.OnSpawnLocalPlayerPawn += Follow;
        m_content?.SetActive(false);
        if (PlayerSystem.Instance?.LocalPawn is { } pawn) Follow(pawn);
    }

    protected override void OnDestroyed()
    {
        PlayerSystem.OnSpawnLocalPlayerPawn -= Follow;
        if (m_pawn != null) m_pawn.InteractSkillChanged -= OnInteractSkillChanged;
        m_pawn = null;
    }

    private void Follow(LocalPawn pawn)
    {
        if (m_pawn != null) m_pawn.InteractSkillChanged -= OnInteractSkillChanged;
        m_pawn = pawn;
        pawn.InteractSkillChanged += OnInteractSkillChanged;
        OnInteractSkillChanged(pawn.CurrentInteraction);
    }

    private void OnInteractSkillChanged(InteractData? data)
    {
        m_interactData = data;
        m_content?.SetActive(data != null);
        if (data?.InteractSkillData is { } skill) m_iconImage?.SetLiteralText(Localization.Get(skill.Name));
        if (data == null) m_isDown = false;
    }

    protected override void OnUpdate()
    {
        if (m_interactData == null)
        {
            m_isDown = false;
        }
        else if (!HotKeys.Typing(GameObject.World))
        {
            if (Input.GetKeyDown(DesktopKeys.Use) && !m_isDown && !HotKeys.Blocked()) Press();
            else if (Input.GetKeyUp(DesktopKeys.Use)) m_isDown = false;
        }
        m_downTime = m_isDown ? m_downTime + Time.DeltaTime : 0f;
        if (m_castFill != null) m_castFill.FillAmount = m_isDown ? Math.Clamp(m_downTime, 0f, 1f) : 0f;
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (m_interactData != null) Press();
    }

    public void OnPointerUp(PointerEventData data) => m_isDown = false;

    private void Press()
    {
        m_isDown = true;
        if (PlayerSystem.Instance?.LocalPawn is { IsAlive: true }) m_interactData?.InteractAction();
    }
}
