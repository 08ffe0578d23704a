using Engine;
using kestrel.UI.Font;

/// <summary>
/// A text the player types, shown in a label: a command opens the keyboard with the text, and when
/// the player finishes the text is shown, handed to the finish entries and kept in the preference
/// store. The stored text is shown from the first fixed step. The label shows the text as it is
/// typed; switched off while the player types (its dialog closed, say), the box finishes with the
/// text typed so far, as Enter would.
/// </summary>
public class CEditBox : CBaseUIComponent
{
    public bool m_ClearEdit = true;
    public bool m_ClearOnFinish;
    /// <summary>Kept with the scene; Enter always finishes.</summary>
    public bool m_UnfocusOnReturn = true;
    public string m_PlayerPrefVar = "";
    /// <summary>The keyboard's limit.</summary>
    public int m_MaxCharacters = 19;
    /// <summary>Kept with the scene; the keyboard repeats keys itself.</summary>
    public float m_BackSpaceClickTimer = 0.1f;
    /// <summary>Kept with the scene; nothing reads it.</summary>
    public float m_DefaultClickTimer = 0.025f;
    public CBaseBitmapFont m_Label;
    public string m_Text = "";
    public List<ComponentMessenger.MessageData> m_OnFinishMessages = new();
    private bool m_Initialised;
    [RuntimeState] private TextKeyboard m_Keyboard;

    public string Text => m_Text;

    protected override void OnFixedStep()
    {
        if (m_Initialised) return;
        m_Initialised = true;
        if (string.IsNullOrEmpty(m_PlayerPrefVar)) return;
        if (Preferences.HasKey(m_PlayerPrefVar))
        {
            m_Text = Preferences.GetString(m_PlayerPrefVar);
            m_Label?.SetText(m_Text);
        }
        else
        {
            Preferences.SetString(m_PlayerPrefVar, m_Text);
            Preferences.Save();
        }
    }

    protected override void OnFrame()
    {
        if (!m_IsFocus || m_Keyboard == null) return;
        if (!m_Keyboard.done)
        {
            m_Label?.SetText(m_Keyboard.text);
            return;
        }
        End(m_Keyboard.text);
    }

    protected override void OnDisable()
    {
        if (!m_IsFocus || m_Keyboard == null) return;
        string typed = m_Keyboard.text;
        m_Keyboard.Cancel();
        End(typed);
    }

    /// <summary>The player is typing into the box.</summary>
    public bool IsEditing => m_IsFocus && m_Keyboard != null && !m_Keyboard.done;

    private void End(string text)
    {
        m_IsFocus = false;
        m_Text = text;
        m_Keyboard = null;
        m_Label?.SetText(m_Text);
        Finish();
    }

    /// <summary>Receiver: opens the keyboard with the label's text (blanked first with clear-edit).</summary>
    public void Edit(string _command = null)
    {
        m_IsFocus = true;
        if (m_ClearEdit) ClearEditBox();
        if (m_Label != null) m_Text = m_Label.m_DefaultText;
        m_Keyboard = TextKeyboard.Open(m_Text, m_MaxCharacters);
    }

    /// <summary>The label shows a single space.</summary>
    public void ClearEditBox()
    {
        if (m_Label == null) return;
        m_Label.m_DefaultText = " ";
        m_Label.SetText(" ");
    }

    private void Finish()
    {
        if (m_ClearOnFinish) ClearEditBox();
        foreach (var entry in m_OnFinishMessages)
            if (entry?.m_Script != null) entry.m_Script.sceneObject.SendMessage(entry.m_Method, m_Text, false);
        if (string.IsNullOrEmpty(m_PlayerPrefVar)) return;
        Preferences.SetString(m_PlayerPrefVar, m_Text);
        Preferences.Save();
    }
}

/// <summary>
/// A text the player types with no label of its own: the keyboard opens on command, and the entered
/// text becomes the command of the finish entries, kept under a preference key when one is set.
/// With a key, the stored text is handed on at the first fixed step.
/// </summary>
public class CMobileNameEntry : Component
{
    public string m_DefaultValue = "";
    public string m_PlayerPrefsValue = "";
    /// <summary>The keyboard's limit.</summary>
    public int m_MaxCharacters = TextKeyboard.DefaultMaxLength;
    [RuntimeState] private TextKeyboard m_Keyboard;
    public bool m_EnteringName;
    public List<ComponentMessenger.MessageData> m_OnShowEntryMessages = new();
    public List<ComponentMessenger.MessageData> m_OnFinishEntryMessages = new();
    private bool m_Initialised;

    public string DefaultValue { get => m_DefaultValue; set => m_DefaultValue = value; }
    public string PlayerPrefsValue { get => m_PlayerPrefsValue; set => m_PlayerPrefsValue = value; }

    /// <summary>The keyboard while the player types, none otherwise.</summary>
    public TextKeyboard Keyboard => m_Keyboard;

    protected override void OnFixedStep()
    {
        if (m_Initialised) return;
        m_Initialised = true;
        if (string.IsNullOrEmpty(m_PlayerPrefsValue)) return;
        if (Preferences.HasKey(m_PlayerPrefsValue)) m_DefaultValue = Preferences.GetString(m_PlayerPrefsValue);
        else
        {
            Preferences.SetString(m_PlayerPrefsValue, m_DefaultValue);
            Preferences.Save();
        }
        CallMessages();
    }

    protected override void OnFrame()
    {
        if (!m_EnteringName || m_Keyboard == null || !m_Keyboard.done) return;
        m_EnteringName = false;
        m_DefaultValue = m_Keyboard.text;
        m_Keyboard = null;
        if (!string.IsNullOrEmpty(m_PlayerPrefsValue))
        {
            Preferences.SetString(m_PlayerPrefsValue, m_DefaultValue);
            Preferences.Save();
        }
        CallMessages();
    }

    /// <summary>Receiver: the show list goes out and the keyboard opens with the current text.</summary>
    public void EnterText(string _command = null)
    {
        Util.ProcessMessages(this, m_OnShowEntryMessages);
        m_EnteringName = true;
        m_Keyboard = TextKeyboard.Open(m_DefaultValue, m_MaxCharacters);
    }

    /// <summary>Every finish entry gets the current text as its command, then the list is sent.</summary>
    public void CallMessages()
    {
        foreach (var entry in m_OnFinishEntryMessages)
            if (entry != null) entry.m_Arguments = m_DefaultValue;
        Util.ProcessMessages(this, m_OnFinishEntryMessages);
    }
}
