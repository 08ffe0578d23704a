/*
 * Tests CSpriteAnim on a small atlas of three images built by the constructor. FlipBook creates a
 * sprite with a book over the given frame names, and Frames then advances the scene by whole frame
 * times, so that one call step equals one picture. The tests read the book's frame number, the
 * sprite's file name, offset and mesh, and a journal that hears the finish message.
 */
using System.Numerics;
using Engine;
using kestrel.UI;
using kestrel.UI.Quad;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;
using vellum;

namespace Klondike.Tests.Animation;

/// <summary>The flip-book: frame timing, trimmed frames kept in line, its end, its messages, missing frames and its cost.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class FlipBookTests : IDisposable
{
    /// <summary>
    /// Seconds per picture, used both as the book's setting and as the length of each scene frame
    /// in Frames; the expected frame numbers depend on the two being equal.
    /// </summary>
    private const float FrameTime = 0.1f;
    private readonly TestScene m_Scene = new TestScene().Standard();
    private readonly MessageJournal m_Journal;

    public FlipBookTests()
    {
        m_Journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        var atlases = new SceneObject("AtlasManager").AddComponent<CAtlasManager>();
        var material = new Material(Shader.Find(Shader.AlphaBlended)) { name = "Sheet", mainTexture = Texture2D.CreateSolid(64, 64, Color.white, "sheet") };
        var sheet = new CAtlasSheetData { m_Name = "fx", m_Material = material, m_Texture = material.mainTexture };
        atlases.m_MaterialData.Add(sheet);
        // Three frames of one picture, the second trimmed 4 further in from the left and 2 from the bottom.
        Add("f0.png", Vector4.Zero, 0);
        Add("f1.png", new Vector4(4f, 0f, 0f, 2f), 1);
        Add("f2.png", Vector4.Zero, 2);
        // Lets the scene run once with the atlas filled, before a test creates a sprite that looks
        // for its image there.
        m_Scene.Host.Frame();

        // Each frame sits in its own quarter of the sheet's first row.
        void Add(string name, Vector4 trim, int slot) => atlases.m_ImageData.Add(new CImageData
        {
            m_Filename = name,
            m_SheetData = sheet,
            m_MetaData = new CImageMetaData
            {
                m_Size = new Vector2(16, 16), m_TrimSize = new Vector2(16, 16), m_TrimPosition = trim,
                m_UV = new Vector4(slot * 0.25f, 0f, slot * 0.25f + 0.25f, 0.25f),
            },
        });
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Needs at least one name, because the first is also the sprite's starting image. Names may
    /// repeat or be missing from the atlas.
    /// </summary>
    private (CSprite Sprite, CSpriteAnim Book) FlipBook(bool loop, params string[] frames)
    {
        var o = new SceneObject("Sparkle");
        var sprite = o.AddComponent<CSprite>(s => s.m_Misc.m_Filename = frames[0]);
        var book = o.AddComponent<CSpriteAnim>(a =>
        {
            a.m_SpriteQuad = sprite;
            a.m_Loop = loop;
            a.m_FrameTime = FrameTime;
            foreach (var f in frames) a.m_FrameData.Add(new CSpriteAnim.CFrameData { m_Resource = f });
            a.m_OnFinishMessages.Add(SpriteKit.Entry(m_Journal, nameof(MessageJournal.Hear), "done"));
        });
        // Runs the new components for the first time. The frame is only a tenth of FrameTime, so
        // the book still shows frame 0 when it is returned and the first Frames(1) takes it to
        // frame 1.
        m_Scene.Host.Frame(0.01f);
        return (sprite, book);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) m_Scene.Host.Frame(FrameTime);
    }

    [Fact]
    public void A_flip_book_without_loop_stops_on_its_last_frame_says_so_once_and_play_starts_it_again()
    {
        var (sprite, book) = FlipBook(false, "f0.png", "f1.png", "f2.png");

        Frames(1);
        Assert.Equal("f1.png", sprite.m_Misc.m_Filename);
        // Six frame times in all for a book of three pictures, so it has stood at its end for a
        // while and a message repeated there would be heard more than once.
        Frames(5);

        Assert.Equal(2, book.m_FrameID);
        Assert.Equal("f2.png", sprite.m_Misc.m_Filename);
        Assert.Equal(new[] { "done" }, m_Journal.Heard);
        book.Play("");
        // Frame 1 after a single frame time shows that Play went back to frame 0 and did not go on
        // from the last one.
        Frames(1);
        Assert.Equal(1, book.m_FrameID);
    }

    [Fact]
    public void A_looping_flip_book_goes_round_one_frame_per_frame_time()
    {
        var (_, book) = FlipBook(true, "f0.png", "f1.png", "f2.png");
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            seen.Add(book.m_FrameID);
        }

        Assert.Equal(new[] { 1, 2, 0, 1, 2 }, seen);
        Assert.Empty(m_Journal.Heard);
    }

    [Fact]
    public void A_frame_trimmed_further_in_is_shifted_back_by_the_difference()
    {
        var (sprite, book) = FlipBook(true, "f0.png", "f1.png");

        Frames(1);

        // The book stores the first frame's trim minus this frame's, (0 − 4, 0 − 2), and the
        // sprite receives it with the opposite sign.
        Assert.Equal(new Vector2(-4f, -2f), book.m_FrameData[1].m_Offset);
        Assert.Equal(4f, sprite.m_Transforms.m_OffsetPosition.X);
        Assert.Equal(2f, sprite.m_Transforms.m_OffsetPosition.Y);
    }

    [Theory]
    [InlineData("2", 2, false)]
    [InlineData("1,PLAY", 1, true)]
    [InlineData("", 0, false)]
    public void Reset_shows_the_frame_it_names_and_starts_only_when_told(string argument, int frame, bool runs)
    {
        var (sprite, book) = FlipBook(false, "f0.png", "f1.png", "f2.png");
        // Stops the book first, so that m_Started below tells only what Reset did.
        book.Pause("enable");

        book.Reset(argument);

        Assert.Equal(frame, book.m_FrameID);
        Assert.Equal("f" + frame + ".png", sprite.m_Misc.m_Filename);
        Assert.Equal(runs, book.m_Started);
    }

    [Fact]
    public void A_frame_missing_from_the_atlases_is_logged_once_and_the_rest_play_on()
    {
        // The missing name is listed twice, so a message for each entry would give two. Four frame
        // times lead through the four entries and back to frame 0.
        var (_, book) = FlipBook(true, "f0.png", "gone.png", "gone.png", "f2.png");

        Frames(4);

        Assert.Single(m_Scene.Host.Log.Messages, m => m.Contains("CSpriteAnim") && m.Contains("gone.png"));
        Assert.Equal(0, book.m_FrameID);
    }

    [Fact]
    public void A_playing_flip_book_draws_each_frame_from_its_own_image_and_allocates_nothing()
    {
        var (sprite, _) = FlipBook(true, "f0.png", "f1.png", "f2.png");
        // One full round before measuring, so that work done only when a picture is first shown
        // does not count as a cost of playing.
        Frames(3);

        var lefts = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            Frames(1);
            // The smallest U in the mesh is the left edge of the picture's quarter of the sheet:
            // 0, 0.25 or 0.5 for slots 0 to 2.
            lefts.Add(sprite.m_InternalQuadData.m_SharedMesh.uvs.Min(uv => uv.X));
        }
        // Nothing but the 30 frames may stand between the two readings. The list, the Min calls
        // and the asserts allocate memory themselves and are therefore kept outside.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new[] { 0.25f, 0.5f, 0f }, lefts);
        Assert.Equal(0, bytes);
    }
}
