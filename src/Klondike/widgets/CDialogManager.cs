using System.Globalization;
using Engine;

/// <summary>
/// Opens and closes the scene's dialogs by name and keeps the stack of open ones. A show request
/// opens the first allowed dialog whose name contains it at the second fixed step after the
/// request, unless a dialog is already open (and several are not allowed) or its opens are used up
/// and its show rules do not force it. A dialog refuses to close during its close guard; a close
/// can chain the opening of another dialog after a delay, during which taps are suspended. Every
/// opening and close also sends the manager's own list, so the scene can dim the table behind.
/// </summary>
public class CDialogManager : Component
{
    public enum _State
    {
        Idle = 0,
        OpenDialogMessages = 1,
        ShowDialog = 2,
        ProcessOpenMessages = 3,
    }

    public _State m_State = _State.Idle;
    public bool m_AllowMultipleDialogs;
    public float m_DisplayDialogTimer = 0.25f;
    public string m_PlayerPrefsName = "dialogmanager";
    public List<CDialogMessages> m_OpenDialogList = new();
    public List<CDialogMessages> m_DialogData = new();
    public List<ComponentMessenger.MessageData> m_DialogOpenRules = new();
    public List<ComponentMessenger.MessageData> m_OnOpenDialogMessages = new();
    public List<ComponentMessenger.MessageData> m_OnCloseDialogMessages = new();
    [RuntimeState] private string m_InternalShowDialogArguments = "";
    [RuntimeState] private float m_OpenDialogMessageTimer;
    [RuntimeState] private int m_InternalDialogCount;
    [RuntimeState] private CDialogMessages m_DialogToOpenNext;
    [RuntimeState] private float m_ShowDialogTimer;
    [RuntimeState] private HashSet<string> m_ReportedNames;
    private static readonly RunLocal<CDialogManager> s_Instance = new();

    public static CDialogManager Instance => s_Instance.Value;

    protected override void OnStart() => s_Instance.Value = this;

    // ------------------------------------------------------------------ queries

    /// <summary>A dialog is on the stack, or an opening is under way.</summary>
    public bool IsDialogOpen => m_OpenDialogList.Count > 0 || m_State != _State.Idle;

    public bool IsDialogManagerEmpty() => m_OpenDialogList.Count == 0;

    public CDialogMessages GetLastOpenDialog() => m_OpenDialogList.Count > 0 ? m_OpenDialogList[^1] : null;

    /// <summary>Some dialog on the stack has a name that contains <paramref name="name"/>, ignoring case.</summary>
    public bool isOpen(string name)
    {
        name ??= "";
        foreach (var d in m_OpenDialogList)
            if (d.IsNamed(name)) return true;
        return false;
    }

    /// <summary>Some dialog whose name contains <paramref name="name"/> has its first object switched on
    /// (its own flag, not its parents').</summary>
    public bool isVisible(string name)
    {
        name ??= "";
        foreach (var d in m_DialogData)
        {
            if (!d.IsNamed(name) || d.m_DialogObjects.Count == 0) continue;
            var first = d.m_DialogObjects[0];
            if (first != null && first.activeSelf) return true;
        }
        return false;
    }

    /// <summary>No dialog is open and the open rules pass.</summary>
    public bool IsDialogAllowed() => m_OpenDialogList.Count == 0 && Util.PassesRules(m_DialogOpenRules);

    /// <summary>False when a dialog whose name contains <paramref name="name"/> has used up its opens.</summary>
    public bool IsDialogAllowedToOpen(string name)
    {
        name ??= "";
        foreach (var d in m_DialogData)
            if (d.IsNamed(name) && d.m_MaxTimesOpened == 0) return false;
        return true;
    }

    /// <summary>A dialog is open and the close guard of the bottom one has run out.</summary>
    public bool DialogCloseAllowed() => m_OpenDialogList.Count > 0 && m_OpenDialogList[0].m_InternalTimer <= 0f;

