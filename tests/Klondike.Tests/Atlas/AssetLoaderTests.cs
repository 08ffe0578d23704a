/*
 * Takes the asset loader through its states on real files in a streaming folder and checks what it
 * leaves in its own lists and in the atlas store. A test writes its files, calls Build with a
 * preload list or a starting state, wires a Recorder to one of the loader's message lists and only
 * then starts the scene. Frames are run until the loader reaches its last state: Disabled after
 * preloading, Finished after loading bundles. The FindAsset test needs no running scene, as Build
 * has already filled the list it searches.
 */
using Engine;
using static Klondike.Tests.Atlas.AtlasFixture;

namespace Klondike.Tests.Atlas;

public class AssetLoaderTests : IDisposable
{
    private readonly AtlasFixture m_F = new();

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Counts how often a message list was sent. Done is private and is called by the name given in
    /// Wire, so the two must be renamed together.
    /// </summary>
    private sealed class Recorder : Component
    {
        public int Calls;
        private void Done() => Calls++;
    }

    private Recorder Wire(List<ComponentMessenger.MessageData> list)
    {
        var r = new SceneObject("Recorder").AddComponent<Recorder>();
        list.Add(new ComponentMessenger.MessageData { m_Script = r, m_Method = "Done" });
        return r;
    }

    [Fact]
    public void The_loader_walks_its_states_fetches_every_file_and_then_loads_and_reports()
    {
        File.WriteAllBytes(m_F.Streaming("textures/a_00.PNG"), Png(2, 2, 1, 2, 3));
        File.WriteAllText(m_F.Streaming("notes.txt"), "x");
        m_F.Build(preload: new[] { "textures/a_00.PNG", "notes.txt", "textures/missing.png" });
        var done = Wire(m_F.Loader.m_OnPreAssetsLoadedMessages);
        m_F.AddAtlas("a", Description(("assets/resources/textures/a_00.png", new[] { Image("img.png") })));
        m_F.Scene.Start();

        var states = new List<CAssetBundleManager._State>();
        // The condition also does the recording: whenever it is asked, it adds the loader's state
        // if that differs from the last one noted.
        m_F.RunUntil(() =>
        {
            if (states.Count == 0 || states[^1] != m_F.Loader.m_State) states.Add(m_F.Loader.m_State);
            return m_F.Loader.m_State == CAssetBundleManager._State.Disabled;
        });

        // Distinct keeps the first appearance of each state, so what is compared is the order in
        // which they were first seen.
        Assert.Equal(new[]
        {
            CAssetBundleManager._State.PreLoad, CAssetBundleManager._State.LoadAssetsFromStreamingFolder,
            CAssetBundleManager._State.WaitForPreLoadAssets, CAssetBundleManager._State.Disabled,
        }, states.Distinct());
        Assert.Equal(3, m_F.Loader.m_AssetsToLoad);
        Assert.Equal(3, m_F.Loader.m_PreAssetLoadedCounter);            // the failed fetch counts as done
        Assert.NotNull(m_F.Loader.m_PreLoadAssets[0].m_Texture);        // ".PNG" decodes: the test is on lower case
        // A text file is fetched and counted like the image but yields no texture, as does the
        // file that is not there.
        Assert.Null(m_F.Loader.m_PreLoadAssets[1].m_Texture);
        Assert.Null(m_F.Loader.m_PreLoadAssets[2].m_Texture);
        Assert.True(m_F.Scene.Host.Log.Contains("textures/missing.png"));
        Assert.Equal(1, done.Calls);
        Assert.NotNull(m_F.Atlases.Get("img.png"));
    }

    [Fact]
    public void An_empty_preload_list_completes_at_the_next_fixed_steps()
    {
        m_F.Build();
        var done = Wire(m_F.Loader.m_OnPreAssetsLoadedMessages);
        m_F.AddAtlas("a", Description(("t.png", new[] { Image("img.png") })));
        m_F.Scene.Start();
        // Three frames of 0.02 s are enough, with no file to wait for; the completion message and
        // the atlas loading still take place.
        m_F.Scene.Host.Frames(3, 0.02f);
        Assert.Equal(CAssetBundleManager._State.Disabled, m_F.Loader.m_State);
        Assert.Equal(1, done.Calls);
        Assert.NotNull(m_F.Atlases.Get("img.png"));
    }

