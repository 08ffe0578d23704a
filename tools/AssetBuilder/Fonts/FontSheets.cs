namespace AssetBuilder.Fonts;

/// <summary>
/// Writes every font of the catalogue: its glyph sheet under StreamingAssets/textures/fonts/fontImage_&lt;name&gt;.png
/// (so the pre-load list fetches it and the font manager finds it by the font's name) and its description under
/// Resources/fonts/&lt;name&gt;.xml. A sheet of white glyphs is written as one grey channel, which the game
/// loads as a mask (one byte a pixel); the outlined font keeps RGBA. Each sheet ships its smaller levels.
/// </summary>
public static class FontSheets
{
    public const string SheetFolder = "StreamingAssets/textures/fonts";
    public const string DescriptionFolder = "Resources/fonts";

    public static string SheetPath(string font) => $"{SheetFolder}/fontImage_{font}.png";

    public static string DescriptionPath(string font) => $"{DescriptionFolder}/{font}.xml";

    public static IReadOnlyList<BakedFont> Bake()
    {
        var characters = FontCatalog.Characters();
        var baked = new BakedFont[FontCatalog.All.Count];
        Parallel.For(0, baked.Length, i => baked[i] = GlyphBaker.Bake(FontCatalog.All[i], characters));
        return baked;
    }

    public static void Write(Builder builder)
    {
        // A font dropped from the catalogue must not linger in the pre-load list.
        foreach (var (folder, pattern) in new[] { (SheetFolder, "fontImage_*.png"), (DescriptionFolder, "*.xml") })
        {
            string dir = Path.Combine(builder.AssetsRoot, folder);
            if (Directory.Exists(dir))
                foreach (var stale in Directory.GetFiles(dir, pattern))
                    File.Delete(stale);
        }
        foreach (var font in Bake())
        {
            // White glyphs need only their alpha; the outlined font's dark edge needs its colour too.
            builder.Write(SheetPath(font.Spec.Name), font.Sheet.EncodePngWithLevels(mask: font.Spec.Outline == 0));
            builder.Write(DescriptionPath(font.Spec.Name), new System.Text.UTF8Encoding(false).GetBytes(FontDescription.Write(font)));
            Console.WriteLine($"font {font.Spec.Name}: {font.Sheet.Width}x{font.Sheet.Height}, {font.Glyphs.Count} glyphs, cell height {font.Glyphs[0].Height}");
        }
    }
}
