using System.Text.RegularExpressions;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;
using L10n = Quorel.Core.Localization;

namespace Quorel.Game.Tests.Texts;

/// <summary>
/// Every key the game shows must have a text in each packaged locale, with as many placeholders as the code passes
/// arguments; a missing one shows the raw key to the player.
/// </summary>
public sealed class LocalizationCoverageTests : FrontEndFixture
{
    private static readonly string[] s_locales = ["en", "de"];

    private readonly string? m_previousLocale;

    public LocalizationCoverageTests()
    {
        m_previousLocale = L10n.Locale;
        // Other tests may have loaded a table of their own; these checks are about the packaged one.
        TextAssets.Root = null;
        L10n.Load(GameDataLoader.LoadFile(L10n.Filename)
            ?? throw new InvalidOperationException("The packaged localization table is missing."));
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Instances").AddComponent<InstanceSystem>();
        new GameObject("Characters").AddComponent<CharacterSystem>();
        FrontEnd.Register(Host.World);
        // The game always ships its build configuration; without a region list address the login lists nothing.
        Host.World.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig());
        SettingsDialog.RegisterTemplate(Host.World);
        NameSelectionDialog.RegisterTemplate(Host.World);
        ClassChoiceDialog.RegisterTemplate(Host.World);
        DeleteCharacterDialog.RegisterTemplate(Host.World);
        ConnectionStatusDialog.RegisterTemplate(Host.World);
    }

    public override void Dispose()
    {
        if (m_previousLocale != null) L10n.SetLocale(m_previousLocale);
        base.Dispose();
    }

    [Fact]
    public void ThePackagedTableHasBothLocalesEnabled()
    {
        Assert.Equal(s_locales, L10n.LocaleCodes);
    }

    [Fact]
    public void EveryRowOfThePackagedTableHasOneCellPerColumn()
    {
        // An unquoted comma in a text splits it, and the reader drops the rest of the text without a word. Read
        // under a wider header, such a row shows its surplus cells.
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), "data", "Localization.csv"));
        int columns = Quorel.Core.CSV.Parse(text)[0].Length;
        var rows = Quorel.Core.CSV.Parse(string.Join(",", Enumerable.Range(0, columns + 4)) + "\n" + text);
        Assert.Empty(rows.Skip(1).Where(r => r.Skip(columns).Any(c => c.Length > 0)).Select(r => r[0]));
    }

    public static TheoryData<string> Screens => new() { "Login", "CharacterSelect", "Lobby" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryLabelOfAScreenHasATextInEachLocale(string screen)
    {
        Component built = screen switch
        {
            "Login" => LoginScreenScene.Build(),
            "CharacterSelect" => CharacterSelectScene.Build(),
            _ => LobbyScene.Build(),
        };
        Host.RunFrame();
        AssertResolves(screen, IdsUnder(built.Transform.Root.GameObject));
    }

    public static TheoryData<string> Templates => new()
    {
        GenericDialog.TemplateName,
        ConnectionStatusDialog.TemplateName,
        SettingsDialog.TemplateName,
        NameSelectionDialog.TemplateName,
        ClassChoiceDialog.TemplateName,
        DeleteCharacterDialog.TemplateName,
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void EveryLabelOfADialogHasATextInEachLocale(string template)
    {
        var root = Host.World.Resources.Load<GameObject>(template);
        Assert.NotNull(root);
        AssertResolves(template, IdsUnder(root));
    }

    /// <summary>Keys the code hands over by name, with the number of arguments it passes.</summary>
    public static TheoryData<string, int> KeysPassedByName()
    {
        var data = new TheoryData<string, int>
        {
            { NameRules.LengthError, 2 },
            { NameRules.CharacterError, 1 },
            { NameRules.WhitespaceError, 0 },
            { NameRules.BannedWordError, 1 },
            { NameRules.NotEnoughSlotsError, 0 },
            { NameRules.UnknownError, 0 },
            { NameSelectionDialog.WHO_ARE_YOU_TEXT_ID, 0 },
            { NameSelectionDialog.CHANGE_NAME_TEXT_ID, 0 },
            { AccountDeletionCanceller.TitleKey, 0 },
            { AccountDeletionCanceller.CancelButtonKey, 0 },
            { "MI_DELETE_CHARACTER_DESC", 1 },
            { "MT_FAILED_TO_CONNECT", 0 },
            { "MI_CHECK_INTERNET", 0 },
            { "MB_RETRY", 0 },
            { "MB_COMMUNITY", 0 },
            { StartMatchButton.StartText, 0 },
            { StartMatchButton.EndText, 0 },
            { "MI_CHOOSE_BODY_TYPE", 0 },
            { "DUNGEON_WIN_TITLE", 0 },
            { "DUNGEON_WIN_BODY", 0 },
            { "DUNGEON_WIN_BUTTON", 0 },
            { "MT_CLOSE_APP_CONFIRM_TITLE", 0 },
            { "MB_CLOSE_APP_CONFIRM_CONFIRM", 0 },
            { "MB_CLOSE_APP_CONFIRM_CANCEL", 0 },
            { "DELETE_ACCOUNT_TITLE", 0 },
            { "DELETE_ACCOUNT_BODY_1", 0 },
            { "DELETE_ACCOUNT_BODY_2", 0 },
            { "DELETE_ACCOUNT_REQUESTED_TITLE", 0 },
            { "DELETE_ACCOUNT_REQUESTED_BODY", 0 },
            { "MB_DELETE_ACCOUNT", 0 },
            { "MB_CLOSE", 0 },
            { "CREDITS", 0 },
        };
        // The countdown picks its key by the time left; each span lands on one of its four texts.
        var countdownIds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var seconds in new[] { 90_061, 7_200, 3_599, 59, -5 })
        {
            var (id, args) = CountdownTimerLabel.Format(TimeSpan.FromSeconds(seconds));
            // Two spans can land on one text; a repeated row would only be skipped by the runner.
            if (countdownIds.Add(id)) data.Add(id, args.Length);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KeysPassedByName))]
    public void KeysPassedByNameHaveATextWithTheirPlaceholders(string id, int arguments)
    {
        foreach (var locale in s_locales)
        {
            L10n.SetLocale(locale);
            string text = L10n.Get(id);
            Assert.True(text != id && text.Length > 0, $"{id} has no {locale} text");
            Assert.Equal(arguments, L10n.GetPlaceholderCountInString(text));
            // Formatting must not throw for the arguments the code passes.
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, Enumerable.Repeat<object>("x", arguments).ToArray());
        }
    }

    [Fact]
    public void EveryKeyLiteralInTheGameSourcesHasATextInEachLocale()
    {
        string root = RepositoryRoot();
        var key = new Regex("\"([A-Z][A-Z0-9]*(?:_[A-Z0-9]+)+)\"", RegexOptions.CultureInvariant);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        // The local server's meta side writes player-visible texts too (inbox messages in every locale).
        foreach (var folder in new[] { Path.Combine(root, "src", "Game"), Path.Combine(root, "src", "LocalServer", "Meta") })
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                foreach (Match match in key.Matches(File.ReadAllText(file))) found.Add(match.Groups[1].Value);
            }
        }
        Assert.NotEmpty(found);
        AssertResolves("src/Game and src/LocalServer/Meta", found);
    }

    private static IEnumerable<string> IdsUnder(GameObject root) =>
        root.GetComponentsInChildren<TextLocalizer>(includeInactive: true)
            .Select(l => l.TextID)
            .Where(id => !string.IsNullOrEmpty(id))
            .Select(id => id!)
            .Distinct(StringComparer.Ordinal);

    private static void AssertResolves(string where, IEnumerable<string> ids)
    {
        var idList = ids.ToList();
        var missing = new List<string>();
        foreach (var locale in s_locales)
        {
            L10n.SetLocale(locale);
            missing.AddRange(idList.Where(id => L10n.Get(id) == id || L10n.Get(id).Length == 0)
                .Select(id => $"{id} ({locale})"));
        }
        Assert.True(missing.Count == 0, $"{where} uses keys without a text: {string.Join(", ", missing)}");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorel.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("Quorel.sln not found above " + AppContext.BaseDirectory);
    }
}
