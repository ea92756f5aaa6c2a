using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>
/// The building blocks of the levels: floors (drawn as tiles, one collider each on the "Ground" layer), walls
/// (drawn as blocks, one collider per run), pillars, torches and props. Colours vary block by block through a
/// hash of the position, so a level looks the same on every run.
/// </summary>
internal static class LevelKit
{
    public static readonly Color TorchFlame = new(1f, 0.62f, 0.2f);
    public static readonly Color TorchLight = new(1f, 0.66f, 0.34f);

    /// <summary>A walkable area with its top at the centre's height: one Ground collider and a grout slab under the tiles.</summary>
    public static GameObject FloorCollider(Transform parent, string name, Vector3 centre, Vector2 size, Color grout)
    {
        var floor = new GameObject(name, parent) { Layer = PhysicsLayers.Ground };
        floor.Transform.LocalPosition = centre;
        var collider = floor.AddComponent<BoxCollider>();
        collider.Size = new Vector3(size.X, 1f, size.Y);
        collider.Center = new Vector3(0, -0.5f, 0);
        // The slab's top sits a little under the tiles' so the grout shows between them.
        Parts.Shape("Grout", floor.Transform, PrimitiveShape.Box, new Vector3(0, -0.13f, 0), new Vector3(size.X, 0.2f, size.Y), grout)
            .ShadowCasting = ShadowCasting.Off;
        return floor;
    }

    /// <summary>Square tiles of <paramref name="tile"/> metres over the area, each a shade of the palette.</summary>
    public static void Tiles(Transform parent, Vector3 centre, Vector2 size, float tile, Color[] palette, float jitter = 0.06f)
    {
        var nx = Math.Max(1, (int)MathF.Round(size.X / tile));
        var nz = Math.Max(1, (int)MathF.Round(size.Y / tile));
        var sx = size.X / nx;
        var sz = size.Y / nz;
        var tiles = Parts.Pivot("Tiles", parent, Vector3.Zero);
        for (var ix = 0; ix < nx; ix++)
        {
            for (var iz = 0; iz < nz; iz++)
            {
                var at = centre + new Vector3(-size.X / 2f + sx * (ix + 0.5f), -0.05f, -size.Y / 2f + sz * (iz + 0.5f));
                var h = Hash(at);
                var colour = Parts.Scale(palette[(int)(h * 997f) % palette.Length], 1f - jitter + 2f * jitter * Hash(at + Vector3.One));
                var renderer = Parts.Shape("Tile", tiles, PrimitiveShape.Box, at, new Vector3(sx - 0.06f, 0.1f, sz - 0.06f), colour);
                renderer.ShadowCasting = ShadowCasting.Off;
            }
        }
    }