    /// <summary>
    /// Forces the dialog open when every one of its show rules that is switched on and has a target
    /// passes; the first that fails leaves it to its count of opens.
    /// </summary>
    public void CheckDialogRules(CDialogMessages dialog, ref bool forceopen)
    {
        foreach (var rule in dialog.m_ShowRules)
        {
            if (rule == null || rule.m_Script == null || !rule.m_Enabled) continue;
            if (!Util.CheckIfWeCanPassRules(rule))
            {
                forceopen = false;
                return;
            }
        }
        forceopen = true;
    }

    // ------------------------------------------------------------------ receivers

    /// <summary>
    /// Receiver: asks for the dialog named by the first comma field to open; the rest is ignored. A
    /// request while a dialog is open (unless several are allowed) or for one that is open is dropped;
    /// a later request replaces a pending one.
    /// </summary>
    public void ShowDialog(string command)
    {
        command ??= "";
        if ((!m_AllowMultipleDialogs && m_OpenDialogList.Count > 0) || isOpen(command)) return;
        m_InternalShowDialogArguments = command;
        m_State = _State.OpenDialogMessages;
    }

    /// <summary>Receiver: switches the named dialog's objects on; the stack, counts, timers and lists stay as they are.</summary>
    public void FireAndForget(string command)
    {
        var dialog = FindOrReport((command ?? "").ToLowerInvariant());
        if (dialog == null) return;
        foreach (var o in dialog.m_DialogObjects)
            if (o != null) o.SetActive(true);
    }

