/*
 * Follows a texture made with Texture2D.OnDemand from its untouched state to loaded pixels or a
 * placeholder. Each test writes an image file (or leaves it out), puts the texture on a quad
 * through QuadWith, and runs frames with the quad shown or hidden. The load flags, ContentVersion,
 * the draw list and the log then tell when the file was read and how often.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>A texture read from its file only when it is first drawn, or asked for ahead of that.</summary>
public sealed class OnDemandTextureTests : EngineTest
{
    /// <summary>
    /// Four by two pixels of four bytes each. The 32 values run from 0 to 155 in steps of 5 without
    /// wrapping, so no two are equal and a swapped row or channel would show.
    /// </summary>
    private static readonly byte[] s_Rgba = Enumerable.Range(0, 4 * 2 * 4).Select(i => (byte)(i * 5)).ToArray();

    private string File(string name, byte[] contents)
    {
        var folder = Path.Combine(Host.DataFolder, "sheets");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        // Spelled out in full because inside this class the plain name File means the helper
        // itself.
        System.IO.File.WriteAllBytes(path, contents);
        return path;
    }

    /// <summary>A camera and a quad drawn with the texture, its object switched off until the test shows it.</summary>
    private SceneObject QuadWith(Texture2D texture)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = 10f;
        // Nothing moves the camera or the quad apart, so the near plane lies behind the camera to
        // keep a quad at z 0 within the visible depth.
        camera.nearClipPlane = -50f;
        camera.farClipPlane = 50f;
        var quad = new SceneObject("Quad");
        var mesh = new Mesh();
        mesh.SetPositions(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) });
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        quad.AddComponent<MeshHolder>().mesh = mesh;
        quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find(Shader.AlphaBlended)) { mainTexture = texture };
        quad.SetActive(false);
        return quad;
    }

    private bool Drawn(Texture2D texture) => Host.DrawList.Batches.ToArray().Any(b => b.texture == texture);

    [Fact]
    public void Nothing_is_read_until_the_texture_is_first_drawn_and_then_it_is_read_once_however_often_it_is_drawn()
    {
        var texture = Texture2D.OnDemand(File("sheet_00.png", PngWriter.Encode(4, 2, s_Rgba)));
        var quad = QuadWith(texture);
        Host.Start();
        Host.Frames(3);
        Assert.False(texture.isLoaded);
        Assert.False(texture.isLoadStarted);
        // The size comes from the file, so it reads as 0 by 0 until the file has been taken in.
        Assert.Equal((0, 0), (texture.width, texture.height));

        quad.SetActive(true);
        Host.Frames(1);

        Assert.True(Drawn(texture), "the first frame that shows it draws it with its pixels");
        Assert.True(texture.isLoaded);
        Assert.Equal("sheet_00", texture.name);
        Assert.Equal((4, 2), (texture.width, texture.height));
        Assert.Equal(s_Rgba, texture.pixels.ToArray());
        Assert.False(texture.isReadable);
        Host.Frames(5);
        // Still 1 after five more drawn frames: the pixels were taken in once and not again for
        // each draw.
        Assert.Equal(1, texture.ContentVersion);
    }

    [Fact]
    public void Asked_for_ahead_it_is_read_off_the_main_loop_and_taken_in_without_being_drawn()
    {
        var texture = Texture2D.OnDemand(File("later_00.png", PngWriter.Encode(4, 2, s_Rgba)));
        // The quad stays switched off, so drawing cannot be what triggers the load.
        QuadWith(texture);
        Host.Start();

        texture.LoadInBackground();
        // The repeated request must not lead to a second load, which the ContentVersion of 1 at
        // the end confirms.
        texture.LoadInBackground();

        Assert.True(texture.isLoadStarted);
        Assert.True(Host.RunUntil(() => texture.isLoaded, TimeSpan.FromSeconds(10)), "the read never came in");
        Assert.False(Drawn(texture));
        Assert.Equal(s_Rgba, texture.pixels.ToArray());
        Assert.Equal(1, texture.ContentVersion);
    }

    /// <summary>
    /// Null contents stand for a file that is never written. The cut PNG keeps 50 bytes, enough for
    /// the signature and image header (33 bytes) but not for the whole file, so it fails later than
    /// the text does.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "missing", null },
        { "not an image", Encoding.ASCII.GetBytes("this is not an image at all") },
        { "cut short", PngWriter.Encode(8, 8, new byte[256]).AsSpan(0, 50).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_shows_the_placeholder_and_is_logged_once(string what, byte[] contents)
    {
        var path = contents == null ? Path.Combine(Host.DataFolder, "gone_00.png") : File("bad_00.png", contents);
        var texture = Texture2D.OnDemand(path);
        QuadWith(texture).SetActive(true);
        Host.Start();

        Host.Frames(4);

        Assert.True(texture.isPlaceholder, what);
        Assert.True(Drawn(texture), "the placeholder shows where the image would be");
        Assert.True(texture.width > 0 && texture.height > 0);
        // The quad was visible for four frames, yet one error is expected: a failed read is not
        // reported again at each draw.
        var line = Assert.Single(Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(path, line.Message);
    }
}
