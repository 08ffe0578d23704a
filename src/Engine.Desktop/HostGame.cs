using System.Diagnostics;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Engine.Desktop;

/// <summary>
/// The window: feeds the devices into the engine, runs one engine frame per tick, draws the draw
/// list and the overlay only when the picture changed (or the window lost what it showed), and
/// between frames waits as long as the runtime allows, woken by any input or window event and by
/// work posted from other threads; it honours the frame-rate target and passes focus and quit on.
/// </summary>
internal sealed class HostGame : Microsoft.Xna.Framework.Game
{
    private const string WindowSizeFile = "window-size.txt";

    private readonly Runtime m_Runtime;
    private readonly DesktopOptions m_Options;
    private readonly Action<Runtime> m_BuildScene;
    private readonly GraphicsDeviceManager m_Graphics;
    private InputReader m_Input;
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private readonly Task<DesktopMixer> m_Starting;
    private bool m_RuntimeStarted;
    private DesktopMixer m_Audio;
    private DrawListRenderer m_Renderer;
    private OverlayRenderer m_Overlay;
    private KeptFrame m_Kept;
    private double m_LastTick;
    // What the next draw must cover: what changed since the frame last drawn, in screen pixels from
    // the bottom-left corner, or everything, when the window may have lost what it showed.
    private Rect m_ToDraw;
    private bool m_DrawWhole = true;
    private (int Width, int Height) m_DrawnSize;
    private bool m_Focused = true;
    private bool m_QuitSent;
    private bool m_F11WasDown;
    private bool m_FirstFrameLogged;
    private bool m_FocusChecked;
    private (int Width, int Height) m_WindowedSize;
    private Point m_WindowedPosition;
    private (int X, int Y)? m_RememberedPosition;
    // Something other than a file of ours stands where the size is remembered: it is left alone.
    private bool m_PlacementFileUnusable;
    private volatile string m_QuitSignal;
    private bool m_QuitSignalSeen;
    private volatile bool m_CountsAsked;
    private volatile bool m_MemoryAsked;
    private long m_FramesRun, m_FramesPresented, m_FramesInPart;

