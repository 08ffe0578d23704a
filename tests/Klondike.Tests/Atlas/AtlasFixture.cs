/*
 * Gives atlas tests a temporary folder tree, a scene with Game in it, and an atlas manager and
 * asset loader that point at each other. The constructor makes the folders and the scene; Build
 * then creates the two managers, and it has to run before AddAtlas, which writes into the manager
 * Build made. The test calls Scene.Start itself afterwards, so descriptions and pre-load entries
 * are in place by then. The static helpers return PNG, zip and description content and use none of
 * the fixture's state.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Klondike.Tests.Core;

namespace Klondike.Tests.Atlas;

/// <summary>
/// A scene with Game, an atlas manager and an asset loader over asset folders of the test's own,
/// with helpers to write description files, sheets and bundles into them.
/// </summary>
internal sealed class AtlasFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "klondike-atlas-" + Guid.NewGuid().ToString("N"));
    public readonly TestScene Scene;
    public vellum.CAtlasManager Atlases;
    public CAssetBundleManager Loader;

    public AtlasFixture()
    {
        // Creating the deepest folders also creates Root and the asset folders above them; any
        // other subfolder, such as Resources/textures, has to be made by the test that writes
        // there.
        Directory.CreateDirectory(Path.Combine(Root, "Resources", "atlases"));
        Directory.CreateDirectory(Path.Combine(Root, "StreamingAssets", "textures"));
        Scene = new TestScene();
        Scene.Host.SetAssetFolders(Path.Combine(Root, "Resources"), Path.Combine(Root, "StreamingAssets"));
        Scene.AddGame(g => g.m_LogSettings.m_LogTypes = -1);
    }

    public string Streaming(string rel) => Path.Combine(Root, "StreamingAssets", rel);

    /// <summary>Builds the managers; the loader starts in the given state and knows the pre-load files.</summary>
    public void Build(CAssetBundleManager._State state = CAssetBundleManager._State.PreLoad, params string[] preload)
    {
        var am = new SceneObject("AtlasManager");
        Atlases = am.AddComponent<vellum.CAtlasManager>();
        var lo = new SceneObject("AssetLoader");
        Loader = lo.AddComponent<CAssetBundleManager>(l =>
        {
            l.m_State = state;
            l.m_AtlasManager = Atlases;
            // The entry's name is only the last part of the path: "textures/pre_00.png" gives the
            // name "pre_00.png" and keeps the full relative path as its resource.
            foreach (var p in preload) l.m_PreLoadAssets.Add(new CAssetBundleManager.CAsset { m_Name = Path.GetFileName(p), m_Resource = p });
        });
        // The link back can only be set here, since the loader needs the atlas manager to exist
        // first.
        Atlases.m_AssetBundleManager = Loader;
    }

    public void AddAtlas(string name, string xml) =>
        Atlases.m_AtlasData.Add(new vellum.CAtlasManager.AtlasData { m_Name = name, m_AtlasData = new TextAsset(name, xml) });

    /// <summary>Frames until the condition holds (fetches finish on worker threads), at most ten seconds.</summary>
    public void RunUntil(Func<bool> done) =>
        Assert.True(Scene.Host.RunUntil(done, TimeSpan.FromSeconds(10)), "the loader did not get there");

    public static byte[] Png(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        // Each pixel takes four bytes with alpha fixed at 255, so a 2 by 2 image fills 16 bytes in
        // one opaque colour.
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = 255;
        }
        return PngWriter.Encode(w, h, px);
    }

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must close before the
        // bytes are taken; the last argument keeps the memory stream open past that point.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>An image entry with the attributes in tool order.</summary>
    public static string Image(string name, string uv = "0,0,0.5,0.5", string size = "8,8", string pos = "2,2") =>
        $"<Image i=\"0\" size=\"{size}\" trim=\"{size}\" ofs=\"0,0,0,0\" rot=\"0\" pos=\"{pos}\" name=\"{name}\" a=\"\" b=\"\" uv=\"{uv}\"/>";

    /// <summary>
    /// The count and the ids come from the array, so they agree with the sheets written. Tests of a
    /// wrong count write their XML by hand, and texture names go in without escaping.
    /// </summary>
    public static string Description(params (string Texture, string[] Images)[] sheets)
    {
        var sb = new StringBuilder();
        sb.Append("<Settings><Atlas count=\"").Append(sheets.Length).Append("\">");
        for (int i = 0; i < sheets.Length; i++)
        {
            sb.Append("<Sheet id=\"").Append(i).Append("\" texture=\"").Append(sheets[i].Texture).Append("\">");
            foreach (var img in sheets[i].Images) sb.Append(img);
            sb.Append("</Sheet>");
        }
        return sb.Append("</Atlas></Settings>").ToString();
    }

    public void Dispose()
    {
        Scene.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException) { }
    }
}
