using System.Text;
using AssetBuilder.Packing;
using AssetBuilder.Sound;

namespace AssetBuilder;

/// <summary>
/// Writes the generated assets. Layout below the assets folder:
///   StreamingAssets/textures/&lt;atlas&gt;_NN.png   atlas sheets (fetched at start-up through the pre-load list, or when first shown)
///   StreamingAssets/sounds/&lt;name&gt;.wav        sound effects (fetched when the audio library asks)
///   StreamingAssets/sounds/music.opus           the music loop, compressed (fetched likewise, decoded as it plays)
///   StreamingAssets/preload.txt                 the pre-load list: one path below StreamingAssets per line
///   Resources/atlases/&lt;atlas&gt;.xml            atlas descriptions (text assets for the atlas manager)
///   Resources/textures/&lt;name&gt;.png            effect textures of their own, loaded as the scene is built
///   icons/klondike-&lt;size&gt;.png                the window icon, read by the desktop backend, not by the game
/// </summary>
public sealed class Builder
{
    public const string SheetFolder = "StreamingAssets/textures";
    public const string DescriptionFolder = "Resources/atlases";
    public const string SoundFolder = "StreamingAssets/sounds";
    public const string PreloadList = "StreamingAssets/preload.txt";
    public const string IconFolder = "icons";
    public const string TextureFolder = "Resources/textures";

    private static readonly UTF8Encoding s_Utf8 = new(false);

    private readonly string m_AssetsRoot;

    public Builder(string assetsRoot) => m_AssetsRoot = assetsRoot;

    public string AssetsRoot => m_AssetsRoot;

    public List<string> Written { get; } = new();

    /// <summary>The assets/ folder of the repository that holds <paramref name="from"/>.</summary>
    public static string FindAssetsFolder(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Klondike.slnx")))
                return Path.Combine(dir.FullName, "assets");
        }
        throw new InvalidOperationException("run from inside the repository, or give --out");
    }

    /// <summary>Writes an atlas's sheets, each halved until it is <paramref name="sheetScale"/> of its drawn size, and its description.</summary>
    public void WriteAtlas(PackedAtlas atlas, float sheetScale = 1f)
    {
        string sheetDir = Path.Combine(m_AssetsRoot, SheetFolder);
        Directory.CreateDirectory(sheetDir);
        // Sheets left over from a run that needed more of them must not linger in the pre-load list.
        foreach (var stale in Directory.GetFiles(sheetDir, atlas.Name + "_*.png"))
            File.Delete(stale);

        var pngs = new byte[atlas.Sheets.Count][];
        Parallel.For(0, pngs.Length, i =>
        {
            var pixels = atlas.Sheets[i].Pixels;
            for (float scale = 1f; scale > sheetScale; scale /= 2)
                pixels = pixels.Half();
            pngs[i] = pixels.EncodePngWithLevels();
        });
        for (int i = 0; i < pngs.Length; i++)
            Write(Path.Combine(SheetFolder, atlas.SheetName(i) + ".png"), pngs[i]);

        Write(Path.Combine(DescriptionFolder, atlas.Name + ".xml"), s_Utf8.GetBytes(AtlasDescription.Write(atlas, sheetScale)));
    }

    /// <summary>A sheet's file as the pre-load list names it, below StreamingAssets.</summary>
    public static string SheetPath(PackedAtlas atlas, int sheet) =>
        SheetFolder["StreamingAssets/".Length..] + "/" + atlas.SheetName(sheet) + ".png";

    /// <summary>Writes the effect textures that are not in any atlas.</summary>
    public void WriteEffectTextures() =>
        Write(Path.Combine(TextureFolder, "shine.png"), Art.EffectArt.Shine().EncodePng());

    /// <summary>The icon file of one size below the assets folder.</summary>
    public static string IconFile(int size) => Path.Combine(IconFolder, $"klondike-{size}.png");

    /// <summary>Writes the window icon in each of its sizes; returns the files' bytes by size.</summary>
    public Dictionary<int, byte[]> WriteIcons()
    {
        var written = new Dictionary<int, byte[]>();
        foreach (int size in Art.IconArt.Sizes)
        {
            written[size] = Art.IconArt.Render(size).EncodePng();
            Write(IconFile(size), written[size]);
        }
        return written;
    }

    /// <summary>Writes the sounds, each in the form its file name gives, replacing whatever sounds were there.</summary>
    public void WriteSounds(IEnumerable<(string File, SoundClip Sound)> sounds)
    {
        string soundDir = Path.Combine(m_AssetsRoot, SoundFolder);
        Directory.CreateDirectory(soundDir);
        foreach (var stale in Directory.GetFiles(soundDir).Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".opus", StringComparison.Ordinal)))
            File.Delete(stale);
        foreach (var (file, sound) in sounds)
            Write(Path.Combine(SoundFolder, file), EncodeSound(file, sound));
    }

    /// <summary>A loop kept compressed as Opus (".opus"), or 16-bit PCM (".wav"), which effects stay for their sharp starts.</summary>
    public static byte[] EncodeSound(string file, SoundClip sound) =>
        file.EndsWith(".opus", StringComparison.Ordinal) ? OpusLoop.Encode(sound) : Wav.Encode(sound);

    /// <summary>Lists every file under StreamingAssets (except the list itself, the sounds, the adverts' pictures
    /// and the sheets read when first shown, <paramref name="onDemand"/>), sorted, with "/" separators. The title
    /// waits for everything on the list: sounds load when the audio library asks, the adverts' pictures when an
    /// advert shows.</summary>
    public void WritePreloadList(IEnumerable<string> onDemand = null)
    {
        var later = new HashSet<string>(onDemand ?? Array.Empty<string>(), StringComparer.Ordinal);
        string root = Path.Combine(m_AssetsRoot, "StreamingAssets");
        var entries = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => f != "preload.txt" && !f.EndsWith(".gitkeep", StringComparison.Ordinal))
            .Where(f => !("StreamingAssets/" + f).StartsWith(SoundFolder + "/", StringComparison.Ordinal))
            .Where(f => !f.StartsWith(AdvertCatalogue.ImageFolder + "/", StringComparison.Ordinal))
            .Where(f => !later.Contains(f))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        var text = new StringBuilder();
        foreach (var e in entries)
            text.Append(e).Append('\n');
        Write(PreloadList, s_Utf8.GetBytes(text.ToString()));
    }

    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(m_AssetsRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, bytes);
        Written.Add(relative.Replace('\\', '/'));
    }

    public static void Dump(IEnumerable<SourceImage> images, string folder)
    {
        foreach (var image in images)
        {
            string path = Path.Combine(folder, image.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllBytes(path, image.Image.EncodePng());
        }
    }
}