    public HostGame(Runtime runtime, DesktopOptions options, Action<Runtime> buildScene)
    {
        m_Runtime = runtime;
        // Current on this thread, which opens the window and runs every frame, and so in the
        // start-up task started from here.
        m_Runtime.MakeCurrent();
        m_Runtime.WakeHost = SdlWait.Wake;
        m_Options = options;
        m_BuildScene = buildScene;
        var (w, h) = InitialWindowSize();
        // Nothing in the scene draws or touches the window, so it is built and started while the
        // window and its GL context open.
        m_Starting = Task.Run(() => StartRuntime(w, h));
        m_Graphics = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = true,
            PreferredBackBufferWidth = w,
            PreferredBackBufferHeight = h,
            PreferMultiSampling = false,
        };
        IsFixedTimeStep = false;
        // The loop waits on its own terms (WaitForNextFrame), focused or not.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Activated += (_, _) => SetFocus(true);
        Deactivated += (_, _) => SetFocus(false);
        Exiting += (_, _) => SendQuit();
    }

    /// <summary>Off the main thread: the sound device, then the scene at the size the window is asked for.</summary>
    private DesktopMixer StartRuntime(int width, int height)
    {
        var audio = DesktopMixer.Open();
        try
        {
            m_Runtime.Audio = audio;
            m_Runtime.SetScreenSize(width, height);
            m_BuildScene(m_Runtime);
            m_Runtime.Start();
            return audio;
        }
        catch
        {
            audio.Dispose();
            throw;
        }
    }

    protected override void Initialize()
    {
        base.Initialize();
        TestGameController.AttachWhenAsked();
        PutBackRememberedPosition();
        if (m_Options.IconFile != null) WindowIcon.Set(Window.Handle, Path.Combine(m_Options.AssetsRoot, m_Options.IconFile));
        WindowLimits.SetMinimumSize(Window.Handle, m_Options.MinimumWindowSize.Width, m_Options.MinimumWindowSize.Height);
        m_Renderer = new DrawListRenderer(GraphicsDevice);
        m_Overlay = new OverlayRenderer(GraphicsDevice);
        m_Kept = new KeptFrame(GraphicsDevice);
        m_Input = new InputReader();
        // Typed characters come from the window's text input (SDL's, so any layout and an input
        // method's composed text), not from the keys, and reach the frame after they were typed.
        Window.TextInput += (_, e) => m_Runtime.PendingInput.AddText(e.Character);
        // A scene that failed to build or start stops the game here, with its own exception.
        m_Audio = m_Starting.GetAwaiter().GetResult();
        m_RuntimeStarted = true;
        var pp = GraphicsDevice.PresentationParameters;
        m_Runtime.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
        m_LastTick = m_Clock.Elapsed.TotalSeconds;
        PlatformLog.Info($"Window {pp.BackBufferWidth}x{pp.BackBufferHeight}, renderer {GraphicsAdapter.DefaultAdapter.Description}");
        if (!SdlWait.Available) PlatformLog.Warning("SDL's event wait cannot be found; between frames the game sleeps a few milliseconds at a time.");
    }

    /// <summary>Brings the window to the front, restored if it was minimised; on the window's thread.</summary>
    public void BringToFront()
    {
        if (!WindowLimits.BringToFront(Window.Handle)) PlatformLog.Warning("Could not bring the window to the front: SDL cannot be reached.");
    }

    protected override void Update(GameTime gameTime)
    {
        double now = m_Clock.Elapsed.TotalSeconds;
        double elapsed = now - m_LastTick;
        m_LastTick = now;

        var pp = GraphicsDevice.PresentationParameters;
        m_Runtime.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
        m_Input.Read(m_Runtime.PendingInput, pp.BackBufferWidth, pp.BackBufferHeight, now, IsActive);
        HandleHostKeys();
        HandleQuitSignal();

        // A window that opened behind another may never raise Deactivated; the engine learns it
        // before its first frame, which then ends unfocused.
        if (!m_FocusChecked)
        {
            m_FocusChecked = true;
            SetFocus(IsActive);
        }

        m_Runtime.Frame(elapsed);
        // After the frame, so a stream it started gets its first blocks as soon as they are read.
        m_Audio.Update();
        m_FramesRun++;
        ReportFrameCounts();
        ReportMemory();
        if (Application.quitRequested) Exit();
        base.Update(gameTime);

        if (m_Runtime.PictureChanged) m_ToDraw = Union(m_ToDraw, m_Runtime.ChangedArea);
        m_DrawWhole |= SdlEventWatch.TakeExposed() || m_DrawnSize != (pp.BackBufferWidth, pp.BackBufferHeight);
        if ((!m_DrawWhole && IsEmpty(m_ToDraw)) || SdlEventWatch.Minimised)
        {
            // The screen shows this frame already (or nothing is seen): nothing is drawn or presented.
            SuppressDraw();
            m_Runtime.FramePresented();
            WaitForNextFrame(now, presented: false);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        m_DrawnSize = (width, height);
        bool inPart = ChangedInPart(width, height, out var box);
        m_ToDraw = default;
        m_DrawWhole = false;
        if (!inPart)
        {
            // A frame that changed all over is drawn straight into the window, which costs less
            // than drawing it into the kept frame and copying that.
            m_Renderer.Draw(m_Runtime.DrawList, null, width, height, null);
            m_Overlay.Draw(m_Runtime.Overlay, Microsoft.Xna.Framework.Matrix.Identity, scissored: false);
            m_Kept.Passed();
        }
        else
        {
            // Into the kept frame: only the box when it holds the frame before, else whole, so the
            // frames after it can be drawn in part.
            var target = m_Kept.Target(width, height);
            bool holds = m_Kept.Holds(width, height);
            if (holds) m_FramesInPart++;
            var redraw = holds ? box : (Microsoft.Xna.Framework.Rectangle?)null;
            m_Renderer.Draw(m_Runtime.DrawList, target, width, height, redraw);
            m_Overlay.Draw(m_Runtime.Overlay, m_Kept.FromWindowPixels, scissored: holds);
            m_Kept.Present(drawnWhole: !holds);
        }
        base.Draw(gameTime);
        if (!m_FirstFrameLogged)
        {
            m_FirstFrameLogged = true;
            PlatformLog.Info($"First frame drawn: {m_Runtime.DrawList.DrawCalls} draw calls");
        }
    }

    /// <summary>Whether the frame changed only in a box small enough to draw alone, and that box, in pixels from the bottom-left corner.</summary>
    private bool ChangedInPart(int width, int height, out Microsoft.Xna.Framework.Rectangle box)
    {
        var r = m_ToDraw;
        box = default;
        if (m_DrawWhole || r.width * r.height > Picture.WholeScreenShare * width * height) return false;
        int x = Math.Clamp((int)r.x, 0, width), y = Math.Clamp((int)r.y, 0, height);
        int right = Math.Clamp((int)MathF.Ceiling(r.xMax), x, width), top = Math.Clamp((int)MathF.Ceiling(r.yMax), y, height);
        box = new Microsoft.Xna.Framework.Rectangle(x, y, right - x, top - y);
        return true;
    }

    private static bool IsEmpty(Rect r) => !(r.width > 0 && r.height > 0);

    private static Rect Union(Rect a, Rect b)
    {
        if (IsEmpty(a)) return b;
        if (IsEmpty(b)) return a;
        float x = MathF.Min(a.x, b.x), y = MathF.Min(a.y, b.y);
        return new Rect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    protected override void EndDraw()
    {
        base.EndDraw();   // presents the frame
        m_FramesPresented++;
        m_Runtime.FramePresented();
        WaitForNextFrame(m_LastTick, presented: true);
    }

    /// <summary>
    /// Waits after the frame that started at <paramref name="frameStart"/>. A frame that was not
    /// presented is kept to the display's rate (vsync paces only presents), as a presented one is
    /// to the game's frame-rate target; then, when the runtime allows a longer wait, the loop
    /// sleeps on until then, and any input, window event or posted work ends that sleep at once.
    /// </summary>
    private void WaitForNextFrame(double frameStart, bool presented)
    {
        int target = Application.targetFrameRate;
        double period = target > 0 && target < 1000 ? 1.0 / target : presented ? 0.0 : DisplayPeriod;
        double paced = frameStart + period - m_Clock.Elapsed.TotalSeconds;
        if (paced > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(paced));
        double idle = frameStart + m_Runtime.SecondsToNextFrame - m_Clock.Elapsed.TotalSeconds;
        if (idle > 0 && m_QuitSignal == null) SdlWait.Until(idle);
    }

    // Vsync cannot be asked how long a refresh is; a frame that draws nothing waits this long.
    private const double DisplayPeriod = 1.0 / 60.0;

    /// <summary>Asks the loop to log how many frames it has run and presented; safe from any thread.</summary>
    public void RequestFrameCounts()
    {
        m_CountsAsked = true;
        SdlWait.Wake();
    }

    private void ReportFrameCounts()
    {
        if (!m_CountsAsked) return;
        m_CountsAsked = false;
        PlatformLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{DiagnosticSignals.FramesLine} {m_FramesPresented} presented ({m_FramesInPart} drawn only where they changed), {m_FramesRun} run in {m_Clock.Elapsed.TotalSeconds:0.000} s"));
    }

    /// <summary>Asks the loop to log the size of the managed heap; safe from any thread.</summary>
    public void RequestMemory()
    {
        m_MemoryAsked = true;
        SdlWait.Wake();
    }

    /// <summary>
    /// The heap as it stands, then what is still reachable after a full compacting collection: only
    /// the second shows whether something is kept that should have gone.
    /// </summary>
    private void ReportMemory()
    {
        if (!m_MemoryAsked) return;
        m_MemoryAsked = false;
        long before = GC.GetTotalMemory(false);
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long live = GC.GetTotalMemory(false);
        PlatformLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{DiagnosticSignals.MemoryLine} managed heap {before / 1024} kB, {live / 1024} kB live after a full collection"));
    }

    /// <summary>Asks the loop to quit as closing the window does; safe from any thread.</summary>
    public void RequestQuit(string signal)
    {
        m_QuitSignal = signal;
        SdlWait.Wake();
    }

    private void HandleQuitSignal()
    {
        var signal = m_QuitSignal;
        if (signal == null || m_QuitSignalSeen) return;
        m_QuitSignalSeen = true;
        PlatformLog.Info($"{signal} received: quitting as if the window were closed.");
        Exit();
    }

    private void HandleHostKeys()
    {
        bool f11 = m_Input.IsHeld(KeyCode.F11);
        if (f11 && !m_F11WasDown) ToggleFullScreen();
        m_F11WasDown = f11;
    }

    /// <summary>Full screen and back; the window gets back the size and place it had, not the start-up ones.</summary>
    private void ToggleFullScreen()
    {
        if (!m_Graphics.IsFullScreen)
        {
            var pp = GraphicsDevice.PresentationParameters;
            m_WindowedSize = (pp.BackBufferWidth, pp.BackBufferHeight);
            m_WindowedPosition = Window.Position;
        }
        m_Graphics.ToggleFullScreen();
        if (!m_Graphics.IsFullScreen && m_WindowedSize.Width > 0)
        {
            m_Graphics.PreferredBackBufferWidth = m_WindowedSize.Width;
            m_Graphics.PreferredBackBufferHeight = m_WindowedSize.Height;
            m_Graphics.ApplyChanges();
            Window.Position = m_WindowedPosition;
        }
        Screen.fullScreen = m_Graphics.IsFullScreen;
    }

    private void OnClientSizeChanged(object sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == bounds.Width && pp.BackBufferHeight == bounds.Height) return;
        m_Graphics.PreferredBackBufferWidth = bounds.Width;
        m_Graphics.PreferredBackBufferHeight = bounds.Height;
        m_Graphics.ApplyChanges();
    }

    private void SetFocus(bool focused)
    {
        // The first frame tells the runtime the focus the window has by then.
        if (!m_RuntimeStarted || focused == m_Focused) return;
        m_Focused = focused;
        m_Runtime.SetFocus(focused);
    }

    private void SendQuit()
    {
        if (m_QuitSent) return;
        m_QuitSent = true;
        m_Runtime.Quit();
        RememberPlacement();
    }

    /// <summary>The size asked for, else the one remembered, else a portrait window that fills most
    /// of the screen's height; a size larger than the display's usable area is fitted to it, keeping
    /// its shape. The remembered position is kept for when the window exists.</summary>
    private (int, int) InitialWindowSize()
    {
        var remembered = ReadRememberedPlacement();
        m_RememberedPosition = remembered?.Position;
        if (m_Options.WindowSize is { } explicitSize) return FitOnDisplay(AtLeastMinimum(explicitSize, "asked for"), "asked for");
        if (remembered is { } r) return FitOnDisplay(AtLeastMinimum((r.Width, r.Height), "remembered"), "remembered");
        int screenH = 1024;
        try
        {
            screenH = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode.Height;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException) { }
        int h = Math.Max(480, (int)(screenH * 0.88));
        return (h * 9 / 16, h);
    }

    private (int, int) AtLeastMinimum((int Width, int Height) size, string which)
    {
        var (minW, minH) = m_Options.MinimumWindowSize;
        var grown = (Math.Max(size.Width, minW), Math.Max(size.Height, minH));
        if (grown != size)
            PlatformLog.Info($"The {which} window size {size.Width}x{size.Height} is below the smallest the game is readable at, " +
                $"{minW}x{minH}; the window opens at {grown.Item1}x{grown.Item2}.");
        return grown;
    }

    private (int, int) FitOnDisplay((int Width, int Height) size, string which)
    {
        if (!WindowPlacement.TryGetUsableArea(m_RememberedPosition, out var area)) return size;
        var fitted = WindowPlacement.FitInto(size.Width, size.Height, area.Width, area.Height);
        if (fitted != size)
            PlatformLog.Info($"The {which} window size {size.Width}x{size.Height} is larger than the display's usable {area.Width}x{area.Height}; " +
                $"the window opens at {fitted.Width}x{fitted.Height}.");
        return fitted;
    }

    /// <summary>Where the player left the window, moved as far as it must be to lie wholly on its display, unless no
    /// display connected now shows that place.</summary>
    private void PutBackRememberedPosition()
    {
        if (m_RememberedPosition is not { } p) return;
        if (WindowPlacement.IsReachable(p.X, p.Y, Window.ClientBounds.Width))
        {
            // The size may not be the one left there (a --size, or one fitted to the display): no edge may hang off it.
            var (x, y) = WindowPlacement.KeptOnDisplay(p.X, p.Y, Window.ClientBounds.Width, Window.ClientBounds.Height);
            if ((x, y) != p)
                PlatformLog.Info($"The remembered window position {p.X},{p.Y} would leave the {Window.ClientBounds.Width}x{Window.ClientBounds.Height} window " +
                    $"off the display's edge; it opens at {x},{y}.");
            Window.Position = new Point(x, y);
        }
        else PlatformLog.Info($"The remembered window position {p.X},{p.Y} is on no display connected now; the window opens where the desktop puts it.");
    }

    private string PlacementPath => Path.Combine(m_Options.DataFolder, WindowSizeFile);

    private WindowPlacement? ReadRememberedPlacement()
    {
        var path = PlacementPath;
        RegularFile.RemoveLeftOver(path);
        if (RegularFile.InspectDataFile(path, out var problem) == FileState.Unusable)
        {
            PlatformLog.Warning($"Ignored the remembered window size in {path}: {problem}; nothing is saved over it this run.");
            m_PlacementFileUnusable = true;
            return null;
        }
        try
        {
            return WindowPlacement.Parse(Encoding.ASCII.GetString(RegularFile.ReadAllBytes(path, 64)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Written whole or not at all, like the preferences; in full screen the window's own size and place.</summary>
    private void RememberPlacement()
    {
        if (GraphicsDevice == null || m_PlacementFileUnusable) return;
        var pp = GraphicsDevice.PresentationParameters;
        bool full = m_Graphics.IsFullScreen;
        var (w, h) = full ? m_WindowedSize : (pp.BackBufferWidth, pp.BackBufferHeight);
        if (w <= 0 || h <= 0) return;
        var at = full ? m_WindowedPosition : Window.Position;
        try
        {
            RegularFile.WriteAtomically(PlacementPath, new WindowPlacement(w, h, (at.X, at.Y)).ToBytes());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Could not remember the window size in {PlacementPath}: {e.Message}; the next start uses the size remembered before.");
        }
    }

    /// <summary>The sound device once the start-up work is over; none when that work failed.</summary>
    private DesktopMixer StartedAudio()
    {
        if (m_Audio != null) return m_Audio;
        try
        {
            return m_Starting.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;   // reported where the window waited for it, or moot when the window never opened
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_Renderer?.Dispose();
            m_Overlay?.Dispose();
            m_Kept?.Dispose();
            StartedAudio()?.Dispose();
            m_Input?.Dispose();
        }
        base.Dispose(disposing);
    }
}
