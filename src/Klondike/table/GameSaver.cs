using Engine;
using Gambling;

namespace Klondike.Table;

/// <summary>
/// Keeps the game in progress in the data folder ("savedgame.json"), written atomically as the
/// preferences are: a moment after every move, draw, undo and redo, once the table has rested that
/// long (so a burst of undos writes once, and a kill comes back to the last play or the one before),
/// when the window loses focus and at quit. At start the kept game is read and checked whole; the title's
/// play then resumes it rather than dealing anew. A kept file that is refused (it does not parse,
/// or does not replay from its deal) is moved aside, logged, and play deals a new game as on a first
/// start. A game that ends, or is left for the title, is no longer kept.
/// </summary>
public sealed class GameSaver : Component
{
    public CCardManager m_Manager;
    public CSolitaire m_Rules;

    [RuntimeState] private CSavedGame m_Kept;
    [RuntimeState] private bool m_Read;
    [RuntimeState] private bool m_InGame;
    [RuntimeState] private int m_SavedMoves = -1;
    [RuntimeState] private int m_SavedPlays = -1;
    [RuntimeState] private int m_SavedRedos = -1;
    [RuntimeState] private float m_ChangedAt = -1f;
    [RuntimeState] private int m_PendingMoves = -1;
    [RuntimeState] private int m_PendingPlays = -1;
    [RuntimeState] private int m_PendingRedos = -1;

    /// <summary>The table rests this long after a play before the game is written.</summary>
    public float m_SaveDelay = 0.25f;

    /// <summary>The kept game's file; none without a data folder.</summary>
    public static string FilePath =>
        string.IsNullOrEmpty(Application.persistentDataPath) ? null : System.IO.Path.Combine(Application.persistentDataPath, CSavedGame.FileName);

    /// <summary>A game read at start and waiting to be resumed.</summary>
    public bool HasKeptGame => m_Kept != null;

    protected override void OnStart() => ReadKept();

    protected override void OnFrame()
    {
        if (m_Manager == null || m_Rules == null) return;
        var state = m_Manager.m_State;
        bool inGame = m_Manager.m_SubState == CCardManager._State.InGame && state != CCardManager._State.GameOver;
        bool dealing = state is CCardManager._State.ShuffleAndDeal or CCardManager._State.PreDeal or CCardManager._State.InitialDeal;
        // Left, over, or given up for a new deal: the old game is not to come back.
        if (m_InGame && (!inGame || dealing))
        {
            Forget();
            m_InGame = false;
            return;
        }
        if (state != CCardManager._State.Waiting || m_Rules.m_SelectedCard != null || m_Rules.m_HeldCard != null) return;
        var history = m_Rules.History;
        int moves = CMetadata.Instance != null ? CMetadata.Instance.m_Moves : 0;
        if (moves == m_SavedMoves && history.m_Items.Count == m_SavedPlays && history.m_Redo.Count == m_SavedRedos)
        {
            m_ChangedAt = -1f;
            return;
        }
        // Every play restarts the rest, also once the move count stands at its most.
        if (m_ChangedAt < 0f || moves != m_PendingMoves || history.m_Items.Count != m_PendingPlays || history.m_Redo.Count != m_PendingRedos)
        {
            m_ChangedAt = Time.time;
            m_PendingMoves = moves;
            m_PendingPlays = history.m_Items.Count;
            m_PendingRedos = history.m_Redo.Count;
        }
        if (Time.time - m_ChangedAt >= m_SaveDelay) Save();
    }

    protected override void OnFocus(bool _hasFocus)
    {
        if (!_hasFocus) Save();
    }

    protected override void OnQuit() => Save();

    /// <summary>Receiver: resumes the game kept from the last run, when there is one; otherwise a new deal starts.</summary>
    public void DealOrResume(string _arguments)
    {
        ReadKept();
        var kept = m_Kept;
        m_Kept = null;
        if (kept == null)
        {
            m_Manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
            return;
        }
        m_Rules.Restore(kept);
        Util.Log(this, "[ GameSaver ] resumed deal " + kept.Deal + " after " + kept.History.Count + " plays.", sceneObject, Logging._LogType.Game);
    }

    /// <summary>Writes the game as it stands, when there is one to keep.</summary>
    public void Save()
    {
        var save = m_Rules?.Capture();
        var path = FilePath;
        if (save == null || path == null) return;
        m_InGame = true;
        m_SavedMoves = save.Moves;
        m_SavedPlays = save.History.Count;
        m_SavedRedos = m_Rules.History.m_Redo.Count;
        try
        {
            System.IO.Directory.CreateDirectory(Application.persistentDataPath);
            RegularFile.WriteAtomically(path, save.ToBytes());
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Util.Log(this, "[ GameSaver ] could not write " + path + " (" + e.Message + "); the game goes on unsaved.", sceneObject, Logging._LogType.Warning);
        }
    }

    private void ReadKept()
    {
        if (m_Read) return;
        m_Read = true;
        var path = FilePath;
        if (path == null) return;
        RegularFile.RemoveLeftOver(path);
        if (RegularFile.InspectDataFile(path, out _) != FileState.Regular) return;
        string problem;
        try
        {
            m_Kept = CSavedGame.FromBytes(RegularFile.ReadAllBytes(path, CSavedGame.MaxBytes), out problem);
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read (" + e.Message + ")";
        }
        if (m_Kept != null) return;
        string aside = null;
        try
        {
            aside = RegularFile.MoveAside(path);
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            problem += "; it could not be moved aside either (" + e.Message + ")";
        }
        Util.Log(this, "[ GameSaver ] the kept game " + path + " is refused: " + problem + (aside != null ? "; kept it as " + aside : "") +
                       " and play deals a new game.", sceneObject, Logging._LogType.Warning);
    }

    /// <summary>The game is over or left: there is nothing to resume.</summary>
    private void Forget()
    {
        m_SavedMoves = m_SavedPlays = m_SavedRedos = -1;
        var path = FilePath;
        if (path == null || RegularFile.InspectDataFile(path, out _) != FileState.Regular) return;
        try
        {
            System.IO.File.Delete(path);
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Util.Log(this, "[ GameSaver ] could not remove " + path + " (" + e.Message + ").", sceneObject, Logging._LogType.Warning);
        }
    }
}
