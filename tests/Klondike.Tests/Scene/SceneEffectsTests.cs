using System.Numerics;
using Engine;
using Klondike.Scene;

namespace Klondike.Tests.Scene;

/// <summary>The effects the real scene shows a player (the title's shine, the deal's zoom-out, the shake of a refused tap) and the debug table view.</summary>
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
        // It waits, standing exactly still, past the right edge where a sweep leaves it, and steps to
        // past the left edge just as it starts; from there it only moves right.
        int start = offsets.FindIndex(o => o > 0f);
        Assert.True(start > 0, "the shine does not wait before it sweeps");
        Assert.All(offsets.Take(start), o => Assert.Equal(-0.75f, o));
        Assert.InRange(offsets[start], 0.7f, 0.75f);             // past the left edge, at most a step on
        var sweep = offsets.Skip(start).ToList();
        Assert.Contains(sweep, o => MathF.Abs(o) < 0.1f);        // the band over the middle
        Assert.Equal(-0.75f, offsets[^1], 3);                    // and gone past the right edge
        Assert.True(sweep.Zip(sweep.Skip(1)).All(p => p.Second <= p.First + 1e-6f), "the shine turns back");
        var box = shine.bounds;
        Assert.True(box.min.X >= logo.min.X - 1f && box.max.X <= logo.max.X + 1f && box.min.Y >= logo.min.Y && box.max.Y <= logo.max.Y &&
                box.center.Z < logo.center.Z && box.center.Z > logo.center.Z - 1f,
            $"the shine {box.min} {box.max} is not over the logo {logo.min} {logo.max}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_deal_zooms_the_view_out_and_a_card_that_fits_nowhere_shakes_it_unless_motion_is_reduced(bool reduced)
    {
        using var table = new SceneTable();
        Preferences.SetString(Klondike.Core.PreferenceKeys.ReduceMotion, reduced ? "1" : "0");
        float whole = table.Camera.orthographicSize;

        table.TapButton("NewGameButton");
        float smallest = whole;
        for (int i = 0; i < 10; i++)
        {
            table.Host.Frame();
            smallest = MathF.Min(smallest, table.Camera.orthographicSize);
        }
        table.RunUntilSettled();
        table.Host.RunSeconds(1f);
        if (reduced) Assert.Equal(whole, smallest);
        // The first frames after the tap already ease the zoom a little out of its start.
        else Assert.InRange(smallest, whole * KlondikeScene.DealZoomFrom - 0.5f, whole * (KlondikeScene.DealZoomFrom + 0.01f));
        Assert.Equal(whole, table.Camera.orthographicSize, 3);

        // Red cards only, with no black card left to take them: the five of diamonds fits nowhere.
        table.Arrange((7, "C1 C2 C3 C4 C5 C6 C7 C8 C9 C10 C11 C12 C13"), (8, "S1 S2 S3 S4 S5 S6 S7 S8 S9 S10 S11 S12 S13"),
            (0, "-H1 D5"), (1, "-D1 H5"), (2, "H2"), (3, "H3"), (4, "H4"), (5, "D2"), (6, "D3"));
        table.RunUntilSettled();
        var d5 = table.Card("D5");
        table.Tap(d5);
        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            table.Host.Frame();
            widest = MathF.Max(widest, MathF.Abs(table.Camera.transform.position.X));
        }

        Assert.Same(d5, table.Hand(0).TopCard);
        if (reduced) Assert.Equal(0f, widest);
        else Assert.InRange(widest, 2f, KlondikeScene.ShakeWidth);
        Assert.Equal(Vector3.Zero, table.Camera.transform.position);
    }

    [Fact]
    public void The_table_views_stick_pans_the_field_seen_through_its_window_and_closing_puts_the_field_away()
    {
        using var table = new SceneTable();
        table.Host.PressKey(KlondikeScene.TableViewKey);
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.TableViewDialogName), TimeSpan.FromSeconds(5)));
        table.Host.RunSeconds(0.5f);
        var field = table.Find("TableViewField");
        Assert.True(field.activeInHierarchy);
        Assert.Equal(KlondikeScene.TableViewFieldStart, field.transform.position);
        var fieldCamera = table.Find("TableViewCamera").GetComponent<Camera>();
        Assert.Contains(table.Host.DrawList.Passes.ToArray(), p => p.camera == fieldCamera && p.batchCount > 0);

        var centre = table.Find("StickBase").GetComponent<MeshRenderer>().bounds.center;
        table.Host.TouchBegin(0, table.Screen(centre));
        table.Host.Frame();
        table.Host.TouchMove(0, table.Screen(centre + new Vector3(KlondikeScene.StickRadius * 1.5f, 0f, 0f)));
        table.Host.RunSeconds(0.5f);

        // Leaning right: the view travels right, so the field slides left under it.
        Assert.True(field.transform.position.X < KlondikeScene.TableViewFieldStart.X - 100f, $"the field stands at {field.transform.position}");
        // Whole pixels of the pointer leave the lean a hair off the level.
        Assert.InRange(field.transform.position.Y, KlondikeScene.TableViewFieldStart.Y - 10f, KlondikeScene.TableViewFieldStart.Y + 10f);
        var knob = table.Find("StickKnob").transform.position;
        Assert.Equal(centre.X + KlondikeScene.StickRadius, knob.X, 0);
        Assert.Matches("^Angle (89|90|91), distance 70$", table.Find("TableViewReading").GetComponent<kestrel.UI.Font.CBaseBitmapFont>().m_UnmodifiedText);

        table.Host.TouchEnd(0);
        table.Host.Frames(2);
        table.Host.PressKey(KeyCode.Escape);
        Assert.True(table.Host.RunUntil(() => !field.activeInHierarchy, TimeSpan.FromSeconds(5)), "the field stays out after closing");
    }
}
