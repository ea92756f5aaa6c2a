/*
 * Tests two layers: Tag, which turns a number below Capacity into eight characters of a
 * 21-character alphabet under a key, and UserTag, which puts a user id and a referral flag into
 * such a number with its own key. Round trips and refused input are checked through the public
 * calls, and fixed codes pin the output. The lower tests go inside the cipher: they regenerate its
 * tables and key with a local SplitMix64 and undo each round step with its inverse.
 */
namespace Quorel.Rules.Tests.FriendCodes;

/// <summary>The friend-code codec: round trips, refused codes, the referral flag and the frozen tables.</summary>
public class FriendCodeTests
{
    private static IReadOnlyList<long> Key => UserTag.Key;

    /// <summary>
    /// The values sit on edges: 20 and 21 are where one base-21 digit becomes two, 441 is 21
    /// squared, and Capacity − 1 is the largest number that has a code.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(20L)]
    [InlineData(21L)]
    [InlineData(441L)]
    [InlineData(0x7FFFFFFFL)]
    [InlineData(0xFFFFFFFEL)]
    [InlineData(Tag.Capacity - 1)]
    public void NumbersRoundTripThroughEightAlphabetCharacters(long id)
    {
        string code = Tag.Encode(id, Key);

        Assert.Equal(8, code.Length);
        Assert.All(code, c => Assert.Contains(c, Tag.Characters));
        Assert.True(Tag.Decode(code, Key, out long back));
        Assert.Equal(id, back);
    }

    [Fact]
    public void ASpreadOfNumbersRoundTripsAndNeighboursLookUnrelated()
    {
        var codes = new HashSet<string>();
        // Capacity is 21 to the 8th, 37,822,859,361, so this step visits 4,776 numbers across the
        // whole range. Adding to the set fails on a repeated code.
        for (long id = 0; id < Tag.Capacity; id += 7_919_993)
        {
            string code = Tag.Encode(id, Key);
            Assert.True(Tag.Decode(code, Key, out long back));
            Assert.Equal(id, back);
            Assert.True(codes.Add(code));
        }
        string a = Tag.Encode(1000, Key);
        string b = Tag.Encode(1001, Key);
        Assert.True(a.Zip(b).Count(p => p.First != p.Second) >= 4, $"{a} and {b}");
    }

