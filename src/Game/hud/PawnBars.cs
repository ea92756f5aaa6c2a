using System.Globalization;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;

namespace Quorel.UI;

/// <summary>Health arithmetic safe for dead, overhealed and zero-max pawns.</summary>
public static class HealthRatio
{
    /// <summary>Health over max health in 0..1; an unknown (zero or negative) maximum reads as an empty bar.</summary>
    public static float Of(int health, int maxHealth) => maxHealth > 0 ? Math.Clamp((float)health / maxHealth, 0f, 1f) : 0f;

    public static float Of(Pawn pawn) => Of(pawn.Health, pawn.MaxHealth);
}

/// <summary>
/// The bars over every player and monster pawn (name, level, health, cast bar), faded by distance, sight and
/// combat and kept over the pawns' heads, and the floating combat texts. Runs after every other late step so the
/// bars follow the camera's final pose.
/// </summary>
[ExecutionOrder(100000)]
public sealed class PawnUIManager : SingletonBehaviour<PawnUIManager>
{
    public const float TextLifetime = 2f;

    public PawnUI? m_allyPrefab;
    public PawnUI? m_enemyPrefab;
    public FloatingText? m_damageTextPrefab;
    public FloatingText? m_critDamageTextPrefab;
    public FloatingText? m_healingTextPrefab;
    public FloatingText? m_statusEffectTextPrefab;
    public FloatingText? m_xpTextPrefab;
    // Short enough that bars across a room fade out instead of piling onto the bars of the fight at hand.
    public float m_startCullDistance = 10f;
    public float m_fullCullDistance = 22f;
    public Func<float, float> m_cullCurve = t => (1f - t) * (1f - t);
    // Over the bar, which hangs from its point under this: numbers rise clear of the names.
    public Vector3 m_textBaseOffset = new(0, 2.9f, 0);
    public Vector3 m_textRandomOffset = new(0.6f, 0.3f, 0.6f);
    public int m_pawnVisibilityLayerMask = PhysicsLayers.AllLayers;

    private readonly Dictionary<int, PawnUIData> m_uiMap = new();
    private readonly Dictionary<FloatingText, Stack<FloatingText>> m_idleTexts = new();
    private readonly List<int> m_gone = new();
    // The pawns whose events are heard: a bar's pawn, and a fallen one until it goes. Taking a handler off a pawn
    // other parts listen to makes a new list of listeners, which a fall would do each time.
    private readonly HashSet<Pawn> m_listening = new();
    private readonly List<Pawn> m_goneListening = new();
    private PlayerSystem? m_subscribed;

    public IReadOnlyDictionary<int, PawnUIData> Bars => m_uiMap;

    public sealed class PawnUIData(Pawn pawn, PawnUI ui, int team)
    {
        public Pawn Pawn { get; } = pawn;

        public PawnUI UI { get; } = ui;

        public int Team { get; } = team;

        public float GoalAlpha { get; set; }

        // Room for each kind of text at once, so a pawn's first hit makes nothing new.
        public Dictionary<FloatingText, FloatingText> FloatingTexts { get; } = new(8);

        // What the bar shows and where, so a bar whose pawn, camera and values stand still costs no work.
        internal Vector3 SightFrom;
        internal Vector3 SightTo;
        internal bool SightClear;
        internal bool SightKnown;
        internal float ShownHealth = float.NaN;
        internal int ShownLevel = int.MinValue;
        internal Vector2 Anchor;
        internal float Lift;
        internal float TargetLift;
        internal Vector2 Placed;
        internal bool IsPlaced;
        internal float Distance;
        internal Rect Box;
        internal bool Covered;

        /// <summary>How far the bar is lifted over its pawn's point so that it clears the bars of nearer pawns.</summary>
        public float StackLift => Lift;

        /// <summary>Whether the bar found no room over the nearer pawns' bars and fades out under them.</summary>
        public bool IsCovered => Covered;
    }

    // Texts made ahead beyond one per bar, so a fight's first crit, block or heal takes one from the pool instead of
    // building it: for pawns that lost their bar while their numbers still float, and the own experience.
    private const int WarmTexts = 12;

    // How many texts of each template there are, floating or idle.
    private readonly Dictionary<FloatingText, int> m_madeTexts = new();

    protected override void OnStart()
    {
        MetaServices.Network.Listen<Proto.HateTargetChanged>(this, OnHateTargetChanged);
        MetaServices.Network.Listen<Proto.Emote>(this, OnEmote);
        StockTexts();
    }

