/*
 * Reads a line-based text table into three dictionaries, for messages, records and enumerations,
 * each keyed by name. Load finds the file by climbing from the test output directory and passes
 * its lines to Parse. Parse keeps one current entry: a line that starts in the first column opens
 * a new entry, and the indented lines after it add numbered fields to that entry. A malformed line
 * stops the parse with an exception, so no partly read table is returned.
 */
namespace Quorel.Net.Tests.Catalogue;

/// <summary>The checked-in catalogue table (catalogue.txt), parsed.</summary>
internal sealed class CatalogueTable
{
    public sealed record Field(int Tag, string Name, string Type, int Line);

    public sealed record Entry(string Kind, string Name, int Line)
    {
        public ushort OpCode { get; init; }
        public string Direction { get; init; } = "";
        public bool Debug { get; init; }
        public bool Custom { get; init; }
        public bool Flags { get; init; }
        public List<Field> Fields { get; } = [];
    }

    public Dictionary<string, Entry> Messages { get; } = new();
    public Dictionary<string, Entry> Records { get; } = new();
    public Dictionary<string, Entry> Enums { get; } = new();

    public static CatalogueTable Load() => Parse(File.ReadAllLines(FindFile()));

    public static CatalogueTable Parse(IReadOnlyList<string> lines)
    {
        var table = new CatalogueTable();
        Entry? current = null;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var lineNumber = i + 1;
            // A line of spaces alone is not empty, so it goes on as an indented line and is
            // rejected for having too few words.
            if (line.Length == 0 || line.StartsWith('#')) continue;

            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (char.IsWhiteSpace(line[0]))
            {
                if (current is null || words.Length < 2 || !int.TryParse(words[0], out var number))
                {
                    throw new FormatException($"catalogue.txt:{lineNumber}: expected '<number> <name> ...' under an entry.");
                }
                // The remaining words are rejoined with single spaces, so "3 Items list of int32"
                // gives the type "list of int32", and a row with only a number and a name gets an
                // empty type.
                current.Fields.Add(new Field(number, words[1], string.Join(' ', words.Skip(2)), lineNumber));
                continue;
            }

            current = words[0] switch
            {
                "message" when words.Length >= 4 && words.Skip(4).All(w => w is "debug" or "custom")
                    => new Entry("message", words[2], lineNumber)
                    {
                        OpCode = ushort.Parse(words[1]),
                        Direction = words[3],
                        Debug = words.Skip(4).Contains("debug"),
                        Custom = words.Skip(4).Contains("custom"),
                    },
                "record" when words.Length == 2 => new Entry("record", words[1], lineNumber),
                "enum" when words.Length is 2 or 3 => new Entry("enum", words[1], lineNumber)
                {
                    Flags = words.Length == 3 && words[2] == "flags",
                },
                _ => throw new FormatException($"catalogue.txt:{lineNumber}: cannot read '{line}'."),
            };
            var into = current.Kind switch
            {
                "message" => table.Messages,
                "record" => table.Records,
                _ => table.Enums,
            };
            // Names must be unique within their kind only. The dictionary holds the same object as
            // current, so fields read later still reach the stored entry.
            if (!into.TryAdd(current.Name, current))
            {
                throw new FormatException($"catalogue.txt:{lineNumber}: {current.Name} is listed twice.");
            }
        }
        return table;
    }

    private static string FindFile()
    {
        // Parent is null at the root, which ends the climb; any output directory below the
        // repository root works, however deep.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "tests", "Quorel.Net.Tests", "Catalogue", "catalogue.txt");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("catalogue.txt not found above " + AppContext.BaseDirectory);
    }
}
