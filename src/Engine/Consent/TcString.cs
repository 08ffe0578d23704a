/*
 * Turns consent fields into compact dotted text and back, bit by bit. Encode range-checks the
 * fields, feeds them to one BitWriter per segment and joins the base64url texts; TryDecode splits
 * the text and pulls the same fields from one BitReader per segment. No field carries a tag or a
 * name, so the order and widths of the writes in Encode must match the reads in TryDecode exactly,
 * and a change to one needs the same change in the other. Encode reports a bad field by exception,
 * while TryDecode turns the FormatException thrown by its helpers into a problem text.
 */
using System.Text;

namespace Engine;

/// <summary>
/// A Transparency and Consent string of version 2: the core segment and, when present, the
/// disclosed-vendors and publisher-TC segments, as fields. <see cref="Encode"/> writes each segment
/// as base64url without padding, its bits zero-filled to a whole number of bytes and characters
/// (24 bits), and joins the segments with "."; <see cref="TryDecode"/> reads any string of that
/// form, bitfield or range-encoded vendor sections, and rejects what is short, of another version
/// or not base64url. Purposes and special features are bit masks: bit n-1 stands for id n.
/// </summary>
public sealed class TcString
{
    public const int FormatVersion = 2;
    public const int PurposeBits = 24;
    public const int SpecialFeatureBits = 12;

    /// <summary>
    /// Each segment after the core opens with one of these types in 3 bits; the core has none and
    /// is known by coming first.
    /// </summary>
    private const int DisclosedVendorsSegment = 1;
    private const int AllowedVendorsSegment = 2;
    private const int PublisherTcSegment = 3;
    /// <summary>
    /// A tick is 100 ns, so this is 10,000 * 100 = 1,000,000 ticks, a tenth of a second.
    /// </summary>
    private const long TicksPerDecisecond = TimeSpan.TicksPerMillisecond * 100;

    /// <summary>Times are kept to the decisecond, as the string holds them.</summary>
    public DateTime Created;
    public DateTime LastUpdated;
    public int CmpId;
    public int CmpVersion;
    public int ConsentScreen;
    /// <summary>Two upper-case letters A to Z.</summary>
    public string ConsentLanguage = "EN";
    public int VendorListVersion;
    public int PolicyVersion;
    public bool IsServiceSpecific;
    public bool UseNonStandardTexts;
    /// <summary>
    /// The masks must fit their widths: a bit at or above SpecialFeatureBits here, or PurposeBits
    /// in the purpose masks, makes Encode throw.
    /// </summary>
    public int SpecialFeatureOptIns;
    public int PurposesConsent;
    public int PurposesLITransparency;
    public bool PurposeOneTreatment;
    /// <summary>Two upper-case letters A to Z.</summary>
    public string PublisherCC = "AA";
    /// <summary>
    /// Unlike DisclosedVendors, these two sets may be empty but not null, because Encode writes
    /// both sections without a null test.
    /// </summary>
    public SortedSet<int> VendorConsents = new();
    public SortedSet<int> VendorLegitimateInterests = new();
    public List<PublisherRestriction> PublisherRestrictions = new();
    /// <summary>Null when the string has no disclosed-vendors segment.</summary>
    public SortedSet<int> DisclosedVendors;
    /// <summary>Null when the string has no publisher-TC segment.</summary>
    public PublisherTc Publisher;

    public sealed class PublisherRestriction
    {
        /// <summary>
        /// A plain purpose number written in 6 bits, not a bit mask like the purpose fields of the
        /// outer class.
        /// </summary>
        public int PurposeId;
        /// <summary>0 not allowed, 1 consent required, 2 legitimate interest required.</summary>
        public int RestrictionType;
        public SortedSet<int> Vendors = new();
    }

    public sealed class PublisherTc
    {
        public int PurposesConsent;
        public int PurposesLITransparency;
        /// <summary>How many custom purposes there are (0 to 63); the masks use that many bits.</summary>
        public int CustomPurposeCount;
        public long CustomPurposesConsent;
        public long CustomPurposesLITransparency;
    }

