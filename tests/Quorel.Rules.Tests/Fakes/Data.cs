/*
 * Supplies the stat rows, effects, conditions and skills that rules tests are built from. The
 * static stat rows are shared by the whole test assembly, and a module initializer puts them into
 * the global configuration before tests run. The factory methods return new rows each time,
 * turning an empty effect or condition list into null. Effects and skills draw their IDs from one
 * atomic counter, so parallel tests never receive the same one.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorel.Rules.Tests.Fakes;

/// <summary>Rows built in code for the rules tests, and the one configuration row every test shares.</summary>
public static class Data
{
    /// <summary>
    /// Static initialisers run in textual order, so each group must stand above the stat row that
    /// refers to it; otherwise that row would capture a null StatGroup.
    /// </summary>
    public static readonly StatGroupRow AttackSpeed = new() { IDText = "AttackSpeed" };
    public static readonly StatsRow AttackSpeedStat = new() { IDText = "AttackSpeedAdd", StatGroup = AttackSpeed };
    public static readonly StatGroupRow Health = new() { IDText = "Health" };
    public static readonly StatsRow HealthStat = new() { IDText = "HealthAdd", StatGroup = Health };
    public static readonly StatGroupRow Speed = new() { IDText = "Speed" };
    public static readonly StatsRow SpeedStat = new() { IDText = "SpeedAdd", StatGroup = Speed };
    public static readonly StatGroupRow ThreatLimit = new() { IDText = "ThreatLimit" };
    public static readonly StatsRow ThreatLimitStat = new() { IDText = "ThreatLimitAdd", StatGroup = ThreatLimit };
    public static readonly StatGroupRow Strength = new() { IDText = "STR" };
    public static readonly StatsRow StrengthStat = new() { IDText = "STRAdd", StatGroup = Strength };
    public static readonly StatGroupRow AttackCrit = new() { IDText = "AttackCrit" };
    public static readonly StatsRow AttackCritStat = new() { IDText = "AttackCritAdd", StatGroup = AttackCrit };
    public static readonly StatGroupRow SpellCrit = new() { IDText = "SpellCrit" };
    public static readonly StatGroupRow Block = new() { IDText = "Block" };
    public static readonly StatsRow BlockStat = new() { IDText = "BlockAdd", StatGroup = Block };
    public static readonly StatGroupRow Armour = new() { IDText = "Armor" };
    public static readonly StatsRow ArmourStat = new() { IDText = "ArmorAdd", StatGroup = Armour };
    public static readonly StatGroupRow IncomingDamage = new() { IDText = "IncomingDamage" };
    // v × (1 + Σ modifiers): multiplicative merge of an additive stack based at 1.
    public static readonly StatsRow IncomingDamageStat = new()
    {
        IDText = "IncomingDamageMul", StatGroup = IncomingDamage, BaseFormula = StatBaseFormula.Multiplicative, StackBase = 1f,
    };
    public static readonly StatGroupRow OutgoingDamage = new() { IDText = "OutgoingDamage" };
    /// <summary>
    /// Same merge as for incoming damage: two modifiers of 0.25 stack on the base of 1 to 1.5, so
    /// 100 becomes 150.
    /// </summary>
    public static readonly StatsRow OutgoingDamageStat = new()
    {
        IDText = "OutgoingDamageMul", StatGroup = OutgoingDamage, BaseFormula = StatBaseFormula.Multiplicative, StackBase = 1f,
    };
    public static readonly StatGroupRow ThreatGeneration = new() { IDText = "ThreatGeneration" };
    public static readonly StatsRow ThreatGenerationStat = new() { IDText = "ThreatGenerationAdd", StatGroup = ThreatGeneration };

    // Set once for the whole test run; tests never change it, so they may run in parallel.
    [ModuleInitializer]
    internal static void InstallConfig()
    {
        // Touching the static rows here runs their initialisers first, so none is null. Some
        // settings take a whole group (AttackSpeed, both crits, Block, both damage multipliers)
        // and others a single stat row, so check the property's type when adding one.
        GameData.Config = new ConfigRow
        {
            AttackSpeedStat = AttackSpeed,
            HealthStat = HealthStat,
            SpeedStat = SpeedStat,
            ThreatLimitStat = ThreatLimitStat,
            STRStat = StrengthStat,
            AttackCritStat = AttackCrit,
            SpellCritStat = SpellCrit,
            BlockStat = Block,
            ArmorStat = ArmourStat,
            IncomingDamageStat = IncomingDamage,
            OutgoingDamageStat = OutgoingDamage,
            ThreatGenerationStat = ThreatGenerationStat,
        };
    }

    /// <summary>Runs the table hook the loader runs after binding (stat maps and the like) on a row made in code.</summary>
    public static T AfterLoad<T>(T row) where T : BaseRow
    {
        // The hook is looked up on T itself, because a static method of a base class is not found
        // with these flags; a T without one fails with a NullReferenceException. T comes from the
        // argument's compile-time type, so pass the row as its concrete type. The hook gets a
        // one-row array as its table, and an exception inside it arrives wrapped in
        // TargetInvocationException.
        typeof(T).GetMethod("OnAfterLoad", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, [new[] { row }]);
        return row;
    }

    /// <summary>
    /// Incremented before use, so the first ID handed out is 1001. Change it through Interlocked
    /// only, since tests may run in parallel.
    /// </summary>
    private static int s_nextID = 1000;

    /// <summary>
    /// The IDText joins reason and action, so two effects of the same kind share it and differ by
    /// ID.
    /// </summary>
    public static EffectRow Effect(EffectReason reason, ProcAction action = ProcAction.None, int priority = 0,
        params EffectConditionRow[] conditions) => new()
        {
            ID = Interlocked.Increment(ref s_nextID),
            IDText = $"{reason}{action}",
            Reason = reason,
            Action = action,
            Priority = priority,
            Conditions = conditions.Length == 0 ? null : conditions,
        };

    /// <summary>
    /// An omitted value stays null rather than becoming 0, so a condition without a value can be
    /// told from one comparing with zero.
    /// </summary>
    public static EffectConditionRow Condition(ProcCondition condition, float? value = null, bool invert = false) => new()
    {
        Condition = condition,
        Value = value,
        Invert = invert,
    };

    /// <summary>
    /// An omitted channel stays null, while the other times default to 0. Every skill has the same
    /// IDText, so tell them apart by ID.
    /// </summary>
    public static SkillRow Skill(float cast = 0f, float preAc = 0f, float? channel = null, float postAc = 0f, float cooldown = 0f,
        params EffectRow[] effects) => new()
        {
            ID = Interlocked.Increment(ref s_nextID),
            IDText = "skill",
            CastTime = cast,
            PreAcTime = preAc,
            ChannelTime = channel,
            PostAcTime = postAc,
            Cooldown = cooldown,
            Effects = effects.Length == 0 ? null : effects,
        };

    /// <summary>
    /// The name is put together from group and formulas, for example "STR-Additive-Additive". Rows
    /// differing just in stackBase or priority therefore share a name, and no ID is assigned.
    /// </summary>
    public static StatsRow StatRow(StatGroupRow group, StatStackingFormula stacking = StatStackingFormula.Additive,
        StatBaseFormula merge = StatBaseFormula.Additive, float? stackBase = null, int priority = 0) => new()
        {
            IDText = $"{group.IDText}-{stacking}-{merge}",
            StatGroup = group,
            StackingFormula = stacking,
            BaseFormula = merge,
            StackBase = stackBase,
            Priority = priority,
        };
}
