/*
 * Drives the consent component's two text inputs against a started provider: the switch code that
 * turns advert formats off, and the encoded string that replaces the provider's unit ids. The
 * constructor builds a run, gives Consent its server and publisher account, switches the run on
 * and steps 0.1 s, so each test begins with an initialised provider. Ids builds the plain text and
 * Encode wraps it as ProcessDataString expects. The tests then read the outcome from the
 * provider's details, the stored preferences and the log.
 */
using System.Text;
using Advertising;
using Engine;

namespace Klondike.Tests.Adverts;

public sealed class AdvertSwitchTests : IDisposable
{
    /// <summary>
    /// It has 86 characters, fewer than the id text has, so encoding the ids wraps round to the
    /// start of the key and exercises the repeat.
    /// </summary>
    private const string Key = "k3yOfTheUnitIdsThatIsLongEnoughToRepeatLessOftenThanTheTextItXorsWithAbcdefghijklmnopq";
    private const string Publisher = "pub-1234567890123456";

    private readonly AdmobRun m_Run;

    public AdvertSwitchTests()
    {
        // The callback gives the provider the same key that Encode uses by default; with two
        // different keys the decoded text would no longer match its check digits.
        m_Run = new AdmobRun(a => a.m_AppLovinSdkKey = Key);
        Consent.m_AdvertMediationServerComp = m_Run.Server;
        Consent.m_PublisherAccountId = Publisher;
        m_Run.SwitchOn();
        m_Run.Seconds(0.1f);
    }

    public void Dispose() => m_Run.Dispose();

    private GDPRConsent Consent => m_Run.Consent;
    private CAdmob Admob => m_Run.Admob;

    /// <summary>The configuration side's encoding: the text xor-ed with the key, in Base64, with its check digits.</summary>
    private static string Encode(string text, string key = Key)
    {
        // Xor undoes itself, so decoding repeats this loop with the same key. The index wraps by
        // remainder: with the 86-byte key, byte 85 meets the last key byte and byte 86 meets the
        // first again.
        var data = Encoding.UTF8.GetBytes(text);
        var k = Encoding.UTF8.GetBytes(key);
        for (int i = 0; i < data.Length; i++) data[i] ^= k[i % k.Length];
        // The eight check digits are taken from the plain text, not from the encoded bytes, so
        // they can only be compared after decoding. The colon parts the two halves and cannot
        // occur in Base64.
        return Convert.ToBase64String(data) + ":" + GDPRConsent.GetHash(text)[..8];
    }

    /// <summary>
    /// The marker names the platform the ids belong to. The B, F, R and O entries end up in the
    /// banner, full-screen, rewarded and app-open details; the tests expect nothing of the X entry.
    /// </summary>
    private static string Ids(string marker = "Android:") =>
        marker + $"B=house/{Publisher}/banner-0001,F=house/{Publisher}/interstitial-0001,R=house/{Publisher}/rewarded-0001,O=house/{Publisher}/app-open-0001,X=house/{Publisher}/other";

    /// <summary>
    /// Platform sections are parted by a bar, and only the Android one counts here:
    /// "iOS,b|Android,o" leaves the banner on. BT carries a number and is not the letter b, so
    /// "Android,BT10" does not disable the banner. A period that does not parse, as in BTx, leaves
    /// -1 while the f after it still applies.
    /// </summary>
    [Theory]
    [InlineData("Android,b,BT30", CAdMediationServer._AdvertType.Banner, true, -1f)]
    [InlineData("Android,b,BT30", CAdMediationServer._AdvertType.Fullscreen, false, 30f)]
    [InlineData("Android,BT10", CAdMediationServer._AdvertType.Banner, false, -1f)]
    [InlineData("Android,BT20.5,R", CAdMediationServer._AdvertType.Rewarded, true, 20.5f)]
    [InlineData("Android,BTx,f", CAdMediationServer._AdvertType.Fullscreen, true, -1f)]
    [InlineData("iOS,b|Android,o", CAdMediationServer._AdvertType.Banner, false, -1f)]
    [InlineData("Android,o|iOS,b", CAdMediationServer._AdvertType.OpenAtStart, true, -1f)]
    [InlineData("", CAdMediationServer._AdvertType.Banner, false, -1f)]
    public void The_switch_code_turns_formats_off_and_carries_the_banner_refresh_period(
        string code, CAdMediationServer._AdvertType type, bool disabled, float refresh)
    {
        Consent.m_AdvertsDisabled = code;
        Assert.Equal(disabled, Consent.IsAdvertDisabled(type));
        Assert.Equal(refresh, Admob.m_BannerDetails.m_BannerTimer);
    }