    /// <summary>A time as the string stores it: whole deciseconds since 1970, UTC.</summary>
    public static DateTime ToDeciseconds(DateTime time) =>
        DateTime.UnixEpoch.AddTicks((time.ToUniversalTime() - DateTime.UnixEpoch).Ticks / TicksPerDecisecond * TicksPerDecisecond);

    // ------------------------------------------------------------------ encoding

    /// <summary>The string; throws <see cref="ArgumentException"/> for a field the format cannot hold.</summary>
    public string Encode()
    {
        var core = new BitWriter();
        // The version leads so that a reader can refuse another layout before interpreting any
        // later bit.
        core.Write(FormatVersion, 6);
        core.Write(Deciseconds(Created, nameof(Created)), 36);
        core.Write(Deciseconds(LastUpdated, nameof(LastUpdated)), 36);
        // Checked comes before each numeric write because BitWriter.Write keeps just the low bits:
        // 4097 in 12 bits would otherwise go out as 1 without an error.
        core.Write(Checked(CmpId, 12, nameof(CmpId)), 12);
        core.Write(Checked(CmpVersion, 12, nameof(CmpVersion)), 12);
        core.Write(Checked(ConsentScreen, 6, nameof(ConsentScreen)), 6);
        WriteLetters(core, ConsentLanguage, nameof(ConsentLanguage));
        core.Write(Checked(VendorListVersion, 12, nameof(VendorListVersion)), 12);
        core.Write(Checked(PolicyVersion, 6, nameof(PolicyVersion)), 6);
        core.Write(IsServiceSpecific);
        core.Write(UseNonStandardTexts);
        core.WriteMask(Checked(SpecialFeatureOptIns, SpecialFeatureBits, nameof(SpecialFeatureOptIns)), SpecialFeatureBits);
        core.WriteMask(Checked(PurposesConsent, PurposeBits, nameof(PurposesConsent)), PurposeBits);
        core.WriteMask(Checked(PurposesLITransparency, PurposeBits, nameof(PurposesLITransparency)), PurposeBits);
        core.Write(PurposeOneTreatment);
        WriteLetters(core, PublisherCC, nameof(PublisherCC));
        WriteVendors(core, VendorConsents);
        WriteVendors(core, VendorLegitimateInterests);
        // The count goes first, as the reader has no other way to tell where the list of
        // restrictions ends.
        core.Write(Checked(PublisherRestrictions.Count, 12, nameof(PublisherRestrictions)), 12);
        foreach (var r in PublisherRestrictions)
        {
            core.Write(Checked(r.PurposeId, 6, nameof(r.PurposeId)), 6);
            core.Write(Checked(r.RestrictionType, 2, nameof(r.RestrictionType)), 2);
            WriteRanges(core, r.Vendors);
        }

        var text = new StringBuilder(core.ToBase64Url());
        // Null and empty differ here. An empty set still writes a segment: type 001, sixteen zero
        // bits for the highest id and a zero flag make 20 bits, padded to 24, which gives "IAAA".
        if (DisclosedVendors != null)
        {
            var dv = new BitWriter();
            dv.Write(DisclosedVendorsSegment, 3);
            WriteVendors(dv, DisclosedVendors);
            text.Append('.').Append(dv.ToBase64Url());
        }
        if (Publisher != null)
        {
            var p = Publisher;
            var pub = new BitWriter();
            pub.Write(PublisherTcSegment, 3);
            pub.WriteMask(Checked(p.PurposesConsent, PurposeBits, nameof(p.PurposesConsent)), PurposeBits);
            pub.WriteMask(Checked(p.PurposesLITransparency, PurposeBits, nameof(p.PurposesLITransparency)), PurposeBits);
            // The count must precede the two custom masks, since it sets how many bits each of
            // them takes; with 0 both take none.
            pub.Write(Checked(p.CustomPurposeCount, 6, nameof(p.CustomPurposeCount)), 6);
            pub.WriteMask(p.CustomPurposesConsent, p.CustomPurposeCount);
            pub.WriteMask(p.CustomPurposesLITransparency, p.CustomPurposeCount);
            text.Append('.').Append(pub.ToBase64Url());
        }
        return text.ToString();
    }