    // A pawn with a bar shows at most one text of a template at a time, and a sweep may hit, crit or stun every
    // pawn in sight at once: damage, crit and status texts are made for every bar, heals for every friend (only the
    // player's own heals and the heals it gets show), ahead of the fight.
    private void StockTexts()
    {
        int friends = 0;
        foreach (var data in m_uiMap.Values) friends += data.Team == 1 ? 1 : 0;
        int bars = m_uiMap.Count;
        Stock(m_damageTextPrefab, bars + WarmTexts);
        Stock(m_critDamageTextPrefab, bars + WarmTexts);
        Stock(m_statusEffectTextPrefab, bars + WarmTexts);
        Stock(m_healingTextPrefab, friends + WarmTexts);
        Stock(m_xpTextPrefab, WarmTexts);
        int made = 0;
        foreach (int count in m_madeTexts.Values) made += count;
        m_clears.EnsureCapacity(made);
    }

    private void Stock(FloatingText? template, int count)
    {
        if (template == null) return;
        for (int i = m_madeTexts.GetValueOrDefault(template); i < count; i++) Release(template, MakeText(template));
    }

    // Made with the follower it is placed by, so its first show adds nothing to it.
    private FloatingText MakeText(FloatingText template)
    {
        var text = EngineObject.Instantiate(template, Transform);
        if (text.GetComponent<UIFollowWorldPos>() == null) text.GameObject.AddComponent<UIFollowWorldPos>();
        m_madeTexts[template] = m_madeTexts.GetValueOrDefault(template) + 1;
        return text;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        MetaServices.Network.RemoveListeners(this);
        if (m_subscribed != null) m_subscribed.OnXPChanged -= OnXPChanged;
        foreach (var pawn in m_listening) Unsubscribe(pawn);
        m_listening.Clear();
        m_uiMap.Clear();
    }

    public void Add(Pawn pawn)
    {
        if (m_uiMap.ContainsKey(pawn.ID)) return;
        int team = PlayerSystem.Instance?.GetPlayerTeam(pawn.ID) ?? 0;
        var template = team == 1 ? m_allyPrefab : m_enemyPrefab;
        if (template == null) return;
        var ui = EngineObject.Instantiate(template, Transform);
        // Woken once now, while the pawn comes, rather than when it first comes in sight mid-fight: a bar builds
        // its parts when it is first active.
        ui.GameObject.SetActive(true);
        ui.Prepare(pawn);
        ui.GameObject.SetActive(false);
        m_uiMap[pawn.ID] = new PawnUIData(pawn, ui, team);
        m_gone.EnsureCapacity(m_uiMap.Count);
        StockTexts();
        if (!m_listening.Add(pawn)) return;
        m_goneListening.EnsureCapacity(m_listening.Count);
        pawn.HealthChanged += OnHealthChanged;
        pawn.Interrupted += OnInterrupted;
        pawn.BuffStatusAdded += OnBuffStatusAdded;
    }

    public void Remove(Pawn pawn) => Remove(pawn.ID);

    private void Remove(int id)
    {
        if (!m_uiMap.Remove(id, out var data)) return;
        if (data.UI.IsAlive()) EngineObject.Destroy(data.UI.GameObject);
        if (!IsInTheWorld(data.Pawn) && m_listening.Remove(data.Pawn)) Unsubscribe(data.Pawn);
    }

    private static bool IsInTheWorld(Pawn pawn) =>
        pawn.IsAlive() && PlayerSystem.Instance is { } players && players.Pawns.TryGetValue(pawn.ID, out var current) && ReferenceEquals(current, pawn);

    // A pawn heard without a bar (it fell) is only heard again when its bar comes back.
    private bool HasBar(Pawn pawn) => m_uiMap.TryGetValue(pawn.ID, out var data) && ReferenceEquals(data.Pawn, pawn);

    // The fallen pawns that went from the world since.
    private void ForgetGonePawns()
    {
        if (m_listening.Count == m_uiMap.Count) return;
        m_goneListening.Clear();
        foreach (var pawn in m_listening)
        {
            if (!IsInTheWorld(pawn)) m_goneListening.Add(pawn);
        }
        foreach (var pawn in m_goneListening)
        {
            m_listening.Remove(pawn);
            Unsubscribe(pawn);
        }
    }

    private void Unsubscribe(Pawn pawn)
    {
        pawn.HealthChanged -= OnHealthChanged;
        pawn.Interrupted -= OnInterrupted;
        pawn.BuffStatusAdded -= OnBuffStatusAdded;
    }

