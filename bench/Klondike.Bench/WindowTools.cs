using System.Diagnostics;
using System.Globalization;
using Klondike.Scene;

namespace Klondike.Bench;

/// <summary>What the benchmarks that drive a real window share: xdotool, the game's layout in pixels.</summary>
internal static class WindowTools
{
    /// <summary>Where a layout point of the table lies in a window of the given size: fit to its
    /// width, one layout unit being Width / DesignWidth pixels, the table centred.</summary>
    public static (int X, int Y) PixelOf(int width, int height, float worldX, float worldY)
    {
        float scale = (float)width / KlondikeScene.DesignWidth;
        return ((int)MathF.Round(width * 0.5f + worldX * scale), (int)MathF.Round(height * 0.5f - worldY * scale));
    }

    public static void Click(string window, (int X, int Y) at)
    {
        Xdotool("mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Xdotool("click", "1");
    }

    /// <summary>The id of the process's window of that exact name, once it is there (30 s at most).</summary>
    public static string FindWindow(int pid, string name)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            var ids = Xdotool("search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^" + name + "$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) return ids[^1].Trim();
            Thread.Sleep(200);
        }
        throw new TimeoutException($"The window \"{name}\" did not appear.");
    }

    /// <summary>Starts a built program through dotnet with OpenAL on its null driver and the extra
    /// environment given, its output lines going to <paramref name="lines"/>.</summary>
    public static Process StartWatched(IEnumerable<string> args, LineWatch lines, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => lines.Add(e.Data);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The middle of the values, the mean of the two middle ones for an even count.</summary>
    public static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) * 0.5;
    }

    /// <summary>A size line of /proc/PID/status, in kB.</summary>
    public static long StatusKb(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal)) continue;
            var parts = line[(field.Length + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return long.Parse(parts[0], CultureInfo.InvariantCulture);
        }
        throw new InvalidDataException($"No {field} in /proc/{pid}/status.");
    }

    public static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}

/// <summary>A program's output lines with the time each arrived, in milliseconds on one clock.</summary>
internal sealed class LineWatch
{
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private readonly List<(double At, string Text)> m_Lines = new();

    public double Now => m_Clock.Elapsed.TotalMilliseconds;

    public void Add(string text)
    {
        if (text == null) return;
        double at = Now;
        lock (m_Lines) m_Lines.Add((at, text));
    }

    public int Count(string fragment)
    {
        lock (m_Lines) return m_Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>The last lines that came, oldest first.</summary>
    public List<string> Last(int count)
    {
        lock (m_Lines) return m_Lines.Skip(Math.Max(0, m_Lines.Count - count)).Select(l => l.Text).ToList();
    }

    public void WaitFor(string fragment, TimeSpan timeout) => WaitForCount(fragment, 1, timeout);

    /// <summary>Whether a count-th line holding the fragment came within the time.</summary>
    public bool TryWaitForCount(string fragment, int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Count(fragment) < count)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>The arrival time of the count-th line holding the fragment.</summary>
    public double WaitForCount(string fragment, int count, TimeSpan timeout) => WaitForLine(fragment, count, timeout).At;

    /// <summary>The count-th line holding the fragment, with its arrival time.</summary>
    public (double At, string Text) WaitForLine(string fragment, int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (m_Lines)
            {
                int seen = 0;
                foreach (var (at, text) in m_Lines)
                    if (text.Contains(fragment, StringComparison.Ordinal) && ++seen == count) return (at, text);
            }
            Thread.Sleep(1);
        }
        throw new TimeoutException($"No line with '{fragment}' came within {timeout.TotalSeconds} s.");
    }
}