    private static long Deciseconds(DateTime time, string field)
    {
        // Division drops any part of a decisecond. A time a decisecond or more before 1970 gives a
        // negative value and is refused by Checked, so Created and LastUpdated must be set before
        // encoding: a default DateTime throws. ToUniversalTime takes a time of unspecified kind as
        // local.
        long value = (time.ToUniversalTime() - DateTime.UnixEpoch).Ticks / TicksPerDecisecond;
        return Checked(value, 36, field);
    }

    private static long Checked(long value, int bits, string field)
    {
        // Accepts 0 to 2^bits - 1, so 12 bits hold up to 4095. The shift is done on a long because
        // 36-bit times pass through here too.
        if (value < 0 || value >= 1L << bits)
            throw new ArgumentException($"{field} = {value} does not fit in {bits} bits.", field);
        return value;
    }

    /// <summary>
    /// The cast to long picks the other overload instead of calling this one again; casting back
    /// loses nothing, as the value came from an int.
    /// </summary>
    private static int Checked(int value, int bits, string field) => (int)Checked((long)value, bits, field);

    private static void WriteLetters(BitWriter w, string letters, string field)
    {
        // The pattern also rejects null. Letters are stored as 0 to 25, so "EN" becomes 4 and 13.
        if (letters is not { Length: 2 } || !char.IsAsciiLetterUpper(letters[0]) || !char.IsAsciiLetterUpper(letters[1]))
            throw new ArgumentException($"{field} must be two letters A to Z, not \"{letters}\".", field);
        w.Write(letters[0] - 'A', 6);
        w.Write(letters[1] - 'A', 6);
    }

    // A bitfield: the highest id, the flag for range encoding (0), then one bit per id from 1.
    private static void WriteVendors(BitWriter w, SortedSet<int> vendors)
    {
        // The length follows the highest id, not the number of vendors: {2, 5} writes 5, the flag
        // 0, then 0 1 0 0 1, 22 bits in all. An empty set writes 17 zero bits.
        int max = vendors.Count == 0 ? 0 : Checked(vendors.Max, 16, "vendor id");
        if (vendors.Count > 0 && vendors.Min < 1) throw new ArgumentException("Vendor ids start at 1.");
        w.Write(max, 16);
        w.Write(false);
        for (int id = 1; id <= max; id++) w.Write(vendors.Contains(id));
    }

    private static void WriteRanges(BitWriter w, SortedSet<int> vendors)
    {
        // Ranges are collected before anything is written because their count comes first in the
        // stream. The set iterates in ascending order, so comparing with the last range is enough
        // to merge neighbours: {3, 4, 5, 9} becomes 3-5 and 9-9.
        var ranges = new List<(int Start, int End)>();
        foreach (int id in vendors)
        {
            // Called for its exception alone; the returned value is not needed.
            Checked(id, 16, "vendor id");
            if (ranges.Count > 0 && ranges[^1].End == id - 1) ranges[^1] = (ranges[^1].Start, id);
            else ranges.Add((id, id));
        }
        w.Write(Checked(ranges.Count, 12, "vendor ranges"), 12);
        foreach (var (start, end) in ranges)
        {
            // The flag tells the reader whether an end id follows, so a single id costs 17 bits
            // and a range 33.
            w.Write(start != end);
            w.Write(start, 16);
            if (start != end) w.Write(end, 16);
        }
    }

    // ------------------------------------------------------------------ decoding

