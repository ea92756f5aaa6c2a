/// <summary>
/// Friend codes of user ids, with the referral flag folded into the number (id + 0x7FFFFFFF).
/// The key ships with every client, so a code proves nothing about who made it.
/// </summary>
public static class UserTag
{
    private const long ReferOffset = 0x7FFFFFFFL;
    private const long MaxNumber = 0xFFFFFFFEL;

    // Frozen with the tables of Tag (see Tag.Tables.cs for how they were made); shared with the server.
    private static readonly long[] s_tagKey =
    [
        2546854262828170743,
        5989281999880687505,
        7452430094731287248,
        6579777178538434046,
        6400951563284374590,
        6156352911803131099,
        3866174707742394298,
        329809794177443017,
    ];

    internal static IReadOnlyList<long> Key => s_tagKey;

    /// <summary>
    /// The code of userID, with the referral flag when refer. Refused: a negative id, and id 0 with
    /// the flag, whose number 0x7FFFFFFF is also the plain code of id 0x7FFFFFFF (the offset is kept
    /// because codes already shared and printed depend on it).
    /// </summary>
    public static string Encode(int userID, bool refer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(userID);
        if (refer && userID == 0)
            throw new ArgumentException("User 0 has no referral code: it would read as user 2147483647", nameof(userID));
        long n = refer ? userID + ReferOffset : userID;
        return Tag.Encode(n, s_tagKey);
    }

    /// <summary>The user id and flag of a code; false (0, false) for a malformed code or a number out of range.</summary>
    public static bool TryDecode(string? tag, out int userID, out bool refer)
    {
        userID = 0;
        refer = false;
        if (!Tag.Decode(tag, s_tagKey, out long n) || n > MaxNumber)
            return false;
        if (n < 0x80000000L)
        {
            userID = (int)n;
        }
        else
        {
            userID = (int)(n - ReferOffset);
            refer = true;
        }
        return true;
    }
}
