/*
 * Checks how GameDataLoader asks for text assets and reports failures, and how TextAssetFolder
 * finds files on disk. Callbacks stand in for the asset source, so a test can record the names
 * asked for or make a read fail. The loader's state is static and outlives a test.
 */
using System.Text;
using Quorel.Core;

namespace Quorel.Core.Tests.Data;

/// <summary>
/// Joining this collection keeps xUnit from running these tests in parallel with other classes that
/// use the loader's static state.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class GameDataLoaderTests
{
    [Theory]
    [InlineData("Data/Kits.csv", "Kits")]
    [InlineData("Localization.csv", "Localization")]
    [InlineData(@"a\b\Config.csv", "Config")]
    [InlineData("Kits", "Kits")]
    public void AssetsAreLookedUpByBareName(string filename, string asset)
    {
        var asked = new List<string>();
        GameDataLoader.UseTextAssets(name =>
        {
            asked.Add(name);
            return "\uFEFFtext";
        }, null);

        // The folders and the extension are cut from the name asked for, and the byte order mark
        // from the text returned.
        Assert.Equal("text", GameDataLoader.LoadFile(filename));
        Assert.Equal([asset], asked);
    }

    [Fact]
    public void AnAssetThatCannotBeReadIsAbsent()
    {
        var log = new MemoryLogger();
        GameDataLoader.UseTextAssets(_ => throw new IOException("disk"), log);

        Assert.Null(GameDataLoader.LoadFile("Kits.csv"));
        Assert.Equal(["Failed to read text asset Kits"], log.Messages());
    }

    [Fact]
    public void AFailedLoadLeavesIsLoadedFalse()
    {
        // If data were still loaded, Load would return without reading and nothing would throw.
        GameDataLoader.Unload();
        Assert.Throws<DataLoadException>(() => GameDataLoader.Load(_ => null, new MemoryLogger()));
        Assert.False(GameDataLoader.IsLoaded);
    }

    [Fact]
    public void ATextAssetFolderReadsNestedFilesByBareNameWithoutBOM()
    {
        string root = Directory.CreateTempSubdirectory("quorel-assets").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "tables"));
            File.WriteAllText(Path.Combine(root, "tables", "Kits.csv"), "IDText\nK1", new UTF8Encoding(true));
            File.WriteAllText(Path.Combine(root, "Same.csv"), "a");
            File.WriteAllText(Path.Combine(root, "tables", "Same.txt"), "b");

            var folder = new TextAssetFolder(root);

            Assert.Equal("IDText\nK1", folder.Read("Kits"));
            Assert.Null(folder.Read("Missing"));
            // Same.csv and Same.txt share a bare name, which fails on reading that name and not
            // when the folder is opened.
            Assert.Throws<InvalidDataException>(() => folder.Read("Same"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
