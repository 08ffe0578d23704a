using System.Diagnostics;
using System.Text;

namespace Desktop.Tests;

/// <summary>
/// A helper process of the fault tests, started from its own output folder, that prints a line each
/// time it has done a step (a save, a play) and is killed at a moment of the test's choosing.
/// </summary>
internal static class KilledHelper
{
    /// <summary>
    /// Starts the helper on the argument, waits (within the patience) for its first line, lets it run
    /// on for the delay, kills it and gives the last line it printed whole.
    /// </summary>
    public static string RunAndKill(string helper, string argument, TimeSpan delay, TimeSpan patience)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Find(helper));
        start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var reader = new Thread(() =>
        {
            int c;
            while ((c = process.StandardOutput.Read()) >= 0)
                lock (output) output.Append((char)c);
        });
        reader.Start();
        var until = DateTime.UtcNow + patience;
        while (!HasLine(output) && !process.HasExited && DateTime.UtcNow < until) Thread.Sleep(1);
        if (process.HasExited) Assert.Fail($"{helper} stopped by itself: " + process.StandardError.ReadToEnd());
        Assert.True(HasLine(output), $"{helper} printed nothing in {patience.TotalSeconds:0} s");
        Thread.Sleep(delay);

        process.Kill();
        Assert.True(process.WaitForExit(10_000), $"the killed {helper} did not end");
        reader.Join();
        lock (output)
        {
            // Only lines the helper finished count: a line cut by the kill may be a number's first digits.
            var text = output.ToString();
            return text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        }
    }

    private static bool HasLine(StringBuilder output)
    {
        lock (output)
            for (int i = 0; i < output.Length; i++)
                if (output[i] == '\n') return true;
        return false;
    }

    /// <summary>The helper from its own output folder, built in the configuration these tests were.</summary>
    private static string Find(string name)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        var helper = Path.Combine(tests, name, "bin", configuration, framework, name + ".dll");
        if (!File.Exists(helper)) throw new FileNotFoundException($"The helper {name} was not built.", helper);
        return helper;
    }
}