    // The world model's pawns decide which bars exist: every player and monster has one; a remote player's and a
    // monster's goes at death (a remote player's comes back with the resurrection), the local player's stays.
    private void SyncBars(PlayerSystem players)
    {
        foreach (var pawn in players.Pawns.Values)
        {
            if (pawn is not (PlayerPawn or Enemy) || !pawn.IsAlive()) continue;
            if (pawn.IsAlive || pawn is LocalPawn) Add(pawn);
        }
        m_gone.Clear();
        foreach (var (id, data) in m_uiMap)
        {
            var pawn = data.Pawn;
            bool registered = players.Pawns.TryGetValue(id, out var current) && ReferenceEquals(current, pawn);
            if (!registered || !pawn.IsAlive() || (pawn.IsDead && pawn is not LocalPawn)) m_gone.Add(id);
        }
        foreach (int id in m_gone) Remove(id);
        ForgetGonePawns();
    }

    private void Subscribe(PlayerSystem? players)
    {
        if (ReferenceEquals(players, m_subscribed)) return;
        if (m_subscribed != null) m_subscribed.OnXPChanged -= OnXPChanged;
        m_subscribed = players;
        if (players != null) players.OnXPChanged += OnXPChanged;
    }

    protected override void OnLateUpdate()
    {
        ClearDue();
        var players = PlayerSystem.Instance;
        Subscribe(players);
        if (players == null) return;
        SyncBars(players);
        var camera = Camera.Main;
        if (camera == null) return;
        var cameraPosition = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var view = IngameCamera.Instance;
        HideTextsOfFadedBodies(view);
        bool placeable = ScreenToLocal(out var toLocal);
        m_shown.Clear();
        m_shown.EnsureCapacity(m_uiMap.Count);
        foreach (var data in m_uiMap.Values)
        {
            var pawn = data.Pawn;
            var ui = data.UI;
            if (!pawn.IsAlive()) continue;
            if (pawn.IsDead)
            {
                // The own bar outlives the fall, not updated; left where the head was, with the health of before,
                // it floated over the body like a ghost: it is put away until the pawn stands again.
                if (ui.GameObject.ActiveSelf)
                {
                    ui.SetAlpha(0f);
                    ui.GameObject.SetActive(false);
                }
                data.IsPlaced = false;
                data.Covered = false;
                continue;
            }
            var position = pawn.Transform.Position;
            var toPawn = position - cameraPosition;
            float d = toPawn.Length();
            if (d > 1e-4f && Vector3.Dot(forward, toPawn / d) < 0) continue;
            // A body the camera fades out takes its bar with it: a bar over nothing reads as a ghost.
            bool faded = view != null && view.Fades(pawn);
            bool visible = !faded && d <= m_fullCullDistance && InSight(data, cameraPosition, position + Vector3.UnitY);
            data.GoalAlpha = faded ? 0f : GoalAlpha(data.Team, pawn.IsInCombat, visible, d);
            // A bar with no room left over a crowd fades out under the nearer ones; it stays placed, so that it
            // comes back as soon as there is room.
            float goal = data.Covered ? 0f : data.GoalAlpha;
            float alpha = faded ? 0f : ui.Alpha + (goal - ui.Alpha) * Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
            ui.SetAlpha(alpha);
            if (alpha <= 0.001f && (faded || !data.Covered || data.GoalAlpha <= 0.001f))
            {
                data.Covered = false;
                if (ui.GameObject.ActiveSelf) ui.GameObject.SetActive(false);
                data.IsPlaced = false;
                continue;
            }
            if (!ui.GameObject.ActiveSelf) ui.GameObject.SetActive(true);
            var screen = camera.WorldToScreenPoint(position + 2.5f * Vector3.UnitY);
            if (placeable && float.IsFinite(screen.X) && float.IsFinite(screen.Y))
            {
                data.Anchor = Vector2.Transform(new Vector2(screen.X, screen.Y), toLocal);
                data.Distance = d;
                m_shown.Add(data);
            }
            else
            {
                data.Covered = false;
            }
            float health = HealthRatio.Of(pawn);
            if (health != data.ShownHealth)
            {
                data.ShownHealth = health;
                ui.SetHealth(health);
            }
            if (pawn.Level != data.ShownLevel)
            {
                data.ShownLevel = pawn.Level;
                ui.SetLevel(pawn.Level);
            }
        }
        Stack();
        DrawNearestOnTop();
    }

    // Where the pawn and the camera stand still, the wall between them does too: the line is cast again only once
    // either end has moved more than a centimetre since the last cast. The level's walls do not move in a match.
    private const float SightSlack = 0.01f;

    private bool InSight(PawnUIData data, Vector3 from, Vector3 to)
    {
        if (data.SightKnown && Vector3.DistanceSquared(data.SightFrom, from) < SightSlack * SightSlack && Vector3.DistanceSquared(data.SightTo, to) < SightSlack * SightSlack)
            return data.SightClear;
        data.SightClear = LevelRays.Clear(GameObject.World, from, to, m_pawnVisibilityLayerMask);
        data.SightFrom = from;
        data.SightTo = to;
        data.SightKnown = true;
        return data.SightClear;
    }

