using System.Text;
using Quorel.Engine;

namespace Quorel.Platforms;

/// <summary>
/// "notifications.bin": a version byte (1), a record count, then per record an optional id, title, body, subtitle,
/// group, data (not in version 0), an optional badge and the delivery time as local-clock ticks; little-endian,
/// strings length-prefixed UTF-8. A file that cannot be read whole is moved aside and counts as empty, so a bad
/// file never stops the client coming back to the foreground; it is rewritten at the next backgrounding.
/// </summary>
public sealed class DefaultSerializer : IPendingNotificationsSerializer
{
    public const byte Version = 1;

    // hasId, four empty strings, hasBadge, ticks: the least a record takes (plus the data string from version 1).
    private const int MinimumRecordBytes = 1 + 4 + 1 + 8;

    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public DefaultSerializer(string path) => FilePath = path;

    public string FilePath { get; }

    /// <summary>Where the last unreadable file was moved.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>Writes the records whose notification has a delivery time (temporary file, then rename).</summary>
    public void Serialize(IList<PendingNotification> notifications)
    {
        try
        {
            AtomicFile.Write(FilePath, stream =>
            {
                using var writer = new BinaryWriter(stream, s_strictUtf8, leaveOpen: true);
                var records = notifications.Where(p => p.Notification.DeliveryTime.HasValue).ToList();
                writer.Write(Version);
                writer.Write(records.Count);
                foreach (var pending in records)
                {
                    var n = pending.Notification;
                    writer.Write((byte)(n.Id.HasValue ? 1 : 0));
                    if (n.Id is int id) writer.Write(id);
                    writer.Write(n.Title ?? string.Empty);
                    writer.Write(n.Body ?? string.Empty);
                    writer.Write(n.Subtitle ?? string.Empty);
                    writer.Write(n.Group ?? string.Empty);
                    writer.Write(n.Data ?? string.Empty);
                    writer.Write((byte)(n.BadgeNumber.HasValue ? 1 : 0));
                    if (n.BadgeNumber is int badge) writer.Write(badge);
                    writer.Write(n.DeliveryTime!.Value.Ticks);
                }
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Notifications] The pending notifications could not be saved: {e.Message}");
        }
    }

    /// <summary>The saved notifications; none when there is no file or it cannot be read (then it is moved aside).</summary>
    public IList<IGameNotification>? Deserialize(IGameNotificationsPlatform platform)
    {
        if (!File.Exists(FilePath)) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Notifications] The pending notifications could not be read: {e.Message}");
            return null;
        }
        try
        {
            return Parse(bytes, platform);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DecoderFallbackException or ArgumentOutOfRangeException or FormatException)
        {
            // Truncated or damaged (EndOfStreamException is an IOException too): keep it for a look, restore nothing.
            Quarantine(e);
            return null;
        }
    }

    private static List<IGameNotification> Parse(byte[] bytes, IGameNotificationsPlatform platform)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new BinaryReader(stream, s_strictUtf8);
        byte version = reader.ReadByte();
        if (version > Version) throw new InvalidDataException($"unknown version {version}");
        int count = reader.ReadInt32();
        int least = MinimumRecordBytes + (version > 0 ? 1 : 0);
        if (count < 0 || count > (stream.Length - stream.Position) / least) throw new InvalidDataException($"a count of {count} records");
        var result = new List<IGameNotification>(count);
        for (int i = 0; i < count; i++)
        {
            var n = platform.CreateNotification();
            if (ReadFlag(reader)) n.Id = reader.ReadInt32();
            n.Title = reader.ReadString();
            n.Body = reader.ReadString();
            n.Subtitle = reader.ReadString();
            n.Group = reader.ReadString();
            if (version > 0) n.Data = reader.ReadString();
            if (ReadFlag(reader)) n.BadgeNumber = reader.ReadInt32();
            n.DeliveryTime = new DateTime(reader.ReadInt64(), DateTimeKind.Local);
            result.Add(n);
        }
        return result;
    }

    private static bool ReadFlag(BinaryReader reader) => reader.ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new InvalidDataException($"a flag byte of {b}"),
    };

    private void Quarantine(Exception e)
    {
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            QuarantinedPath = aside;
            Log.Warning($"[Notifications] {Path.GetFileName(FilePath)} is damaged ({e.Message}); it was kept as {Path.GetFileName(aside)} and nothing is restored.");
        }
        catch (Exception move) when (move is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Notifications] {Path.GetFileName(FilePath)} is damaged ({e.Message}) and could not be moved aside: {move.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save overwrites it.
        }
    }
}
