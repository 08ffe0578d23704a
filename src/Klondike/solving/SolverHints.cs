using System.Globalization;
using Engine;
using Gambling;
using kestrel.UI.Font;
using Klondike.Core;
using Klondike.Solver;
using Klondike.Text;

namespace Klondike.Solving;

/// <summary>
/// The solver at the table: the live "still winnable?" mark in the header, hints, and the move that
/// lost the game. Every search runs on a <see cref="SolverWorker"/>; the main loop only builds the
/// position and shows the answer when it is posted back, so a frame never waits for a search.
///
/// Whenever the table settles in a new position (the player waits, nothing flies) and the live check
/// is on, the position is searched; the mark then says winnable, not winnable since move N (the
/// play found by <see cref="LostMove"/>), or unknown. A hint shows the first move of the winning
/// line: a glow on the card to move (on the stock for a draw) and a star on where it goes; asked for
/// before the answer is in, it says "thinking" and shows once the answer comes; on a lost position
/// it says so. Hints are counted in the statistics ("hintsused"), and a win after a hint in
/// "gameswonwithhints".
/// </summary>
public sealed class SolverHints : Component
{
    /// <summary>A live check or a hint searches for at most this long.</summary>
    public const int CheckMilliseconds = 400;
    /// <summary>The move that lost the game is worth a longer look, as it runs once per lost game.</summary>
    public const int VerdictMilliseconds = 1500;
    /// <summary>A hint's marks and messages fade from view after this long.</summary>
    public const float HintSeconds = 3f;

    public CSolitaire m_Rules;
    public CCardManager m_Manager;
    /// <summary>The header's mark.</summary>
    public CBaseBitmapFont m_Mark;
    /// <summary>The line for "thinking" and for the lost message.</summary>
    public CBaseBitmapFont m_Message;
    /// <summary>A dialog's line that names the move that lost the game, and its "before move N" button with the button's label, shown once that move is known.</summary>
    public sealed class CLossLine
    {
        public CBaseBitmapFont m_Text;
        public SceneObject m_UndoBefore;
        public CBaseBitmapFont m_UndoBeforeLabel;
    }

    /// <summary>The <see cref="ExplainLoss"/> argument for the question before a game is given up; anything else means the failed dialog.</summary>
    public const string GivingUp = "givingup";
    /// <summary>The failed dialog's loss line, and the one of the question before a game is given up.</summary>
    public CLossLine m_FailedLoss = new();
    public CLossLine m_GivingUpLoss = new();
    /// <summary>The glow put on the card to move, and the star put where it goes.</summary>
    public SceneObject m_SourceGlow;
    public SceneObject m_TargetGlow;
    /// <summary>Shown, turning, while a hint waits for its answer.</summary>
    public SceneObject m_ThinkingMark;
    public bool m_LiveCheck = true;
    /// <summary>
    /// The live check waits until the table has rested this long after a play, so a burst of undos
    /// or redos asks the solver once; a hint asks at once.
    /// </summary>
    public float m_CheckDelay = 0.15f;

    [RuntimeState] private SolverWorker m_Worker;
    [RuntimeState] private CLossLine m_Explaining;
    [RuntimeState] private SolverWorker m_VerdictWorker;
    [RuntimeState] private uint m_Signature;
    [RuntimeState] private uint m_AskedSignature;
    [RuntimeState] private bool m_Settled;
    [RuntimeState] private bool m_CheckPending;
    [RuntimeState] private float m_SettledAt;
    [RuntimeState] private SolveResult m_Result;
    [RuntimeState] private LostMove.Verdict? m_Verdict;
    [RuntimeState] private bool m_HintWanted;
    [RuntimeState] private float m_HintLeft;
    [RuntimeState] private int m_HintDeal = -1;
    [RuntimeState] private int m_HintsThisGame;

    public static SolverHints Instance { get; private set; }

    /// <summary>The answer for the table as it lies now; null while none is in.</summary>
    public SolveResult Result => m_Settled ? m_Result : null;

    /// <summary>The move that lost the game, once found for the table as it lies now.</summary>
    public LostMove.Verdict? Verdict => m_Settled ? m_Verdict : null;

