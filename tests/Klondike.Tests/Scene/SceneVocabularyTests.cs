using System.Collections;
using System.Reflection;
using System.Xml;
using Engine;
using Klondike.Atlas;
using Klondike.Scene;
using Klondike.Text;

namespace Klondike.Tests.Scene;

/// <summary>
/// Every string-table key and atlas image the built scene names, and every one the vocabularies
/// hold, is in the committed assets: each key in all five languages, each image in an atlas.
/// </summary>
[Trait("Category", "Scene")]
public sealed class SceneVocabularyTests : IDisposable
{
    private static readonly string[] s_Translations = { "French", "German", "Italian", "Spanish" };

    private readonly HeadlessHost m_Host = new();
    private readonly string m_Assets = HeadlessHost.FindRepositoryAssets() ?? throw new DirectoryNotFoundException("No assets folder above the tests.");

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Every_text_key_the_scene_names_has_an_english_text_and_all_four_translations()
    {
        var table = StringTable();
        var inScene = NamedInScene().Where(IsTextKey).ToList();
        var named = inScene.Concat(Constants(typeof(TextKeys))).Select(s => s.StartsWith('@') ? s[1..] : s).Distinct().ToList();

        Assert.Contains(TextKeys.TitlePlay, inScene);
        var missing = named
            .Select(key => (key, lacks: table.TryGetValue(key, out var languages) ? s_Translations.Except(languages).ToList() : new List<string> { "English" }))
            .Where(k => k.lacks.Count > 0)
            .Select(k => k.key + " lacks " + string.Join(", ", k.lacks));
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_image_the_scene_names_is_packed_in_an_atlas()
    {
        var images = AtlasImages();
        var inScene = NamedInScene().Where(IsImage).ToList();
        var named = inScene.Concat(Constants(typeof(ImageNames))).Distinct().ToList();

        Assert.Contains(ImageNames.ToggleTrackOff, inScene);   // named only in a message list
        var missing = named.Where(name => !images.Contains(name)).ToList();
        Assert.Empty(missing);
    }

    private static bool IsTextKey(string s) => s.Length > 1 && s[0] == '@' && s.Contains('.');

    private static bool IsImage(string s) => s.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && s.Contains('/');

    /// <summary>Keys by the languages their translations are in (English is the key's own text).</summary>
    private Dictionary<string, HashSet<string>> StringTable()
    {
        var doc = new XmlDocument();
        doc.Load(Path.Combine(m_Assets, "Resources", KlondikeScene.StringTable + ".xml"));
        var table = new Dictionary<string, HashSet<string>>();
        foreach (XmlElement s in doc.SelectNodes("//string"))
        {
            if (string.IsNullOrEmpty(s.GetAttribute("text"))) continue;
            table[s.GetAttribute("key")] = s.SelectNodes("translation").Cast<XmlElement>()
                .Where(t => !string.IsNullOrEmpty(t.GetAttribute("text")))
                .Select(t => t.GetAttribute("language")).ToHashSet();
        }
        return table;
    }

    private HashSet<string> AtlasImages()
    {
        var images = new HashSet<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(m_Assets, "Resources", "atlases"), "*.xml"))
        {
            var doc = new XmlDocument();
            doc.Load(file);
            foreach (XmlElement image in doc.SelectNodes("//Image")) images.Add(image.GetAttribute("name"));
        }
        return images;
    }

    /// <summary>The constants and fixed lists of a vocabulary class.</summary>
    private static IEnumerable<string> Constants(Type vocabulary) =>
        vocabulary.GetFields(BindingFlags.Public | BindingFlags.Static).SelectMany(f => f.GetValue(null) switch
        {
            string s => new[] { s },
            string[] list => list,
            _ => Array.Empty<string>(),
        });

    /// <summary>
    /// Every text held by the built scene's components and the records they own (message lists,
    /// button and sprite settings), before anything has run: what the scene was built to show.
    /// </summary>
    private List<string> NamedInScene()
    {
        KlondikeScene.Build(m_Host.Runtime);
        var found = new List<string>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var obj in m_Host.Scene.allObjects)
            foreach (var component in obj.GetComponents<Component>())
                Collect(component, found, seen);
        return found;
    }

    private static void Collect(object value, List<string> found, HashSet<object> seen)
    {
        switch (value)
        {
            case null:
                return;
            case string s:
                found.Add(s);
                return;
            case IEnumerable list when value is not Component:
                if (!seen.Add(value)) return;
                foreach (var item in list) Collect(item, found, seen);
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || !seen.Add(value)) return;
        // Records of the game's own assembly are walked; references to scene machinery are not.
        if (type.Assembly != typeof(KlondikeScene).Assembly) return;
        for (var t = type; t != null && t.Assembly == type.Assembly; t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var held = field.GetValue(value);
                if (held is Component) continue;
                Collect(held, found, seen);
            }
        }
    }
}
