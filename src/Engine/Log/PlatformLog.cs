/*
 * Fans each log line out to the process-wide sinks, then to the current run's own sink, and
 * converts colour tags for plain or terminal output. Write walks an array that AddSink and
 * RemoveSink rebuild under a lock, so logging itself takes none. Messages reach the sinks with
 * their tags in place; RichText is one left-to-right pass that either drops the tags or swaps them
 * for ANSI codes. MemoryLogSink guards its list with its own lock and answers queries from copies.
 */
using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every platform log line.</summary>
public interface ILogSink
{
    /// <summary>
    /// Runs on whichever thread logs, with no lock held by PlatformLog, so an implementation guards
    /// its own state. Through PlatformLog the message is never null, but context is null when the
    /// caller names no object.
    /// </summary>
    void Write(LogLevel level, string message, SceneObject context);
}

/// <summary>
/// The platform log. Messages may carry rich-text colour tags ("&lt;color=red&gt;...&lt;/color&gt;");
/// each sink decides how to show them.
/// </summary>
public static class PlatformLog
{
    private static readonly List<ILogSink> s_Sinks = new();
    /// <summary>
    /// Replaced whole, never altered in place: a Write under way finishes over the array it began
    /// with, even when a sink adds or removes one meanwhile.
    /// </summary>
    private static ILogSink[] s_Snapshot = Array.Empty<ILogSink>();

    public static void AddSink(ILogSink sink)
    {
        lock (s_Sinks)
        {
            s_Sinks.Add(sink);
            s_Snapshot = s_Sinks.ToArray();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_Sinks)
        {
            // Takes off one registration only; a sink added twice still gets each line once
            // afterwards.
            s_Sinks.Remove(sink);
            s_Snapshot = s_Sinks.ToArray();
        }
    }

    public static void Info(string message, SceneObject context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, SceneObject context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, SceneObject context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Writes to every process-wide sink, then to the current run's own (see <see cref="RuntimeOptions.Log"/>).</summary>
    public static void Write(LogLevel level, string message, SceneObject context)
    {
        foreach (var sink in s_Snapshot) WriteTo(sink, level, message, context);
        // Outside a run there is no state, and only the process-wide sinks get the line.
        var own = Runtime.CurrentState?.m_Log;
        if (own != null) WriteTo(own, level, message, context);
    }

    private static void WriteTo(ILogSink sink, LogLevel level, string message, SceneObject context)
    {
        try { sink.Write(level, message ?? "", context); }
        catch { /* a broken sink must not take the game down */ }
    }
}

/// <summary>Colour tags of log lines: removed for files, turned into terminal colours for consoles.</summary>
public static class RichText
{
    public static string Strip(string text) => Convert(text, null);

    public static string ToAnsi(string text) => Convert(text, AnsiColour);

    private static string Convert(string text, Func<string, string> colourCode)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                if (StartsWithAt(text, i, "<color=", out int end))
                {
                    string value = text.Substring(i + 7, end - (i + 7));
                    if (colourCode != null) sb.Append(colourCode(value));
                    depth++;
                    // For "<color=red>hi</color>" end is 10 and value is "red"; the loop's own
                    // increment then resumes at the "h" in position 11.
                    i = end;
                    continue;
                }
                if (string.CompareOrdinal(text, i, "</color>", 0, 8) == 0)
                {
                    // A closing tag with nothing open is still dropped, but emits no reset.
                    if (depth > 0)
                    {
                        depth--;
                        if (colourCode != null) sb.Append("\u001b[0m");
                    }
                    i += 7;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        // Resets a colour left open, so it does not run on into the console's next output.
        if (colourCode != null && depth > 0) sb.Append("\u001b[0m");
        return sb.ToString();
    }

    private static bool StartsWithAt(string text, int i, string prefix, out int close)
    {
        close = -1;
        if (string.CompareOrdinal(text, i, prefix, 0, prefix.Length) != 0) return false;
        // Without a closing '>' this is -1, and the unfinished tag is copied as ordinary text.
        close = text.IndexOf('>', i + prefix.Length);
        return close > 0;
    }

    /// <summary>
    /// Quotes and case are ignored, so "Red" in quotes gives red; a name not listed, a hex value
    /// included, gives the terminal's default foreground.
    /// </summary>
    private static string AnsiColour(string name) => name.Trim('"', '\'').ToLowerInvariant() switch
    {
        "red" => "\u001b[31m",
        "yellow" => "\u001b[33m",
        "green" => "\u001b[32m",
        "blue" => "\u001b[34m",
        "cyan" => "\u001b[36m",
        "magenta" => "\u001b[35m",
        "white" => "\u001b[37m",
        _ => "\u001b[39m",
    };
}

/// <summary>Keeps log lines in memory; used by tests and the headless host.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message, SceneObject Context)> m_Lines = new();

    public void Write(LogLevel level, string message, SceneObject context)
    {
        lock (m_Lines) m_Lines.Add((level, message, context));
    }

    public IReadOnlyList<(LogLevel Level, string Message, SceneObject Context)> Lines
    {
        get { lock (m_Lines) return m_Lines.ToArray(); }
    }

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (m_Lines) m_Lines.Clear();
    }
}
