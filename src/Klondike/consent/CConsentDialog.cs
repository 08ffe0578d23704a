using Engine;
using kestrel.UI.Quad;

/// <summary>
/// The consent platform's form, drawn as one of the game's dialogs: a first page with "Accept all"
/// and "Reject all" side by side and "Choose", and a page with one switch per purpose the house
/// adverts use, off unless the player chose it before. It opens when the platform asks, as soon
/// as no other dialog is open, and answers the platform once. Keys: Tab and the arrows move between
/// the buttons, Enter or Space presses the one in focus; Escape never accepts: it goes back from
/// the purpose page, and closes the privacy options without a change, but not the first ask.
/// </summary>
public sealed class CConsentDialog : Component, IConsentFormView
{
    /// <summary>One switch of the purpose page: its framework purposes and its check-box sprite.</summary>
    public sealed class CPurpose
    {
        public int m_Purposes;
        public CSprite m_Check;
    }

    public CDialogManager m_DialogManager;
    public string m_DialogName = "consent";
    public SceneObject m_FirstPage;
    public SceneObject m_PurposePage;
    /// <summary>The buttons of each page in focus order; each has a child named "Focus", shown while it has the focus.</summary>
    public List<CSprite> m_FirstPageButtons = new();
    public List<CSprite> m_PurposePageButtons = new();
    public List<CPurpose> m_Purposes = new();
    public string m_CheckOnImage = "";
    public string m_CheckOffImage = "";

    [RuntimeState] private Action<ConsentChoice?> m_OnClosed;
    [RuntimeState] private bool m_Waiting;
    [RuntimeState] private bool m_IsPrivacyOptions;
    [RuntimeState] private int m_Chosen;
    [RuntimeState] private int m_Focus;

    public bool IsShowing => m_OnClosed != null && !m_Waiting;

    protected override void OnStart() => ConsentPlatform.Current.FormView = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ConsentPlatform.Current.FormView, this)) ConsentPlatform.Current.FormView = null;
    }

    public void Show(ConsentFormRequest request, Action<ConsentChoice?> onClosed)
    {
        // A form asked for while one is up answers the earlier ask as closed: the platform asks once at a time.
        m_OnClosed?.Invoke(null);
        m_OnClosed = onClosed;
        m_IsPrivacyOptions = request.IsPrivacyOptions;
        m_Chosen = request.Purposes;
        m_Waiting = true;
        ShowPage(false);
        OpenWhenFree();
    }

    protected override void OnFixedStep()
    {
        if (m_Waiting) OpenWhenFree();
    }

    private void OpenWhenFree()
    {
        if (m_DialogManager == null || !m_DialogManager.IsDialogManagerEmpty() || m_DialogManager.IsDialogOpen) return;
        m_Waiting = false;
        m_DialogManager.ShowDialog(m_DialogName);
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>Receiver: every purpose, from the first page; the command is ignored.</summary>
    public void AcceptAll(string _arguments) => Close(new ConsentChoice(ConsentPurposes.All, 1, LanguageCode()));

    /// <summary>Receiver: no purpose, from the first page; the command is ignored.</summary>
    public void RejectAll(string _arguments) => Close(new ConsentChoice(ConsentPurposes.None, 1, LanguageCode()));

    /// <summary>Receiver: opens the purpose page with the switches as last chosen; the command is ignored.</summary>
    public void Choose(string _arguments) => ShowPage(true);

    /// <summary>Receiver: back to the first page, nothing chosen yet; the command is ignored.</summary>
    public void Back(string _arguments)
    {
        m_Chosen = m_ChosenOnOpen;
        ShowPage(false);
    }

    /// <summary>Receiver: flips the switch whose index the command gives.</summary>
    public void TogglePurpose(string _index)
    {
        if (!int.TryParse(_index, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) || i >= m_Purposes.Count) return;
        m_Chosen ^= m_Purposes[i].m_Purposes;
        ShowChecks();
    }

    /// <summary>Receiver: the switches as they stand, from the purpose page; the command is ignored.</summary>
    public void SaveChoices(string _arguments) => Close(new ConsentChoice(m_Chosen, 2, LanguageCode()));

    [RuntimeState] private int m_ChosenOnOpen;

    private void Close(ConsentChoice? choice)
    {
        var answer = m_OnClosed;
        if (answer == null) return;
        m_OnClosed = null;
        m_DialogManager?.HideDialogViaName(m_DialogName);
        answer(choice);
    }

    private void ShowPage(bool purposes)
    {
        if (!purposes) m_ChosenOnOpen = m_Chosen;
        if (m_FirstPage != null) m_FirstPage.SetActive(!purposes);
        if (m_PurposePage != null) m_PurposePage.SetActive(purposes);
        ShowChecks();
        m_Focus = 0;
        ShowFocus();
    }

    private void ShowChecks()
    {
        foreach (var p in m_Purposes)
            if (p.m_Check != null) p.m_Check.UpdateResource((m_Chosen & p.m_Purposes) == p.m_Purposes ? m_CheckOnImage : m_CheckOffImage);
    }

    private bool OnPurposePage => m_PurposePage != null && m_PurposePage.activeSelf;

    private List<CSprite> PageButtons => OnPurposePage ? m_PurposePageButtons : m_FirstPageButtons;

    private void ShowFocus()
    {
        foreach (var list in new[] { m_FirstPageButtons, m_PurposePageButtons })
            for (int i = 0; i < list.Count; i++)
            {
                var focus = FocusOf(list[i]);
                if (focus != null) focus.SetActive(list == PageButtons && i == m_Focus);
            }
    }

    private static SceneObject FocusOf(CSprite button)
    {
        if (button == null) return null;
        var t = button.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).sceneObject.name == "Focus") return t.GetChild(i).sceneObject;
        return null;
    }

    // ------------------------------------------------------------------ keys

    protected override void OnFrame()
    {
        if (!IsShowing || !sceneObject.activeInHierarchy) return;
        var buttons = PageButtons;
        if (buttons.Count == 0) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if ((Input.GetKeyDown(KeyCode.Tab) && !shift) || Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.DownArrow))
            MoveFocus(1, buttons.Count);
        else if ((Input.GetKeyDown(KeyCode.Tab) && shift) || Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.UpArrow))
            MoveFocus(-1, buttons.Count);
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space))
            Press(buttons[Math.Clamp(m_Focus, 0, buttons.Count - 1)]);
        else if (Input.GetKeyDown(KeyCode.Escape))
            Escape();
    }

    private void MoveFocus(int step, int count)
    {
        m_Focus = ((m_Focus + step) % count + count) % count;
        ShowFocus();
    }

    private void Press(CSprite button)
    {
        if (button == null) return;
        if (button.m_ButtonData.m_Audio.Length > 0) CAudioLibrary.Instance?.Play(Klondike.Audio.SoundNames.Play(button.m_ButtonData.m_Audio, button.m_ButtonData.m_Volume));
        Util.ProcessMessages(button, button.m_ButtonData.m_OnClick);
    }

    private void Escape()
    {
        if (OnPurposePage) Back("");
        else if (m_IsPrivacyOptions) Close(null);
    }

    private static string LanguageCode()
    {
        var loc = CLocalization.Instance;
        var language = loc != null && loc.m_ForcedLanguage != SystemLanguage.Unknown ? loc.m_ForcedLanguage : Application.systemLanguage;
        return language switch
        {
            SystemLanguage.French => "FR",
            SystemLanguage.German => "DE",
            SystemLanguage.Italian => "IT",
            SystemLanguage.Spanish => "ES",
            _ => "EN",
        };
    }
}
