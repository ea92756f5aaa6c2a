namespace Quorel.Engine;

/// <summary>Feeds orbit axes; asked once per rig update for each axis that names it as its provider.</summary>
public interface IAxisInputProvider
{
    /// <summary>Input for axis 0 (horizontal) or 1 (vertical); any other axis should give 0.</summary>
    float GetAxisValue(int axis);
}
