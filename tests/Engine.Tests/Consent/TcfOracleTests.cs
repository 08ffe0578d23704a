/*
 * Encodes sample records with TcString, has a node process decode them with the framework's
 * library, and compares the JSON it prints with the record field by field. This catches a layout
 * mistake that Encode and TryDecode share, which a round trip cannot show. Decode does the process
 * work and skips the test if the library or node is absent. The Ids overloads bring masks and JSON
 * arrays to the same form, a list of ids.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;

namespace Engine.Tests.Consent;

/// <summary>
/// The framework's own library, run under node, reads the strings the game writes and must agree on
/// every field. CI installs it under tests/tcf-oracle (see .ci/run); without node or the library the
/// test says so and skips.
/// </summary>
public sealed class TcfOracleTests
{
    /// <summary>The library refuses CMP ids 0 and 1, so strings it checks carry this stand-in id.</summary>
    public const int OracleCmpId = 2;

    /// <summary>
    /// Filled when the class is first used, so a failure in FindRoot surfaces as a type
    /// initialisation error in the tests of this class.
    /// </summary>
    private static readonly string s_Folder = Path.Combine(FindRoot(), "tests", "tcf-oracle");

    public static TheoryData<int, int, string> Choices => TcStringTests.Choices;

    /// <summary>
    /// The skippable attribute is needed because Skip works by throwing; a plain Theory would
    /// report that as a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Choices))]
    public void The_frameworks_library_reads_every_field_as_written(int purposes, int screen, string language)
    {
        var tc = TcStringTests.Sample(purposes, screen, language);
        tc.CmpId = OracleCmpId;
        tc.SpecialFeatureOptIns = 0b01;
        // Bit 8 stands for purpose 9, which all but the last mask in Choices leave out, so mixing
        // up consent and legitimate interest shows.
        tc.PurposesLITransparency = 0b100000000;
        tc.Publisher.PurposesLITransparency = 0b100000000;
        tc.Publisher.CustomPurposeCount = 2;
        tc.Publisher.CustomPurposesConsent = 0b10;

        var o = Decode(tc.Encode());

        // The message is built even if there is no error; ToString on a default JsonElement gives
        // empty text and does not throw.
        Assert.False(o.TryGetProperty("error", out var error), error.ToString());
        Assert.Equal(2, o.GetProperty("version").GetInt32());
        Assert.Equal(new DateTimeOffset(tc.Created).ToUnixTimeMilliseconds(), o.GetProperty("created").GetInt64());
        // Created is a whole midnight and compares directly, while this time has a fraction and is
        // first cut to the precision the string stores.
        Assert.Equal(new DateTimeOffset(TcString.ToDeciseconds(tc.LastUpdated)).ToUnixTimeMilliseconds(), o.GetProperty("lastUpdated").GetInt64());
        Assert.Equal(tc.CmpId, o.GetProperty("cmpId").GetInt32());
        Assert.Equal(tc.CmpVersion, o.GetProperty("cmpVersion").GetInt32());
        Assert.Equal(tc.ConsentScreen, o.GetProperty("consentScreen").GetInt32());
        Assert.Equal(tc.ConsentLanguage, o.GetProperty("consentLanguage").GetString());
        Assert.Equal(tc.VendorListVersion, o.GetProperty("vendorListVersion").GetInt32());
        Assert.Equal(tc.VendorListVersion, o.GetProperty("gvlVendorListVersion").GetInt32());
        Assert.Equal(5, o.GetProperty("policyVersion").GetInt32());
        Assert.True(o.GetProperty("isServiceSpecific").GetBoolean());
        Assert.False(o.GetProperty("useNonStandardTexts").GetBoolean());
        Assert.False(o.GetProperty("purposeOneTreatment").GetBoolean());
        Assert.Equal(tc.PublisherCC, o.GetProperty("publisherCountryCode").GetString());
        Assert.Equal(Ids(tc.SpecialFeatureOptIns, 12), Ids(o, "specialFeatureOptins"));
        Assert.Equal(Ids(tc.PurposesConsent, 24), Ids(o, "purposeConsents"));
        Assert.Equal(Ids(tc.PurposesLITransparency, 24), Ids(o, "purposeLegitimateInterests"));
        Assert.Empty(Ids(o, "vendorConsents"));
        Assert.Empty(Ids(o, "vendorLegitimateInterests"));
        Assert.Equal(0, o.GetProperty("publisherRestrictions").GetInt32());
        Assert.Empty(Ids(o, "vendorsDisclosed"));
        Assert.Equal(Ids(tc.Publisher.PurposesConsent, 24), Ids(o, "publisherConsents"));
        Assert.Equal(Ids(tc.Publisher.PurposesLITransparency, 24), Ids(o, "publisherLegitimateInterests"));
        Assert.Equal(2, o.GetProperty("numCustomPurposes").GetInt32());
        Assert.Equal(new[] { 2 }, Ids(o, "publisherCustomConsents"));
        Assert.Empty(Ids(o, "publisherCustomLegitimateInterests"));
    }

    [SkippableFact]
    public void The_frameworks_library_refuses_an_unregistered_CMP_id_as_the_game_writes_by_default()
    {
        var tc = TcStringTests.Sample(0);
        tc.CmpId = ConsentPlatformSettings.UnregisteredCmpId;

        // The refusal arrives as an error property in the JSON. Decode still demands exit code 0,
        // so a crash of the script does not pass for a refusal.
        Assert.True(Decode(tc.Encode()).TryGetProperty("error", out _));
    }

    internal static JsonElement Decode(string text)
    {
        string library = Path.Combine(s_Folder, "node_modules", "@iabtechlabtcf", "core", "package.json");
        Skip.IfNot(File.Exists(library), $"the framework's library is not installed in {s_Folder} (bash .ci/run installs it)");
        var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(s_Folder, "decode.cjs"));
        start.ArgumentList.Add(Path.Combine(s_Folder, "vendor-list.json"));
        start.ArgumentList.Add(text);
        Process node;
        try
        {
            node = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Skip.If(true, $"node cannot be started: {e.Message}");
            // Skip.If has already thrown when its condition is true; this line lets the compiler
            // see that node is assigned after the try.
            throw;
        }
        using (node)
        {
            // Output is read to its end before waiting for the exit, since a child blocked on a
            // full pipe would never finish.
            string output = node.StandardOutput.ReadToEnd();
            string errors = node.StandardError.ReadToEnd();
            node.WaitForExit();
            Assert.True(node.ExitCode == 0, $"node exited with {node.ExitCode}: {errors}");
            // Clone detaches the element from its JsonDocument, so the caller can keep it without
            // holding the document.
            return JsonDocument.Parse(output).RootElement.Clone();
        }
    }

    /// <summary>
    /// Id n is bit n - 1, so 0b1001111 gives 1, 2, 3, 4 and 7. Bits at or above the given width are
    /// ignored.
    /// </summary>
    private static int[] Ids(long mask, int bits) => Enumerable.Range(1, bits).Where(id => ((mask >> (id - 1)) & 1) != 0).ToArray();

    private static int[] Ids(JsonElement o, string name) => o.GetProperty(name).EnumerateArray().Select(e => e.GetInt32()).ToArray();

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds the solution file,
    /// and throws once it has passed the drive root.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
