using System.Security.Cryptography;

namespace Quorel.Net;

/// <summary>
/// Curve25519 in short Weierstrass form (y^2 = x^3 + ax + b mod 2^255 - 19), the curve of every key in the
/// protocol. Given explicitly because the platform crypto has no name for it.
/// </summary>
public static class Curve25519
{
    public const int CoordinateSize = 32;

    /// <summary>Uncompressed point: 0x04, then x and y, each 32 bytes big-endian.</summary>
    public const int PublicKeySize = 1 + 2 * CoordinateSize;

    /// <summary>r then s, each 32 bytes big-endian.</summary>
    public const int SignatureSize = 2 * CoordinateSize;

    public const int PrivateKeyMaxSize = CoordinateSize;

    /// <summary>The order n of the generator, big-endian.</summary>
    public static ReadOnlySpan<byte> Order => Convert.FromHexString(OrderHex);

    private const string OrderHex = "1000000000000000000000000000000014DEF9DEA2F79CD65812631A5CF5D3ED";

    // The platform's form of the curve (the arithmetic here is CurvePoints'). ECCurve holds arrays, so every
    // caller gets its own copy.
    public static ECCurve Curve => new()
    {
        CurveType = ECCurve.ECCurveType.PrimeShortWeierstrass,
        Prime = Convert.FromHexString("7FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFED"),
        A = Convert.FromHexString("2AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA984914A144"),
        B = Convert.FromHexString("7B425ED097B425ED097B425ED097B425ED097B425ED097B4260B5E9C7710C864"),
        G = new ECPoint
        {
            X = Convert.FromHexString("2AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAD245A"),
            Y = Convert.FromHexString("20AE19A1B8A086B4E01EDD2C7748D14C923D4D7E6D7C61B229E9C5A27ECED3D9"),
        },
        Order = Convert.FromHexString(OrderHex),
        Cofactor = [8],
    };
}
