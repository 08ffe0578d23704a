using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// What the runtime counts as a changed picture, and how long it lets a host wait between frames:
/// a frame is presented only when something it draws changed, and the wait ends for routines,
/// announced wake-ups, input and work posted from other threads.
/// </summary>
public sealed class RedrawTests : EngineTest
{
    private sealed class Label : Component
    {
        public string Text = "score";
        protected internal override void OnOverlay() => GUI.Label(new Rect(1, 2, 30, 40), Text, null);
    }

    private sealed class Waiter : Component
    {
        public float Seconds;
        public int Woken;

        protected internal override void OnStart() => StartRoutine(Wait());

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(Seconds);
            Woken++;
        }
    }

    private sealed class Announcer : Component
    {
        public double At;
        protected internal override void OnFixedStep()
        {
            if (Time.timeAsDouble < At) Application.WakeIn(At - Time.timeAsDouble);
        }
    }

    private Camera m_Camera;
    private MeshRenderer m_Quad;
    private Texture2D m_Texture;
    private Label m_Label;

    /// <summary>A camera, one textured quad and an overlay label, started and settled past the linger.</summary>
    private void StillScene()
    {
        m_Camera = new SceneObject("Camera").AddComponent<Camera>();
        m_Camera.orthographicSize = 480f;
        m_Camera.nearClipPlane = -500f;
        m_Camera.farClipPlane = 500f;
        var quad = new SceneObject("Quad");
        var mesh = new Mesh();
        mesh.SetPositions(new[] { new Vector3(-50, -50, 0), new Vector3(-50, 50, 0), new Vector3(50, 50, 0), new Vector3(50, -50, 0) });
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        mesh.SetColours(new[] { Color.white, Color.white, Color.white, Color.white });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        quad.AddComponent<MeshHolder>().mesh = mesh;
        m_Quad = quad.AddComponent<MeshRenderer>();
        m_Texture = Texture2D.CreateSolid(2, 2, Color.white, "Quad");
        m_Quad.sharedMaterial = new Material(Shader.Find(Shader.AlphaBlended)) { mainTexture = m_Texture };
        m_Label = new SceneObject("Label").AddComponent<Label>();
        Host.Start();
        Host.RunSeconds((float)Runtime.LingerSeconds + 0.1f);
    }

    public static TheoryData<string> Changes() => new()
    {
        "a transform moved", "a transform turned", "a mesh recoloured", "a material tinted", "a texture's pixels",
        "a renderer switched off", "an object deactivated", "the camera moved", "the camera's background",
        "an overlay label", "the screen resized",
    };

    private void Make(string change)
    {
        switch (change)
        {
            case "a transform moved": m_Quad.transform.position += new Vector3(1, 0, 0); break;
            case "a transform turned": m_Quad.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f); break;
            case "a mesh recoloured": m_Quad.GetComponent<MeshHolder>().mesh.SetColours(new[] { Color.red, Color.white, Color.white, Color.white }); break;
            case "a material tinted": m_Quad.sharedMaterial.color = new Color(1, 1, 1, 0.5f); break;
            case "a texture's pixels": m_Texture.SetPixels(new byte[2 * 2 * 4]); break;
            case "a renderer switched off": m_Quad.enabled = false; break;
            case "an object deactivated": m_Quad.sceneObject.SetActive(false); break;
            case "the camera moved": m_Camera.transform.position += new Vector3(0, 3, 0); break;
            case "the camera's background": m_Camera.backgroundColor = Color.red; break;
            case "an overlay label": m_Label.Text = "score 1"; break;
            case "the screen resized": Host.Runtime.SetScreenSize(600, 960); break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_kind_of_change_presents_one_frame_and_the_next_still_frame_presents_none(string change)
    {
        StillScene();
        int before = Host.PresentedFrames;
        Host.Frame();
        Assert.Equal(before, Host.PresentedFrames);

        Make(change);
        Host.Frame();
        Assert.Equal(before + 1, Host.PresentedFrames);
        Host.Frame();
        Assert.Equal(before + 1, Host.PresentedFrames);
    }

    /// <summary>A second camera drawing into a texture, which the quad shows; started and settled like the still scene.</summary>
    private Camera TextureCamera()
    {
        var camera = new SceneObject("TextureCamera").AddComponent<Camera>();
        camera.orthographicSize = 480f;
        camera.nearClipPlane = -500f;
        camera.farClipPlane = 500f;
        camera.targetTexture = new RenderTexture(64, 64, "View");
        camera.depth = -1f;
        return camera;
    }

    // The still scene's quad is 100 pixels square round the middle of the 540 × 960 screen (one unit
    // a pixel): [220, 320] × [430, 530], which the changed area takes with a pixel to spare.
    public static TheoryData<string, string> ChangedAreas() => new()
    {
        { "a transform moved", "219 429 103 102" },      // where it was and where it is
        { "moved between still quads drawn in batches of their own", "219 429 103 102" },
        { "a mesh recoloured", "219 429 102 102" },      // the triangles of the one vertex: here the whole quad
        { "a material tinted", "219 429 102 102" },
        { "a transform turned", "214 424 112 112" },     // the turned square's corners reach further
        { "moved half off the screen", "219 429 321 102" },   // from where it was to the screen's edge
        { "moved off the screen", "whole" },             // no longer drawn at all: the draw list's shape changed
        { "grown over half the screen", "19 228 502 503" },   // 500 pixels square, 48 % of the screen (its lower edge rounds down)
        { "grown over most of the screen", "whole" },    // 540 × 600 on the screen: over the share drawn in part
        { "a texture's pixels", "whole" },
        { "a renderer switched off", "whole" },
        { "the camera moved", "whole" },
        { "an overlay label", "whole" },
        { "the screen resized", "whole" },
        { "a pass into a texture changed", "whole" },    // where the texture shows is not known
    };

    [Theory]
    [MemberData(nameof(ChangedAreas))]
    public void The_changed_area_holds_the_changed_triangles_where_they_were_and_are_or_else_the_whole_screen(string change, string expected)
    {
        StillScene();
        if (change == "a pass into a texture changed")
        {
            TextureCamera();
            m_Quad.sharedMaterial.mainTexture = m_Texture;
            Host.Frame();
        }
        switch (change)
        {
            case "moved half off the screen": m_Quad.transform.position = new Vector3(300, 0, 0); break;
            case "moved off the screen": m_Quad.transform.position = new Vector3(2000, 0, 0); break;
            case "grown over half the screen": m_Quad.transform.localScale = new Vector3(5, 5, 1); break;
            case "grown over most of the screen": m_Quad.transform.localScale = new Vector3(6, 6, 1); break;
            case "a pass into a texture changed": m_Quad.transform.position += new Vector3(1, 0, 0); break;
            case "moved between still quads drawn in batches of their own":
                StillQuad("Behind", new Vector3(-200, 300, 10));
                StillQuad("InFront", new Vector3(200, -300, 0));
                Host.Frame();
                Make("a transform moved");
                break;
            default: Make(change); break;
        }
        Host.Frame();

        Assert.True(Host.Runtime.PictureChanged);
        var area = Host.Runtime.ChangedArea;
        var whole = new Rect(0, 0, Screen.width, Screen.height);
        string seen = area == whole ? "whole" : $"{area.x} {area.y} {area.width} {area.height}";
        Assert.Equal(expected, seen);
    }

    /// <summary>A small quad of a material of its own, so it is drawn in a batch of its own.</summary>
    private static void StillQuad(string name, Vector3 position)
    {
        var quad = new SceneObject(name);
        quad.transform.position = position;
        var mesh = new Mesh();
        mesh.SetPositions(new[] { new Vector3(-10, -10, 0), new Vector3(-10, 10, 0), new Vector3(10, 10, 0), new Vector3(10, -10, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        quad.AddComponent<MeshHolder>().mesh = mesh;
        quad.AddComponent<MeshRenderer>().sharedMaterial =
            new Material(Shader.Find(Shader.AlphaBlended)) { mainTexture = Texture2D.CreateSolid(2, 2, Color.white, name) };
    }

    [Fact]
    public void A_still_scene_presents_nothing_and_waits_the_idle_check_after_lingering_at_the_display_rate()
    {
        StillScene();
        Assert.Empty(Host.RunWaiting(2f));
        Assert.Equal(Runtime.IdleCheckSeconds, Host.Runtime.SecondsToNextFrame, 6);

        m_Quad.transform.position += Vector3.UnitX;
        Host.Frame();
        Assert.Equal(0, Host.Runtime.SecondsToNextFrame);
        Host.RunSeconds((float)Runtime.LingerSeconds - 0.1f);
        Assert.Equal(0, Host.Runtime.SecondsToNextFrame);
        Host.RunSeconds(0.2f);
        Assert.Equal(Runtime.IdleCheckSeconds, Host.Runtime.SecondsToNextFrame, 6);

        // Over a still second the loop runs a handful of checks, not sixty frames.
        int run = Host.FramesRun;
        Host.RunWaiting(1f);
        Assert.InRange(Host.FramesRun - run, 1, (int)(1 / Runtime.IdleCheckSeconds) + 1);
    }

    public static TheoryData<string> Input() => new() { "a touch held", "a key held", "the wheel turned", "text typed" };

    [Theory]
    [MemberData(nameof(Input))]
    public void While_the_player_does_something_the_loop_does_not_wait(string input)
    {
        StillScene();
        switch (input)
        {
            case "a touch held": Host.TouchBegin(0, new Vector2(10, 10)); break;
            case "a key held": Host.SetKey(KeyCode.Space, true); break;
            case "the wheel turned": Host.Runtime.PendingInput.scrollDelta = Vector2.UnitY; break;
            case "text typed": Host.TypeText("7"); break;
        }
        Host.Frame();
        Assert.Equal(0, Host.Runtime.SecondsToNextFrame);
    }

    [Fact]
    public void A_routine_waiting_for_seconds_and_an_announced_wake_up_end_the_wait_on_time()
    {
        StillScene();
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        waiter.Seconds = 0.4f;
        Host.Frames(2);
        Assert.Equal(Runtime.IdleCheckSeconds, Host.Runtime.SecondsToNextFrame, 6);
        Host.Frame(0.3f);
        Assert.InRange(Host.Runtime.SecondsToNextFrame, 0.05, 0.1);
        Host.Frame((float)Host.Runtime.SecondsToNextFrame + 0.001f);
        Assert.Equal(1, waiter.Woken);

        var announcer = new SceneObject("Announcer").AddComponent<Announcer>();
        announcer.At = Time.timeAsDouble + 0.15;
        Host.Frames(2);
        // A fixed step after the time announced, so the step it counts to has run.
        Assert.InRange(Host.Runtime.SecondsToNextFrame, 0.12, 0.17);
    }

    [Fact]
    public void Work_posted_from_another_thread_wakes_the_host_and_runs_in_the_next_frame()
    {
        StillScene();
        int woken = 0;
        Host.Runtime.WakeHost = () => Interlocked.Increment(ref woken);
        bool ran = false;
        var poster = new Thread(() => Host.Runtime.Post(() => ran = true));
        poster.Start();
        poster.Join();
        Assert.Equal(1, woken);

        Assert.False(ran);
        Host.Frame();
        Assert.True(ran);
    }
}
