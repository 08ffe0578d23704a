using System.Text.Json;
using Engine;

namespace Advertising;

/// <summary>
/// Reads the house adverts' list (a JSON array written by the asset builder) into the network's
/// entries. An entry whose picture file is missing, whose title or text is not in the string table,
/// or whose link is not an https address is logged and left out; the others are served.
/// </summary>
public static class HouseCatalogue
{
    public const string Resource = "adverts/catalogue";

    /// <summary>The banner picture drawn for a language: the entry's name, "_", the language's code, ".png".</summary>
    public static string BannerFile(HouseAdvert advert, string languageCode) => advert.BannerImage + "_" + languageCode + ".png";

    public static string FullscreenFile(HouseAdvert advert) => advert.FullscreenImage + ".png";

    /// <summary>
    /// The servable entries of <paramref name="json"/>. <paramref name="hasText"/> answers whether the
    /// string table has a key, <paramref name="hasFile"/> whether a file below the streaming assets
    /// exists; banners are checked in <paramref name="languageCode"/>, the language they will show in.
    /// </summary>
    public static List<HouseAdvert> Read(string json, string languageCode, Func<string, bool> hasText, Func<string, bool> hasFile)
    {
        var kept = new List<HouseAdvert>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? "");
        }
        catch (JsonException e)
        {
            PlatformLog.Error("The house advert list does not read: " + e.Message);
            return kept;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                PlatformLog.Error("The house advert list is not a list of adverts.");
                return kept;
            }
            foreach (var element in document.RootElement.EnumerateArray())
            {
                var advert = Entry(element);
                string problem = advert == null ? "it is not an object" : advert.Problem() ?? Missing(advert, languageCode, hasText, hasFile);
                if (problem == null) kept.Add(advert);
                else PlatformLog.Warning($"House advert \"{advert?.Id}\" left out: {problem}.");
            }
        }
        return kept;
    }

    private static HouseAdvert Entry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        return new HouseAdvert
        {
            Id = Text(e, "id"),
            BannerImage = Text(e, "banner"),
            FullscreenImage = Text(e, "fullscreen"),
            TitleKey = Text(e, "title"),
            BodyKey = Text(e, "body"),
            Action = Text(e, "action"),
            Link = Text(e, "link"),
            Weight = e.TryGetProperty("weight", out var w) && w.ValueKind == JsonValueKind.Number && w.TryGetInt32(out int n) ? n : 1,
        };
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : "";

    private static string Missing(HouseAdvert advert, string languageCode, Func<string, bool> hasText, Func<string, bool> hasFile)
    {
        if (!hasText(advert.TitleKey)) return $"its title \"{advert.TitleKey}\" is not in the string table";
        if (advert.BodyKey.Length > 0 && !hasText(advert.BodyKey)) return $"its text \"{advert.BodyKey}\" is not in the string table";
        if (advert.BannerImage.Length > 0 && !hasFile(BannerFile(advert, languageCode))) return $"its banner picture {BannerFile(advert, languageCode)} is missing";
        if (advert.FullscreenImage.Length > 0 && !hasFile(FullscreenFile(advert))) return $"its picture {FullscreenFile(advert)} is missing";
        return null;
    }
}
