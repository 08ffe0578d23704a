using System.Globalization;
using Engine;
using kestrel.UI.Font;

namespace Klondike.Dialogs;

/// <summary>
/// The deal-number dialog's entry: while the dialog is open the text keyboard takes the typed
/// digits, shown with a caret. Enter (or the play button) chooses that number
/// (<see cref="Gambling.CCardManager.m_ChosenDealNumber"/>), closes the dialog and then sends the
/// given list, which deals it once leaving the game on the table is settled; anything but a whole number from 0 to the largest deal is refused with the error line and
/// the entry stays open. Escape (or the cancel button) closes the dialog and deals nothing.
/// </summary>
public sealed class DealNumberEntry : Component
{
    /// <summary>The digits of the largest deal number, the most the entry takes.</summary>
    public const int MaxDigits = 10;
    // "|" would break the line in a text.
    public const string Caret = "_";

    public CBaseBitmapFont m_Label;
    public CBaseBitmapFont m_Error;
    public CDialogManager m_Dialogs;
    public string m_DialogName = "";
    public List<ComponentMessenger.MessageData> m_OnDeal = new();

    [RuntimeState] private TextKeyboard m_Keyboard;
    [RuntimeState] private string m_Shown;
    [RuntimeState] private bool m_CloseWanted;
    [RuntimeState] private bool m_DealWanted;

    /// <summary>The number the last entry dealt, or none.</summary>
    public int? LastDealt { get; private set; }

    protected override void OnEnable()
    {
        m_CloseWanted = false;
        m_DealWanted = false;
        m_Error?.sceneObject.SetActive(false);
        Open("");
    }

    protected override void OnDisable()
    {
        m_Keyboard?.Cancel();
        m_Keyboard = null;
    }

    protected override void OnFrame()
    {
        if (m_CloseWanted) Close();
        if (m_Keyboard == null) return;
        if (!m_Keyboard.done)
        {
            string text = m_Keyboard.text;
            if (!ReferenceEquals(text, m_Shown))
            {
                m_Shown = text;
                m_Label?.SetText(text + Caret);
            }
            return;
        }
        var finished = m_Keyboard;
        m_Keyboard = null;
        if (finished.wasCanceled) Close();
        else Submit(finished.text);
    }

    /// <summary>Receiver: deals the number typed so far, as Enter does.</summary>
    public void Confirm(string _command = null)
    {
        if (m_Keyboard == null || m_Keyboard.done) return;
        string text = m_Keyboard.text;
        m_Keyboard.Cancel();
        m_Keyboard = null;
        Submit(text);
    }

    /// <summary>Receiver: closes the dialog and deals nothing, as Escape does.</summary>
    public void Cancel(string _command = null)
    {
        m_Keyboard?.Cancel();
        m_Keyboard = null;
        Close();
    }

    /// <summary>A deal number: digits only (no sign, no spaces), at most the largest 32-bit number.</summary>
    public static bool TryParseDeal(string text, out int deal)
    {
        deal = 0;
        if (string.IsNullOrEmpty(text) || text.Length > MaxDigits) return false;
        foreach (char c in text)
            if (c < '0' || c > '9') return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out deal);
    }

    private void Submit(string text)
    {
        if (!TryParseDeal(text.Trim(), out int deal))
        {
            m_Error?.sceneObject.SetActive(true);
            Open(text);
            return;
        }
        LastDealt = deal;
        if (Gambling.CCardManager.Instance is { } cards) cards.m_ChosenDealNumber = deal;
        Util.Log(this, "Deal " + deal.ToString(CultureInfo.InvariantCulture) + " chosen by number", sceneObject, Logging._LogType.General);
        // The list goes once the dialog has closed: the abandon question may take its place.
        m_DealWanted = true;
        Close();
    }

    private void Open(string text)
    {
        m_Keyboard = TextKeyboard.Open(text, MaxDigits + 2);
        m_Shown = null;
    }

    /// <summary>Closes the dialog, asking again each frame while its opening guard still holds it open.</summary>
    /// <summary>Closes the dialog, again each frame while its close guard holds it open; once it is closed a chosen deal's list goes.</summary>
    private void Close()
    {
        if (m_Dialogs != null && m_Dialogs.isOpen(m_DialogName))
        {
            m_CloseWanted = true;
            m_Dialogs.HideDialog("");
            if (m_Dialogs.isOpen(m_DialogName)) return;
        }
        m_CloseWanted = false;
        if (!m_DealWanted) return;
        m_DealWanted = false;
        Util.ProcessMessages(this, m_OnDeal);
    }
}
