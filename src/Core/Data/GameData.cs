/*
 * Holds the loaded tables as static fields, whose declarations double as the load plan.
 * DataTable.Load finds the public, writable static fields by reflection: an array of a row type is
 * a table, and a plain row type is a single-row slot. Without a Source attribute the field name is
 * also the file name, so renaming a field changes the file it is read from. Making a field
 * readonly takes it out of the load. References between rows are connected once all the slots are
 * read, so a table may refer to one declared below it.
 */
namespace Quorel.Core;

/// <summary>
/// Every game-data table, filled once at start-up by <see cref="GameDataLoader"/> and read-only
/// afterwards. Slot order is load order, message order and the order of the per-table load hooks
/// (items before buffs, enemies and talents). A table slot is never null; the single-row slots are
/// set by every completed load.
/// </summary>
public static class GameData
{
    /// <summary>
    /// Transposed means that the file lists field names down its first column and values beside
    /// them. The slot is null until loaded, and a load that finds no row for it throws.
    /// </summary>
    [Transposed] public static ConfigRow Config = null!;
    [Transposed] public static MonsterConfigRow MonsterConfig = null!;
    public static InstanceRow[] Instances = [];
    public static MatchRuleRow[] MatchRules = [];
    public static MatchMakingRow[] MatchMaking = [];
    public static RoundSequencesRow[] RoundSequences = [];
    public static RoundsRow[] Rounds = [];
    public static RewardRuleRow[] RewardRules = [];
    public static BannedWordRow[] BannedWords = [];
    public static NamePartRow[] NameParts = [];
    public static FullNamePartRow[] FullNameParts = [];
    public static EventScheduleRow[] EventSchedules = [];
    public static EventRow[] Events = [];
    public static SlotRow[] Slots = [];
    public static ItemTypeRow[] ItemTypes = [];
    public static RarityRow[] ItemRarities = [];

    /// <summary>
    /// Each file creates its own row type, and all rows share this array in the order listed here.
    /// Their IDs also share one map, so an ID used in two of these files is ambiguous for a single
    /// reference.
    /// </summary>
    [Source("EmoteItems", typeof(EmoteItemRow))]
    [Source("CurrencyItems", typeof(CurrencyItemRow))]
    [Source("TokenItems", typeof(TokenItemRow))]
    [Source("EquipmentItems", typeof(EquipmentItemRow))]
    public static BaseItemRow[] Items = [];

    public static DefaultItemRow[] DefaultItems = [];
    /// <summary>
    /// Has the same row type as DefaultItems but its own file. IDs are mapped by row type, so those
    /// of both tables are looked up together.
    /// </summary>
    public static DefaultItemRow[] CharacterDefaultItems = [];

    [Source("Quests")]
    [Source("PlayerLevelQuests")]
    public static QuestRow[] Quests = [];

    public static QuestRequirementRow[] QuestRequirements = [];
    public static PermanentQuestRow[] PermanentQuests = [];

    /// <summary>
    /// Source attributes replace the default file name, so "Bundles" has to be listed beside "Loot"
    /// to be read at all.
    /// </summary>
    [Source("Loot")]
    [Source("Bundles")]
    public static BundleRow[] Bundles = [];

    public static BundleDescShopRow[] BundleDescriptionsShop = [];
    public static BundleDescBattlePassRow[] BundleDescriptionsBattlePass = [];
    public static LeaderboardRow[] Leaderboards = [];
    public static OfferPlacementRow[] OfferPlacements = [];
    public static OfferRow[] Offers = [];
    public static PermanentOfferRow[] PermanentOffers = [];
    public static EventUIRow[] EventUI = [];
    public static CollectibleRespawnRow[] CollectibleRespawns = [];
    public static RoundRulesRow[] RoundRules = [];
    public static PartyTypeRow[] PartyTypes = [];
    public static QueueRow[] Queues = [];
    public static BotFillRulesRow[] BotFillRules = [];
    public static NotificationRow[] Notifications = [];

    // Monster skills come first: code that scans the table relies on that order.
    [Source("SkillsMonster")]
    [Source("SkillsWarrior")]
    [Source("SkillsRanger")]
    [Source("SkillsMage")]
    [Source("SkillsHealer")]
    [Source("SkillsCommon")]
    [Source("SkillsObject")]
    public static SkillRow[] Skills = [];

    /// <summary>
    /// The files are joined in this order, which fixes each effect's index in the array. Moving or
    /// adding a source shifts the rows after it.
    /// </summary>
    [Source("EffectsCommon")]
    [Source("EffectsWarrior")]
    [Source("EffectsRanger")]
    [Source("EffectsMage")]
    [Source("EffectsHealer")]
    [Source("EffectsMonster")]
    [Source("EffectsObject")]
    public static EffectRow[] Effects = [];

    public static EffectConditionRow[] EffectConditions = [];
    public static BuffRow[] Buffs = [];
    public static ProjectileRow[] Projectiles = [];
    public static KitRow[] Kits = [];
    public static EnemyRow[] Enemies = [];
    public static ObjectRow[] Objects = [];
    public static MapRoomRow[] MapRooms = [];
    public static MapNodeRow[] MapNodes = [];
    public static MapSetRow[] MapSets = [];
    public static MapInventoryRow[] MapInventories = [];
    public static StatsRow[] Stats = [];
    public static StatGroupRow[] StatGroups = [];
    public static StatValuesRow[] StatValues = [];
    public static ClassRow[] Classes = [];
    public static CharacterLevelRow[] CharacterLevels = [];

    /// <summary>
    /// No source names a type, so the rows of each file are created as ClassLevelStats, the element
    /// type of the array.
    /// </summary>
    [Source("ClassLevelStats_Healer")]
    [Source("ClassLevelStats_Warrior")]
    [Source("ClassLevelStats_Ranger")]
    public static ClassLevelStats[] ClassLevelStats = [];

    [Source("Talents_Healer")]
    [Source("Talents_Warrior")]
    [Source("Talents_Ranger")]
    public static TalentRow[] Talents = [];

    public static EntityTagRow[] EntityTags = [];
}
