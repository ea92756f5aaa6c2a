namespace Quorel.Core;

/// <summary>Experience needed for one character level; the table is in level order from level 1.</summary>
public sealed class CharacterLevelRow : BaseRow
{
    public int Level;
    public int Requirement;
    public int Total;
}

/// <summary>The stats a class has at one level.</summary>
public sealed class ClassLevelStats : BaseRow
{
    public ClassRow? Class;
    public int Level;
    public int Health;
    public int STR;
    public int DEX;
    public int INT;
    public int CON;
}
