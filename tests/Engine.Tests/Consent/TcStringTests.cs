/*
 * Checks TcString from four sides: a round trip through Encode and TryDecode, the exact bits of
 * the encoded text, decoding of text built by hand, and refusal of bad input. Sample supplies a
 * record that the tests then alter. Bits turns a base64url segment into a string of 0 and 1
 * characters, so a field can be read by its position. TcfOracleTests uses Sample and Choices too.
 */
using Engine;

namespace Engine.Tests.Consent;

/// <summary>The TC string codec: what it writes reads back the same, sits at the framework's bit positions, and what is not a TC string is refused.</summary>
public sealed class TcStringTests
{
    internal static readonly DateTime Day = new(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The purposes mask goes into both the core and the publisher part. The sets and the publisher
    /// record are new on each call, so a test may change them freely. DisclosedVendors is empty
    /// rather than null, which still gets its segment written.
    /// </summary>
    internal static TcString Sample(int purposes, int screen = 1, string language = "EN") => new()
    {
        Created = Day,
        LastUpdated = Day.AddDays(3).AddSeconds(17.3),
        CmpId = 300,
        CmpVersion = 7,
        ConsentScreen = screen,
        ConsentLanguage = language,
        VendorListVersion = 1,
        PolicyVersion = 5,
        IsServiceSpecific = true,
        PurposesConsent = purposes,
        PublisherCC = "DE",
        DisclosedVendors = new SortedSet<int>(),
        Publisher = new TcString.PublisherTc { PurposesConsent = purposes },
    };

    /// <summary>
    /// Bit 0 of a mask stands for purpose 1, so purpose n is bit n - 1 and 0b1000001 means purposes
    /// 1 and 7.
    /// </summary>
    public static TheoryData<int, int, string> Choices => new()
    {
        { 0, 1, "EN" },                                   // reject all
        { 0b1001111, 1, "FR" },                           // accept all: 1, 2, 3, 4, 7
        { 0b0000011, 2, "DE" },                           // chosen: storage and basic adverts
        { 0b1000001, 2, "IT" },                           // chosen: storage and measurement
        { (1 << 24) - 1, 2, "ES" },                       // every bit the field has
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_written_string_reads_back_with_every_field_the_same(int purposes, int screen, string language)
    {
        var tc = Sample(purposes, screen, language);
        // The masks from here on differ from one another, so a decoder that swaps two fields is
        // caught.
        tc.SpecialFeatureOptIns = 0b10;
        tc.PurposesLITransparency = 0b100;
        tc.VendorConsents = new SortedSet<int> { 1, 5, 6 };
        tc.VendorLegitimateInterests = new SortedSet<int> { 2 };
        tc.DisclosedVendors = new SortedSet<int> { 1, 2, 5, 6, 40 };
        // The vendors form a run, 5 to 7, and a lone id, 9, so both shapes must survive the round
        // trip.
        tc.PublisherRestrictions.Add(new TcString.PublisherRestriction { PurposeId = 2, RestrictionType = 1, Vendors = new SortedSet<int> { 5, 6, 7, 9 } });
        tc.Publisher.PurposesLITransparency = 0b1000;
        tc.Publisher.CustomPurposeCount = 3;
        tc.Publisher.CustomPurposesConsent = 0b101;
        tc.Publisher.CustomPurposesLITransparency = 0b010;

        Assert.True(TcString.TryDecode(tc.Encode(), out var back, out var problem), problem);

        // The format keeps tenths of a second, so the expected times are brought to that precision
        // first.
        Assert.Equal(TcString.ToDeciseconds(tc.Created), back.Created);
        Assert.Equal(TcString.ToDeciseconds(tc.LastUpdated), back.LastUpdated);
        Assert.Equal((tc.CmpId, tc.CmpVersion, tc.ConsentScreen, tc.ConsentLanguage, tc.VendorListVersion, tc.PolicyVersion),
            (back.CmpId, back.CmpVersion, back.ConsentScreen, back.ConsentLanguage, back.VendorListVersion, back.PolicyVersion));
        Assert.Equal((tc.IsServiceSpecific, tc.UseNonStandardTexts, tc.PurposeOneTreatment, tc.PublisherCC),
            (back.IsServiceSpecific, back.UseNonStandardTexts, back.PurposeOneTreatment, back.PublisherCC));
        Assert.Equal((tc.SpecialFeatureOptIns, tc.PurposesConsent, tc.PurposesLITransparency),
            (back.SpecialFeatureOptIns, back.PurposesConsent, back.PurposesLITransparency));
        Assert.Equal(tc.VendorConsents, back.VendorConsents);
        Assert.Equal(tc.VendorLegitimateInterests, back.VendorLegitimateInterests);
        Assert.Equal(tc.DisclosedVendors, back.DisclosedVendors);
        var r = Assert.Single(back.PublisherRestrictions);
        Assert.Equal((2, 1), (r.PurposeId, r.RestrictionType));
        Assert.Equal(new SortedSet<int> { 5, 6, 7, 9 }, r.Vendors);
        Assert.Equal((tc.Publisher.PurposesConsent, tc.Publisher.PurposesLITransparency, 3, 0b101L, 0b010L),
            (back.Publisher.PurposesConsent, back.Publisher.PurposesLITransparency, back.Publisher.CustomPurposeCount,
             back.Publisher.CustomPurposesConsent, back.Publisher.CustomPurposesLITransparency));
    }

    [Fact]
    public void The_core_fields_sit_at_the_frameworks_bit_positions()
    {
        var tc = Sample(0b1000011, screen: 2, language: "FR");
        string[] segments = tc.Encode().Split('.');
        // The segments are the core, the disclosed vendors and the publisher part, in that order.
        Assert.Equal(3, segments.Length);
        string core = Bits(segments[0]);

        // 24 bits is the smallest length that is both whole bytes and whole six-bit characters.
        Assert.Equal(0, core.Length % 24);
        Assert.Equal(2, Field(core, 0, 6));                                           // version
        Assert.Equal(17980704000, Field(core, 6, 36));                                // created, deciseconds
        // A day has 864000 tenths of a second; 173 is the 17.3 seconds that Sample adds.
        Assert.Equal(17980704000 + 3 * 864000 + 173, Field(core, 42, 36));            // last updated
        Assert.Equal(300, Field(core, 78, 12));                                       // CMP id
        Assert.Equal(7, Field(core, 90, 12));                                         // CMP version
        Assert.Equal(2, Field(core, 102, 6));                                         // consent screen
        // A letter is stored as its distance from A in six bits: F is 5 and R is 17.
        Assert.Equal(('F' - 'A', 'R' - 'A'), (Field(core, 108, 6), Field(core, 114, 6)));
        Assert.Equal(1, Field(core, 120, 12));                                        // vendor list version
        Assert.Equal(5, Field(core, 132, 6));                                         // policy version
        Assert.Equal("10", core.Substring(138, 2));                                   // service specific, standard texts
        Assert.Equal(new string('0', 12), core.Substring(140, 12));                  // special features
        // The text runs from purpose 1 on the left, while the mask holds purpose 1 in its lowest
        // bit, so 0b1000011 appears as 1100001 followed by zeros.
        Assert.Equal("110000100000000000000000", core.Substring(152, 24));           // purposes 1, 2, 7
        Assert.Equal(new string('0', 24), core.Substring(176, 24));                  // no legitimate interests
        Assert.Equal('0', core[200]);                                                 // purpose one treatment
        Assert.Equal(('D' - 'A', 'E' - 'A'), (Field(core, 201, 6), Field(core, 207, 6)));
        // These 17 bits are a 16-bit highest vendor id and one bit that chooses between bitfield
        // and ranges.
        Assert.Equal(0, Field(core, 213, 17));                                        // vendor consents: none, bitfield
        Assert.Equal(0, Field(core, 230, 17));                                        // vendor interests: none
        Assert.Equal(0, Field(core, 247, 12));                                        // no publisher restrictions
        // The fields end at bit 259, which is no multiple of 24; the next one is 264, so fill bits
        // must follow.
        Assert.Equal(0, Field(core, 259, core.Length - 259));                         // zero fill

        string disclosed = Bits(segments[1]);
        // The first three bits of an extra segment give its type: 1 here, 3 for the publisher.
        Assert.Equal(1, Field(disclosed, 0, 3));
        Assert.Equal(0, Field(disclosed, 3, 17));

        string publisher = Bits(segments[2]);
        Assert.Equal(3, Field(publisher, 0, 3));
        Assert.Equal("110000100000000000000000", publisher.Substring(3, 24));
        Assert.Equal(new string('0', 24), publisher.Substring(27, 24));
        Assert.Equal(0, Field(publisher, 51, 6));                                     // no custom purposes
    }

    [Fact]
    public void Range_encoded_vendor_sections_are_read()
    {
        // Core up to the publisher country, then vendor consents as ranges {3, 10-12}, vendor
        // interests as an empty bitfield and no restrictions.
        string head = Bits(Sample(0).Encode().Split('.')[0])[..213];
        // Reads as highest id 12, flag 1 for ranges and two entries. An entry starting with 0 is a
        // single id, here 3; one starting with 1 has a first and a last id, here 10 and 12.
        string ranges = Bin(12, 16) + "1" + Bin(2, 12) + "0" + Bin(3, 16) + "1" + Bin(10, 16) + Bin(12, 16);
        string text = ToBase64Url(head + ranges + Bin(0, 17) + Bin(0, 12));

        Assert.True(TcString.TryDecode(text, out var tc, out var problem), problem);
        Assert.Equal(new SortedSet<int> { 3, 10, 11, 12 }, tc.VendorConsents);
        Assert.Empty(tc.VendorLegitimateInterests);
        // Segments that are absent decode to null, which keeps them apart from segments that are
        // present but empty.
        Assert.Null(tc.DisclosedVendors);
        Assert.Null(tc.Publisher);
    }

    /// <summary>
    /// A leading B instead of C changes the version, since the first character carries those six
    /// bits. A trailing dot opens a segment with no content.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("CQvyPQAQ!vyPQ", "base64url")]
    [InlineData("CQvyPQAQvyPQ", "ends inside")]
    [InlineData("BQvyPQAQvyPQAACABAENABFgAMIAAAAAAAAAAAAAAAAA", "version is 1")]
    [InlineData("CQvyPQAQvyPQAACABAENABFgAMIAAAAAAAAAAAAAAAAA.", "segment is empty")]
    [InlineData("CQvyPQAQvyPQAACABAENABFgAMIAAAAAAAAAAAAAAAAA.4AAA", "unknown type 7")]
    public void What_is_not_a_TC_string_is_refused_with_the_reason(string text, string reason)
    {
        Assert.False(TcString.TryDecode(text, out var tc, out var problem));
        Assert.Null(tc);
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// Each number is the first that does not fit: 12 bits hold up to 4095 and 6 bits up to 63. The
    /// language case ignores its value and uses lower-case letters, which lie outside A to Z.
    /// </summary>
    [Theory]
    [InlineData(nameof(TcString.CmpId), 4096)]
    [InlineData(nameof(TcString.ConsentScreen), 64)]
    [InlineData(nameof(TcString.ConsentLanguage), -1)]
    public void A_field_the_format_cannot_hold_is_refused_when_written(string field, int value)
    {
        var tc = Sample(0);
        switch (field)
        {
            case nameof(TcString.CmpId): tc.CmpId = value; break;
            case nameof(TcString.ConsentScreen): tc.ConsentScreen = value; break;
            default: tc.ConsentLanguage = "en"; break;
        }
        Assert.Contains(field, Assert.Throws<ArgumentException>(() => tc.Encode()).Message);
    }

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    /// <summary>
    /// Takes one segment without dots: a character outside the alphabet has index -1, which would
    /// turn into 64 one bits and shift all that follows.
    /// </summary>
    internal static string Bits(string segment) =>
        string.Concat(segment.Select(c => Bin(Alphabet.IndexOf(c), 6)));

    /// <summary>
    /// A zero length is answered before parsing, because Convert throws on text without digits.
    /// </summary>
    private static long Field(string bits, int start, int length) => length == 0 ? 0 : Convert.ToInt64(bits.Substring(start, length), 2);

    /// <summary>
    /// PadLeft never shortens, so a value too big for its width would push later fields out of
    /// place.
    /// </summary>
    private static string Bin(long value, int width) => Convert.ToString(value, 2).PadLeft(width, '0');

    private static string ToBase64Url(string bits)
    {
        // Rounds the length up to a multiple of 24: the 321 bits of the range test become 336,
        // which is 56 characters.
        bits = bits.PadRight((bits.Length + 23) / 24 * 24, '0');
        return string.Concat(Enumerable.Range(0, bits.Length / 6).Select(i => Alphabet[Convert.ToInt32(bits.Substring(i * 6, 6), 2)]));
    }
}
