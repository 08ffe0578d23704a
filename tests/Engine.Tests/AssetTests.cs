/*
 * Loads assets from real files through the three routes the engine offers: resources by path,
 * streaming fetches and prefetches, and zip bundles. Each test gets its own instance from xUnit,
 * so the constructor gives it a fresh folder tree and a headless host pointed at that tree, and
 * Dispose removes both. Fetches and bundle loads finish on another thread, so the tests poll
 * IsDone for up to ten seconds before they read a result. Several tests change or delete the file
 * after a load to show where the bytes came from.
 */
using System.IO.Compression;
using Engine;

namespace Engine.Tests;

public class AssetTests : IDisposable
{
    /// <summary>
    /// The GUID keeps the folders of different tests and runs apart, so Dispose can delete the
    /// whole tree without touching another test's files.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "klondike-assets-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;

    public AssetTests()
    {
        Directory.CreateDirectory(Path.Combine(m_Folder, "Resources", "atlases"));
        Directory.CreateDirectory(Path.Combine(m_Folder, "StreamingAssets"));
        m_Host = new HeadlessHost(dataFolder: Path.Combine(m_Folder, "data"));
        m_Host.SetAssetFolders(Path.Combine(m_Folder, "Resources"), Path.Combine(m_Folder, "StreamingAssets"));
    }

    public void Dispose()
    {
        // The host goes first because its data folder lies inside the tree that is deleted next.
        m_Host.Dispose();
        Directory.Delete(m_Folder, true);
    }