    /// <summary>
    /// Valid numbers run from 0 to Capacity − 1, so Capacity itself is the first one refused at the
    /// top.
    /// </summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData(Tag.Capacity)]
    [InlineData(long.MaxValue)]
    public void NumbersWithoutACodeAreRefused(long id)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Tag.Encode(id, Key));
    }

    // Worked out by a separate implementation of the rounds, outside this code base.
    [Fact]
    public void KnownAnswersPinTheCodesPlayersShare()
    {
        // Round trips alone would still pass if a table or key changed, since encoding and
        // decoding would change together. These fixed codes would not.
        Assert.Equal("WB3GRC2P", Tag.Encode(0, Key));
        Assert.Equal("84822H9W", Tag.Encode(Tag.Capacity - 1, Key));
        Assert.Equal("4WWGHP3M", UserTag.Encode(1, false));
        Assert.Equal("DWJHRHJJ", UserTag.Encode(123456, true));
    }

    public static TheoryData<string?> MalformedCodes()
    {
        // Variants built on the first seven characters stay eight long, so the bad character must
        // be what refuses them; the longer ones test the length. The trailing newlines catch a
        // check that accepts a line end after a valid code.
        string good = UserTag.Encode(4242, false);
        return new TheoryData<string?>
        {
            null,
            "",
            good[..7],
            good + good[0],
            good + "\n",
            good[..7] + "\n",
            " " + good[..7],
            good + " ",
            good.ToLowerInvariant(),
            good[..7] + "0",
            good[..7] + "A",     // a vowel, not in the alphabet
            good[..7] + "-",
            good[..7] + "]",
        };
    }

    [Theory]
    [MemberData(nameof(MalformedCodes))]
    public void MalformedCodesAreRefusedWithoutAnError(string? code)
    {
        // A refusal also has to clear the outputs, so a caller that ignores the result does not
        // see a half-decoded id.
        Assert.False(UserTag.TryDecode(code, out int userID, out bool refer));
        Assert.Equal(0, userID);
        Assert.False(refer);
        Assert.False(Tag.Decode(code, Key, out long id));
        Assert.Equal(0, id);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(0x7FFFFFFE)]
    [InlineData(int.MaxValue)]
    public void UserIdsRoundTripWithEitherFlagAndTheFlagChangesTheCode(int userID)
    {
        string plain = UserTag.Encode(userID, false);
        string referral = UserTag.Encode(userID, true);

        Assert.NotEqual(plain, referral);
        Assert.True(UserTag.TryDecode(plain, out int id, out bool refer));
        Assert.Equal((userID, false), (id, refer));
        Assert.True(UserTag.TryDecode(referral, out id, out refer));
        Assert.Equal((userID, true), (id, refer));
    }

    [Fact]
    public void UserZeroHasAPlainCodeOnlyAndNegativeIdsNone()
    {
        Assert.True(UserTag.TryDecode(UserTag.Encode(0, false), out int id, out bool refer));
        Assert.Equal((0, false), (id, refer));
        // Its referral number would be the plain number of int.MaxValue.
        Assert.Throws<ArgumentException>(() => UserTag.Encode(0, true));
        // Assert.Throws wants the exact exception type, so a negative id and the referral of user
        // zero must stay distinct errors.
        Assert.Throws<ArgumentOutOfRangeException>(() => UserTag.Encode(-1, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => UserTag.Encode(int.MinValue, true));
    }

    [Fact]
    public void WellFormedCodesBeyondTheUserRangeAreRefused()
    {
        // This number is below Capacity, so Tag accepts it; the refusal comes from UserTag's
        // narrower range.
        string code = Tag.Encode(0xFFFFFFFFL, Key);

        Assert.True(Tag.Decode(code, Key, out _));
        Assert.False(UserTag.TryDecode(code, out int id, out bool refer));
        Assert.Equal((0, false), (id, refer));
    }

    [Fact]
    public void KeysMustHaveEightNonNegativeWords()
    {
        Assert.Throws<ArgumentException>(() => Tag.Encode(1, new long[7]));
        Assert.Throws<ArgumentException>(() => Tag.Encode(1, [1, 2, 3, 4, 5, 6, 7, -8]));
        // The code is well formed here, so the missing key is what causes the exception.
        Assert.Throws<ArgumentNullException>(() => Tag.Decode("22222222", null!, out _));
    }

    [Fact]
    public void TheAlphabetHas21DistinctCharactersThatArePlainInAnyPattern()
    {
        Assert.Equal(Tag.Base, Tag.Characters.Length);
        Assert.Equal(Tag.Base, Tag.Characters.Distinct().Count());
        Assert.All(Tag.Characters, c => Assert.True(char.IsAsciiLetterUpper(c) || char.IsAsciiDigit(c), $"'{c}'"));
    }

    [Fact]
    public void TheFrozenTablesAreTheSeededGenerationAndTheirInverses()
    {
        // One generator feeds the permutations, then the substitutions, then the key. Its draws
        // are consumed in sequence, so reordering these loops or adding a draw would change the
        // values expected afterwards.
        var generator = new SplitMix64(0x51554F52454C5447);
        for (int r = 0; r < Tag.Rounds; r++)
        {
            int[] expected = generator.Shuffle(Tag.Digits);
            for (int i = 0; i < Tag.Digits; i++)
            {
                Assert.Equal(expected[i], Tag.PermutationAt(r, i));
                Assert.Equal(i, Tag.InvPermutationAt(r, Tag.PermutationAt(r, i)));
            }
        }
        for (int r = 0; r < Tag.Rounds; r++)
        {
            for (int i = 0; i < Tag.Digits; i++)
            {
                int[] expected = generator.Shuffle(Tag.Base);
                for (int v = 0; v < Tag.Base; v++)
                {
                    Assert.Equal(expected[v], Tag.SubstitutionAt(r, i, v));
                    Assert.Equal(v, Tag.InvSubstitutionAt(r, i, Tag.SubstitutionAt(r, i, v)));
                }
            }
        }
        for (int r = 0; r < Tag.Rounds; r++)
            Assert.Equal((long)(generator.Next() >> 1), Key[r]);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { 20, 20, 20, 20, 20, 20, 20, 20 })]
    [InlineData(new[] { 20, 20, 20, 20, 20, 20, 20, 20 }, new[] { 1, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new[] { 3, 14, 15, 9, 2, 6, 5, 3 }, new[] { 18, 7, 6, 12, 19, 15, 16, 18 })]
    public void RoundStepsUndoEachOther(int[] digits, int[] key)
    {
        // The steps change the array in place, so they work on a copy and the original stays for
        // comparison.
        int[] d = (int[])digits.Clone();
        Tag.Add(d, key);
        // In the second case, adding 1 to eight digits of 20 carries through each of them and
        // wraps to zero; the inverse has to borrow all the way back.
        Tag.InvAdd(d, key);
        Assert.Equal(digits, d);

        Tag.Mix(d);
        Tag.InvMix(d);
        Assert.Equal(digits, d);

        for (int r = 0; r < Tag.Rounds; r++)
        {
            Tag.Permute(d, r);
            Tag.Substitute(d, r);
            // The inverses run in the opposite order to the steps. Since the digits are restored
            // each time, each round's tables start from the same input.
            Tag.InvSubstitute(d, r);
            Tag.InvPermute(d, r);
            Assert.Equal(digits, d);
        }
    }

    [Fact]
    public void AdditionWrapsModulo21ToThe8thAndXorSubtracts()
    {
        int[] d = new int[8];
        Tag.Digitise(Tag.Capacity - 1, d);
        // Digits are stored lowest first, so this adds one to the largest number and wraps it to
        // zero.
        Tag.Add(d, [1, 0, 0, 0, 0, 0, 0, 0]);
        Assert.Equal(0L, Tag.Undigitise(d));
        // The result is the second argument minus the first, modulo 21: 2 − 5 = −3 becomes 18, and
        // 5 − 2 stays 3.
        Assert.Equal(18, Tag.Xor(5, 2));
        Assert.Equal(3, Tag.Xor(2, 5));
    }

    /// <summary>The generator the tables were made with.</summary>
    private sealed class SplitMix64(ulong seed)
    {
        private ulong m_state = seed;

        public ulong Next()
        {
            // The additions and multiplications rely on ulong overflow wrapping around.
            m_state += 0x9E3779B97F4A7C15UL;
            ulong z = m_state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public int[] Shuffle(int n)
        {
            int[] a = Enumerable.Range(0, n).ToArray();
            // Swaps from the top down, taking n − 1 draws: 7 for eight digits, 20 for the
            // alphabet. The index may equal i, which leaves an element where it is.
            for (int i = n - 1; i > 0; i--)
            {
                int j = (int)(Next() % (ulong)(i + 1));
                (a[i], a[j]) = (a[j], a[i]);
            }
            return a;
        }
    }
}
