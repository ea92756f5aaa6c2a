using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>Something in the world a tap can select (normally a pawn).</summary>
public interface IWorldSelectable
{
    void OnSelected();
}

/// <summary>Marks an interface element (and everything under it) that lets taps through to the world.</summary>
public sealed class WorldSelectionPassThrough : Behaviour
{
}

/// <summary>
/// Turns a tap (on the desktop, a left click) on the world into a selection, unless an interface element takes it.
/// </summary>
public sealed class WorldSelection : SingletonBehaviour<WorldSelection>
{
    public delegate void OnSelectionChangedDelegate(IWorldSelectable? selected);

    private readonly List<Graphic> m_uiRaycastResults = new();
    private readonly RaycastHit[] m_raycastResults = new RaycastHit[256];
    private int m_prevTouchCount;

    public static event OnSelectionChangedDelegate? OnSelectionChanged;

    public IWorldSelectable? PrevSelected { get; private set; }

    public IWorldSelectable? Selected { get; private set; }

    public static void ResetStatics() => OnSelectionChanged = null;

    protected override void OnUpdate()
    {
        int touches = Input.TouchCount;
        Vector2 position = touches > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        // The mouse stands in for the first finger.
        if (touches == 0 && Input.GetMouseButton(0)) touches = 1;
        if (touches > 0 && m_prevTouchCount == 0) Raycast(position);
        m_prevTouchCount = touches;
        if (Input.GetKeyDown(DesktopKeys.NextTarget) && !HotKeys.Typing(GameObject.World) && !HotKeys.Blocked()) SelectNextEnemy();
        // A fallen monster is no target: its frame would read "0 / max" beside the living one of the same name
        // that fights on.
        if (Selected is Enemy enemy && (!enemy.IsAlive() || enemy.IsDead)) SetSelected(null);
    }

    /// <summary>How far the next-target key looks for an enemy, in metres.</summary>
    public const float TargetRange = 40f;

    // Eye height of the sight line between the local pawn and an enemy: over low clutter, under the lintels.
    private static readonly Vector3 s_eye = new(0, 1.2f, 0);

    /// <summary>
    /// The nearest living enemy of the local pawn that it can see within <see cref="TargetRange"/>; while one is
    /// selected, the next farther one, and after the farthest the nearest again. Enemies behind walls (in other
    /// rooms) are passed over.
    /// </summary>
    public void SelectNextEnemy()
    {
        if (PlayerSystem.Instance is not { LocalPawn: { } local } players) return;
        var from = local.Transform.Position;
        var enemies = new List<(float Distance, Enemy Enemy)>();
        foreach (var pawn in players.Pawns.Values)
        {
            if (pawn is not Enemy { IsAlive: true } enemy || !enemy.IsAlive()) continue;
            float distance = Vector3.DistanceSquared(from, enemy.Transform.Position);
            if (distance <= TargetRange * TargetRange && InSight(from + s_eye, enemy.Transform.Position + s_eye, enemy.Radius)) enemies.Add((distance, enemy));
        }
        if (enemies.Count == 0) return;
        enemies.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        int current = enemies.FindIndex(e => ReferenceEquals(e.Enemy, Selected));
        SetSelected(enemies[(current + 1) % enemies.Count].Enemy);
    }

    // Seen when a sight line from the pawn's eyes to the enemy's middle or to either of its sides is clear: a post
    // in the way hides only part of it. Only the level blocks a line; bodies do not hide one another.
    private bool InSight(Vector3 from, Vector3 to, float radius)
    {
        var across = Vector3.Cross(Vector3.UnitY, to - from);
        across = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) * radius : Vector3.Zero;
        return Clear(from, to) || Clear(from, to + across) || Clear(from, to - across);
    }

    private bool Clear(Vector3 from, Vector3 to) => LevelRays.Clear(GameObject.World, from, to);

    /// <summary>The selected pawn when it is a living enemy.</summary>
    public Enemy? SelectedEnemy => Selected is Enemy { IsAlive: true } enemy && enemy.IsAlive() ? enemy : null;

    /// <summary>One tap test at a screen point (pixels from the bottom-left corner).</summary>
    public void Raycast(Vector2 screenPosition)
    {
        var world = GameObject.World;
        UISystem.Of(world).Raycast(screenPosition, m_uiRaycastResults);
        foreach (var graphic in m_uiRaycastResults)
        {
            if (graphic.GetComponentInParent<WorldSelectionPassThrough>(true) == null) return;
        }
        if (world.MainCamera is not { } camera) return;
        var ray = camera.ScreenPointToRay(screenPosition);
        int count = PhysicsWorld.Of(world).RaycastAll(ray.Origin, ray.Direction, m_raycastResults);
        // The nearest selectable hit: the one under the pointer, not one behind it.
        IWorldSelectable? selected = null;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var hit = m_raycastResults[i];
            if (hit.Distance >= nearest || hit.Collider.GameObject.GetComponent<IWorldSelectable>() is not { } selectable) continue;
            nearest = hit.Distance;
            selected = selectable;
        }
        SetSelected(selected);
    }

    public void SetSelected(IWorldSelectable? selected)
    {
        var old = Selected;
        PrevSelected = old;
        Selected = selected;
        selected?.OnSelected();
        if (!ReferenceEquals(old, selected)) OnSelectionChanged?.Invoke(selected);
    }
}
