using System.Numerics;
using Advertising;
using Engine;

namespace Klondike.Tests.Core;

/// <summary>
/// A headless run with the core pieces a test asks for: the UI camera (design width equal to the
/// screen width, so one layout unit is one pixel and screen (x, y) is world (x - w/2, y - h/2)),
/// Game and the touch controller.
/// </summary>
internal sealed class TestScene : IDisposable
{
    public TestScene(int width = 540, int height = 960, string language = null, int? seed = 1234) =>
        Host = new HeadlessHost(width, height, randomSeed: seed, language: language);

    public HeadlessHost Host { get; }
    public Camera Camera { get; private set; }
    public Game Game { get; private set; }
    public CGame_Controller Controller { get; private set; }

    public string PreferencesFile => Path.Combine(Host.DataFolder, Runtime.PreferencesFileName);

    public Camera AddCamera(string name = "UICamera")
    {
        var o = new SceneObject(name);
        Camera = o.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.nearClipPlane = -100f;
            c.farClipPlane = 100f;
        });
        return Camera;
    }

    public Game AddGame(Action<Game> configure = null)
    {
        var o = new SceneObject("Game");
        Game = o.AddComponent<Game>(g =>
        {
            if (Camera != null) g.m_2DCameraArray.Add(Camera);
            g.m_UIData.m_DesignedScreenWidth = Screen.width;
            g.m_UIData.m_DesignedScreenHeight = Screen.height;
            g.m_UIData.m_ShowFPS = false;
            configure?.Invoke(g);
        });
        return Game;
    }

    public CGame_Controller AddController(bool allowSwipe = true)
    {
        var o = new SceneObject("Controller");
        Controller = o.AddComponent<CGame_Controller>(c => c.m_AllowSwipe = allowSwipe);
        return Controller;
    }

    /// <summary>Camera, Game and controller, started, with one frame run so every singleton is set.</summary>
    public TestScene Standard(Action<Game> configure = null, bool allowSwipe = true)
    {
        AddCamera();
        AddGame(configure);
        AddController(allowSwipe);
        return this;
    }

    public void Start()
    {
        Host.Start();
        Host.Frame();
    }

    /// <summary>The world point under a screen point with the standard layout.</summary>
    public static Vector3 WorldOf(float x, float y) => new(x - Screen.width / 2f, y - Screen.height / 2f, 0f);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records each "ProcessGenericClicks" with what the controller showed at that moment.</summary>
public sealed class GenericClickRecorder : Component
{
    public readonly List<(bool Argument, bool Released, CGame_Controller._STATE PrevState)> Calls = new();
    public bool ClaimTap;

    public void ProcessGenericClicks(bool value)
    {
        var c = CGame_Controller.Instance;
        Calls.Add((value, c.TouchReleased, c.m_BaseTouch[0].m_PrevState));
        // A blocker button claims the tap from inside the generic pass.
        if (ClaimTap) Game.Instance.sceneObject.SendMessage("UIBlockerPressed", "");
    }
}

/// <summary>Records each "ProcessClicks" hit record.</summary>
public sealed class ClickRecorder : Component
{
    public readonly List<RaycastHit> Hits = new();

    public void ProcessClicks(RaycastHit hit) => Hits.Add(hit);
}

/// <summary>Answers "ProcessClicks" only with a flag, as a sprite does; a hit record must not reach it.</summary>
public sealed class FlagClickReceiver : Component
{
    public int Calls;

    public void ProcessClicks(bool value) => Calls++;
}

public sealed class FakeMediationServer : Component, IAdvertMediationServer
{
    public int AllowedCalls;

    public void AllowOpenAtStart() => AllowedCalls++;
}

internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"Expected {expected}, got {actual}.");
    }
}
