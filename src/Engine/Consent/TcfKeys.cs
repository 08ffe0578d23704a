using System.Text;

namespace Engine;

/// <summary>
/// The framework's "IABTCF_" keys that a consent platform keeps in the default shared preferences
/// beside the TC string, with their types: integers for the numbers and flags, text of "0" and "1"
/// for the per-id lists (the first character stands for id 1).
/// </summary>
public static class TcfKeys
{
    public const string Prefix = "IABTCF_";
    public const string CmpSdkID = "IABTCF_CmpSdkID";
    public const string CmpSdkVersion = "IABTCF_CmpSdkVersion";
    public const string PolicyVersion = "IABTCF_PolicyVersion";
    public const string GdprApplies = "IABTCF_gdprApplies";
    public const string PublisherCC = "IABTCF_PublisherCC";
    public const string PurposeOneTreatment = "IABTCF_PurposeOneTreatment";
    public const string UseNonStandardTexts = "IABTCF_UseNonStandardTexts";
    public const string TCString = "IABTCF_TCString";
    public const string VendorConsents = "IABTCF_VendorConsents";
    public const string VendorLegitimateInterests = "IABTCF_VendorLegitimateInterests";
    public const string PurposeConsents = "IABTCF_PurposeConsents";
    public const string PurposeLegitimateInterests = "IABTCF_PurposeLegitimateInterests";
    public const string SpecialFeaturesOptIns = "IABTCF_SpecialFeaturesOptIns";
    public const string PublisherRestrictionsFormat = "IABTCF_PublisherRestrictions{0}";
    public const string PublisherConsent = "IABTCF_PublisherConsent";
    public const string PublisherLegitimateInterests = "IABTCF_PublisherLegitimateInterests";
    public const string PublisherCustomPurposesConsents = "IABTCF_PublisherCustomPurposesConsents";
    public const string PublisherCustomPurposesLegitimateInterests = "IABTCF_PublisherCustomPurposesLegitimateInterests";

    /// <summary>Purposes defined by the framework's policy version 5; the per-purpose lists have this many characters.</summary>
    public const int PurposeCount = 11;
    public const int SpecialFeatureCount = 2;

    /// <summary>Replaces every "IABTCF_" key with the values of the string; does not commit.</summary>
    public static void Write(SharedPreferences prefs, TcString tc, bool gdprApplies)
    {
        Clear(prefs);
        prefs.PutInt(CmpSdkID, tc.CmpId);
        prefs.PutInt(CmpSdkVersion, tc.CmpVersion);
        prefs.PutInt(PolicyVersion, tc.PolicyVersion);
        prefs.PutInt(GdprApplies, gdprApplies ? 1 : 0);
        prefs.PutString(PublisherCC, tc.PublisherCC);
        prefs.PutInt(PurposeOneTreatment, tc.PurposeOneTreatment ? 1 : 0);
        prefs.PutInt(UseNonStandardTexts, tc.UseNonStandardTexts ? 1 : 0);
        prefs.PutString(TCString, tc.Encode());
        prefs.PutString(VendorConsents, Ids(tc.VendorConsents));
        prefs.PutString(VendorLegitimateInterests, Ids(tc.VendorLegitimateInterests));
        prefs.PutString(PurposeConsents, Mask(tc.PurposesConsent, PurposeCount));
        prefs.PutString(PurposeLegitimateInterests, Mask(tc.PurposesLITransparency, PurposeCount));
        prefs.PutString(SpecialFeaturesOptIns, Mask(tc.SpecialFeatureOptIns, SpecialFeatureCount));
        foreach (var r in tc.PublisherRestrictions)
            prefs.PutString(string.Format(System.Globalization.CultureInfo.InvariantCulture, PublisherRestrictionsFormat, r.PurposeId), Ids(r.Vendors, r.RestrictionType));
        var p = tc.Publisher ?? new TcString.PublisherTc();
        prefs.PutString(PublisherConsent, Mask(p.PurposesConsent, PurposeCount));
        prefs.PutString(PublisherLegitimateInterests, Mask(p.PurposesLITransparency, PurposeCount));
        prefs.PutString(PublisherCustomPurposesConsents, Mask(p.CustomPurposesConsent, p.CustomPurposeCount));
        prefs.PutString(PublisherCustomPurposesLegitimateInterests, Mask(p.CustomPurposesLITransparency, p.CustomPurposeCount));
    }

    /// <summary>Removes every "IABTCF_" key; does not commit.</summary>
    public static void Clear(SharedPreferences prefs)
    {
        foreach (var key in prefs.Keys.Where(k => k.StartsWith(Prefix, StringComparison.Ordinal)).ToList()) prefs.Remove(key);
    }

    /// <summary>"1" and "0" for ids 1 to <paramref name="count"/>, id 1 first.</summary>
    public static string Mask(long mask, int count)
    {
        var text = new StringBuilder(count);
        for (int i = 0; i < count; i++) text.Append(((mask >> i) & 1) != 0 ? '1' : '0');
        return text.ToString();
    }

    // Per vendor id up to the highest: "1" (or the restriction type) when listed, else "0" (or
    // "_" for a restriction list, which the framework uses for "no restriction").
    private static string Ids(SortedSet<int> ids, int? restrictionType = null)
    {
        if (ids.Count == 0) return "";
        var text = new StringBuilder(ids.Max);
        for (int id = 1; id <= ids.Max; id++)
            text.Append(ids.Contains(id) ? (restrictionType is { } t ? (char)('0' + t) : '1') : (restrictionType != null ? '_' : '0'));
        return text.ToString();
    }
}