    [Fact]
    public void FindAsset_matches_the_first_resource_path_containing_the_name()
    {
        m_F.Build(preload: new[] { "resources/textures/cards_2.png", "textures/cards.png" });
        // Both paths contain the name, and the earlier entry wins although the later one is the
        // closer match. The next check shows that case matters.
        Assert.Equal("resources/textures/cards_2.png", m_F.Loader.FindAsset("textures/cards").m_Resource);
        Assert.Null(m_F.Loader.FindAsset("Textures/cards"));
    }

    [Fact]
    public void A_bundle_round_trip_brings_its_atlases_and_sheet_textures()
    {
        // The atlas entry's file "cards" leads to atlases/cards.xml in the zip, and the sheet's
        // long path to textures/cards_00.png there. The unknown element must not disturb the
        // reading.
        var info = "<bundle d=\"Cards in a bundle\"><atlas name=\"cards\" file=\"cards\" base=\"\"/><other/></bundle>";
        var atlas = Description(("StreamingAssets/resources/textures/cards_00.png", new[] { Image("cards/back_1.png") }));
        File.WriteAllBytes(m_F.Streaming("cards.bundle"), Zip(("bundleinfo.xml", System.Text.Encoding.UTF8.GetBytes(info)),
            ("atlases/cards.xml", System.Text.Encoding.UTF8.GetBytes(atlas)), ("textures/cards_00.png", Png(4, 2, 9, 9, 9))));
        // Starting in Loading passes over the preload states, so the bundle alone is exercised.
        m_F.Build(CAssetBundleManager._State.Loading);
        m_F.Loader.m_Bundles.Add(new CAssetBundleManager.CBundleInfo { m_Name = "cards.bundle" });
        var done = Wire(m_F.Loader.m_OnAssetBundlesLoadedMessages);
        m_F.Scene.Start();
        m_F.RunUntil(() => m_F.Loader.m_State == CAssetBundleManager._State.Finished);

        var bundle = m_F.Loader.m_Bundles[0];
        Assert.Equal(CAssetBundleManager._Location.Loaded, bundle.m_Location);
        Assert.True(bundle.m_IsLocal);
        Assert.Equal("Cards in a bundle", bundle.m_Description);
        Assert.Equal("cards", Assert.Single(bundle.m_Atlases).m_Name);
        Assert.Equal(1, done.Calls);
        var image = m_F.Atlases.Get("cards/back_1.png");
        Assert.NotNull(image);
        // The packed PNG is 4 pixels wide, so the sheet's texture was really decoded from the
        // bundle.
        Assert.Equal(4, image.m_SheetData.m_Texture.width);
        Assert.False(m_F.Atlases.m_LoadingFromBundle);
    }

    [Fact]
    public void A_missing_bundle_is_marked_and_logged_and_the_loader_still_finishes()
    {
        m_F.Build(CAssetBundleManager._State.Loading);
        m_F.Loader.m_Bundles.Add(new CAssetBundleManager.CBundleInfo { m_Name = "nowhere.bundle" });
        var done = Wire(m_F.Loader.m_OnAssetBundlesLoadedMessages);
        m_F.Scene.Start();
        m_F.RunUntil(() => m_F.Loader.m_State == CAssetBundleManager._State.Finished);

        // The failure is kept on the bundle itself; the loader goes on to Finished and sends its
        // completion list once, so receivers have to look at m_Location to learn of it.
        Assert.Equal(CAssetBundleManager._Location.Error, m_F.Loader.m_Bundles[0].m_Location);
        Assert.True(m_F.Scene.Host.Log.Contains(CAssetBundleManager.BundleErrorText));
        Assert.Equal(1, done.Calls);
        Assert.Empty(m_F.Atlases.m_ImageData);
    }
}