    /// <summary>
    /// A straight wall along X or Z from <paramref name="from"/> to <paramref name="to"/> (floor points): one
    /// collider for the run, drawn as stone blocks about <paramref name="block"/> metres long under a cap.
    /// </summary>
    public static GameObject Wall(Transform parent, string name, Vector2 from, Vector2 to, float height, float thickness, Color[] stones,
        Color cap, float block = 2f)
    {
        var delta = to - from;
        var length = delta.Length();
        var alongX = MathF.Abs(delta.X) >= MathF.Abs(delta.Y);
        var mid = (from + to) / 2f;
        var wall = Solid(parent, name, new Vector3(mid.X, 0, mid.Y), alongX ? new Vector3(length, height, thickness) : new Vector3(thickness, height, length));

        var count = Math.Max(1, (int)MathF.Round(length / block));
        var step = length / count;
        for (var i = 0; i < count; i++)
        {
            var offset = -length / 2f + step * (i + 0.5f);
            var local = alongX ? new Vector3(offset, 0, 0) : new Vector3(0, 0, offset);
            var h = Hash(wall.Transform.LocalPosition + local);
            var stone = Parts.Scale(stones[(int)(h * 991f) % stones.Length], 0.92f + 0.16f * Hash(local * 3.1f + wall.Transform.LocalPosition));
            // Lower course and upper course, offset so the joints do not line up.
            var lower = height * (0.45f + 0.1f * h);
            var size = alongX ? new Vector3(step - 0.05f, lower, thickness) : new Vector3(thickness, lower, step - 0.05f);
            Parts.Shape("Block", wall.Transform, PrimitiveShape.Box, local + new Vector3(0, lower / 2f, 0), size, stone);
            var upper = height - lower;
            var upperSize = alongX ? new Vector3(step - 0.05f, upper - 0.04f, thickness * 0.96f) : new Vector3(thickness * 0.96f, upper - 0.04f, step - 0.05f);
            Parts.Shape("Block", wall.Transform, PrimitiveShape.Box, local + new Vector3(0, lower + upper / 2f, 0), upperSize, Parts.Scale(stone, 0.94f));
        }
        var capSize = alongX ? new Vector3(length + thickness * 0.2f, 0.2f, thickness * 1.2f) : new Vector3(thickness * 1.2f, 0.2f, length + thickness * 0.2f);
        Parts.Shape("Cap", wall.Transform, PrimitiveShape.Box, new Vector3(0, height + 0.1f, 0), capSize, cap);
        return wall;
    }

    /// <summary>An object standing at <paramref name="at"/> with a box collider of <paramref name="size"/> from the floor up.</summary>
    public static GameObject Solid(Transform parent, string name, Vector3 at, Vector3 size)
    {
        var solid = new GameObject(name, parent);
        solid.Transform.LocalPosition = at;
        var collider = solid.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = new Vector3(0, size.Y / 2f, 0);
        return solid;
    }

    /// <summary>A round pillar on a square base, solid to walkers.</summary>
    public static GameObject Pillar(Transform parent, Vector3 at, float height, Color stone, Color trim)
    {
        var pillar = Solid(parent, "Pillar", at, new Vector3(1.2f, height, 1.2f));
        Parts.Shape("Base", pillar.Transform, PrimitiveShape.Box, new Vector3(0, 0.2f, 0), new Vector3(1.3f, 0.4f, 1.3f), trim);
        Parts.Shape("Shaft", pillar.Transform, PrimitiveShape.Cylinder, new Vector3(0, height / 2f, 0), new Vector3(0.9f, height / 2f - 0.3f, 0.9f), stone);
        Parts.Shape("Capital", pillar.Transform, PrimitiveShape.Box, new Vector3(0, height - 0.2f, 0), new Vector3(1.3f, 0.4f, 1.3f), trim);
        return pillar;
    }

