/*
 * Checks that the game survives damaged files by copying the assets, or writing a preference file,
 * in a temporary folder, spoiling one file there and building the scene on it. The spoiling must
 * be done before the SceneTable is made, since the scene reads its files from then on. The
 * abstract base holds the copying, the spoiling and the assertions, and has no test of its own;
 * the sealed classes choose the cases. Most cases end the same way: the log must name the file,
 * and AssertPlayable must find a full deal that answers a tap with no exception escaped.
 */
using Engine;
using Gambling;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Faults;

/// <summary>
/// The real scene over a copy of the assets folder with one file spoilt: the game still comes up,
/// says which file is at fault, throws nothing and deals a table that plays. The cases are split by
/// kind of file into the classes below, so that they run side by side.
/// </summary>
public abstract class CorruptAssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance per case, so each case spoils a copy of its own and classes running
    /// side by side do not meet.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("klondike-corrupt-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    public enum _Spoil { Junk, Truncated, Empty }

    /// <summary>
    /// The keys are the kinds the derived classes pass to Files, and the paths are relative to the
    /// assets folder. A kind that is not listed here throws when the cases are gathered.
    /// </summary>
    private static readonly Dictionary<string, string[]> s_FilesOfKind = new()
    {
        ["images"] = new[]
        {
            "StreamingAssets/textures/cards_00.png", "StreamingAssets/textures/ui_00.png",
            "StreamingAssets/textures/fonts/fontImage_body56.png",
        },
        ["descriptions"] = new[]
        {
            "Resources/atlases/cards.xml", "Resources/atlases/ui.xml", "Resources/fonts/body56.xml",
            "Resources/localization/strings.xml",
        },
        ["sounds"] = new[] { "StreamingAssets/sounds/click.wav" },
    };

    /// <summary>Every file of the kind, spoilt every way.</summary>
    public static TheoryData<string, _Spoil> Files(string kind)
    {
        // Each file is paired with each _Spoil value: three images make nine cases, four
        // descriptions make twelve. A new enum value adds cases for every kind by itself.
        var cases = new TheoryData<string, _Spoil>();
        foreach (var file in s_FilesOfKind[kind])
            foreach (var spoil in Enum.GetValues<_Spoil>())
                cases.Add(file, spoil);
        return cases;
    }

    protected void AssertSpoiltAssetNamedAndTablePlays(string file, _Spoil spoil)
    {
        var assets = CopyAssets();
        Spoil(Path.Combine(assets, file), spoil);

        using var table = new SceneTable(assetsFolder: assets);

        // A sound cut short plays as far as it goes, as the sound of a writer that streams does.
        if (!(file.EndsWith(".wav", StringComparison.Ordinal) && spoil == _Spoil.Truncated))
            AssertNamedInTheLog(table, Path.GetFileName(file));
        // Run for all cases, including the shortened sound that need not be logged.
        AssertPlayable(table);
    }

    /// <summary>
    /// Creates the folder when read, which does no harm if it already exists. It lies beside the
    /// copied assets, not inside them.
    /// </summary>
    protected string DataFolder => Directory.CreateDirectory(Path.Combine(m_Folder, "data")).FullName;

    protected string CopyAssets() => CopyAssets(m_Folder);

    /// <summary>A copy of the repository's assets folder inside the folder, to spoil.</summary>
    internal static string CopyAssets(string folder)
    {
        // Failing here is clearer than running the cases on an empty copy.
        var source = HeadlessHost.FindRepositoryAssets() ?? throw new DirectoryNotFoundException("No assets folder above the tests.");
        var target = Path.Combine(folder, "assets");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            // File.Copy does not overwrite, so a folder can take only one copy of the assets.
            File.Copy(file, copy);
        }
        return target;
    }

    protected static void Spoil(string path, _Spoil spoil)
    {
        var bytes = File.ReadAllBytes(path);
        switch (spoil)
        {
            // A file of 100 bytes becomes 4096 bytes, with its first 16 kept and the rest random;
            // a longer file keeps its length.
            case _Spoil.Junk:
                // The first bytes kept, so a reader gets past the signature before it meets the junk.
                var junk = new byte[Math.Max(bytes.Length, 4096)];
                // The fixed seed gives the same junk on every run, so a failure can be repeated.
                new System.Random(7).NextBytes(junk);
                Array.Copy(bytes, junk, Math.Min(16, bytes.Length));
                File.WriteAllBytes(path, junk);
                break;
            case _Spoil.Truncated:
                // Whole-number division: 4171 bytes leave 2085, and a single byte leaves none.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case _Spoil.Empty:
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
        }
    }

    /// <summary>A few frames of a silent MPEG-1 layer III stream, 128 kbit/s at 44.1 kHz.</summary>
    protected static byte[] Mp3Frames()
    {
        // A layer III frame here is 144 * 128000 / 44100 = 417.96 bytes, rounded down.
        const int frameBytes = 417;
        var bytes = new byte[frameBytes * 20];
        for (int f = 0; f < 20; f++)
        {
            // Each frame begins with the same four header bytes, and the rest of it stays zero.
            bytes[f * frameBytes] = 0xFF;
            bytes[f * frameBytes + 1] = 0xFB;
            bytes[f * frameBytes + 2] = 0x90;
            bytes[f * frameBytes + 3] = 0xC0;
        }
        return bytes;
    }

    /// <summary>
    /// Info lines do not count, so merely mentioning the file while loading it is not enough. On
    /// failure the whole log is printed.
    /// </summary>
    private protected static void AssertNamedInTheLog(SceneTable table, string fileName) =>
        Assert.True(table.Host.Log.Lines.Any(l => l.Level != LogLevel.Info && l.Message.Contains(fileName, StringComparison.Ordinal)),
            $"no warning or error names {fileName}:\n" + string.Join("\n", table.Host.Log.Messages));

    private protected static void AssertPlayable(SceneTable table)
    {
        // Checked before the tap for faults from loading, and again at the end for faults that
        // only playing brings out.
        AssertNothingEscaped(table);
        table.AssertEveryCardOnce();
        // Kept from before the tap, as the draw is proved by the stock getting smaller.
        int stock = table.Stock.m_Cards.Count;
        Assert.True(stock > 0, "the deal left no stock");
        table.TapStock();
        table.RunUntilSettled();
        Assert.True(table.Stock.m_Cards.Count < stock, "a tap on the stock drew nothing");
        AssertNothingEscaped(table);
    }

    /// <summary>The engine's guard reports an exception that escaped a component as "XException in CFoo.Hook on 'object'".</summary>
    private static void AssertNothingEscaped(SceneTable table)
    {
        foreach (var line in table.Host.Log.Lines)
            Assert.False(line.Level == LogLevel.Error && s_Escaped.IsMatch(line.Message), line.Message);
    }

    /// <summary>
    /// Matches a message that starts with an exception's name, then "in", a component and a dot,
    /// such as "NullReferenceException in CFoo.Update". The anchor leaves out messages that only
    /// mention an exception further on.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex s_Escaped = new(@"^\w*Exception in \w+\.");
}