    /// <summary>
    /// Builds an archive in memory. Entry names go in exactly as given, which lets a test write
    /// names such as "../evil.txt" that a bundle must refuse.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory only when it is disposed, so this block must close
        // before ToArray reads the stream; the last argument leaves the stream open for that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, data) in entries)
            {
                // An archive being created allows one open entry at a time, so each entry's stream
                // has to close before the next is created.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    [Fact]
    public void Resources_load_by_path_without_extension_and_by_type()
    {
        File.WriteAllText(Path.Combine(m_Folder, "Resources", "atlases", "cards.xml"), "<Settings/>");
        var text = Resources.Load<TextAsset>("atlases/cards");
        Assert.Equal("cards", text.name);
        Assert.Equal("<Settings/>", text.text);
        Assert.Null(Resources.Load<Texture2D>("atlases/cards"));   // another type counts as missing
        Assert.Null(Resources.Load<TextAsset>("atlases/none"));
    }

    [Fact]
    public void A_resources_folder_given_with_a_trailing_separator_still_loads()
    {
        File.WriteAllText(Path.Combine(m_Folder, "Resources", "atlases", "ui.xml"), "<Settings/>");
        m_Host.SetAssetFolders(Path.Combine(m_Folder, "Resources") + Path.DirectorySeparatorChar, "");
        Assert.NotNull(Resources.Load<TextAsset>("atlases/ui"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("atlases/../../secret")]
    [InlineData("/etc/passwd")]
    public void Resources_never_leave_their_folder(string path)
    {
        // The file lies one level above Resources, where the first two paths lead. It exists, so a
        // null result means the path was refused and not merely that nothing was found.
        File.WriteAllText(Path.Combine(m_Folder, "secret.txt"), "x");
        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void A_fetch_completes_off_the_main_thread_and_reports_missing_files()
    {
        File.WriteAllBytes(Path.Combine(m_Folder, "StreamingAssets", "a.txt"), "hello"u8.ToArray());
        var ok = StreamingAssets.Fetch(Path.Combine(m_Folder, "StreamingAssets", "a.txt"));
        var missing = StreamingAssets.Fetch(Path.Combine(m_Folder, "StreamingAssets", "b.png"));
        SpinWait.SpinUntil(() => ok.IsDone && missing.IsDone, 10000);
        Assert.Null(ok.error);
        Assert.Equal("hello", ok.text);
        Assert.NotNull(missing.error);
        Assert.Null(missing.texture);
    }

    [Fact]
    public void A_prefetched_file_is_handed_to_the_first_fetch_of_any_spelling_of_its_path_and_only_to_it()
    {
        var folder = Path.Combine(m_Folder, "StreamingAssets");
        // Two by two pixels at four bytes each make the 16 bytes.
        File.WriteAllBytes(Path.Combine(folder, "tiny.png"), PngWriter.Encode(2, 2, new byte[16]));
        var prefetch = StreamingAssets.Prefetch(folder + "/tiny.png");
        Assert.Same(prefetch, StreamingAssets.Prefetch(folder + "//tiny.png"));
        // The read must be over before the file is deleted below, or the prefetch itself would
        // find nothing.
        SpinWait.SpinUntil(() => prefetch.IsDone, 10000);
        File.Delete(Path.Combine(folder, "tiny.png"));

        // With the file gone, only the prefetched bytes can answer. This is a third spelling of
        // the path, after the plain one and the one with a doubled slash.
        var early = StreamingAssets.Fetch(folder + "/./tiny.png");
        Assert.Same(prefetch, early);
        Assert.Null(early.error);
        Assert.Equal(2, early.texture.width);
        var again = StreamingAssets.Fetch(folder + "/tiny.png");
        SpinWait.SpinUntil(() => again.IsDone, 10000);
        Assert.NotNull(again.error);   // read afresh: the file is gone
    }

    [Fact]
    public void A_prefetch_never_taken_is_dropped_with_its_runtime()
    {
        var path = Path.Combine(m_Folder, "StreamingAssets", "a.txt");
        File.WriteAllText(path, "old");
        StreamingAssets.Prefetch(path);
        // The prefetch is left untaken when its runtime ends. If it outlived the host, the fetch
        // under the next host would be handed "old". The class's Dispose calls Dispose on this
        // host a second time, so that must stay harmless.
        m_Host.Dispose();
        File.WriteAllText(path, "new");
        using var next = new HeadlessHost(dataFolder: Path.Combine(m_Folder, "data2"));
        var fetch = StreamingAssets.Fetch(path);
        SpinWait.SpinUntil(() => fetch.IsDone, 10000);
        Assert.Equal("new", fetch.text);
    }

    [Fact]
    public void A_fetched_image_lives_once_its_pixels_go_with_the_first_upload_and_new_pixels_come_back()
    {
        var path = Path.Combine(m_Folder, "StreamingAssets", "four.png");
        File.WriteAllBytes(path, PngWriter.Encode(4, 2, new byte[32]));
        var fetch = StreamingAssets.Fetch(path);
        SpinWait.SpinUntil(() => fetch.IsDone, 10000);
        var sheet = fetch.texture;
        var readable = Texture2D.CreateSolid(4, 2, Color.white);
        Assert.False(sheet.isReadable);
        Assert.Equal(32, sheet.pixelBytesInMemory);

        // Called by hand here, as no renderer uploads the textures. The fetched sheet drops its 32
        // bytes (4 * 2 pixels * 4), while the solid texture keeps its own.
        sheet.OnUploaded();
        readable.OnUploaded();

        Assert.Equal(0, sheet.pixelBytesInMemory);
        Assert.Throws<InvalidOperationException>(() => sheet.GetPixelTopDown(0, 0));
        Assert.Equal(32, readable.pixelBytesInMemory);
        // Read after the upload, so the step of one checked below belongs to SetPixels alone.
        int version = sheet.ContentVersion;
        sheet.SetPixels(new byte[32]);
        Assert.Equal((32, version + 1), (sheet.pixelBytesInMemory, sheet.ContentVersion));
    }

    [Fact]
    public void A_bundle_round_trips_text_assets_and_refuses_entries_that_climb_out()
    {
        // Two good texts, two names that leave the bundle, a two-byte sound that cannot decode and
        // one that can: a bad entry must not cost the good ones.
        var data = Zip(("bundleinfo.xml", "<bundle/>"u8.ToArray()), ("atlases/ui.xml", "<Settings/>"u8.ToArray()),
            ("../evil.txt", "x"u8.ToArray()), ("/abs.txt", "x"u8.ToArray()), ("sounds/click.wav", new byte[] { 1, 2 }),
            ("sounds/tone.wav", WavWriter.Encode(new AudioClip("tone", new short[] { 1, 2, 3 }, 1, 8000))));
        var bundle = AssetBundle.LoadFromMemory(data, "test");
        var texts = bundle.LoadAllTextAssets();
        // The archive holds bundleinfo.xml first, yet ui is expected first: that fits a sort by
        // path, "atlases/ui.xml" before "bundleinfo.xml", not the order of writing.
        Assert.Equal(new[] { "ui", "bundleinfo" }, texts.Select(t => t.name));
        Assert.Equal("<Settings/>", texts[0].text);
        Assert.Equal("tone", Assert.Single(bundle.LoadAllAudioClips()).name);
        Assert.Equal(1, m_Host.Log.Count("click.wav does not decode"));
        Assert.DoesNotContain(bundle.entryNames, n => n.Contains("evil") || n.Contains("abs"));
        Assert.Equal(2, m_Host.Log.Count("refused the entry"));
    }

    /// <summary>
    /// Two dots are refused only as a whole path segment, so "a..b/c" passes. Backslashes count as
    /// separators too, and a leading slash or a drive letter makes a name absolute.
    /// </summary>
    [Theory]
    [InlineData("a/b.png", true)]
    [InlineData("a/../b.png", false)]
    [InlineData("..", false)]
    [InlineData("/a.png", false)]
    [InlineData("C:/a.png", false)]
    [InlineData("a\\..\\..\\b", false)]
    [InlineData("a..b/c", true)]
    public void Bundle_entry_names_are_checked(string name, bool safe) => Assert.Equal(safe, AssetBundle.IsSafeEntryName(name));

    [Fact]
    public void A_bundle_file_that_is_not_an_archive_fails_its_load()
    {
        var path = Path.Combine(m_Folder, "StreamingAssets", "broken.bundle");
        File.WriteAllText(path, "not a zip");
        // The failure is reported through the load's error, with a null bundle, instead of being
        // thrown at the caller.
        var load = AssetBundleLoad.FromFile(path);
        SpinWait.SpinUntil(() => load.IsDone, 10000);
        Assert.Null(load.bundle);
        Assert.NotNull(load.error);
    }
}