    // The screen → bar-parent matrix, worked out once a frame for every bar rather than per bar.
    private bool ScreenToLocal(out Matrix3x2 toLocal)
    {
        toLocal = Matrix3x2.Identity;
        if (!UISystem.TryGetLocalToScreen(this.Rect(), out var m)) return false;
        var flat = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        return Matrix3x2.Invert(flat, out toLocal);
    }

    // The bars of the shown pawns, nearest first once stacked.
    private readonly List<PawnUIData> m_shown = new(32);

    /// <summary>The most a bar is lifted to clear nearer pawns' bars, in the bars' own units: three bars stacked over one.</summary>
    public const float MaxLift = 3f * (PlateHeight + StackGap);

    // A bar's height, and the room left between stacked bars.
    private const float PlateHeight = 66f;
    private const float StackGap = 2f;

    // Where pawns crowd, their bars would cover each other: the nearest pawn's bar stays over its head and each
    // farther one is lifted until it clears the nearer ones. A bar that would have to go higher than three bars'
    // height is covered: it fades out rather than make a tower out of a crowd, and the bars after it do not make
    // room for it. Lifts ease in, so bars do not jump as pawns pass each other.
    private void Stack()
    {
        // Insertion sort, nearest first: a handful of bars, nearly in order from the frame before, nothing allocated.
        for (int i = 1; i < m_shown.Count; i++)
        {
            var item = m_shown[i];
            int j = i - 1;
            while (j >= 0 && m_shown[j].Distance > item.Distance)
            {
                m_shown[j + 1] = m_shown[j];
                j--;
            }
            m_shown[j + 1] = item;
        }
        for (int i = 0; i < m_shown.Count; i++) m_shown[i].Box = m_shown[i].UI.Rect().Rect;
        float ease = Math.Clamp(Time.DeltaTime * 12f, 0f, 1f);
        for (int i = 0; i < m_shown.Count; i++)
        {
            var data = m_shown[i];
            var box = data.Box;
            float left = data.Anchor.X + box.XMin, right = left + box.Width;
            float lift = 0f;
            // Each round lifts the bar over every nearer bar it still meets; it ends when it meets none.
            while (lift <= MaxLift)
            {
                float bottom = data.Anchor.Y + box.YMin + lift, top = bottom + box.Height;
                float needed = lift;
                for (int j = 0; j < i; j++)
                {
                    var other = m_shown[j];
                    if (other.Covered) continue;
                    float otherLeft = other.Anchor.X + other.Box.XMin;
                    float otherBottom = other.Anchor.Y + other.Box.YMin + other.TargetLift;
                    float otherTop = otherBottom + other.Box.Height;
                    if (left >= otherLeft + other.Box.Width || otherLeft >= right || bottom >= otherTop || otherBottom >= top) continue;
                    needed = Math.Max(needed, otherTop + StackGap - (data.Anchor.Y + box.YMin));
                }
                if (needed == lift) break;
                lift = needed;
            }
            data.Covered = lift > MaxLift;
            if (data.Covered) lift = data.TargetLift;
            data.TargetLift = lift;
            data.Lift = !data.IsPlaced || Math.Abs(lift - data.Lift) < 0.5f ? lift : data.Lift + (lift - data.Lift) * ease;
            var local = new Vector2(data.Anchor.X, data.Anchor.Y + data.Lift);
            if (data.IsPlaced && local == data.Placed) continue;
            var transform = data.UI.Transform;
            transform.LocalPosition = new Vector3(local, transform.LocalPosition.Z);
            data.Placed = local;
            data.IsPlaced = true;
        }
    }

    // The shown bars' order from the frame before, farthest first.
    private readonly List<PawnUI> m_drawOrder = new(32);

    // Where bars of pawns standing together still overlap, the nearer pawn's bar is drawn over the farther ones.
    // The shown bars go first among the manager's children, the floating texts stay after them, on top; the
    // children are only reordered when the order changed.
    private void DrawNearestOnTop()
    {
        int n = m_shown.Count;
        bool same = m_drawOrder.Count == n;
        for (int i = 0; same && i < n; i++) same = ReferenceEquals(m_drawOrder[i], m_shown[n - 1 - i].UI);
        if (same) return;
        m_drawOrder.Clear();
        m_drawOrder.EnsureCapacity(m_uiMap.Count);
        for (int i = 0; i < n; i++)
        {
            var ui = m_shown[n - 1 - i].UI;
            m_drawOrder.Add(ui);
            ui.Transform.SiblingIndex = i;
        }
    }

