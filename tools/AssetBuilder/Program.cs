using System.Diagnostics;
using AssetBuilder;
using AssetBuilder.Packing;
using AssetBuilder.Sound;

const string Usage = """
    Regenerates the game's images, atlases and sounds under assets/.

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
    string NextValue() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--out": outDir = NextValue(); break;
        case "--dump": dumpDir = NextValue(); break;
        case "--preview": previewFile = NextValue(); break;
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}\n{Usage}");
            return 2;
    }
}

outDir = Path.GetFullPath(outDir ?? Builder.FindAssetsFolder(Directory.GetCurrentDirectory()));
var clock = Stopwatch.StartNew();
var builder = new Builder(outDir);
foreach (var atlas in Catalog.Atlases())
{
    var images = Catalog.Render(atlas);
    if (dumpDir != null)
        Builder.Dump(images, dumpDir);
    var packed = AtlasPacker.Pack(atlas.Name, images);
    builder.WriteAtlas(packed);
    foreach (var sheet in packed.Sheets)
        Console.WriteLine($"{packed.SheetName(sheet.Index)}: {sheet.Width}x{sheet.Height}, {sheet.Images.Count} images");
}
var sounds = SoundCatalog.Render();
builder.WriteSounds(sounds);
foreach (var (file, sound) in sounds)
    Console.WriteLine($"{file}: {SoundReport.Measure(sound).Describe(sound.Looping)}");
AssetBuilder.Strings.StringTableFile.Write(builder);
AssetBuilder.Fonts.FontSheets.Write(builder);
builder.WritePreloadList();
foreach (var file in builder.Written)
    Console.WriteLine($"  {file} ({new FileInfo(Path.Combine(outDir, file)).Length / 1024.0:0.0} KiB)");
Console.WriteLine($"wrote {builder.Written.Count} files to {outDir} in {clock.Elapsed.TotalSeconds:0.0} s");

if (previewFile != null)
{
    Preview.Compose(outDir, previewFile);
    Console.WriteLine($"preview: {previewFile}");
}
return 0;