    [Fact]
    public void The_provider_switches_off_the_formats_the_code_names_when_it_initialises()
    {
        // This needs a run of its own, because the code must be set before SwitchOn and the shared
        // run has already initialised its provider.
        using var run = new AdmobRun();
        run.Consent.m_AdvertsDisabled = "Android,f,r";
        run.SwitchOn();
        run.Seconds(0.1f);
        Assert.True(run.Admob.m_BannerDetails.m_Enabled);
        Assert.False(run.Admob.m_FullscreenDetails.m_Enabled);
        Assert.False(run.Admob.m_RewardedVideoDetails.m_Enabled);
    }

    [Fact]
    public void A_valid_string_sets_the_four_unit_ids_and_is_stored_exactly_as_received()
    {
        string encoded = Encode(Ids());
        // Guards the test data: a string that is too short is refused before its ids are looked
        // at, as the "short:0123abcd" case shows.
        Assert.True(encoded.Length > 150);
        Consent.ProcessDataString(GDPRConsent._Platform.Android, encoded);

        Assert.Equal($"house/{Publisher}/banner-0001", Admob.m_BannerDetails.m_AndroidAppID);
        Assert.Equal($"house/{Publisher}/interstitial-0001", Admob.m_FullscreenDetails.m_AndroidAppID);
        Assert.Equal($"house/{Publisher}/rewarded-0001", Admob.m_RewardedVideoDetails.m_AndroidAppID);
        Assert.Equal($"house/{Publisher}/app-open-0001", Admob.m_OpenAtStartDetails.m_AndroidAppID);
        // Only the platform passed in is touched, so the iOS id stays as it was.
        Assert.Equal("", Admob.m_BannerDetails.m_IOSAppID);
        Assert.Equal(encoded, Preferences.GetString(GDPRConsent.AndroidUnitIdKey));
    }

    [Fact]
    public void A_string_with_one_check_digit_changed_raises_the_mismatch_and_changes_nothing()
    {
        string encoded = Encode(Ids());
        char last = encoded[^1];
        // Swapping the last digit for 0, or for 1 if it was 0, guarantees a difference while the
        // encoded ids stay intact, so nothing but the checksum can fail.
        string tampered = encoded[..^1] + (last == '0' ? '1' : '0');
        string before = Admob.m_BannerDetails.m_AndroidAppID;

        var error = Assert.Throws<InvalidDataException>(() => Consent.ProcessDataString(GDPRConsent._Platform.Android, tampered));
        Assert.Equal("Checksum mismatch \u2013 data may be tampered with", error.Message);
        Assert.Equal(before, Admob.m_BannerDetails.m_AndroidAppID);
        Assert.False(Preferences.HasKey(GDPRConsent.AndroidUnitIdKey));
    }

    /// <summary>
    /// Each row pairs a platform with the other one's marker. The check digits are right, so
    /// decoding succeeds and the refusal comes from the missing marker, by a log line and not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(GDPRConsent._Platform.iOS, "Android:", "( No iOS )")]
    [InlineData(GDPRConsent._Platform.Android, "iOS:", "( No Android )")]
    public void A_string_for_the_other_platform_is_logged_and_not_stored(GDPRConsent._Platform platform, string marker, string line)
    {
        Consent.ProcessDataString(platform, Encode(Ids(marker)));
        Assert.True(m_Run.Host.Log.Contains("[ String is Invalid " + line));
        Assert.False(Preferences.HasKey(GDPRConsent.AndroidUnitIdKey));
        Assert.False(Preferences.HasKey(GDPRConsent.IOSUnitIdKey));
    }

    [Fact]
    public void Ids_of_another_publisher_or_a_short_string_or_a_bad_form_are_refused()
    {
        // The publisher is replaced before encoding, so the check digits fit the altered text and
        // the refusal can only come from the account comparison.
        Consent.ProcessDataString(GDPRConsent._Platform.Android, Encode(Ids().Replace(Publisher, "pub-0000000000000000", StringComparison.Ordinal)));
        Assert.True(m_Run.Host.Log.Contains("[ String is Invalid: "));
        Consent.ProcessDataString(GDPRConsent._Platform.Android, "short:0123abcd");
        Assert.True(m_Run.Host.Log.Contains("[ String is Invalid ( No Android ): short:0123abcd ]"));
        // The extra ":00" makes three colon-separated parts where two are expected, and this
        // raises an exception instead of a log line.
        Assert.Equal("Invalid encoded string format",
            Assert.Throws<FormatException>(() => Consent.Decode(Encode(Ids()) + ":00")).Message);
        Assert.False(Preferences.HasKey(GDPRConsent.AndroidUnitIdKey));
    }

    [Fact]
    public void Without_a_publisher_account_id_no_unit_id_is_accepted()
    {
        Consent.m_PublisherAccountId = "";
        Consent.ProcessDataString(GDPRConsent._Platform.Android, Encode(Ids()));
        Assert.False(Preferences.HasKey(GDPRConsent.AndroidUnitIdKey));
        // The id the provider started with is still in place.
        Assert.Equal("house/klondike/banner", Admob.m_BannerDetails.m_AndroidAppID);
    }
}
