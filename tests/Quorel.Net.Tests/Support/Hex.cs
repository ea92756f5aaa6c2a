namespace Quorel.Net.Tests.Support;

public static class Hex
{
    /// <summary>Hex digits; spaces are ignored so vectors can be written in groups.</summary>
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "").Replace("\n", ""));

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes).ToLowerInvariant();
}
