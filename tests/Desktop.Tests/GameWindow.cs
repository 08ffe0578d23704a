using System.Diagnostics;
using System.Text;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>
/// The real executable in a real window on the test display: started with its own data folder,
/// looked at through screenshots and driven with xdotool.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly Process m_Process;
    private readonly StringBuilder m_Output = new();
    public string DataFolder { get; }
    public string LogPath => Path.Combine(DataFolder, "klondike.log");
    public string WindowId { get; private set; }

    private GameWindow(Process process, string dataFolder)
    {
        m_Process = process;
        DataFolder = dataFolder;
    }

    /// <summary>Why these tests cannot run here, or null when they can.</summary>
    public static string MissingRequirement()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "no DISPLAY is set";
        foreach (var tool in new[] { "xdotool", "import" })
            if (FindOnPath(tool) == null) return $"{tool} is not installed";
        return null;
    }

    public static GameWindow Start(int width, int height, params string[] extraArgs) =>
        Start(width, height, new Dictionary<string, string>(), extraArgs);

    /// <summary>
    /// Starts the game with extra environment variables; unless they say otherwise, OpenAL mixes
    /// into its null driver, so no sound card is needed.
    /// </summary>
    public static GameWindow Start(int width, int height, IReadOnlyDictionary<string, string> environment, params string[] extraArgs) =>
        Launch(AnsweredConsent(NewDataFolder()), extraArgs.Prepend($"{width}x{height}").Prepend("--size").ToArray(), configure: start =>
        {
            foreach (var (name, value) in environment) start.Environment[name] = value;
        });

    /// <summary>
    /// Stores a refusal in the folder as the consent dialog does, so a game started on it plays as
    /// for a player past the first start: no privacy question over the title.
    /// </summary>
    public static string AnsweredConsent(string dataFolder) => Klondike.Testing.StoredConsent.Refused(dataFolder);

    /// <summary>The path of the consent record the game keeps in its data folder.</summary>
    public string ConsentRecordPath => Path.Combine(DataFolder, new Engine.ConsentPlatformSettings().SharedPreferencesName + ".json");

    /// <summary>An empty folder of its own for a game's data; the window deletes it when disposed.</summary>
    public static string NewDataFolder()
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "klondike-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        return dataFolder;
    }

    /// <summary>
    /// Starts the game on the data folder; waits for its first frame and window unless
    /// <paramref name="waitForWindow"/> is false (for a game that is expected to stop at once).
    /// <paramref name="executable"/> is a native start file, such as a self-contained build's, run
    /// directly; by default the built Klondike.dll runs through dotnet.
    /// </summary>
    public static GameWindow Launch(string dataFolder, string[] args, bool waitForWindow = true, Action<ProcessStartInfo> configure = null,
        string executable = null)
    {
        ProcessStartInfo start;
        if (executable != null)
            start = new ProcessStartInfo(executable);
        else
        {
            start = new ProcessStartInfo("dotnet");
            start.ArgumentList.Add(FindExecutable());
        }
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // A known first deal (deal 1) and random choices that repeat, unless the test's own --seed follows.
        foreach (var a in new[] { "--data-dir", dataFolder, "--seed", "1" }) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        // The window tests of everything else meet no advert; the advert tests take this away.
        start.Environment[Klondike.Scene.KlondikeScene.AdvertsVariable] = "off";
        configure?.Invoke(start);
        var process = Process.Start(start)!;
        var window = new GameWindow(process, dataFolder);
        process.OutputDataReceived += (_, e) => window.AddOutput(e.Data);
        process.ErrorDataReceived += (_, e) => window.AddOutput(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!waitForWindow) return window;
        try
        {
            window.WaitForLog("First frame drawn", TimeSpan.FromSeconds(90));
            window.WindowId = window.FindWindow();
        }
        catch
        {
            window.Dispose();
            throw;
        }
        return window;
    }

    /// <summary>The assets folder the game plays from: the copy beside its executable.</summary>
    public static string AssetsFolder => Path.Combine(Path.GetDirectoryName(FindExecutable())!, "assets");

    /// <summary>
    /// The game's Klondike.dll from the executable project's own output folder, which holds its
    /// dependency manifest and native libraries.
    /// </summary>
    private static string FindExecutable()
    {
        // KLONDIKE_EXECUTABLE points the tests at another build of the game, such as an older one.
        var chosen = Environment.GetEnvironmentVariable("KLONDIKE_EXECUTABLE");
        if (!string.IsNullOrEmpty(chosen)) return chosen;
        static bool Runnable(string dir) =>
            File.Exists(Path.Combine(dir, "Klondike.dll")) && File.Exists(Path.Combine(dir, "Klondike.runtimeconfig.json"));
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "Klondike.Desktop", "bin");
            if (!Directory.Exists(bin)) continue;
            var found = Directory.GetFiles(bin, "Klondike.deps.json", SearchOption.AllDirectories)
                .Select(Path.GetDirectoryName)
                .Where(Runnable)
                .OrderByDescending(d => d.Contains("Release", StringComparison.Ordinal))
                .ThenByDescending(d => File.GetLastWriteTimeUtc(Path.Combine(d, "Klondike.dll")))
                .FirstOrDefault();
            if (found != null) return Path.Combine(found, "Klondike.dll");
            break;
        }
        throw new FileNotFoundException("The game's executable was not built.");
    }

    /// <summary>What the game wrote to its standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (m_Output) return m_Output.ToString();
        }
    }

    private void AddOutput(string line)
    {
        if (line == null) return;
        lock (m_Output) m_Output.AppendLine(line);
    }

    /// <summary>The exit code, once the game has ended within the time.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!m_Process.WaitForExit(timeout))
            throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s. Output:\n{Output}\nLog:\n{ReadLog()}");
        m_Process.WaitForExit();   // the output is read to its end
        return m_Process.ExitCode;
    }

    /// <summary>Sends a signal such as TERM or INT to the game's process.</summary>
    public void Signal(string name) => Run("kill", "-s", name, m_Process.Id.ToString());

    /// <summary>Ends the game at once, as a crash or SIGKILL would; the data folder stays.</summary>
    public void Kill()
    {
        m_Process.Kill(true);
        m_Process.WaitForExit();
    }

    /// <summary>Resizes the window as a user dragging its border would.</summary>
    public void Resize(int width, int height) => Run("xdotool", "windowsize", WindowId, width.ToString(), height.ToString());

    /// <summary>Gives the window the keyboard focus and types a key into it.</summary>
    public void Key(string key)
    {
        Run("xdotool", "windowfocus", "--sync", WindowId);
        Thread.Sleep(150);
        Run("xdotool", "keydown", key);
        Thread.Sleep(120);
        Run("xdotool", "keyup", key);
    }

    /// <summary>Moves the window as a user dragging its title bar would.</summary>
    public void Move(int x, int y) => Run("xdotool", "windowmove", WindowId, x.ToString(), y.ToString());

    /// <summary>The size of the display's screen in pixels.</summary>
    public static (int Width, int Height) ScreenSize()
    {
        var parts = Run("xdotool", "getdisplaygeometry").Trim().Split(' ');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    /// <summary>Takes the window off the screen (unmapped), and puts it back, which the window sees as shown and exposed.</summary>
    public void Hide() => Run("xdotool", "windowunmap", WindowId);
    public void Show() => Run("xdotool", "windowmap", WindowId);

    /// <summary>Where the window's top-left corner is on the screen.</summary>
    public (int X, int Y) Position()
    {
        var line = Run("xdotool", "getwindowgeometry", WindowId).Split('\n').First(l => l.Contains("Position:"));
        var at = line[(line.IndexOf(':') + 1)..].Split('(')[0].Trim().Split(',');
        return (int.Parse(at[0]), int.Parse(at[1]));
    }

    /// <summary>The size of the window's client area in pixels.</summary>
    public (int Width, int Height) ClientSize()
    {
        var line = Run("xdotool", "getwindowgeometry", WindowId).Split('\n').First(l => l.Contains("Geometry:"));
        var size = line[(line.IndexOf(':') + 1)..].Trim().Split('x');
        return (int.Parse(size[0]), int.Parse(size[1]));
    }

    public string ReadLog()
    {
        if (!Engine.RegularFile.Exists(LogPath)) return "";
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void WaitForLog(string fragment, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (ReadLog().Contains(fragment, StringComparison.Ordinal)) return;
            if (m_Process.HasExited) throw new InvalidOperationException($"The game exited with code {m_Process.ExitCode}. Output:\n{Output}\nLog:\n{ReadLog()}");
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No log line with '{fragment}' within {timeout.TotalSeconds} s. Log:\n{ReadLog()}");
    }

    /// <summary>The window's client area as RGBA pixels, top row first.</summary>
    public ImageResult Screenshot(string savePath)
    {
        Run("import", "-window", WindowId, savePath);
        return ImageResult.FromMemory(File.ReadAllBytes(savePath), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>
    /// The window's icon as the window manager reads it (_NET_WM_ICON): its size and its first
    /// <paramref name="pixels"/> pixels as ARGB, row by row; null when the window has none or
    /// xprop is missing.
    /// </summary>
    public (int Width, int Height, uint[] Argb)? Icon(int pixels)
    {
        if (FindOnPath("xprop") == null) return null;
        // xprop counts a 32-bit item as a C long, eight bytes on a 64-bit machine.
        var text = RunTool(true, "xprop", "-id", WindowId, "-len", ((pixels + 2) * 8).ToString(), "-f", "_NET_WM_ICON", "32c", "_NET_WM_ICON");
        int equals = text.IndexOf('=');
        if (equals < 0) return null;
        var values = text[(equals + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (values.Length < 2) return null;
        var argb = values.Skip(2).Select(v => uint.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return (int.Parse(values[0]), int.Parse(values[1]), argb);
    }

    /// <summary>Clicks at a point of the window's client area, counted from its top-left corner.</summary>
    public void Click(int x, int y)
    {
        Run("xdotool", "mousemove", "--window", WindowId, x.ToString(), y.ToString());
        Thread.Sleep(150);
        Run("xdotool", "click", "1");
    }

    /// <summary>Types text into the window as a keyboard would, a character at a time.</summary>
    public void Type(string text)
    {
        Run("xdotool", "windowfocus", "--sync", WindowId);
        Thread.Sleep(150);
        Run("xdotool", "type", "--delay", "60", text);
    }

    /// <summary>Turns the mouse wheel over a client point: towards the user (down the page) for positive notches.</summary>
    public void Wheel(int x, int y, int notches)
    {
        Run("xdotool", "mousemove", "--window", WindowId, x.ToString(), y.ToString());
        Thread.Sleep(150);
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            Run("xdotool", "click", notches > 0 ? "5" : "4");
            Thread.Sleep(60);
        }
    }

    /// <summary>Presses the left button at one client point, moves to another in even steps and lets go there.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 12)
    {
        Run("xdotool", "mousemove", "--window", WindowId, fromX.ToString(), fromY.ToString());
        Thread.Sleep(150);
        Run("xdotool", "mousedown", "1");
        for (int i = 1; i <= steps; i++)
        {
            Thread.Sleep(30);
            int x = fromX + (toX - fromX) * i / steps, y = fromY + (toY - fromY) * i / steps;
            Run("xdotool", "mousemove", "--window", WindowId, x.ToString(), y.ToString());
        }
        Thread.Sleep(150);
        Run("xdotool", "mouseup", "1");
    }

    private string FindWindow()
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < until)
        {
            var ids = RunTool(true, "xdotool", "search", "--pid", m_Process.Id.ToString(), "--name", "^Klondike$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length == 0)
                ids = RunTool(true, "xdotool", "search", "--name", "^Klondike$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) return ids[^1].Trim();
            Thread.Sleep(200);
        }
        throw new TimeoutException("The game's window did not appear.");
    }

    internal static string Run(string tool, params string[] args) => RunTool(false, tool, args);

    private static string RunTool(bool allowFailure, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30000)) p.Kill(true);
        if (p.ExitCode != 0 && !allowFailure)
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {error}");
        return output;
    }

    internal static string FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var full = Path.Combine(dir, tool);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                m_Process.Kill(true);
                m_Process.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException) { }
        m_Process.Dispose();
        try
        {
            Directory.Delete(DataFolder, true);
        }
        catch (IOException) { }
    }
}
