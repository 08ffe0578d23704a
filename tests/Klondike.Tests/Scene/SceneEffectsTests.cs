using System.Numerics;
using Engine;
using Klondike.Scene;

namespace Klondike.Tests.Scene;

/// <summary>The effects the real scene shows a player: the title's shine.</summary>
[Trait("Category", "Scene")]
public sealed class SceneEffectsTests
{
    [Fact]
    public void The_titles_shine_waits_then_crosses_the_wordmark_added_onto_it_and_comes_round_again()
    {
        using var host = new HeadlessHost();
        var assets = HeadlessHost.FindRepositoryAssets() ?? throw new DirectoryNotFoundException("No assets folder above the tests.");
        host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        KlondikeScene.Build(host.Runtime);
        host.Start();
        Assert.True(host.RunUntil(() => host.Log.Contains("Title shown"), SceneTable.Patience));
        var shine = host.Scene.Find("TitleShine").GetComponent<MeshRenderer>();
        var logo = host.Scene.Find("TitleLogo").GetComponent<MeshRenderer>().bounds;

        var offsets = new List<float>();
        bool drawnAdded = false;
        for (int i = 0; i < 60 * 3; i++)
        {
            host.Frame();
            offsets.Add(shine.material.mainTextureOffset.X);
            var list = host.Runtime.DrawList;
            for (int b = 0; b < list.BatchCount; b++)
                drawnAdded |= list.Batches[b].blend == BlendMode.Additive && list.Batches[b].texture == shine.material.mainTexture;
        }

        Assert.True(drawnAdded, "the shine is not drawn, or not added onto what lies under it");
        Assert.Equal(0.75f, offsets[0], 3);                      // waiting past the left edge
        Assert.Contains(offsets, o => MathF.Abs(o) < 0.1f);      // the band over the middle
        Assert.Equal(-0.75f, offsets[^1], 3);                    // and gone past the right edge
        Assert.True(offsets.Zip(offsets.Skip(1)).All(p => p.Second <= p.First + 1e-6f), "the shine turns back");
        var box = shine.bounds;
        Assert.True(box.min.X >= logo.min.X - 1f && box.max.X <= logo.max.X + 1f && box.min.Y >= logo.min.Y && box.max.Y <= logo.max.Y &&
                box.center.Z < logo.center.Z && box.center.Z > logo.center.Z - 1f,
            $"the shine {box.min} {box.max} is not over the logo {logo.min} {logo.max}");
    }
}