    /// <summary>
    /// Reads a string; false with <paramref name="problem"/> saying what is wrong when it is not a
    /// version-2 TC string. The policy version is returned as written: whether it is one the reader
    /// knows is the reader's decision.
    /// </summary>
    public static bool TryDecode(string text, out TcString result, out string problem)
    {
        result = null;
        problem = null;
        if (string.IsNullOrEmpty(text))
        {
            problem = "the string is empty";
            return false;
        }
        // The helpers signal malformed input by throwing FormatException, which the catch below
        // turns into a false return; other exception types are not caught.
        try
        {
            var segments = text.Split('.');
            // Filled locally and handed to result only after the last segment has been read, so a
            // failure midway leaves result null, not half filled.
            var tc = new TcString();
            var core = BitReader.FromBase64Url(segments[0]);
            int version = core.ReadInt(6);
            if (version != FormatVersion) throw new FormatException($"its version is {version}, not {FormatVersion}");
            tc.Created = FromDeciseconds(core.Read(36));
            tc.LastUpdated = FromDeciseconds(core.Read(36));
            tc.CmpId = core.ReadInt(12);
            tc.CmpVersion = core.ReadInt(12);
            tc.ConsentScreen = core.ReadInt(6);
            tc.ConsentLanguage = ReadLetters(core);
            tc.VendorListVersion = core.ReadInt(12);
            tc.PolicyVersion = core.ReadInt(6);
            tc.IsServiceSpecific = core.ReadBool();
            tc.UseNonStandardTexts = core.ReadBool();
            // ReadMask returns a long; the casts are lossless because 12 and 24 bits fit in an
            // int.
            tc.SpecialFeatureOptIns = (int)core.ReadMask(SpecialFeatureBits);
            tc.PurposesConsent = (int)core.ReadMask(PurposeBits);
            tc.PurposesLITransparency = (int)core.ReadMask(PurposeBits);
            tc.PurposeOneTreatment = core.ReadBool();
            tc.PublisherCC = ReadLetters(core);
            tc.VendorConsents = ReadVendors(core);
            tc.VendorLegitimateInterests = ReadVendors(core);
            int restrictions = core.ReadInt(12);
            for (int i = 0; i < restrictions; i++)
            {
                var r = new PublisherRestriction { PurposeId = core.ReadInt(6), RestrictionType = core.ReadInt(2) };
                r.Vendors = ReadRanges(core);
                tc.PublisherRestrictions.Add(r);
            }

            // Optional segments are recognised by type, so they may come in any order; if a type
            // is repeated, the later one replaces the earlier. A trailing "." yields an empty
            // segment, which FromBase64Url rejects.
            for (int s = 1; s < segments.Length; s++)
            {
                var seg = BitReader.FromBase64Url(segments[s]);
                int type = seg.ReadInt(3);
                switch (type)
                {
                    case DisclosedVendorsSegment:
                        tc.DisclosedVendors = ReadVendors(seg);
                        break;
                    case AllowedVendorsSegment:
                        ReadVendors(seg);   // no longer used by the framework; read only to check it
                        break;
                    case PublisherTcSegment:
                        // Initialisers run in the order written, which here is the order of the
                        // bits; reordering them would misread the segment. The custom masks wait
                        // until after it because they need the count.
                        var p = new PublisherTc
                        {
                            PurposesConsent = (int)seg.ReadMask(PurposeBits),
                            PurposesLITransparency = (int)seg.ReadMask(PurposeBits),
                            CustomPurposeCount = seg.ReadInt(6),
                        };
                        p.CustomPurposesConsent = seg.ReadMask(p.CustomPurposeCount);
                        p.CustomPurposesLITransparency = seg.ReadMask(p.CustomPurposeCount);
                        tc.Publisher = p;
                        break;
                    default:
                        throw new FormatException($"segment {s + 1} has the unknown type {type}");
                }
            }
            result = tc;
            return true;
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The largest 36-bit value comes to about 6.9e16 ticks, near the year 2187, so AddTicks stays
    /// within the range of DateTime.
    /// </summary>
    private static DateTime FromDeciseconds(long value) => DateTime.UnixEpoch.AddTicks(value * TicksPerDecisecond);

    private static string ReadLetters(BitReader r)
    {
        int a = r.ReadInt(6), b = r.ReadInt(6);
        // Six bits can hold up to 63, but only 0 to 25 stand for letters.
        if (a > 25 || b > 25) throw new FormatException("a two-letter code holds a value beyond Z");
        return new string(new[] { (char)('A' + a), (char)('A' + b) });
    }

    private static SortedSet<int> ReadVendors(BitReader r)
    {
        int max = r.ReadInt(16);
        // The flag selects the form: set, a list of ranges with their own ids follows; clear, max
        // gives the number of single bits to read.
        if (r.ReadBool()) return ReadRanges(r);
        var set = new SortedSet<int>();
        for (int id = 1; id <= max; id++)
            if (r.ReadBool()) set.Add(id);
        return set;
    }

    private static SortedSet<int> ReadRanges(BitReader r)
    {
        var set = new SortedSet<int>();
        int entries = r.ReadInt(12);
        for (int i = 0; i < entries; i++)
        {
            bool isRange = r.ReadBool();
            int start = r.ReadInt(16);
            int end = isRange ? r.ReadInt(16) : start;
            // Rejects id 0 and reversed ranges such as 9-3. Overlapping entries are accepted, and
            // the set merges them.
            if (start < 1 || end < start) throw new FormatException($"the vendor range {start}-{end} is empty or starts below 1");
            for (int id = start; id <= end; id++) set.Add(id);
        }
        return set;
    }

    // ------------------------------------------------------------------ bits

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    private sealed class BitWriter
    {
        private readonly List<bool> m_Bits = new();

        public void Write(bool bit) => m_Bits.Add(bit);

        /// <summary>Most significant bit first.</summary>
        public void Write(long value, int bits)
        {
            // Write(5, 4) adds 0 1 0 1. Bits above the given width are dropped silently, so
            // callers check the range first.
            for (int i = bits - 1; i >= 0; i--) m_Bits.Add(((value >> i) & 1) != 0);
        }

        /// <summary>Bit 0 of the mask first: id 1 leads.</summary>
        public void WriteMask(long mask, int bits)
        {
            // The reverse order of Write: mask 5 in 4 bits adds 1 0 1 0, for ids 1 and 3.
            for (int i = 0; i < bits; i++) m_Bits.Add(((mask >> i) & 1) != 0);
        }

        /// <summary>
        /// Call this last: the padding is added to m_Bits itself, so a later write would land after
        /// the filler zeros.
        /// </summary>
        public string ToBase64Url()
        {
            while (m_Bits.Count % 24 != 0) m_Bits.Add(false);
            var text = new StringBuilder(m_Bits.Count / 6);
            for (int i = 0; i < m_Bits.Count; i += 6)
            {
                // Gathers six bits, first one highest, into an index from 0 to 63: 001000 is 8,
                // the letter I.
                int v = 0;
                for (int b = 0; b < 6; b++) v = (v << 1) | (m_Bits[i + b] ? 1 : 0);
                text.Append(Alphabet[v]);
            }
            return text.ToString();
        }
    }

    private sealed class BitReader
    {
        private readonly bool[] m_Bits;
        private int m_Position;

        private BitReader(bool[] bits) => m_Bits = bits;

        public static BitReader FromBase64Url(string segment)
        {
            if (segment.Length == 0) throw new FormatException("a segment is empty");
            var bits = new bool[segment.Length * 6];
            for (int i = 0; i < segment.Length; i++)
            {
                // The lookup is case-sensitive, and "=" is not in the alphabet, so padded base64
                // is refused.
                int v = Alphabet.IndexOf(segment[i]);
                if (v < 0) throw new FormatException($"'{segment[i]}' is not a base64url character");
                for (int b = 0; b < 6; b++) bits[i * 6 + b] = ((v >> (5 - b)) & 1) != 0;
            }
            return new BitReader(bits);
        }

        public bool ReadBool()
        {
            // Every read goes through this check, so a cut-off string ends in a FormatException
            // and not an index error. Bits left after the last field are never looked at, which
            // lets the zero filling pass.
            if (m_Position >= m_Bits.Length) throw new FormatException("the string ends inside a field");
            return m_Bits[m_Position++];
        }

        public long Read(int bits)
        {
            long v = 0;
            for (int i = 0; i < bits; i++) v = (v << 1) | (ReadBool() ? 1L : 0L);
            return v;
        }

        /// <summary>
        /// The cast is lossless for the widths used here, 16 bits at most.
        /// </summary>
        public int ReadInt(int bits) => (int)Read(bits);

        public long ReadMask(int bits)
        {
            long mask = 0;
            for (int i = 0; i < bits; i++)
                if (ReadBool()) mask |= 1L << i;
            // Custom masks can be 63 bits wide, hence the long shift above; the highest is then
            // bit 62, so the result is never negative.
            return mask;
        }
    }
}
