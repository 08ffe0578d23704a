using System.Globalization;

namespace Engine;

/// <summary>
/// Builds short texts (labels, counters) into a reused character buffer with the invariant
/// culture, so a label rebuilt every frame allocates only when its text actually changes.
/// </summary>
public sealed class TextBuffer
{
    private char[] m_Chars;
    private int m_Length;

    public TextBuffer(int capacity = 64) => m_Chars = new char[Math.Max(8, capacity)];

    public int Length => m_Length;

    public ReadOnlySpan<char> AsSpan() => m_Chars.AsSpan(0, m_Length);

    public TextBuffer Clear()
    {
        m_Length = 0;
        return this;
    }

    public TextBuffer Append(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        text.CopyTo(m_Chars.AsSpan(m_Length));
        m_Length += text.Length;
        return this;
    }

    public TextBuffer Append(float value, string format = null)
    {
        int written;
        while (!value.TryFormat(m_Chars.AsSpan(m_Length), out written, format, CultureInfo.InvariantCulture)) Grow();
        m_Length += written;
        return this;
    }

    public TextBuffer Append(long value, string format = null)
    {
        int written;
        while (!value.TryFormat(m_Chars.AsSpan(m_Length), out written, format, CultureInfo.InvariantCulture)) Grow();
        m_Length += written;
        return this;
    }

    /// <summary>
    /// The buffer's text: <paramref name="last"/> itself when it already holds the same characters,
    /// otherwise a new string, which is also stored in <paramref name="last"/>.
    /// </summary>
    public string ToString(ref string last)
    {
        var text = AsSpan();
        if (last == null || !text.SequenceEqual(last)) last = new string(text);
        return last;
    }

    public override string ToString() => new(AsSpan());

    private void Reserve(int extra)
    {
        while (m_Length + extra > m_Chars.Length) Grow();
    }

    private void Grow() => Array.Resize(ref m_Chars, m_Chars.Length * 2);
}
