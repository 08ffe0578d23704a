namespace Engine;

/// <summary>
/// A game controller's rumble motors. <see cref="Start"/> answers whether a controller that rumbles
/// took the command; the rumble then lasts until <see cref="Stop"/>, since the caller keeps its own
/// time.
/// </summary>
public interface IRumbleSink
{
    /// <summary>Whether a connected controller reports a rumble motor now.</summary>
    bool Available { get; }
    bool Start(float strength);
    void Stop();
}

/// <summary>
/// Plays vibration commands on a rumble sink, timed by whoever calls <see cref="Advance"/>: a single
/// pulse, or a pattern of milliseconds in the form wait, rumble, wait, rumble… that starts again at
/// its repeat index (−1 plays it once). A new command replaces the one playing. A pattern without
/// entries, with a negative or overlong entry, with a repeat index outside it, or whose repeated
/// part lasts no time at all is refused with a log line, so it can neither throw nor spin. Without a
/// controller that rumbles, commands do nothing and the log says "unsupported" once.
/// </summary>
public sealed class RumblePlayer
{
    /// <summary>Longer entries are refused: no game event asks to rumble or wait for more than a minute.</summary>
    public const long LongestEntryMilliseconds = 60_000;
    public const int MostEntries = 256;

    private readonly IRumbleSink m_Sink;
    private long[] m_Pattern = Array.Empty<long>();
    private int m_Repeat = -1;
    private int m_Index;
    private double m_Left;
    private bool m_On;
    private bool m_Playing;
    private bool m_SaidUnsupported;

    public RumblePlayer(IRumbleSink sink) => m_Sink = sink;

    public bool IsPlaying => m_Playing;
    public bool IsRumbling => m_On;

    /// <summary>Seconds until the pattern enters its next entry (or ends); infinity while it does not play.</summary>
    public double SecondsToNextEntry => m_Playing ? Math.Max(0, m_Left) : double.PositiveInfinity;

    /// <summary>Rumbles for the time given; zero or less does nothing.</summary>
    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        if (milliseconds > LongestEntryMilliseconds)
        {
            PlatformLog.Warning($"Vibration: refused a rumble of {milliseconds} ms, longer than {LongestEntryMilliseconds} ms.");
            return;
        }
        Play(new[] { 0L, milliseconds }, -1);
    }

    /// <summary>Plays the pattern, or refuses it with a log line (see the type).</summary>
    public void Vibrate(long[] pattern, int repeat)
    {
        if (Refusal(pattern, repeat) is { } reason)
        {
            PlatformLog.Warning($"Vibration: refused the pattern: {reason}.");
            return;
        }
        Play((long[])pattern.Clone(), repeat);
    }

    /// <summary>Stops at once whatever plays.</summary>
    public void Cancel()
    {
        m_Playing = false;
        if (m_On) m_Sink?.Stop();
        m_On = false;
    }

    /// <summary>Moves the pattern on by the time that passed.</summary>
    public void Advance(double seconds)
    {
        if (!m_Playing) return;
        m_Left -= seconds;
        // Each pass enters a later entry, carrying the time overshot, or stops; a repeated part always
        // lasts some time, so this ends.
        while (m_Playing && m_Left <= 0)
            if (!Enter(m_Index + 1)) return;
    }

    private static string Refusal(long[] pattern, int repeat)
    {
        if (pattern == null || pattern.Length == 0) return "it has no entries";
        if (pattern.Length > MostEntries) return $"it has more than {MostEntries} entries";
        if (repeat < -1 || repeat >= pattern.Length) return $"its repeat index {repeat} is outside its {pattern.Length} entries";
        long repeated = 0;
        for (int i = 0; i < pattern.Length; i++)
        {
            if (pattern[i] < 0) return $"entry {i} is negative ({pattern[i]} ms)";
            if (pattern[i] > LongestEntryMilliseconds) return $"entry {i} is longer than {LongestEntryMilliseconds} ms";
            if (repeat >= 0 && i >= repeat) repeated += pattern[i];
        }
        if (repeat >= 0 && repeated == 0) return "the part it repeats lasts no time";
        return null;
    }

    private void Play(long[] pattern, int repeat)
    {
        Cancel();
        m_Pattern = pattern;
        m_Repeat = repeat;
        m_Playing = true;
        m_Left = 0;
        if (!Enter(0)) return;
        // Entries of no length pass at once.
        Advance(0);
    }

    /// <summary>Enters the entry at the index (wrapping to the repeat index); false once the pattern has ended.</summary>
    private bool Enter(int index)
    {
        if (index >= m_Pattern.Length)
        {
            if (m_Repeat < 0)
            {
                Cancel();
                return false;
            }
            index = m_Repeat;
        }
        m_Index = index;
        m_Left += m_Pattern[index] / 1000.0;
        bool rumble = index % 2 == 1 && m_Pattern[index] > 0;
        if (rumble == m_On) return true;
        if (rumble)
        {
            if (m_Sink == null || !m_Sink.Start(1f))
            {
                SayUnsupported();
                m_Playing = false;
                return false;
            }
            m_On = true;
        }
        else
        {
            m_Sink.Stop();
            m_On = false;
        }
        return true;
    }

    private void SayUnsupported()
    {
        if (m_SaidUnsupported) return;
        m_SaidUnsupported = true;
        PlatformLog.Info("Vibration: unsupported, no game controller that rumbles is connected.");
    }
}