[Trait("Category", "Scene")]
public sealed class CorruptImageTests : CorruptAssetTests
{
    /// <summary>
    /// Files is a static member inherited from the base, and "images" is passed to it as the kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files), "images")]
    public void A_spoilt_asset_file_is_named_in_the_log_and_the_table_still_plays(string file, _Spoil spoil) =>
        AssertSpoiltAssetNamedAndTablePlays(file, spoil);
}

[Trait("Category", "Scene")]
public sealed class CorruptDescriptionTests : CorruptAssetTests
{
    [Theory]
    [MemberData(nameof(Files), "descriptions")]
    public void A_spoilt_asset_file_is_named_in_the_log_and_the_table_still_plays(string file, _Spoil spoil) =>
        AssertSpoiltAssetNamedAndTablePlays(file, spoil);
}

[Trait("Category", "Scene")]
public sealed class CorruptSoundAndPreferenceTests : CorruptAssetTests
{
    [Theory]
    [MemberData(nameof(Files), "sounds")]
    public void A_spoilt_asset_file_is_named_in_the_log_and_the_table_still_plays(string file, _Spoil spoil) =>
        AssertSpoiltAssetNamedAndTablePlays(file, spoil);

    [Theory]
    [InlineData(_Spoil.Junk)]
    [InlineData(_Spoil.Truncated)]
    [InlineData(_Spoil.Empty)]
    public void A_spoilt_music_file_is_named_once_and_the_table_plays_on_without_music(_Spoil spoil)
    {
        const string music = "StreamingAssets/sounds/music.opus";
        var assets = CopyAssets();
        Spoil(Path.Combine(assets, music), spoil);

        using var table = new SceneTable(assetsFolder: assets);
        // The music's fault may be logged some time after the scene is up, so frames are run until
        // it appears or the patience runs out.
        Assert.True(table.Host.RunUntil(() => table.Host.Log.Contains("music.opus"), SceneTable.Patience), "the music's fault was never logged");
        AssertPlayable(table);

        // Counted after the table has been played, so a repeat of the warning during those frames
        // would be caught.
        Assert.Single(table.Host.Log.Lines, l => l.Level != LogLevel.Info && l.Message.Contains("music.opus", StringComparison.Ordinal));
        // The library keeps its entry for the music, but without a clip.
        Assert.Null(CAudioLibrary.Instance.GetItemFromLibrary("music").m_AudioFile);
        Assert.Null(CAudioLibrary.Instance.Find("music"));
    }

