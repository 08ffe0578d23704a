using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Advertising;
using Engine;

/// <summary>
/// The consent manager's advert switches and encoded unit ids: which formats the switch code turns
/// off (and the banner refresh period it may carry), and the unit-id strings of the remote
/// configuration, accepted only when their check digits match and every id belongs to the
/// publisher's account.
/// </summary>
public partial class GDPRConsent
{
    public const string AndroidUnitIdKey = "appUnitId_ANDROID";
    public const string IOSUnitIdKey = "appUnitId_IOS";
    public const string InvalidFormatMessage = "Invalid encoded string format";
    public const string ChecksumMismatchMessage = "Checksum mismatch \u2013 data may be tampered with";

    private static readonly string[] s_PlatformMarkers = { "Android:", "android:", "ANDROID:", "iOS:", "ios:", "IOS:" };

    /// <summary>
    /// The advert network account id of the publisher; every accepted unit id contains it. While
    /// it is empty no unit id is accepted (an empty id would be contained in any text).
    /// </summary>
    public string m_PublisherAccountId = "";

    private static char Letter(CAdMediationServer._AdvertType type) => type switch
    {
        CAdMediationServer._AdvertType.OpenAtStart => 'o',
        CAdMediationServer._AdvertType.Banner => 'b',
        CAdMediationServer._AdvertType.Fullscreen => 'f',
        _ => 'r',
    };

    /// <summary>Whether the switch code turns the format off; a banner refresh period met on the way is applied.</summary>
    public bool IsAdvertDisabled(CAdMediationServer._AdvertType _type)
    {
        string section = AndroidSection(m_AdvertsDisabled);
        if (section.Length <= 1) return false;
        var items = section.Split(',');
        string letter = Letter(_type).ToString();
        for (int i = 1; i < items.Length; i++)
        {
            string item = items[i];
            if (string.Equals(item, letter, StringComparison.OrdinalIgnoreCase)) return true;
            if (!item.Contains("BT", StringComparison.OrdinalIgnoreCase)) continue;
            if (item.Length > 2 && float.TryParse(item[2..], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds))
            {
                if (seconds >= 15f) CAdMediationServer.Instance?.SetBannerTimer(seconds);
            }
            else
            {
                Log("[ ERROR: Parsing Banner Timer From Remote Config ( 'AdvertTypesDisabled' ) ]");
            }
        }
        return false;
    }

    /// <summary>Applies an encoded unit-id string; a string that does not decode raises its error to the caller.</summary>
    public void ProcessDataString(_Platform _platform, string _text)
    {
        string decoded = Decode(_text);
        if (_platform == _Platform.iOS && !decoded.Contains("iOS:", StringComparison.OrdinalIgnoreCase))
        {
            Log("[ String is Invalid ( No iOS ): " + _text + " ]");
            return;
        }
        if (_platform == _Platform.Android && !decoded.Contains("Android:", StringComparison.OrdinalIgnoreCase))
        {
            Log("[ String is Invalid ( No Android ): " + _text + " ]");
            return;
        }
        foreach (var marker in s_PlatformMarkers) decoded = decoded.Replace(marker, "", StringComparison.Ordinal);
        if (!IsStringAllowed(decoded))
        {
            Log("[ String is Invalid: " + _text + " ]");
            return;
        }
        Preferences.SetString(_platform == _Platform.iOS ? IOSUnitIdKey : AndroidUnitIdKey, _text);
        Preferences.Save();
        foreach (var item in decoded.Split(','))
        {
            if (item.Contains("B=", StringComparison.OrdinalIgnoreCase)) SetAddUnitId(_platform, _AdType.Banner, item);
            if (item.Contains("F=", StringComparison.OrdinalIgnoreCase)) SetAddUnitId(_platform, _AdType.Fullscreen, item);
            if (item.Contains("R=", StringComparison.OrdinalIgnoreCase)) SetAddUnitId(_platform, _AdType.Rewarded, item);
            if (item.Contains("O=", StringComparison.OrdinalIgnoreCase)) SetAddUnitId(_platform, _AdType.OpenAtStart, item);
        }
    }

    /// <summary>The unit-id key: the provider's SDK key setting.</summary>
    private string UnitIdKey => Provider?.m_AppLovinSdkKey ?? "";

    private CAdmob Provider => (m_AdvertMediationServerComp as CAdMediationServer)?.m_AdvertisingComp as CAdmob;

    /// <summary>The decoded text; "" for a string of 150 characters or fewer. A bad form or check raises an error.</summary>
    public string Decode(string encodedWithChecksum)
    {
        if (encodedWithChecksum == null || encodedWithChecksum.Length <= 150) return "";
        var parts = encodedWithChecksum.Split(':');
        if (parts.Length != 2) throw new FormatException(InvalidFormatMessage);
        byte[] data;
        try
        {
            data = Convert.FromBase64String(parts[0]);
        }
        catch (FormatException)
        {
            throw new FormatException(InvalidFormatMessage);
        }
        byte[] key = Encoding.UTF8.GetBytes(UnitIdKey);
        if (key.Length == 0) throw new FormatException(InvalidFormatMessage);
        for (int i = 0; i < data.Length; i++) data[i] ^= key[i % key.Length];
        string text = Encoding.UTF8.GetString(data);
        if (!string.Equals(GetHash(text)[..8], parts[1], StringComparison.Ordinal)) throw new InvalidDataException(ChecksumMismatchMessage);
        return text;
    }

    public static string GetHash(string input) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(input ?? "")));

    public bool IsStringAllowed(string _text) =>
        !string.IsNullOrEmpty(m_PublisherAccountId) && (_text ?? "").Contains(m_PublisherAccountId, StringComparison.Ordinal);

    public void SetAddUnitId(_Platform _platform, _AdType _type, string _text)
    {
        if (!IsStringAllowed(_text)) return;
        string id = _text[2..];
        Log("Set AddUnitId: ( " + (_platform == _Platform.iOS ? "iOS" : "Android") + " : " + _type + " ) " + id);
        var provider = Provider;
        if (provider == null) return;
        switch (_type)
        {
            case _AdType.Banner: SetId(ref provider.m_BannerDetails.m_AndroidAppID, ref provider.m_BannerDetails.m_IOSAppID); break;
            case _AdType.Fullscreen: SetId(ref provider.m_FullscreenDetails.m_AndroidAppID, ref provider.m_FullscreenDetails.m_IOSAppID); break;
            case _AdType.Rewarded: SetId(ref provider.m_RewardedVideoDetails.m_AndroidAppID, ref provider.m_RewardedVideoDetails.m_IOSAppID); break;
            default: SetId(ref provider.m_OpenAtStartDetails.m_AndroidAppID, ref provider.m_OpenAtStartDetails.m_IOSAppID); break;
        }

        void SetId(ref string android, ref string ios)
        {
            if (_platform == _Platform.iOS) ios = id;
            else android = id;
        }
    }
}
