namespace Quorel.Core.Tests.Data;

/// <summary>
/// Tests that load the process-wide tables (GameData, Localization) run in this collection, one at a
/// time and never beside other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static game data";
}