    /// <summary>
    /// A torch on a wall bracket: a glowing flame and a warm point light, the flame <paramref name="facing"/> out
    /// of the wall (a unit direction in the floor plane).
    /// </summary>
    public static GameObject Torch(Transform parent, Vector3 wallPoint, Vector3 facing, float height = 2.3f, float range = 10f, float intensity = 1.9f)
    {
        var torch = new GameObject("Torch", parent);
        torch.Transform.LocalPosition = wallPoint + new Vector3(0, height, 0);
        torch.Transform.LocalRotation = Rotations.Look(facing, Vector3.UnitY);
        var iron = new Color(0.2f, 0.19f, 0.2f);
        Parts.Shape("Bracket", torch.Transform, PrimitiveShape.Box, new Vector3(0, -0.15f, 0.12f), new Vector3(0.1f, 0.1f, 0.3f), iron);
        Parts.Shape("Handle", torch.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0f, 0.3f), new Vector3(0.08f, 0.22f, 0.08f),
            new Color(0.38f, 0.24f, 0.12f), new Vector3(-15, 0, 0));
        Parts.Glow("Flame", torch.Transform, PrimitiveShape.Sphere, new Vector3(0, 0.3f, 0.36f), new Vector3(0.2f, 0.32f, 0.2f), TorchFlame);
        Parts.Glow("Core", torch.Transform, PrimitiveShape.Sphere, new Vector3(0, 0.26f, 0.36f), new Vector3(0.11f, 0.18f, 0.11f), new Color(1f, 0.92f, 0.55f));
        Parts.PointLight("TorchLight", torch.Transform, new Vector3(0, 0.3f, 0.7f), TorchLight, range, intensity);
        return torch;
    }

    /// <summary>A standing fire bowl: a short pillar, a glowing bed of coals and a light.</summary>
    public static GameObject Brazier(Transform parent, Vector3 at, Color fire, float range = 8f)
    {
        var brazier = Solid(parent, "Brazier", at, new Vector3(0.8f, 1.1f, 0.8f));
        var iron = new Color(0.22f, 0.2f, 0.22f);
        Parts.Shape("Stand", brazier.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.25f, 0.45f, 0.25f), iron);
        Parts.Shape("Bowl", brazier.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0.95f, 0), new Vector3(0.8f, 0.1f, 0.8f), iron);
        Parts.Glow("Coals", brazier.Transform, PrimitiveShape.Sphere, new Vector3(0, 1.05f, 0), new Vector3(0.65f, 0.22f, 0.65f), fire);
        Parts.Glow("Flames", brazier.Transform, PrimitiveShape.Sphere, new Vector3(0, 1.3f, 0), new Vector3(0.35f, 0.5f, 0.35f), new Color(1f, 0.85f, 0.4f));
        Parts.PointLight("FireLight", brazier.Transform, new Vector3(0, 1.6f, 0), fire, range, 1.6f);
        return brazier;
    }

    /// <summary>
    /// A stone door frame across a gap of <paramref name="width"/> in a wall running along X, with two heavy
    /// wooden doors swung open against the walls.
    /// </summary>
    public static GameObject DoorFrame(Transform parent, Vector3 at, float width, float height, Color stone, Color wood)
    {
        var frame = new GameObject("DoorFrame", parent);
        frame.Transform.LocalPosition = at;
        foreach (var side in new[] { -1f, 1f })
        {
            var post = Solid(frame.Transform, "Post", new Vector3(side * (width / 2f + 0.35f), 0, 0), new Vector3(0.7f, height + 0.5f, 1.3f));
            Parts.Shape("Jamb", post.Transform, PrimitiveShape.Box, new Vector3(0, (height + 0.5f) / 2f, 0), new Vector3(0.7f, height + 0.5f, 1.3f), stone);
            // Opened inward, each leaf stands along the side wall of the passage.
            var leaf = Parts.Pivot("Door", frame.Transform, new Vector3(side * width / 2f, 0, 0.6f));
            leaf.LocalRotation = Parts.Euler(new Vector3(0, side * -80f, 0));
            Parts.Shape("Leaf", leaf, PrimitiveShape.Box, new Vector3(-side * width / 4f, height / 2f, 0.06f), new Vector3(width / 2f - 0.05f, height - 0.1f, 0.12f), wood);
            Parts.Shape("Strap", leaf, PrimitiveShape.Box, new Vector3(-side * width / 4f, height * 0.3f, 0.13f), new Vector3(width / 2f - 0.1f, 0.12f, 0.03f), new Color(0.22f, 0.21f, 0.23f));
            Parts.Shape("Strap", leaf, PrimitiveShape.Box, new Vector3(-side * width / 4f, height * 0.75f, 0.13f), new Vector3(width / 2f - 0.1f, 0.12f, 0.03f), new Color(0.22f, 0.21f, 0.23f));
        }
        // Solid, so the camera stops short of it rather than looking into it.
        Block(frame.Transform, "Lintel", new Vector3(0, height, 0), new Vector3(width + 1.6f, 0.6f, 1.4f), Parts.Scale(stone, 0.9f));
        Parts.Shape("Keystone", frame.Transform, PrimitiveShape.Box, new Vector3(0, height + 0.35f, -0.72f), new Vector3(0.5f, 0.7f, 0.1f), Parts.Scale(stone, 1.15f));
        return frame;
    }

    /// <summary>A solid box prop (crate, block, table) standing on the floor.</summary>
    public static GameObject Block(Transform parent, string name, Vector3 at, Vector3 size, Color colour, float yaw = 0f)
    {
        var block = Solid(parent, name, at, size);
        block.Transform.LocalRotation = Parts.Euler(new Vector3(0, yaw, 0));
        Parts.Shape("Body", block.Transform, PrimitiveShape.Box, new Vector3(0, size.Y / 2f, 0), size, colour);
        return block;
    }

    /// <summary>A wooden crate with darker edges.</summary>
    public static GameObject Crate(Transform parent, Vector3 at, float size, float yaw)
    {
        var wood = new Color(0.55f, 0.37f, 0.2f);
        var crate = Block(parent, "Crate", at, new Vector3(size), wood, yaw);
        var edge = Parts.Scale(wood, 0.6f);
        Parts.Shape("Slat", crate.Transform, PrimitiveShape.Box, new Vector3(0, size / 2f, 0), new Vector3(size * 1.02f, size * 0.16f, size * 1.02f), edge);
        Parts.Shape("Slat", crate.Transform, PrimitiveShape.Box, new Vector3(0, size / 2f, 0), new Vector3(size * 0.16f, size * 1.02f, size * 1.02f), edge);
        return crate;
    }

    /// <summary>A barrel: a banded cylinder, solid to walkers.</summary>
    public static GameObject Barrel(Transform parent, Vector3 at)
    {
        var barrel = Solid(parent, "Barrel", at, new Vector3(0.8f, 1.1f, 0.8f));
        var wood = new Color(0.5f, 0.32f, 0.17f);
        Parts.Shape("Staves", barrel.Transform, PrimitiveShape.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.78f, 0.55f, 0.78f), wood);
        foreach (var y in new[] { 0.2f, 0.9f })
        {
            Parts.Shape("Hoop", barrel.Transform, PrimitiveShape.Cylinder, new Vector3(0, y, 0), new Vector3(0.81f, 0.04f, 0.81f), new Color(0.25f, 0.24f, 0.26f));
        }
        return barrel;
    }

    /// <summary>A heap of bones and a skull: floor clutter, not solid.</summary>
    public static void BonePile(Transform parent, Vector3 at, float yaw)
    {
        var pile = Parts.Pivot("Bones", parent, at);
        pile.LocalRotation = Parts.Euler(new Vector3(0, yaw, 0));
        var bone = new Color(0.82f, 0.8f, 0.7f);
        Parts.Shape("Skull", pile, PrimitiveShape.Sphere, new Vector3(0.1f, 0.13f, 0), new Vector3(0.26f, 0.24f, 0.28f), bone);
        Parts.Shape("Bone", pile, PrimitiveShape.Cylinder, new Vector3(-0.2f, 0.05f, 0.1f), new Vector3(0.06f, 0.28f, 0.06f), bone, new Vector3(90, 30, 0));
        Parts.Shape("Bone", pile, PrimitiveShape.Cylinder, new Vector3(-0.1f, 0.05f, -0.15f), new Vector3(0.06f, 0.24f, 0.06f), Parts.Scale(bone, 0.9f), new Vector3(90, -50, 0));
        Parts.Shape("Rib", pile, PrimitiveShape.Box, new Vector3(0.3f, 0.03f, 0.2f), new Vector3(0.3f, 0.04f, 0.05f), bone, new Vector3(0, 20, 0));
    }

    /// <summary>A value in [0, 1) that depends only on the point.</summary>
    public static float Hash(Vector3 p)
    {
        var h = MathF.Sin(p.X * 12.9898f + p.Y * 78.233f + p.Z * 37.719f) * 43758.5453f;
        return h - MathF.Floor(h);
    }
}