    /// <summary>A search for the table as it lies now is still out.</summary>
    public bool Thinking => m_Worker != null && m_Worker.IsBusy && m_AskedSignature == m_Signature;

    protected override void OnEnable()
    {
        Instance = this;
        var runtime = Runtime.Current;
        m_Worker ??= new SolverWorker(runtime, new SolverLimits(MaxMilliseconds: CheckMilliseconds));
        m_VerdictWorker ??= new SolverWorker(runtime, new SolverLimits(MaxMilliseconds: VerdictMilliseconds));
        if (Preferences.HasKey(PreferenceKeys.LiveCheck)) m_LiveCheck = Preferences.GetString(PreferenceKeys.LiveCheck) != "0";
        ShowGlow(m_SourceGlow, null);
        ShowGlow(m_TargetGlow, null);
    }

    protected override void OnDisable()
    {
        m_Worker?.Cancel();
        m_VerdictWorker?.Cancel();
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        if (m_ThinkingMark != null && m_ThinkingMark.activeSelf != m_HintWanted) m_ThinkingMark.SetActive(m_HintWanted);
        if (m_HintLeft > 0f && (m_HintLeft -= Time.deltaTime) <= 0f) HideHint();
        if (m_Manager == null || m_Rules == null) return;
        if (m_Manager.m_DealNumber != m_HintDeal)
        {
            m_HintDeal = m_Manager.m_DealNumber;
            m_HintsThisGame = 0;
        }
        if (!TableWaits())
        {
            // A play under way: what was known is about the table before it.
            if (m_Settled) HideHint();
            m_Settled = false;
            return;
        }
        uint signature = TableSignature();
        if (m_Settled && signature == m_Signature)
        {
            if (m_CheckPending && (m_HintWanted || Time.time - m_SettledAt >= m_CheckDelay)) Check();
            return;
        }
        m_Settled = true;
        m_Signature = signature;
        m_Result = null;
        m_Verdict = null;
        HideHint();
        ShowMark();
        m_SettledAt = Time.time;
        m_CheckPending = m_LiveCheck || m_HintWanted;
        if (m_CheckPending && (m_HintWanted || m_CheckDelay <= 0f)) Check();
    }

    private bool TableWaits() =>
        m_Manager.m_State == CCardManager._State.Waiting && m_Manager.m_TotalCardsInitialDeal <= 0 && m_Rules.m_SelectedCard == null &&
        m_Manager.m_Players.Count >= CSolitaire.HandCount && m_Manager.m_Cards.Count == 0;

    /// <summary>Every card's hand, place and face, folded into one number: it changes with every play.</summary>
    private uint TableSignature()
    {
        uint hash = 2166136261u;
        var hands = m_Manager.m_Players;
        for (int h = 0; h < hands.Count; h++)
        {
            var cards = hands[h].m_Cards;
            hash = (hash ^ (uint)(h + 1000)) * 16777619u;
            for (int i = 0; i < cards.Count; i++)
                hash = (hash ^ (uint)(cards[i].m_ID * 2 + (cards[i].m_FaceUp ? 1 : 0))) * 16777619u;
        }
        return (hash ^ (uint)m_Rules.m_CardsToDraw) * 16777619u;
    }

    private void Check()
    {
        m_CheckPending = false;
        uint signature = m_Signature;
        m_AskedSignature = signature;
        m_Worker.Start(SolverPositions.FromTable(m_Manager, m_Rules.m_CardsToDraw, m_Rules.RecyclesLeft), result =>
        {
            if (!m_Settled || signature != m_Signature) return;
            m_Result = result;
            if (result.Verdict == SolveVerdict.Unsolvable) FindLostMove();
            ShowMark();
            if (m_HintWanted) ShowHint();
        });
    }

    // ------------------------------------------------------------------ the live mark

    /// <summary>Receiver: "1" turns the live check on, "0" off (the settings switch); the mark hides while it is off.</summary>
    public void SetLiveCheck(string _arguments)
    {
        bool on = _arguments != "0";
        if (on == m_LiveCheck) return;
        m_LiveCheck = on;
        if (on && m_Settled && m_Result == null && !Thinking) Check();
        ShowMark();
    }

