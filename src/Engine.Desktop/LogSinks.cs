using System.Globalization;
using System.Text;

namespace Engine.Desktop;

/// <summary>Writes log lines to the console: colour tags become terminal colours, or vanish when
/// the output is not a terminal.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool m_Ansi = !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") == null;
    private readonly object m_Lock = new();

    public void Write(LogLevel level, string message, SceneObject context)
    {
        string text = m_Ansi ? RichText.ToAnsi(message) : RichText.Strip(message);
        lock (m_Lock)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(text);
        }
    }
}

/// <summary>Writes log lines to a file with a time stamp and level, without colour tags.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly object m_Lock = new();

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        m_Writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message, SceneObject context)
    {
        var line = new StringBuilder()
            .Append(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(level switch { LogLevel.Error => " ERROR ", LogLevel.Warning => " WARN  ", _ => " INFO  " })
            .Append(RichText.Strip(message));
        if (context is not null) line.Append("  (").Append(context.name).Append(')');
        lock (m_Lock) m_Writer.WriteLine(line.ToString());
    }

    public void Dispose()
    {
        lock (m_Lock) m_Writer.Dispose();
    }
}
