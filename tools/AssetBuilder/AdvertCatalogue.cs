using System.Text.Json;
using AssetBuilder.Art;
using AssetBuilder.Strings;

namespace AssetBuilder;

/// <summary>
/// The house adverts the game's own advert network serves: each one's pictures (a banner per
/// language, one full-screen picture), its texts' keys and what a click on it does, an in-game
/// action or an https link. The pictures go below StreamingAssets/adverts/, loaded only when an
/// advert shows; the list goes to Resources/adverts/catalogue.json.
/// </summary>
public static class AdvertCatalogue
{
    public const string ImageFolder = "adverts";
    public const string CatalogueFile = "Resources/adverts/catalogue.json";

    /// <summary>An advert of the catalogue: the motif's id, and its action or its link.</summary>
    public sealed record Advert(string Id, string Action = "", string Link = "", int Weight = 1);

    public static readonly Advert[] Adverts =
    {
        new("drawthree", Action: "settings"),
        new("felts", Action: "settings"),
        new("backs", Action: "settings"),
        new("stats", Action: "statistics"),
        new("help", Action: "help"),
        new("keys", Action: "help"),
        new("deal", Action: "dealnumber"),
        new("finish", Action: "settings"),
        new("story", Link: "https://en.wikipedia.org/wiki/Klondike_(solitaire)"),
    };

    public static string TitleKey(string id) => $"advert.{id}.title";
    public static string BodyKey(string id) => $"advert.{id}.body";
    public static string BannerImage(string id) => $"{ImageFolder}/{id}_banner";
    public static string FullImage(string id) => $"{ImageFolder}/{id}_full";

    /// <summary>Draws every picture and writes them with the list, replacing whatever adverts were there.</summary>
    public static void Write(Builder builder)
    {
        string folder = Path.Combine(builder.AssetsRoot, "StreamingAssets", ImageFolder);
        if (Directory.Exists(folder))
            foreach (var stale in Directory.GetFiles(folder, "*.png"))
                File.Delete(stale);

        var jobs = new List<(string File, Func<byte[]> Draw)>();
        foreach (var advert in Adverts)
        {
            var motif = AdvertArt.Motifs.Single(m => m.Id == advert.Id);
            jobs.Add(($"{FullImage(advert.Id)}.png", () => AdvertArt.Full(motif).EncodePng()));
            foreach (var (code, _) in StringTable.Languages)
            {
                string c = code;
                jobs.Add(($"{BannerImage(advert.Id)}_{c}.png",
                    () => AdvertArt.Banner(motif, Text(TitleKey(advert.Id), c), Text("advert.tag", c)).EncodePng()));
            }
        }
        var pngs = new byte[jobs.Count][];
        Parallel.For(0, jobs.Count, i => pngs[i] = jobs[i].Draw());
        for (int i = 0; i < jobs.Count; i++)
            builder.Write(Path.Combine("StreamingAssets", jobs[i].File), pngs[i]);

        var list = Adverts.Select(a => new Dictionary<string, object>
        {
            ["id"] = a.Id,
            ["banner"] = BannerImage(a.Id),
            ["fullscreen"] = FullImage(a.Id),
            ["title"] = TitleKey(a.Id),
            ["body"] = BodyKey(a.Id),
            ["action"] = a.Action,
            ["link"] = a.Link,
            ["weight"] = a.Weight,
        });
        builder.Write(CatalogueFile, JsonSerializer.SerializeToUtf8Bytes(list, new JsonSerializerOptions { WriteIndented = true }));
    }

    private static string Text(string key, string code)
    {
        var entry = StringTable.Entries.Single(e => e.Key == key);
        return code switch
        {
            "fr" => entry.French,
            "de" => entry.German,
            "it" => entry.Italian,
            "es" => entry.Spanish,
            _ => entry.English,
        };
    }
}
