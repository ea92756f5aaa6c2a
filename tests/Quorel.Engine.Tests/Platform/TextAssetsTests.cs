/*
 * Checks how text assets are looked up by bare file name under a root folder. Each test points the
 * static root at its own temp folder and writes its files before the first lookup; files added
 * later are picked up through Refresh. Dispose puts the default root back.
 */
namespace Quorel.Engine.Tests.Platform;

[Collection(PlatformGlobals.Name)]
public sealed class TextAssetsTests : IDisposable
{
    private readonly TempFolder m_dir = new();

    public TextAssetsTests()
    {
        TextAssets.Root = m_dir.Path;
    }

    public void Dispose()
    {
        TextAssets.Root = null;
        m_dir.Dispose();
    }

    [Fact]
    public void NamesAreBareAndTheBomIsStripped()
    {
        // The first three bytes are the UTF-8 byte order mark and 0xC3 0xA9 encodes é, so a kept
        // mark or a wrong decoding shows in the loaded text.
        m_dir.Write("tables/combat/Skills.csv", [0xEF, 0xBB, 0xBF, (byte)'I', (byte)'d', (byte)'\n', 0xC3, 0xA9]);
        m_dir.Write("Localization.csv", "Key,en\n");

        using var log = LogCapture.Begin();
        Assert.Equal("Id\né", TextAssets.Load("Skills"));
        Assert.Equal("Key,en\n", TextAssets.Load("Localization"));
        Assert.Equal(new[] { "Localization", "Skills" }, TextAssets.Names);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("Skills.csv")]
    [InlineData("tables/Skills")]
    [InlineData("skills")]
    [InlineData("")]
    public void AnythingButTheExactBareNameIsMissing(string name)
    {
        // Only "Skills" would match: an extension, a folder or a different case is a miss, and a
        // miss gives null.
        m_dir.Write("tables/Skills.csv", "x");

        using var log = LogCapture.Begin();
        Assert.Null(TextAssets.Load(name));
    }

    [Fact]
    public void ADuplicateNameIsAnErrorAndTheFirstPathWins()
    {
        // The names clash although folder and extension differ, because neither is part of the
        // name.
        m_dir.Write("a/Items.csv", "first");
        m_dir.Write("b/Items.txt", "second");

        using var log = LogCapture.Begin().Expect(LogType.Error, "\"Items\" is used twice");
        Assert.Equal("first", TextAssets.Load("Items"));
    }

    [Fact]
    public void HiddenFilesAreNotAssetsAndRefreshFindsNewFiles()
    {
        m_dir.Write(".gitkeep", "");
        m_dir.Write(".Secret.csv", "no");
        Assert.Empty(TextAssets.Names);

        m_dir.Write("Late.csv", "yes");
        TextAssets.Refresh();
        Assert.Equal("yes", TextAssets.Load("Late"));
    }

    [Fact]
    public void TheDefaultRootIsTheDataFolderBesideTheBinaries()
    {
        TextAssets.Root = null;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "data"), TextAssets.Root);
    }
}
