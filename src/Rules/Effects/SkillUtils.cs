/// <summary>Direction and scale helpers shared by the actions and the host's presentation.</summary>
public static partial class SkillUtils
{
    /// <summary>The yaw of the record as a rotation about +Y. The record must carry a direction.</summary>
    public static FQuat DirectionAsQuaternion(in ActivationContext context)
    {
        if (context.Direction is not float yaw)
            throw new InvalidOperationException("The activation context carries no direction");
        return FQuat.Euler(0f, yaw, 0f);
    }

    /// <summary>The unit horizontal vector of the record's yaw.</summary>
    public static FVec3 DirectionAsVector(in ActivationContext context) => DirectionAsQuaternion(in context) * FVec3.ZAxis;

    /// <summary>Whether a row list of an effect names row itself; absent lists name nothing.</summary>
    internal static bool ListsRow<T>(T[]? rows, T row) where T : class
    {
        if (rows is null)
            return false;
        for (int i = 0; i < rows.Length; i++)
        {
            if (ReferenceEquals(rows[i], row))
                return true;
        }
        return false;
    }

    /// <summary>Scale for a projectile template: s on the named axes, 1 elsewhere; YX and YZ are not axes we scale.</summary>
    public static FVec3 GetScale(ScaleAxes? scaleAxes, float scale) => scaleAxes switch
    {
        ScaleAxes.X => new FVec3(scale, 1f, 1f),
        ScaleAxes.Y => new FVec3(1f, scale, 1f),
        ScaleAxes.Z => new FVec3(1f, 1f, scale),
        ScaleAxes.XY => new FVec3(scale, scale, 1f),
        ScaleAxes.XZ => new FVec3(scale, 1f, scale),
        ScaleAxes.XYZ => new FVec3(scale, scale, scale),
        _ => new FVec3(1f, 1f, 1f),
    };
}
