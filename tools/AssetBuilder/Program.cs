/*
 * Rebuilds the game's asset folder in one top-to-bottom run. Options are parsed first, and a bad
 * one ends the run with exit code 2 before anything is written. Each atlas is then rendered,
 * optionally dumped, packed and written, followed by sounds, strings, fonts, effect textures,
 * adverts, the preload list and icons. One Builder carries the output folder and the list of
 * written files through these steps, and the closing report reads that list.
 */
using System.Diagnostics;
using AssetBuilder;
using AssetBuilder.Art;
using AssetBuilder.Packing;
using AssetBuilder.Sound;

const string Usage = """
    Regenerates the game's images, atlases, fonts, strings and sounds under assets/.

    dotnet run --project tools/AssetBuilder [-- options]
      --out DIR        assets folder to write (default: assets/ of the repository)
      --dump DIR       also write every image, unpacked and untrimmed, below DIR
      --preview FILE   after building, compose a mock card table from the written atlases into FILE
                       (and the interface parts into FILE with "_ui" before the extension)
      --help           this text
    """;

string outDir = null, dumpDir = null, previewFile = null;
for (int i = 0; i < args.Length; i++)
{
    string option = args[i];
    if (option is "--help" or "-h")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (option is not ("--out" or "--dump" or "--preview"))
    {
        Console.Error.WriteLine($"unknown option {option}\n{Usage}");
        return 2;
    }
    // A value starting with "--" counts as missing, so "--out --dump x" stops here instead of
    // writing to a folder named "--dump".
    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"{option} needs a value\n{Usage}");
        return 2;
    }
    // Advancing i here makes the loop's own increment land on the next option; when an option is
    // repeated, the last value wins.
    string value = args[++i];
    if (option == "--out") outDir = value;
    else if (option == "--dump") dumpDir = value;
    else previewFile = value;
}

// The path is made absolute because the packaging folder is later found from its parent:
// /repo/assets leads to /repo/packaging.
outDir = Path.GetFullPath(outDir ?? Builder.FindAssetsFolder(Directory.GetCurrentDirectory()));
var clock = Stopwatch.StartNew();
var builder = new Builder(outDir);
var onDemand = new List<string>();
foreach (var atlas in Catalog.Atlases())
{
    var images = Catalog.Render(atlas);
    if (dumpDir != null)
        Builder.Dump(images, dumpDir);
    var packed = AtlasPacker.Pack(atlas.Name, images, atlas.SheetGroup, atlas.PackOptions);
    builder.WriteAtlas(packed, atlas.SheetScale);
    // Gathers sheet paths across the whole loop, so WritePreloadList has to run after the last
    // atlas.
    if (!atlas.Preloaded)
        onDemand.AddRange(packed.Sheets.Select(s => Builder.SheetPath(packed, s.Index)));
    foreach (var sheet in packed.Sheets)
        Console.WriteLine($"{packed.SheetName(sheet.Index)}: {sheet.Width}x{sheet.Height} stored at {sheet.Width * atlas.SheetScale}x{sheet.Height * atlas.SheetScale}, {sheet.Images.Count} images");
}
var sounds = SoundCatalog.Render();
builder.WriteSounds(sounds);
foreach (var (file, sound) in sounds)
    Console.WriteLine($"{file}: {SoundReport.Measure(sound).Describe(sound.Looping)}");
AssetBuilder.Strings.StringTableFile.Write(builder);
AssetBuilder.Fonts.FontSheets.Write(builder);
builder.WriteEffectTextures();
AdvertCatalogue.Write(builder);
builder.WritePreloadList(onDemand);
var icons = builder.WriteIcons();
// The desktop entry's icon is the large window icon; packaging/ sits beside the repository's assets/.
string packaging = Path.Combine(Path.GetDirectoryName(outDir)!, "packaging");
if (Directory.Exists(packaging))
{
    // Written directly rather than through the builder, hence its own report line.
    File.WriteAllBytes(Path.Combine(packaging, "klondike.png"), icons[IconArt.Sizes[0]]);
    Console.WriteLine($"  {Path.Combine(packaging, "klondike.png")}");
}
foreach (var file in builder.Written)
    Console.WriteLine($"  {file} ({new FileInfo(Path.Combine(outDir, file)).Length / 1024.0:0.0} KiB)");
Console.WriteLine($"wrote {builder.Written.Count} files to {outDir} in {clock.Elapsed.TotalSeconds:0.0} s");

// Must stay after the writes, since the preview is composed from the output folder.
if (previewFile != null)
{
    Preview.Compose(outDir, previewFile);
    Console.WriteLine($"preview: {previewFile}");
}
return 0;
