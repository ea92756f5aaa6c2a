using Google.Protobuf;

namespace Quorel.UI;

/// <summary>One region as the region-list service describes it.</summary>
public sealed record RegionEntry(string ID = "", string DisplayName = "", string LoginURL = "", string PingURL = "");

/// <summary>A region with its sort key (lower first).</summary>
public sealed record RegionListEntry(int Priority, RegionEntry? Region);

/// <summary>
/// The region list served over HTTP, in the Protocol Buffers wire format. It is not part of the game-server
/// catalogue, so it is coded by hand here: every field optional, unknown fields skipped.
/// </summary>
public sealed record RegionList(IReadOnlyList<RegionListEntry> Regions)
{
    /// <summary>Decodes a response body; a body that is not a region list raises <see cref="FormatException"/>.</summary>
    public static RegionList Decode(ReadOnlySpan<byte> body)
    {
        try
        {
            var input = new CodedInputStream(body.ToArray());
            var regions = new List<RegionListEntry>();
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                if (tag == Tag(1, WireFormat.WireType.LengthDelimited))
                {
                    regions.Add(DecodeEntry(input.ReadBytes()));
                }
                else
                {
                    input.SkipLastField();
                }
            }
            return new RegionList(regions);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new FormatException("The region list does not decode: " + e.Message, e);
        }
    }

    public byte[] Encode()
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        foreach (var entry in Regions)
        {
            output.WriteTag(1, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(EncodeEntry(entry)));
        }
        output.Flush();
        return buffer.ToArray();
    }

    private static uint Tag(int field, WireFormat.WireType type) => WireFormat.MakeTag(field, type);

    private static RegionListEntry DecodeEntry(ByteString bytes)
    {
        var input = bytes.CreateCodedInput();
        int priority = 0;
        RegionEntry? region = null;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (tag == Tag(1, WireFormat.WireType.Varint)) priority = input.ReadInt32();
            else if (tag == Tag(2, WireFormat.WireType.LengthDelimited)) region = DecodeRegion(input.ReadBytes());
            else input.SkipLastField();
        }
        return new RegionListEntry(priority, region);
    }

    private static RegionEntry DecodeRegion(ByteString bytes)
    {
        var input = bytes.CreateCodedInput();
        var region = new RegionEntry();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case var t when t == Tag(1, WireFormat.WireType.LengthDelimited): region = region with { ID = input.ReadString() }; break;
                case var t when t == Tag(2, WireFormat.WireType.LengthDelimited): region = region with { DisplayName = input.ReadString() }; break;
                case var t when t == Tag(3, WireFormat.WireType.LengthDelimited): region = region with { LoginURL = input.ReadString() }; break;
                case var t when t == Tag(4, WireFormat.WireType.LengthDelimited): region = region with { PingURL = input.ReadString() }; break;
                default: input.SkipLastField(); break;
            }
        }
        return region;
    }

    private static byte[] EncodeEntry(RegionListEntry entry)
    {
        using var buffer = new MemoryStream();
        var output = new CodedOutputStream(buffer);
        if (entry.Priority != 0)
        {
            output.WriteTag(1, WireFormat.WireType.Varint);
            output.WriteInt32(entry.Priority);
        }
        if (entry.Region != null)
        {
            using var inner = new MemoryStream();
            var regionOut = new CodedOutputStream(inner);
            WriteText(regionOut, 1, entry.Region.ID);
            WriteText(regionOut, 2, entry.Region.DisplayName);
            WriteText(regionOut, 3, entry.Region.LoginURL);
            WriteText(regionOut, 4, entry.Region.PingURL);
            regionOut.Flush();
            output.WriteTag(2, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(inner.ToArray()));
        }
        output.Flush();
        return buffer.ToArray();
    }

    private static void WriteText(CodedOutputStream output, int field, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        output.WriteTag(field, WireFormat.WireType.LengthDelimited);
        output.WriteString(text);
    }
}

/// <summary>One region as the login screen keeps it; <see cref="Ping"/> in milliseconds, none until a probe answered.</summary>
public sealed class ServerListEntry
{
    public string EnvID = "";
    public string Name = "";
    public string EntryPoint = "";
    public int Priority;
    public string PingURL = "";
    public int? Ping;

    /// <summary>Position in the received list, the last sort key.</summary>
    internal int Order;

    /// <summary>
    /// Orders regions by priority, then measured before unmeasured, then ping, then the server's order.
    /// </summary>
    public static void Sort(List<ServerListEntry> servers)
    {
        for (int i = 0; i < servers.Count; i++) servers[i].Order = i;
        servers.Sort(static (a, b) =>
        {
            int c = a.Priority.CompareTo(b.Priority);
            if (c != 0) return c;
            c = b.Ping.HasValue.CompareTo(a.Ping.HasValue);
            if (c != 0) return c;
            c = (a.Ping ?? 0).CompareTo(b.Ping ?? 0);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
    }

    /// <summary>The index to preselect: the first entry whose id is <paramref name="previous"/>, else 0.</summary>
    public static int PreselectIndex(IReadOnlyList<ServerListEntry> servers, string? previous)
    {
        if (string.IsNullOrEmpty(previous)) return 0;
        for (int i = 0; i < servers.Count; i++)
        {
            if (servers[i].EnvID == previous) return i;
        }
        return 0;
    }
}