    private void ShowMark()
    {
        if (m_Mark == null) return;
        string text = "";
        if (m_LiveCheck && m_Settled && m_Result != null)
        {
            text = m_Result.Verdict switch
            {
                SolveVerdict.Solvable => Say(TextKeys.WinnableYes),
                // A deal lost from the start has no play to name.
                SolveVerdict.Unsolvable when m_Verdict is { IsLost: true, Move: > 0 } verdict =>
                    string.Format(CultureInfo.InvariantCulture, Say(TextKeys.WinnableNoSince), verdict.Move),
                SolveVerdict.Unsolvable => Say(TextKeys.WinnableNo),
                _ => Say(TextKeys.WinnableUnknown),
            };
        }
        if (text != m_Mark.m_UnmodifiedText) m_Mark.SetText(text);
    }

    // ------------------------------------------------------------------ hints

    /// <summary>
    /// Receiver: shows the first move of the winning line; while the answer is not in it says
    /// "thinking" and shows the move when it comes. Refused while the table is not waiting for the player.
    /// </summary>
    public void Hint(string _arguments)
    {
        if (m_Manager == null || m_Rules == null || !TableWaits()) return;
        m_HintWanted = true;
        CountHint();
        if (m_Settled && m_Result != null)
        {
            ShowHint();
            return;
        }
        ShowMessage(Say(TextKeys.HintThinking), 0f);
        if (m_Settled && !Thinking) Check();
    }

