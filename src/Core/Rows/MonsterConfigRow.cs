namespace Quorel.Core;

/// <summary>The single row of monster scaling factors (a transposed file: one line per column).</summary>
public sealed class MonsterConfigRow : BaseRow
{
    public float BaseHealth;
    public float HealthLevelDivider;
    public float HealthLevelExponent;
    public float HealthTotalExponent;
    public float BasePower;
    public float PowerLevelDivider;
    public float PowerLevelExponent;
    public float PowerTotalExponent;
    public float BaseXP;
    public float XPLevelDivider;
    public float XPLevelExponent;
    public float XPTotalExponent;
}