    // A body the camera fades out takes its numbers with it, as it does its bar.
    private void HideTextsOfFadedBodies(IngameCamera? view)
    {
        if (view == null) return;
        for (int i = 0; i < m_clears.Count; i++)
        {
            var clear = m_clears[i];
            if (view.Fades(clear.Pawn) && clear.Text.GetComponent<CanvasGroup>() is { } group) group.Alpha = 0f;
        }
    }

    /// <summary>The curve over the distance between the start and full cull distances, both scaled by <paramref name="m"/>.</summary>
    public float Cull(float d, float m)
    {
        float a = m_startCullDistance * m, b = m_fullCullDistance * m;
        float t = a == b ? 0f : Math.Clamp((d - a) / (b - a), 0f, 1f);
        return m_cullCurve(t);
    }

    /// <summary>Friends show whenever in sight; monsters stand out only in combat.</summary>
    public float GoalAlpha(int team, bool inCombat, bool visible, float d)
    {
        if (team == 1) return visible ? 1f : Cull(d, 1f);
        if (inCombat) return visible ? 1f : Cull(d, 1f);
        return visible ? Cull(d, 1f) * 0.4f : Cull(d, 0.5f) * 0.05f;
    }

    /// <summary>A floating text for a pawn; a pawn with a bar shows at most one text per template at a time.</summary>
    public FloatingText? SpawnText(FloatingText? template, Pawn pawn)
    {
        if (template == null) return null;
        var text = Take(template);
        var offset = InsideUnitSphere() * m_textRandomOffset;
        var point = pawn.Transform.Position + m_textBaseOffset + offset;
        var follow = text.GetComponent<UIFollowWorldPos>() ?? text.GameObject.AddComponent<UIFollowWorldPos>();
        follow.Prepare(Camera.Main, point);
        m_uiMap.TryGetValue(pawn.ID, out var data);
        if (data != null && data.FloatingTexts.Remove(template, out var live))
        {
            CancelClear(live);
            Release(template, live);
        }
        m_clears.Add((template, text, data, pawn, Time.ScaledTime + TextLifetime));
        data?.FloatingTexts.Add(template, text);
        return text;
    }

    // Live texts and when each goes: a list walked each frame rather than a routine apiece, so a hit's number
    // allocates nothing once warm.
    private readonly List<(FloatingText Template, FloatingText Text, PawnUIData? Data, Pawn Pawn, double At)> m_clears = new();

    private void CancelClear(FloatingText text)
    {
        for (int i = 0; i < m_clears.Count; i++)
        {
            if (!ReferenceEquals(m_clears[i].Text, text)) continue;
            m_clears.RemoveAt(i);
            return;
        }
    }

