/*
 * Checks the pictures behind the game tables in two ways. The first test gathers image names from
 * the static fields of GameData by reflection, compares them with names.txt, then loads each
 * picture through LoadableAssets and hashes its pixels to find lookalikes. The second builds a
 * small folder of its own and checks how LoadableAssetsConfig.FromFolder turns files into keys.
 * Both depend on the shared rule that a name is a path below the sprite folder, with forward
 * slashes and no extension.
 */
using System.Reflection;
using Quorel.Core;
using Quorel.Engine.UI;

namespace Quorel.Game.Tests.Shell2;

/// <summary>Every picture the game data names exists, and two names never draw the same picture.</summary>
public sealed class ImageTableTests : FrontEndFixture
{
    private static readonly string s_folder = Path.Combine(AppContext.BaseDirectory, Sprites.Folder);

    /// <summary>The image names of the loaded tables: text fields whose name ends in Icon, Image or Art.</summary>
    private static SortedDictionary<string, string> ImageNames()
    {
        // Ordinal order matters beyond tidiness: the keys are later compared with names.txt entry
        // by entry, so a culture-dependent sort could fail on an unchanged list.
        var names = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var table in typeof(GameData).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            // A table field may hold an array of rows or a single row. Anything else, null
            // included, gives an empty sequence and adds no names.
            var rows = table.GetValue(null) switch
            {
                Array array => array.Cast<object?>(),
                BaseRow row => new object?[] { row },
                _ => [],
            };
            foreach (var row in rows.OfType<BaseRow>())
            {
                foreach (var field in row.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (!field.Name.EndsWith("Icon", StringComparison.Ordinal) && !field.Name.EndsWith("Image", StringComparison.Ordinal)
                        && !field.Name.EndsWith("Art", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    // An image field may hold one name or several. Null and other types count as
                    // having no names, and empty strings are dropped below, so a row may leave its
                    // picture out.
                    var values = field.GetValue(row) switch
                    {
                        string one => [one],
                        string[] many => many,
                        _ => Array.Empty<string>(),
                    };
                    foreach (var value in values.Where(v => !string.IsNullOrEmpty(v)))
                    {
                        // When several rows share a picture the first field found stays as its
                        // source. The value serves only to say in a failure message where a
                        // missing name came from.
                        names.TryAdd(value, $"{table.Name}.{field.Name}");
                    }
                }
            }
        }
        return names;
    }

    [Fact]
    public void EveryImageTheTablesNameResolvesAndEachLooksDifferent()
    {
        var names = ImageNames();
        // Two known names prove that the scan really found rows. Without them an empty scan would
        // match an empty names.txt and the test would pass on nothing.
        Assert.Contains("UI/Currencies/Ruby", names.Keys);
        Assert.Contains("UI/Levels/Catacombs", names.Keys);
        // The drawing script works from this list: a name added to the tables must be added there too.
        var listed = File.ReadAllLines(Path.Combine(s_folder, "names.txt")).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        // This compares sequences, not sets: names.txt must hold the same names in ordinal order,
        // without duplicates, once blank lines and lines starting with # are removed.
        Assert.Equal(names.Keys, listed);
        var config = LoadableAssetsConfig.FromFolder(s_folder);
        var assets = new Quorel.Engine.GameObject("Assets").AddComponent<LoadableAssets>();
        assets.m_config = config;

        var missing = names.Where(n => LoadableAssets.Get(n.Key) == null).Select(n => $"{n.Key} ({n.Value})").ToArray();
        Assert.True(missing.Length == 0, "no picture for: " + string.Join(", ", missing));
        // Equal hashes mean equal pixel data, so a group of two or more is a set of names drawn
        // alike. The missing check has to come first, because Get(n)! is dereferenced here.
        var looks = names.Keys.GroupBy(n => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(LoadableAssets.Get(n)!.Texture.Pixels)))
            .Where(g => g.Count() > 1).Select(g => string.Join(" = ", g)).ToArray();
        Assert.True(looks.Length == 0, "pictures drawn alike: " + string.Join("; ", looks));
    }

    [Fact]
    public void TheSpriteListIsKeyedByPathWithoutExtensionAndSkipsWhatItCannotRead()
    {
        using var log = Quorel.Engine.LogCapture.Begin();
        log.Expect(Quorel.Engine.LogType.Error, "could not be read");
        string folder = Path.Combine(Folder, "sprites");
        Directory.CreateDirectory(Path.Combine(folder, "UI", "Items"));
        // The ruby picture is copied under another name and folder, so the expected key
        // UI/Items/Gem can only come from where the file lies.
        File.Copy(Path.Combine(s_folder, "UI", "Currencies", "Ruby.png"), Path.Combine(folder, "UI", "Items", "Gem.png"));
        File.WriteAllText(Path.Combine(folder, "Broken.png"), "not a picture");
        var config = LoadableAssetsConfig.FromFolder(folder);
        // Broken.png leaves no key but does not stop the scan: Gem is still listed. A folder that
        // does not exist gives an empty list rather than an exception.
        Assert.Equal(new[] { "UI/Items/Gem" }, config.Sprites.Keys);
        Assert.Empty(LoadableAssetsConfig.FromFolder(Path.Combine(Folder, "nowhere")).Sprites);
        log.Expect(Quorel.Engine.LogType.Warning, "No image folder");
    }
}
