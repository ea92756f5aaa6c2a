/*
 * Compares the live message registry and its protobuf descriptors with the checked-in table, in
 * both directions. The main test checks each registered message against its table entry, then
 * looks for table entries that nothing registers, then does the same for the records and
 * enumerations that Reachable finds by following message fields. The helpers add differences to a
 * shared list instead of asserting, and a single assertion at the end prints them all. A second
 * test covers the table reader's own error reports.
 */
using Google.Protobuf.Reflection;

namespace Quorel.Net.Tests.Catalogue;

public class CatalogueTableTests
{
    [Fact]
    public void RegistryMatchesTheCheckedInTable()
    {
        var table = CatalogueTable.Load();
        var problems = new List<string>();
        var registered = MessageCatalogue.Registry.Entries;
        var registeredDescriptors = new HashSet<MessageDescriptor>();

        foreach (var info in registered)
        {
            // A type without a public static Descriptor property yields null; it is then looked up
            // by its bare type name, and its fields are not compared.
            var descriptor = Descriptors.Of(info.Type);
            var name = descriptor is null ? info.Type.Name : Descriptors.TableName(descriptor);
            if (descriptor is not null) registeredDescriptors.Add(descriptor);
            if (!table.Messages.TryGetValue(name, out var entry))
            {
                problems.Add($"{name} (opcode {info.OpCode}) is registered but not in the table.");
                continue;
            }

            // The table writes "-" for a message that may travel both ways, so it is translated
            // before the comparison.
            var direction = entry.Direction == "-" ? nameof(MessageDirection.Both) : entry.Direction;
            if (entry.OpCode != info.OpCode) problems.Add($"{name}: opcode {info.OpCode}, table says {entry.OpCode}.");
            if (direction != info.Direction.ToString())
            {
                problems.Add($"{name}: direction {info.Direction}, table says {entry.Direction}.");
            }
            // The debug mark is taken from the type's interface, so adding or removing
            // IDebugMessage must go with a change to the table.
            var debug = typeof(IDebugMessage).IsAssignableFrom(info.Type);
            if (debug != entry.Debug) problems.Add($"{name}: debug marker {debug}, table says {entry.Debug}.");
            if (info.IsCustom != entry.Custom) problems.Add($"{name}: custom encoding {info.IsCustom}, table says {entry.Custom}.");
            if (descriptor is not null) CompareFields(name, descriptor, entry, problems);
        }

        foreach (var entry in table.Messages.Values)
        {
            // Table names can carry a namespace, as in "InternalProtocol.LoginResponse", while
            // Type.Name is only the last part, so the text after the last dot is compared. The
            // opcode must match as well.
            if (!registered.Any(info => info.OpCode == entry.OpCode && info.Type.Name == entry.Name.Split('.')[^1]))
            {
                problems.Add($"catalogue.txt:{entry.Line}: {entry.Name} ({entry.OpCode}) is not registered.");
            }
        }

        var (records, enums) = Reachable(registeredDescriptors);
        foreach (var record in records)
        {
            var name = Descriptors.TableName(record);
            if (table.Records.TryGetValue(name, out var entry)) CompareFields(name, record, entry, problems);
            else problems.Add($"record {name} is used by a message but not in the table.");
        }
        foreach (var type in enums)
        {
            var name = Descriptors.TableName(type);
            if (table.Enums.TryGetValue(name, out var entry)) CompareEnum(name, type, entry, problems);
            else problems.Add($"enum {name} is used by a message but not in the table.");
        }
        // Names are built by the same TableName calls as the lookups above, so a leftover table
        // entry is one that no registered message leads to.
        var reachableNames = records.Select(Descriptors.TableName).Concat(enums.Select(Descriptors.TableName)).ToHashSet();
        foreach (var entry in table.Records.Values.Concat(table.Enums.Values))
        {
            if (!reachableNames.Contains(entry.Name))
            {
                problems.Add($"catalogue.txt:{entry.Line}: {entry.Kind} {entry.Name} is used by no registered message.");
            }
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void TableReaderReportsTheLineOfAFault()
    {
        var e = Assert.Throws<FormatException>(() => CatalogueTable.Parse(["message 2 A ToClient", "    x Name int32"]));
        Assert.Contains(":2:", e.Message);
        e = Assert.Throws<FormatException>(() => CatalogueTable.Parse(["record A", "record A"]));
        Assert.Contains("listed twice", e.Message);
    }

    private static void CompareFields(string owner, MessageDescriptor descriptor, CatalogueTable.Entry entry, List<string> problems)
    {
        // Rows are taken out as descriptor fields claim them, so whatever remains after the loop
        // is in the table only. A field number listed twice under one entry makes ToDictionary
        // throw.
        var expected = entry.Fields.ToDictionary(f => f.Tag);
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            if (!expected.Remove(field.FieldNumber, out var row))
            {
                problems.Add($"{owner}: field {field.FieldNumber} {field.Name} is not in the table.");
                continue;
            }
            if (row.Name != field.Name)
            {
                problems.Add($"catalogue.txt:{row.Line}: {owner} field {field.FieldNumber} is named {field.Name}, table says {row.Name}.");
            }
            var actual = Descriptors.TableType(field);
            // Only the table side is normalised: it may say uint8 or uint16, while protobuf has no
            // such types and the descriptor reports uint32.
            if (actual != Descriptors.Normalize(row.Type))
            {
                problems.Add($"catalogue.txt:{row.Line}: {owner}.{row.Name} is '{actual}', table says '{row.Type}'.");
            }
        }
        foreach (var row in expected.Values)
        {
            problems.Add($"catalogue.txt:{row.Line}: {owner} has no field {row.Tag} {row.Name}.");
        }
    }

    private static void CompareEnum(string name, EnumDescriptor type, CatalogueTable.Entry entry, List<string> problems)
    {
        // Ignores case and underscores, so "IN_PARTY" and "InParty" both become "inparty".
        static string Fold(string s) => s.Replace("_", "").ToLowerInvariant();

        if (MessageCatalogue.IsFlags(type) != entry.Flags)
        {
            problems.Add($"catalogue.txt:{entry.Line}: enum {name}: bit set {MessageCatalogue.IsFlags(type)}, table says {entry.Flags}.");
        }
        // Names come from the generated C# enumeration, looked up by number, not from the proto
        // file. Two values sharing a number would make ToDictionary throw.
        var actual = type.Values.ToDictionary(v => v.Number, v => Enum.GetName(type.ClrType, v.Number)!);
        foreach (var row in entry.Fields)
        {
            if (!actual.Remove(row.Tag, out var clrName))
            {
                problems.Add($"catalogue.txt:{row.Line}: enum {name} has no value {row.Tag} {row.Name}.");
            }
            else if (Fold(clrName) != Fold(row.Name))
            {
                problems.Add($"catalogue.txt:{row.Line}: enum {name} value {row.Tag} is {clrName}, table says {row.Name}.");
            }
        }
        // Matched rows have been removed, so these are the values the table lacks.
        foreach (var (number, clrName) in actual) problems.Add($"enum {name}: value {number} {clrName} is not in the table.");
    }

    // Records and enumerations that registered messages reach; a registered message used as a record is not repeated.
    private static (List<MessageDescriptor> Records, List<EnumDescriptor> Enums) Reachable(HashSet<MessageDescriptor> messages)
    {
        var records = new List<MessageDescriptor>();
        var enums = new List<EnumDescriptor>();
        // Holds message and enumeration descriptors together, hence object. Adding a type before
        // it is pushed lists it once and ends the walk on records that contain themselves.
        var seen = new HashSet<object>();
        var pending = new Stack<MessageDescriptor>(messages);
        while (pending.Count > 0)
        {
            foreach (var field in pending.Pop().Fields.InFieldNumberOrder())
            {
                if (field.FieldType == FieldType.Enum && seen.Add(field.EnumType)) enums.Add(field.EnumType);
                if (field.FieldType != FieldType.Message || !seen.Add(field.MessageType)) continue;
                if (!messages.Contains(field.MessageType)) records.Add(field.MessageType);
                // A registered message reached through a field is pushed again although it was in
                // the starting stack. It may be walked twice, but seen keeps its field types from
                // being listed twice.
                pending.Push(field.MessageType);
            }
        }
        return (records, enums);
    }
}
