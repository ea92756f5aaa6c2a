/*
 * Adds component constructors and common fixed values to the vector and quaternion messages; each
 * constructor runs the parameterless one first, then sets the components.
 */
namespace Proto;

// Every static value is a new record, so callers may change what they get.

public sealed partial class Vector2
{
    public Vector2(float x, float y)
        : this()
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => new(0, 0);
    public static Vector2 XAxis => new(1, 0);
    public static Vector2 YAxis => new(0, 1);
}

public sealed partial class Vector3
{
    public Vector3(float x, float y, float z)
        : this()
    {
        X = x;
        Y = y;
        Z = z;
    }

    public static Vector3 Zero => new(0, 0, 0);
    public static Vector3 XAxis => new(1, 0, 0);
    public static Vector3 YAxis => new(0, 1, 0);
    public static Vector3 ZAxis => new(0, 0, 1);
}

public sealed partial class Quaternion
{
    public Quaternion(float x, float y, float z, float w)
        : this()
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    /// <summary>
    /// Copies the three floats out of the vector, so later changes to it do not reach the
    /// quaternion; a null vector throws here.
    /// </summary>
    public Quaternion(Vector3 xyz, float w)
        : this(xyz.X, xyz.Y, xyz.Z, w)
    {
    }

    public static Quaternion Identity => new(0, 0, 0, 1);
}
