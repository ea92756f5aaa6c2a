using Quorel.Core;
using Quorel.Core.Tests.Data;

namespace Quorel.Core.Tests.Rows;

/// <summary>
/// Values the rules engine has no case for are refused when the data loads, with the file, row and column, instead
/// of failing in a match: a broken copy of the packaged data, one cell changed.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class RuleValueRejectionTests
{
    [Theory]
    [InlineData("Projectiles", "PROJ_ARROW", "Type", "7", "Failed to parse '7' as Quorel.Core.ProjectileType (Type: 'ProjectileRow' Column: 'Type' Row: 2 File:'Projectiles')")]
    [InlineData("Stats", "ST_HEALTH", "BaseFormula", "9", "Failed to parse '9' as Quorel.Core.StatBaseFormula (Type: 'StatsRow' Column: 'BaseFormula' Row: 2 File:'Stats')")]
    [InlineData("Stats", "ST_HEALTH", "StackingFormula", "5", "Failed to parse '5' as Quorel.Core.StatStackingFormula (Type: 'StatsRow' Column: 'StackingFormula' Row: 2 File:'Stats')")]
    [InlineData("StatValues", "SV_THREAT_GENERATION", "Type", "3", "Failed to parse '3' as Quorel.Core.StatValuesType (Type: 'StatValuesRow' Column: 'Type' Row: 2 File:'StatValues')")]
    [InlineData("EffectsRanger", "EF_RAN_VOLLEY_SPAWN", "ProjectileSpread", "2", "Failed to parse '2' as System.Nullable<Quorel.Core.ProjectileSpread> (Type: 'EffectRow' Column: 'ProjectileSpread' Row: 5 File:'EffectsRanger')")]
    [InlineData("EffectsRanger", "EF_RAN_VOLLEY_SPAWN", "Sector", "", "Missing Sector, which ProjectileSpread Even needs (Type: 'EffectRow' Column: 'Sector' Row: 5 File:'EffectsRanger')")]
    [InlineData("EffectsRanger", "EF_RAN_VOLLEY_SPAWN", "Speed", "", "Missing Speed, which ProjectileSpread Even needs (Type: 'EffectRow' Column: 'Speed' Row: 5 File:'EffectsRanger')")]
    public void AValueWithoutARuleIsReportedWithItsFileRowAndColumn(string file, string row, string column, string value, string message)
    {
        var folder = new TextAssetFolder(TextAssetFolder.DefaultDataFolder);
        var log = new MemoryLogger();
        GameDataLoader.Unload();
        try
        {
            GameDataLoader.Load(name => name == file ? WithCell(folder.Read(name)!, row, column, value) : folder.Read(name), log);

            Assert.Equal([message], log.Problems.Select(p => p.Message));
            Assert.Equal(message, GameDataLoader.Refusal(GameDataLoader.Problems));
        }
        finally
        {
            // The broken copy must not be what the next test reads.
            GameDataLoader.Unload();
        }
    }

    [Fact]
    public void EveryNamedValueAndItsNumberStillLoad()
    {
        var parser = new DataTable(new MemoryLogger()).GetParser(typeof(ProjectileType));
        Assert.Equal(ProjectileType.Static, parser("Static"));
        Assert.Equal(ProjectileType.Static, parser("4"));
        Assert.Throws<FormatException>(() => parser("5"));
        // Bit sets take any combination of their bits.
        var flags = new DataTable(new MemoryLogger()).GetParser(typeof(FlagsOnly));
        Assert.Equal(FlagsOnly.A | FlagsOnly.B, flags("3"));
    }

    [Flags]
    private enum FlagsOnly
    {
        A = 1,
        B = 2,
    }

    // The packaged lines hold no quoted cells, so a plain split finds the cell.
    private static string WithCell(string text, string id, string column, string value)
    {
        var lines = text.Split('\n');
        int index = Array.IndexOf(lines[0].TrimEnd('\r').Split(','), column);
        Assert.True(index >= 0, $"No column {column}");
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].TrimEnd('\r').Split(',');
            if (!cells.Contains(id)) continue;
            cells[index] = value;
            lines[i] = string.Join(',', cells);
            return string.Join('\n', lines);
        }
        throw new InvalidOperationException($"No row {id}");
    }
}