    private void ClearDue()
    {
        double now = Time.ScaledTime + 1e-6;
        for (int i = 0; i < m_clears.Count; i++)
        {
            var (template, text, data, _, at) = m_clears[i];
            if (at > now) continue;
            m_clears.RemoveAt(i--);
            if (data != null && data.FloatingTexts.TryGetValue(template, out var live) && ReferenceEquals(live, text)) data.FloatingTexts.Remove(template);
            Release(template, text);
        }
    }

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(RandomValues.Range(-1f, 1f), RandomValues.Range(-1f, 1f), RandomValues.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    private FloatingText Take(FloatingText template)
    {
        if (m_idleTexts.TryGetValue(template, out var idle))
        {
            while (idle.Count > 0)
            {
                var text = idle.Pop();
                if (!text.IsAlive()) continue;
                text.GameObject.SetActive(true);
                return text;
            }
        }
        var made = MakeText(template);
        made.GameObject.SetActive(true);
        return made;
    }

    private void Release(FloatingText template, FloatingText text)
    {
        if (!text.IsAlive()) return;
        text.GameObject.SetActive(false);
        if (!m_idleTexts.TryGetValue(template, out var idle)) m_idleTexts[template] = idle = new Stack<FloatingText>();
        idle.Push(text);
    }

    private void OnHealthChanged(Pawn pawn, int sourcePawnID, int delta, int uncappedDelta, DamageTags tags)
    {
        if (!HasBar(pawn)) return;
        int me = MetaServices.Network.ClientID;
        bool involved = pawn.ID == me || sourcePawnID == me;
        if (!involved) return;
        int amount = uncappedDelta != 0 ? uncappedDelta : delta;
        if ((tags & DamageTags.Blocked) != 0)
        {
            SpawnText(m_statusEffectTextPrefab, pawn)?.SetText(Localization.Get("HUD_STATUS_BLOCKED"));
        }
        else if (amount > 0)
        {
            // The sign of the shown amount decides: a capped heal with no uncapped part is still a heal.
            SpawnText(m_healingTextPrefab, pawn)?.SetText(NumberTexts.Signed(amount));
        }
        else if (amount < 0)
        {
            var template = (tags & DamageTags.Crit) != 0 ? m_critDamageTextPrefab : m_damageTextPrefab;
            SpawnText(template, pawn)?.SetText(NumberTexts.Of(Math.Abs((long)amount)));
        }
    }

    private void OnInterrupted(Pawn pawn, InterruptReason reason)
    {
        if (reason == InterruptReason.Skill && HasBar(pawn)) SpawnText(m_statusEffectTextPrefab, pawn)?.SetText(Localization.Get("HUD_STATUS_INTERRUPTED"));
    }

    private void OnBuffStatusAdded(Pawn pawn, BuffStatusEffect status)
    {
        string? word = StatusWord(status);
        if (word != null && HasBar(pawn)) SpawnText(m_statusEffectTextPrefab, pawn)?.SetText(Localization.Get(word));
    }

    public static string? StatusWord(BuffStatusEffect status) => (int)status switch
    {
        1 => "HUD_STATUS_SLOWED",
        2 => "HUD_STATUS_STUNNED",
        3 => "HUD_STATUS_SILENCED",
        4 => "HUD_STATUS_BURNING",
        5 => "HUD_STATUS_POISONED",
        6 => "HUD_STATUS_BLEEDING",
        _ => null,
    };

    private void OnXPChanged(int playerID, long from, long to)
    {
        if (PlayerSystem.Instance?.Pawns.TryGetValue(playerID, out var pawn) != true) return;
        SpawnText(m_xpTextPrefab, pawn!)?.SetText("+" + (to - from).ToString(CultureInfo.InvariantCulture));
    }

    private void OnHateTargetChanged(Proto.HateTargetChanged message)
    {
        if (!m_uiMap.TryGetValue(message.EntityID, out var data)) return;
        int? observed = Observer.Instance is { } observer ? observer.ObservedPawnID : PlayerSystem.Instance?.LocalPawn?.ID;
        data.UI.SetTargetingObservedPawn(message.HasNewTarget && observed == message.TargetID);
    }

    // The id comes from another player through the server: anything but a known emote is dropped.
    private void OnEmote(Proto.Emote message)
    {
        if (!m_uiMap.TryGetValue(message.Player, out var data)) return;
        if (EmoteRow(message.EmoteID) is { } row) data.UI.ShowEmote(row);
    }

    public static EmoteItemRow? EmoteRow(int id)
    {
        foreach (var item in GameData.Items)
        {
            if (item.ID == id) return item as EmoteItemRow;
        }
        return null;
    }

    private readonly Dictionary<string, Stack<Emote>> m_idleEmotes = new(StringComparer.Ordinal);

    /// <summary>An emote object of the named template from the pool, under <paramref name="parent"/>; none for an unknown name.</summary>
    public Emote? TakeEmote(string? templateName, Transform parent)
    {
        if (string.IsNullOrEmpty(templateName)) return null;
        if (m_idleEmotes.TryGetValue(templateName, out var idle))
        {
            while (idle.Count > 0)
            {
                var pooled = idle.Pop();
                if (!pooled.IsAlive()) continue;
                pooled.Transform.SetParent(parent, false);
                pooled.GameObject.SetActive(true);
                return pooled;
            }
        }
        var resources = GameObject.World.Resources;
        if (!resources.Contains(templateName))
        {
            Log.Info("No emote template " + templateName + "; the emote is not shown.");
            return null;
        }
        var made = resources.Instantiate(templateName, parent);
        if (made?.GetComponent<Emote>() is not { } emote)
        {
            if (made != null) EngineObject.Destroy(made);
            return null;
        }
        emote.m_templateName = templateName;
        made.SetActive(true);
        return emote;
    }

    public void ReleaseEmote(Emote emote)
    {
        if (!emote.IsAlive() || emote.m_templateName is not { } name) return;
        emote.GameObject.SetActive(false);
        emote.Transform.SetParent(Transform, false);
        if (!m_idleEmotes.TryGetValue(name, out var idle)) m_idleEmotes[name] = idle = new Stack<Emote>();
        idle.Push(emote);
    }
}

/// <summary>One pawn's bar: name, level, health and cast bar, faded as a whole.</summary>
public sealed class PawnUI : Behaviour
{
    public CanvasGroup? m_canvasGroup;
    public Healthbar? m_healthbar;
    public Castbar? m_castbar;
    public Label? m_levelText;
    public Label? m_localNameText;
    public Label? m_remoteNameText;
    public Transform? m_emoteContainer;

    private readonly Dictionary<Label, Color> m_startingColors = new();
    private Pawn? m_pawn;
    private Emote? m_lastEmote;
    private float? m_nameSize;

    public Emote? LastEmote => m_lastEmote;

    public Pawn? Pawn => m_pawn;

    public float Alpha => m_canvasGroup?.Alpha ?? 1f;

