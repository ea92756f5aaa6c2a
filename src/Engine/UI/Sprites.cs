using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>
/// Sprites by name and sprites made in code. A name resolves to a sprite registered as an asset of the world's
/// resources, else to "assets/sprites/NAME.png" beside the program (read once and registered); a name that has
/// neither draws as the neutral placeholder, with one logged warning per name. Main thread only.
/// </summary>
public static class Sprites
{
    public const string Folder = "assets/sprites";

    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    private static Sprite? s_white;
    private static Sprite? s_placeholder;

    /// <summary>Where sprite files are looked up; the program's folder unless a host says otherwise.</summary>
    public static string Root { get; set; } = AppContext.BaseDirectory;

    /// <summary>A 1×1 white sprite: an image without a sprite draws as its colour.</summary>
    public static Sprite White => s_white ??= Solid("White", 1, 1, Color.White);

    /// <summary>What a missing sprite draws as: a grey and light-grey checker.</summary>
    public static Sprite Placeholder => s_placeholder ??= Checker("Placeholder", 8);

    /// <summary>The sprite named <paramref name="name"/>, or null when there is none (logged once per name).</summary>
    public static Sprite? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var world = World.Current;
        if (world is not null && world.Resources.Contains(name))
        {
            return world.Resources.Load<Sprite>(name);
        }
        var sprite = LoadFile(name);
        if (sprite is not null)
        {
            world?.Resources.RegisterAsset(name, sprite);
            return sprite;
        }
        if (s_reported.Add(name))
        {
            Log.Warning($"Sprite '{name}' not found; drawing a placeholder.");
        }
        return null;
    }

    /// <summary>The named sprite, or the placeholder when it is missing.</summary>
    public static Sprite Get(string? name) => Find(name) ?? Placeholder;

    /// <summary>A sprite of one colour.</summary>
    public static Sprite Solid(string name, int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        var rgba = ToBytes(color);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            rgba.CopyTo(pixels, i);
        }
        return new Sprite(name, new UITexture(name, width, height, pixels));
    }

    /// <summary>
    /// A white rounded rectangle of side 2 × radius + 2 with an anti-aliased edge and a slicing border of the
    /// radius, so a sliced image keeps its corners at any size. Tint it with the image colour.
    /// </summary>
    public static Sprite Rounded(string name, int radius)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(radius);
        var side = radius * 2 + 2;
        var pixels = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Distance past the corner circle decides coverage; the straight middle is fully covered.
                var cx = Math.Clamp(x + 0.5f, radius, side - radius);
                var cy = Math.Clamp(y + 0.5f, radius, side - radius);
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                var coverage = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var i = (y * side + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255f);
            }
        }
        return new Sprite(name, new UITexture(name, side, side, pixels), border: new Vector4(radius));
    }

    /// <summary>Reads a sprite from image file bytes (PNG).</summary>
    public static Sprite FromImage(string name, byte[] file, Vector4 border = default) => new(name, UITexture.Decode(name, file), border: border);

    private static Sprite Checker(string name, int cell)
    {
        var side = cell * 2;
        var pixels = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var light = (x / cell + y / cell) % 2 == 0;
                var i = (y * side + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = light ? (byte)170 : (byte)120;
                pixels[i + 3] = 255;
            }
        }
        return new Sprite(name, new UITexture(name, side, side, pixels));
    }

    private static Sprite? LoadFile(string name)
    {
        // Names come from data tables: keep them inside the sprite folder.
        if (!IsSafeName(name))
        {
            return null;
        }
        var folder = Path.GetFullPath(Path.Combine(Root, Folder));
        var path = Path.GetFullPath(Path.Combine(folder, name + ".png"));
        if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path))
        {
            return null;
        }
        try
        {
            return FromImage(name, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"Sprite file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private static bool IsSafeName(string name)
    {
        if (Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0'))
        {
            return false;
        }
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }
        return true;
    }

    private static byte[] ToBytes(Color c) =>
    [
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f),
    ];
}
