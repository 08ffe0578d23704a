namespace Engine;

/// <summary>
/// The platform's text keyboard: opened with an initial text, it takes the characters typed in the
/// window (any layout, an input method's composed text included) until Enter finishes or Escape
/// cancels, which gives the initial text back. Backspace takes off the last character. At most one
/// is open; opening another closes the first as cancelled. Text longer than its limit is cut there,
/// and control characters other than backspace are dropped, so a paste cannot run away with it.
/// While one is open, and in the frame Enter or Escape ends it, the keys are the typing's
/// (<see cref="OwnsKeys"/>), so shortcuts on them stay silent.
/// </summary>
public sealed class TextKeyboard
{
    /// <summary>The limit when the caller names none: a name or a number, never a document.</summary>
    public const int DefaultMaxLength = 64;

    private static readonly RunLocal<TextKeyboard> s_Active = new();
    // The frame in which a key last ended an entry; frames count from 1.
    private static readonly RunLocal<System.Runtime.CompilerServices.StrongBox<int>> s_EndedByKeyInFrame = new(() => new(-1));
    private readonly System.Text.StringBuilder m_Text = new();
    private readonly string m_Initial;
    private string m_Shown;

    private TextKeyboard(string initial, int maxLength)
    {
        MaxLength = Math.Max(1, maxLength);
        m_Initial = initial ?? "";
        m_Text.Append(m_Initial.Length > MaxLength ? m_Initial[..MaxLength] : m_Initial);
        m_Shown = m_Text.ToString();
    }

    /// <summary>The keyboard taking typed text now, or none.</summary>
    public static TextKeyboard Active => s_Active.Value;

    public int MaxLength { get; }

    /// <summary>The text as typed so far, or the final text once done.</summary>
    public string text => m_Shown;

    /// <summary>Enter or Escape ended the entry.</summary>
    public bool done { get; private set; }

    /// <summary>Escape ended it: <see cref="text"/> is the initial text again.</summary>
    public bool wasCanceled { get; private set; }

    public bool active => s_Active.Value == this;

    /// <summary>A keyboard is open, or Enter or Escape ended one in this frame.</summary>
    public static bool OwnsKeys => s_Active.Value != null || s_EndedByKeyInFrame.Value.Value == Time.frameCount;

    public static TextKeyboard Open(string initial, int maxLength = DefaultMaxLength)
    {
        s_Active.Value?.Finish(cancel: true);
        var opened = new TextKeyboard(initial, maxLength);
        s_Active.Value = opened;
        return opened;
    }

    /// <summary>Ends the entry from code as Escape would.</summary>
    public void Cancel()
    {
        if (!done) Finish(cancel: true);
    }

    /// <summary>The frame's typed text and keys reach the open keyboard; run by the main loop after the input is read.</summary>
    internal static void Step()
    {
        var keyboard = s_Active.Value;
        if (keyboard == null) return;
        string typed = Input.inputString;
        bool erased = false;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (c == '\b')
            {
                erased = true;
                keyboard.EraseLast();
            }
            else if (!char.IsControl(c) && keyboard.m_Text.Length < keyboard.MaxLength)
            {
                // A pair that would not fit whole is left out, never split.
                if (char.IsHighSurrogate(c) && (i + 1 >= typed.Length || keyboard.m_Text.Length + 1 >= keyboard.MaxLength))
                {
                    i++;
                    continue;
                }
                keyboard.m_Text.Append(c);
                if (char.IsHighSurrogate(c)) keyboard.m_Text.Append(typed[++i]);
            }
        }
        if (!erased && Input.GetKeyDown(KeyCode.Backspace)) keyboard.EraseLast();
        if (keyboard.m_Shown.Length != keyboard.m_Text.Length || typed.Length > 0) keyboard.m_Shown = keyboard.m_Text.ToString();
        bool escape = Input.GetKeyDown(KeyCode.Escape);
        if (!escape && !Input.GetKeyDown(KeyCode.Return)) return;
        keyboard.Finish(cancel: escape);
        s_EndedByKeyInFrame.Value.Value = Time.frameCount;
    }

    private void EraseLast()
    {
        int n = m_Text.Length;
        if (n == 0) return;
        int cut = n >= 2 && char.IsLowSurrogate(m_Text[n - 1]) && char.IsHighSurrogate(m_Text[n - 2]) ? 2 : 1;
        m_Text.Length = n - cut;
    }

    private void Finish(bool cancel)
    {
        done = true;
        wasCanceled = cancel;
        m_Shown = cancel ? m_Initial : m_Text.ToString();
        if (s_Active.Value == this) s_Active.Value = null;
    }
}