    /// <summary>
    /// Receiver: closes the top dialog once its close guard has run out. "name,delay" also chains the
    /// named dialog to be asked for after the delay in seconds, and suspends taps for that long.
    /// </summary>
    public void HideDialog(string command)
    {
        string[] fields = (command ?? "").ToLowerInvariant().Split(',');
        var top = GetLastOpenDialog();
        if (top != null && top.m_InternalTimer <= 0f)
        {
            if (top.m_AddToDialogList) Util.ProcessMessages(m_OnCloseDialogMessages);
            Util.ProcessMessages(top.m_Hide);
            m_OpenDialogList.Remove(top);
        }

        if (fields[0].Length == 0)
        {
            m_DialogToOpenNext = null;
            return;
        }
        var next = FindOrReport(fields[0]);
        if (next == null) return;
        if (fields.Length < 2 || !float.TryParse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float delay))
        {
            PlatformLog.Warning($"CDialogManager: \"{command}\" gives no delay for \"{fields[0]}\"; nothing is chained.", sceneObject);
            return;
        }
        m_DialogToOpenNext = next;
        m_ShowDialogTimer = delay;
        Game.Instance?.DisableClickTimer(delay.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Receiver: closes the named dialog wherever it is on the stack, without the close guard:
    /// its hide list first, then the manager's close list.</summary>
    public void HideDialogViaName(string command)
    {
        var dialog = FindOrReport(FirstField(command));
        if (dialog == null) return;
        m_OpenDialogList.Remove(dialog);
        Util.ProcessMessages(dialog.m_Hide);
        Util.ProcessMessages(m_OnCloseDialogMessages);
    }

    /// <summary>Receiver: switches off the bottom dialog's objects and empties the stack, sending no list;
    /// the command is ignored.</summary>
    public void DisableDialogObjects(string command)
    {
        if (m_OpenDialogList.Count == 0) return;
        foreach (var o in m_OpenDialogList[0].m_DialogObjects)
            if (o != null) o.SetActive(false);
        m_OpenDialogList.Clear();
    }

    /// <summary>Receiver: <see cref="DisableDialogObjects"/>, then the show request, also when nothing was open.</summary>
    public void DisableAndShow(string command)
    {
        DisableDialogObjects(command);
        ShowDialog(command);
    }

    // ------------------------------------------------------------------ fixed step

    protected override void OnFixedStep()
    {
        float dt = Time.deltaTime;
        m_InternalDialogCount = m_DialogData.Count;
        for (int i = 0; i < m_InternalDialogCount; i++)
        {
            var d = m_DialogData[i];
            if (d != null && d.m_InternalTimer > 0f) d.m_InternalTimer -= dt;
        }

        switch (m_State)
        {
            case _State.Idle:
                StepChainedDialog(dt);
                break;
            case _State.OpenDialogMessages:
                m_State = _State.ShowDialog;
                break;
            case _State.ShowDialog:
                OpenPendingDialog();
                break;
            case _State.ProcessOpenMessages:
                m_OpenDialogMessageTimer -= dt;
                if (m_OpenDialogMessageTimer > 0f) break;
                foreach (var d in m_DialogData)
                {
                    if (d == null) continue;
                    foreach (var o in d.m_DialogObjects) Util.ResetScale(o, true);
                }
                m_State = _State.Idle;
                break;
        }
    }

    private void StepChainedDialog(float dt)
    {
        // A chained dialog with no delay left is asked for at once rather than never.
        if (m_ShowDialogTimer <= 0f && m_DialogToOpenNext == null) return;
        m_ShowDialogTimer -= dt;
        if (m_ShowDialogTimer > 0f) return;
        var next = m_DialogToOpenNext;
        m_ShowDialogTimer = 0f;
        m_DialogToOpenNext = null;
        if (next != null) ShowDialog(next.m_Name);
    }

    private void OpenPendingDialog()
    {
        string name = FirstField(m_InternalShowDialogArguments);
        bool matched = false;
        // An empty name would be contained in every dialog's name.
        for (int i = 0; name.Length > 0 && i < m_DialogData.Count; i++)
        {
            var dialog = m_DialogData[i];
            if (dialog == null || !dialog.m_Allowed || !dialog.IsNamed(name)) continue;
            matched = true;
            bool forceopen = false;
            if (dialog.m_ShowRules.Count > 0) CheckDialogRules(dialog, ref forceopen);
            if (dialog.m_MaxTimesOpened == 0 && !forceopen) continue;

            Open(dialog);
            m_OpenDialogMessageTimer = m_DisplayDialogTimer;
            m_DialogToOpenNext = null;
            m_State = _State.ProcessOpenMessages;
            return;
        }
        if (!matched) ReportUnknown(name);
        m_DialogToOpenNext = null;
        m_State = _State.Idle;
    }

    private void Open(CDialogMessages dialog)
    {
        foreach (var o in dialog.m_DialogObjects)
            if (o != null) o.SetActive(true);
        dialog.m_InternalTimer = dialog.m_MinTimeBeforeCloseAllowed;
        if (dialog.m_AddToDialogList) m_OpenDialogList.Add(dialog);
        dialog.m_MaxTimesOpened--;
        if (dialog.m_AddToDialogList) Util.ProcessMessages(m_OnOpenDialogMessages);
        Util.ProcessMessages(dialog.m_Show);
    }

    // ------------------------------------------------------------------ names

    private static string FirstField(string command)
    {
        command ??= "";
        int comma = command.IndexOf(',');
        return (comma < 0 ? command : command[..comma]).ToLowerInvariant();
    }

    /// <summary>The first dialog whose name contains <paramref name="name"/>, ignoring case; an empty name finds nothing.</summary>
    private CDialogMessages Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var d in m_DialogData)
            if (d != null && d.IsNamed(name)) return d;
        return null;
    }

    private CDialogMessages FindOrReport(string name)
    {
        var dialog = Find(name);
        if (dialog == null) ReportUnknown(name);
        return dialog;
    }

    private void ReportUnknown(string name)
    {
        m_ReportedNames ??= new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (!m_ReportedNames.Add(name)) return;
        PlatformLog.Warning($"CDialogManager: no dialog is called \"{name}\"; nothing opens.", sceneObject);
    }
}