    protected override void OnCreated()
    {
        if (m_localNameText != null) m_startingColors[m_localNameText] = m_localNameText.Color;
        if (m_remoteNameText != null) m_startingColors[m_remoteNameText] = m_remoteNameText.Color;
    }

    public void Prepare(Pawn pawn)
    {
        m_pawn = pawn;
        bool local = pawn is LocalPawn;
        // A player's name is what they typed: shown as it is, never read as markup.
        m_localNameText?.GameObject.SetActive(local);
        m_remoteNameText?.GameObject.SetActive(!local);
        // A monster's name is a text key of the game's own; a player's is what they typed.
        if ((local ? m_localNameText : m_remoteNameText) is { } label)
            HudLook.ShowName(label, pawn is Enemy ? Localization.Get(pawn.PlayerName) : pawn.PlayerName, m_nameSize ??= label.FontSize);
        SetAlpha(0);
        SetHealth(HealthRatio.Of(pawn));
        SetLevel(pawn.Level);
    }

    public void SetAlpha(float alpha)
    {
        if (m_canvasGroup != null) m_canvasGroup.Alpha = alpha;
    }

    public void SetHealth(float value) => m_healthbar?.SetValue(value);

    public void SetLevel(int level)
    {
        if (m_levelText != null) m_levelText.Text = level.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTargetingObservedPawn(bool on)
    {
        foreach (var (label, color) in m_startingColors) label.Color = on ? new Color(1, 0, 0, 1) : color;
    }

    /// <summary>The emote replaces the one shown before, which goes back to the pool.</summary>
    public void ShowEmote(EmoteItemRow row)
    {
        var manager = PawnUIManager.Instance;
        if (m_lastEmote != null)
        {
            manager?.ReleaseEmote(m_lastEmote);
            m_lastEmote = null;
        }
        if (manager == null || m_emoteContainer == null) return;
        m_lastEmote = manager.TakeEmote(row.Prefab, m_emoteContainer);
        m_lastEmote?.Prepare(row);
    }

    protected override void OnUpdate()
    {
        if (m_castbar == null || m_pawn is not { } pawn || !pawn.IsAlive()) return;
        if (PlayerSystem.Instance?.SkillContexts.TryGetValue(pawn.ID, out var context) != true) return;
        Castbar.CastIfShown(m_castbar, context!);
    }
}

/// <summary>A health fill with a fading flash of what a hit took.</summary>
public sealed class Healthbar : Behaviour
{
    public Image? m_healthImage;
    public Image? m_flashImage;

    private readonly Queue<(Image Image, float Age)> m_flashes = new();
    private bool m_hasValue;
    private bool m_fading;

    public float Value => m_healthImage?.FillAmount ?? 0f;

    protected override void OnCreated()
    {
        if (m_flashImage == null) return;
        m_flashImage.GameObject.SetActive(false);
        m_flashes.Enqueue((m_flashImage, 1f));
        for (int i = 0; i < 5; i++)
        {
            var copy = EngineObject.Instantiate(m_flashImage, m_flashImage.Transform.Parent);
            copy.GameObject.SetActive(false);
            m_flashes.Enqueue((copy, 1f));
        }
    }

    public void SetValue(float v)
    {
        if (m_healthImage == null) return;
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        float old = m_healthImage.FillAmount;
        m_healthImage.FillAmount = v;
        bool first = !m_hasValue;
        m_hasValue = true;
        if (first || !(v < old) || old - v < 0.001f || m_flashes.Count == 0) return;
        var (flash, _) = m_flashes.Dequeue();
        flash.FillAmount = old;
        flash.Color = new Color(1f, 0.95f, 0.6f, 0.9f);
        flash.GameObject.SetActive(true);
        m_flashes.Enqueue((flash, 0f));
        m_fading = true;
    }

    protected override void OnUpdate()
    {
        // The flash fades over half a second; a bar without one fading has nothing to do.
        if (!m_fading) return;
        m_fading = false;
        int n = m_flashes.Count;
        for (int i = 0; i < n; i++)
        {
            var (image, age) = m_flashes.Dequeue();
            if (age < 1f)
            {
                age += Time.DeltaTime * 2f;
                image.Alpha = Math.Max(0f, 0.9f * (1f - age));
                if (age >= 1f) image.GameObject.SetActive(false);
                else m_fading = true;
            }
            m_flashes.Enqueue((image, age));
        }
    }
}

/// <summary>The cast or channel of one skill activation: a filling bar with the skill's name, faded out at its end.</summary>
public sealed class Castbar : Behaviour
{
    public Image? m_fill;
    public Label? m_skillName;
    public CanvasGroup? m_group;

