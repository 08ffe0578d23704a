using System.Globalization;
using Engine;
using Gambling;
using Klondike.Core;
using Klondike.Solver;

namespace Klondike.Solving;

/// <summary>
/// Winnable deals. While "winnableonly" is on, the number of one deal the solver proved winnable
/// with the draw the next game is played with (within Vegas's passes when it is scored so), and of
/// the difficulty asked for ("dealdifficulty"),
/// is kept ready: deal numbers drawn from the engine's random source are searched one after another
/// on a <see cref="SolverWorker"/> in the background, from the moment the setting is on and again
/// as soon as a new game takes the ready one. So a new game never waits for the solver: the card
/// manager asks <see cref="TakeReady"/> for its number as it shuffles. When none is ready (the draw
/// or the difficulty changed a moment before), the game is an ordinary shuffle and the log says so.
/// A deal asked for by number (a replay, a typed number, a history row) is dealt as asked.
/// </summary>
public sealed class WinnableDeals : Component
{
    /// <summary>One candidate deal is searched for at most this long; one still undecided is passed over.</summary>
    public const int SearchMilliseconds = 1000;

    public const string AnyDifficulty = "any";
    public const string Easy = "easy";
    public const string Medium = "medium";
    public const string Hard = "hard";

    public CCardManager m_Manager;
    public CSolitaire m_Rules;

    [RuntimeState] private SolverWorker m_Worker;
    [RuntimeState] private bool m_On;
    [RuntimeState] private DealDifficulty? m_Asked;
    [RuntimeState] private int? m_Ready;
    [RuntimeState] private Wanted m_ReadyFor;
    [RuntimeState] private Wanted? m_Searching;
    [RuntimeState] private int m_Searched;

    /// <summary>What a deal is searched for: its draw, the recycles its scoring allows (−1 for no limit) and the difficulty asked, null for any.</summary>
    private readonly record struct Wanted(int Draw, int Recycles, DealDifficulty? Difficulty);

    /// <summary>Whether only winnable deals are dealt.</summary>
    public bool IsOn => m_On;

    /// <summary>The number of the deal kept for the next game, while one is ready for the draw and difficulty it will have.</summary>
    public int? Ready => m_Ready is int ready && m_ReadyFor == Next() ? ready : null;

    /// <summary>Candidates searched so far, winnable or not.</summary>
    public int Searched => m_Searched;

    protected override void OnEnable()
    {
        m_Worker ??= new SolverWorker(Runtime.Current, new SolverLimits(MaxMilliseconds: SearchMilliseconds));
        m_On = Preferences.GetString(PreferenceKeys.WinnableOnly) == "1";
        m_Asked = ParseDifficulty(Preferences.GetString(PreferenceKeys.DealDifficulty));
        if (m_Manager != null) m_Manager.m_DealSource = TakeReady;
    }

    protected override void OnDisable()
    {
        m_Worker?.Cancel();
        m_Searching = null;
        if (m_Manager != null && m_Manager.m_DealSource == TakeReady) m_Manager.m_DealSource = null;
    }

    protected override void OnFrame()
    {
        if (!m_On || m_Rules == null) return;
        // The settings' difficulty row stores its word and says nothing, so it is read here.
        m_Asked = ParseDifficulty(Preferences.GetString(PreferenceKeys.DealDifficulty));
        var wanted = Next();
        if (m_Ready != null && m_ReadyFor == wanted) return;
        if (m_Searching == wanted) return;
        Search(wanted);
    }

    /// <summary>The next game as the settings stand: its draw, and Vegas's passes if it will be scored so.</summary>
    private Wanted Next()
    {
        int draw = m_Rules != null ? m_Rules.NextGameDraw : 3;
        return new(draw, Scoring.Stored == Scoring._Mode.Vegas ? Scoring.VegasRecycles(draw) : -1, m_Asked);
    }

    private void Search(Wanted _wanted)
    {
        m_Searching = _wanted;
        int candidate = Engine.Random.Shared.Next();
        m_Worker.Start(SolverPositions.FromDeal(candidate, _wanted.Draw, _wanted.Recycles), result =>
        {
            m_Searching = null;
            m_Searched++;
            if (result.Verdict != SolveVerdict.Solvable) return;
            if (_wanted.Difficulty is DealDifficulty asked && Difficulty.Grade(result) != asked) return;
            m_Ready = candidate;
            m_ReadyFor = _wanted;
        });
    }

    /// <summary>
    /// The ready deal's number for a new game, which starts the search for the next; null while
    /// the setting is off or none is ready for the next game's draw and difficulty.
    /// </summary>
    public int? TakeReady()
    {
        if (!m_On) return null;
        if (Ready is not int ready)
        {
            PlatformLog.Info("No winnable deal is ready yet for this game: it is an ordinary shuffle.");
            return null;
        }
        m_Ready = null;
        PlatformLog.Info("Dealt deal " + ready.ToString(CultureInfo.InvariantCulture) + ", which the solver proved winnable.");
        return ready;
    }

    /// <summary>Receiver: "1" deals only winnable deals from the next game on, "0" any shuffle (the settings switch).</summary>
    public void SetWinnableOnly(string _arguments)
    {
        m_On = _arguments == "1";
        if (m_On) return;
        m_Worker?.Cancel();
        m_Searching = null;
    }

    private static DealDifficulty? ParseDifficulty(string _word) => _word switch
    {
        Easy => DealDifficulty.Easy,
        Medium => DealDifficulty.Medium,
        Hard => DealDifficulty.Hard,
        _ => null,
    };
}