    /// <summary>
    /// Truncated is left out because half of the 20 frames is 4170 bytes, exactly ten whole frames,
    /// which is still a sound stream.
    /// </summary>
    [Theory]
    [InlineData(_Spoil.Junk)]
    [InlineData(_Spoil.Empty)]
    public void A_spoilt_mp3_sound_is_named_in_the_log_and_the_table_still_plays(_Spoil spoil)
    {
        var assets = CopyAssets();
        var mp3 = Path.Combine(assets, "StreamingAssets/sounds/click.mp3");
        // Valid frames are written first and then spoilt, so the junk case still opens with a real
        // frame header.
        File.WriteAllBytes(mp3, Mp3Frames());
        Spoil(mp3, spoil);

        // The click item has to be pointed at the mp3 before the scene starts. Objects without an
        // audio library give an empty list and are passed over.
        using var table = new SceneTable(assetsFolder: assets, beforeStart: host =>
        {
            foreach (var o in host.Scene.allObjects)
                foreach (var item in o.GetComponent<CAudioLibrary>()?.m_AudioItems ?? new List<CAudioLibrary.CAudioItem>())
                    if (item.m_Name == "click") item.m_Resource = "sounds/click.mp3";
        });

        AssertNamedInTheLog(table, "click.mp3");
        AssertPlayable(table);
    }

    [Theory]
    [InlineData(_Spoil.Junk)]
    [InlineData(_Spoil.Truncated)]
    [InlineData(_Spoil.Empty)]
    public void A_spoilt_preference_file_is_named_in_the_log_and_the_table_still_plays(_Spoil spoil)
    {
        var data = DataFolder;
        var preferences = Path.Combine(data, Runtime.PreferencesFileName);
        // Valid settings to begin with, so the spoiling is the only thing wrong with the file.
        File.WriteAllText(preferences, "{\"gamesplayed\":\"12\",\"audioenabled\":\"1\",\"cardreverseid\":\"1\",\"drawcount\":\"3\"}");
        Spoil(preferences, spoil);

        using var table = new SceneTable(dataFolder: data);

        // An empty preference file need not be logged; the table only has to play.
        if (spoil != _Spoil.Empty) AssertNamedInTheLog(table, Runtime.PreferencesFileName);
        AssertPlayable(table);
    }
}