    private SkillContext? m_skillContext;
    private Skill? m_skill;
    private int m_sequence = int.MinValue;
    private bool m_prevReady;
    private bool m_prevCancelled;
    private bool m_prevChanneled;
    private float m_fade;

    public float Value => m_fill?.FillAmount ?? 0f;

    public Skill? Skill => m_skill;

    /// <summary>Casts the context's current skill when its row asks for a cast or channel bar.</summary>
    public static void CastIfShown(Castbar bar, SkillContext context)
    {
        int frame = InstanceSystem.CurrentFrame;
        if (!context.UsingSkill(frame, out var skill, out var activation) || skill == null) return;
        var row = skill.Data;
        if ((row.CastBar && row.CastTime > 0) || (row.ChannelBar && row.ChannelTime is > 0)) bar.Cast(context, skill, activation.Sequence);
    }

    public void Cast(SkillContext context, Skill skill, int sequence)
    {
        if (sequence == m_sequence && ReferenceEquals(skill, m_skill)) return;
        m_skillContext = context;
        m_skill = skill;
        m_sequence = sequence;
        m_prevReady = m_prevCancelled = m_prevChanneled = false;
        m_fade = 0;
        GameObject.SetActive(true);
        if (m_group != null) m_group.Alpha = 1;
        m_skillName?.SetLiteralText(Localization.Get(skill.Data.Name));
    }

    protected override void OnUpdate()
    {
        if (m_skill is not { } skill || m_skillContext is not { } context) return;
        if (m_fade > 0)
        {
            m_fade -= Time.DeltaTime * 3f;
            if (m_group != null) m_group.Alpha = Math.Max(0, m_fade);
            if (m_fade <= 0)
            {
                m_skill = null;
                GameObject.SetActive(false);
            }
            return;
        }
        float sub = InstanceSystem.Instance?.SubFrame ?? 0;
        int frame = InstanceSystem.CurrentFrame;
        float p = skill.CastLength > 0 ? Math.Clamp(1 - (skill.CastEnd - sub) / skill.CastLength, 0, 1) : 1;
        float q = skill.ChannelLength > 0 ? Math.Clamp(1 - (skill.ChannelEnd - sub) / skill.ChannelLength, 0, 1) : 1;
        bool activating = context.IsActivating(skill, frame);
        bool cancelled = context.IsCancelled(skill, frame);
        if (activating)
        {
            if (p > 0 && p < 1) SetFill(p);
            else if (skill.Data.ChannelBar && q > 0 && q < 1) SetFill(1 - q);
            if (p >= 1 && !cancelled && !m_prevReady)
            {
                m_prevReady = true;
                if (!skill.Data.ChannelBar) FadeOut(1);
                return;
            }
        }
        else
        {
            SetFill(0);
            if (p < 1 && cancelled && !m_prevCancelled)
            {
                m_prevCancelled = true;
                FadeOut(1);
                return;
            }
        }
        if (q >= 1 && skill.Data.ChannelBar && !cancelled && !m_prevChanneled)
        {
            m_prevChanneled = true;
            FadeOut(1);
        }
        else if (!activating && !m_prevCancelled && m_fade <= 0)
        {
            FadeOut(1);
        }
    }

    private void SetFill(float v)
    {
        if (m_fill != null) m_fill.FillAmount = v;
    }

    private void FadeOut(float from) => m_fade = from;
}

/// <summary>Keeps a screen element at the screen point of a world point.</summary>
public sealed class UIFollowWorldPos : Behaviour
{
    private Camera? m_camera;
    private Vector3 m_worldPos;
    private float m_age;
    private CanvasGroup? m_group;
    private bool m_groupLooked;

    public Vector3 WorldPosition => m_worldPos;

    public void Prepare(Camera? camera, Vector3 worldPos)
    {
        m_camera = camera;
        m_worldPos = worldPos;
        m_age = 0;
        Follow();
    }

    protected override void OnLateUpdate()
    {
        m_age += Time.DeltaTime;
        Follow();
    }

    private void Follow()
    {
        if (m_camera is not { } camera || !camera.IsAlive()) return;
        var screen = camera.WorldToScreenPoint(m_worldPos);
        if (!m_groupLooked)
        {
            m_group = GetComponent<CanvasGroup>();
            m_groupLooked = true;
        }
        if (screen.Z < 0 || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y))
        {
            if (m_group != null) m_group.Alpha = 0;
            return;
        }
        // The text rises and fades over its life.
        float rise = m_age * 40f * (Screen.Height / 720f);
        RectTransformUtility.SetScreenPosition(this.Rect(), new Vector2(screen.X, screen.Y + rise));
        if (m_group != null) m_group.Alpha = Math.Clamp((PawnUIManager.TextLifetime - m_age) / 0.8f, 0f, 1f);
    }
}
