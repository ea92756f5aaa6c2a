using System.Globalization;
using System.Text;

namespace Quorel.Core;

/// <summary>One solid of a level seen from above: a box's centre and half sizes on the ground plane, turned by a yaw.</summary>
public readonly record struct Footprint(float X, float Z, float HalfX, float HalfZ, float YawDegrees);

/// <summary>
/// The stored footprints of a level's solids (walls, pillars, props), written by the level-editing step beside
/// the level's record, so that a server without the level's geometry knows where a body cannot walk. One
/// footprint a line: centre x, centre z, half size x, half size z, yaw in degrees; '#' starts a comment line.
/// </summary>
public static class LevelFootprints
{
    /// <summary>The file name a level's footprints are stored under, in the data folder's "levels" folder.</summary>
    public static string FileName(string scene) => scene + "Walls.txt";

    public static string Write(string scene, IEnumerable<Footprint> footprints)
    {
        var text = new StringBuilder();
        text.Append("# The solids of ").Append(scene).Append(": centre x, centre z, half size x, half size z, yaw (degrees).\n");
        foreach (var f in footprints)
        {
            text.Append(Number(f.X)).Append(' ').Append(Number(f.Z)).Append(' ').Append(Number(f.HalfX)).Append(' ')
                .Append(Number(f.HalfZ)).Append(' ').Append(Number(f.YawDegrees)).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>The footprints of a stored text; a malformed line throws, naming the source and the line.</summary>
    public static Footprint[] Read(string text, string source)
    {
        var result = new List<Footprint>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var cells = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = new float[5];
            if (cells.Length != 5 || !Parse(cells, values) || values[2] < 0f || values[3] < 0f)
                throw new InvalidDataException($"{source}, line {i + 1}: not a footprint (x z halfX halfZ yaw): {line}");
            result.Add(new Footprint(values[0], values[1], values[2], values[3], values[4]));
        }
        return result.ToArray();
    }

    private static bool Parse(string[] cells, float[] into)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            if (!float.TryParse(cells[i], NumberStyles.Float, CultureInfo.InvariantCulture, out into[i]) || !float.IsFinite(into[i])) return false;
        }
        return true;
    }

    // Millimetres are enough, and keep the stored text the same from one build to the next.
    private static string Number(float value)
    {
        float rounded = MathF.Round(value, 3);
        return (rounded == 0f ? 0f : rounded).ToString("0.###", CultureInfo.InvariantCulture);
    }
}
