using System.Text;

namespace Engine;

/// <summary>A text file the game reads as data (description files, string tables).</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] m_Bytes;
    private string m_Text;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name ?? "";
        m_Bytes = bytes ?? Array.Empty<byte>();
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text ?? "")) => m_Text = text ?? "";

    /// <summary>The contents decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string text => m_Text ??= DecodeUtf8(m_Bytes);

    public byte[] bytes => m_Bytes;

    /// <summary>The file it was read from, for messages about its contents; null when it was made in memory.</summary>
    public string filePath { get; init; }

    internal static string DecodeUtf8(byte[] bytes)
    {
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