    private void CountHint()
    {
        m_HintsThisGame++;
        Preferences.SetString(PreferenceKeys.HintsUsed, (CStatistics.ReadCount(PreferenceKeys.HintsUsed) + 1).ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    /// <summary>Receiver: the game was won; a win after a hint counts under "gameswonwithhints".</summary>
    public void GameWon(string _arguments)
    {
        if (m_HintsThisGame == 0) return;
        Preferences.SetString(PreferenceKeys.GamesWonWithHints, (CStatistics.ReadCount(PreferenceKeys.GamesWonWithHints) + 1).ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
    }

    private void ShowHint()
    {
        m_HintWanted = false;
        switch (m_Result.Verdict)
        {
            case SolveVerdict.Unsolvable:
                ShowMessage(Say(TextKeys.HintLost), HintSeconds);
                return;
            case SolveVerdict.Unknown:
                ShowMessage(Say(TextKeys.HintNone), HintSeconds);
                return;
        }
        if (m_Result.Moves.Count == 0) return;
        var move = m_Result.Moves[0];
        ShowMessage("", 0f);
        var hands = m_Manager.m_Players;
        if (move.Kind != SolverMoveKind.Cards)
        {
            ShowGlow(m_SourceGlow, Place(hands[CSolitaire.StockHand], 0));
        }
        else
        {
            var from = hands[move.From];
            ShowGlow(m_SourceGlow, Place(from, from.m_Cards.Count - move.Count));
            ShowGlow(m_TargetGlow, Place(hands[move.To], hands[move.To].m_Cards.Count - 1));
        }
        m_HintLeft = HintSeconds;
    }

    /// <summary>Where the card at <paramref name="_index"/> of the hand is seen, or the hand's own place when it has none there.</summary>
    private static Transform Place(CCardManager.CHand _hand, int _index)
    {
        if (_index >= 0 && _index < _hand.m_Cards.Count && _hand.m_Cards[_index].m_CardObject != null)
            return _hand.m_Cards[_index].m_CardObject.transform;
        return _hand.m_Positions.Count > 0 ? _hand.m_Positions[0]?.transform : null;
    }

    private static void ShowGlow(SceneObject _glow, Transform _at)
    {
        if (_glow == null) return;
        if (_at == null)
        {
            _glow.SetActive(false);
            return;
        }
        var place = _at.position;
        _glow.transform.position = new System.Numerics.Vector3(place.X, place.Y, _glow.transform.position.Z);
        _glow.SetActive(true);
    }

    private void HideHint()
    {
        m_HintLeft = 0f;
        ShowGlow(m_SourceGlow, null);
        ShowGlow(m_TargetGlow, null);
        if (!m_HintWanted) ShowMessage("", 0f);
    }

    private void ShowMessage(string _text, float _seconds)
    {
        if (m_Message != null && _text != m_Message.m_UnmodifiedText) m_Message.SetText(_text);
        if (_seconds > 0f) m_HintLeft = _seconds;
    }

    // ------------------------------------------------------------------ the move that lost the game

    /// <summary>
    /// Looks for the play after which the deal could no longer be won: the deal is dealt again from
    /// its number and the history's plays are bisected. A history that does not lead to the table as
    /// it lies (a deal not dealt from its number) gives no verdict.
    /// </summary>
    private void FindLostMove()
    {
        int draw = m_Rules.m_CardsToDraw;
        var deal = SolverPositions.FromDeal(m_Manager.m_DealNumber, draw, m_Rules.DealRecycles);
        var plays = SolverPositions.Plays(m_Manager);
        var now = SolverPositions.FromTable(m_Manager, draw, m_Rules.RecyclesLeft);
        uint signature = m_Signature;
        m_VerdictWorker.Run(cancel =>
        {
            if (!SolverPositions.Leads(deal, plays, now)) return null;
            return (object)LostMove.Find(deal, plays, new SolverLimits(MaxMilliseconds: VerdictMilliseconds), cancel);
        }, verdict =>
        {
            if (!m_Settled || signature != m_Signature) return;
            m_Verdict = (LostMove.Verdict)verdict;
            ShowMark();
            ShowLostAt();
        });
    }

    /// <summary>
    /// Receiver: the failed dialog opens, or with <see cref="GivingUp"/> the question before a game is
    /// given up; the dialog's line names the move that lost the game once it is known (on a table that
    /// can still be won it stays empty).
    /// </summary>
    public void ExplainLoss(string _arguments)
    {
        foreach (var line in new[] { m_FailedLoss, m_GivingUpLoss })
        {
            line.m_Text?.SetText("");
            line.m_UndoBefore?.SetActive(false);
        }
        m_Explaining = _arguments == GivingUp ? m_GivingUpLoss : m_FailedLoss;
        if (m_Manager == null || m_Rules == null) return;
        if (m_Verdict != null)
        {
            ShowLostAt();
            return;
        }
        // The dialog comes up before the table counts as waiting again: search its table now.
        m_Signature = TableSignature();
        m_Settled = true;
        m_Result = null;
        FindLostMove();
    }

    private void ShowLostAt()
    {
        var line = m_Explaining ?? m_FailedLoss;
        if (line.m_Text == null || m_Verdict is not { IsLost: true } verdict) return;
        string text = verdict.Move == 0
            ? Say(TextKeys.FailedLostAtDeal)
            : string.Format(CultureInfo.InvariantCulture, Say(TextKeys.FailedLostAt), verdict.Move, MoveNames.Describe(verdict.Play, verdict.OnCard, Say));
        line.m_Text.SetText(text);
        if (line.m_UndoBefore == null || verdict.Move == 0) return;
        line.m_UndoBeforeLabel?.SetText(string.Format(CultureInfo.InvariantCulture, Say(TextKeys.FailedUndoTo), verdict.Move));
        line.m_UndoBefore.SetActive(true);
    }

    /// <summary>
    /// Receiver: a dialog's "before move N", once the dialog has closed: the rules undo the game back
    /// to just before the play that lost it. Nothing happens while that play is not known.
    /// </summary>
    public void UndoBeforeLoss(string _arguments)
    {
        if (m_Rules == null || m_Verdict is not { IsLost: true, Move: >= 1 } verdict) return;
        m_Rules.UndoBeforeMove(verdict.Move.ToString(CultureInfo.InvariantCulture));
    }

    private static string Say(string _key)
    {
        var strings = CLocalization.Instance;
        return strings == null ? "" : strings.Get(_key.Substring(1));
    }
}
