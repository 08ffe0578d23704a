/*
 * Builds a complete Klondike table in a headless test scene and gives tests the moves to play it.
 * The constructor creates the services, then the table, then lets the caller change the wiring,
 * and starts the scene last, so those changes are in place before the first frame. Hands, anchors
 * and the rules' pile constants share one index order, which ties the parts together. Tests then
 * start a deal or lay out a position, tap or draw, and run host frames until the cards come to
 * rest. Disposing the table disposes the scene under it.
 */
using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI;
using kestrel.UI.Quad;
using Klondike.Tests.Core;
using PoolManager;
using CCard = Gambling.CCardManager.CCard;
using CHand = Gambling.CCardManager.CHand;

namespace Klondike.Tests.Cards;

/// <summary>
/// A Klondike table on the headless host, wired as a scene would wire it: camera, Game and
/// controller; preferences with the statistics defaults; the dialog manager with "gameover" and
/// "failed"; the game clock; the card pool of 52 visuals (background, face and back sprites, a
/// flight, a shake on an inner pivot); the tap relay; 13 anchors; the card manager and the rules.
/// One layout unit is one pixel; cards are 70 × 100.
/// </summary>
internal sealed class CardTable : IDisposable
{
    public const string PoolName = "card";
    public const float CardWidth = 70f;
    public const float CardHeight = 100f;
    /// <summary>
    /// Doubles as the time of the last key in the flight curve, so a card at normal speed lands 0.2
    /// s after it leaves. The fixed waits of 0.3 s below are chosen against this length.
    /// </summary>
    public const float FlightSeconds = 0.2f;
    public const float ColumnsY = 150f;
    public const float PilesY = 350f;
    public const float StackBottomY = -450f;
    public static readonly Vector3 StockPosition = new(220f, PilesY, 0f);
    public static readonly string[] Backs = { "cards/back_1.png", "cards/back_3.png" };

    private readonly TestScene m_Scene;

    /// <summary>
    /// The seed goes straight to the scene: equal seeds repeat a deal, and null gives a different
    /// deal from run to run. The callback runs when all objects exist but before Start, which makes
    /// it the place to alter wiring that is read at start-up.
    /// </summary>
    public CardTable(int? seed = 1234, Action<CardTable> configure = null)
    {
        m_Scene = new TestScene(seed: seed);
        m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        BuildServices();
        BuildTable();
        configure?.Invoke(this);
        m_Scene.Start();
        Host.Frames(3);
    }

    public HeadlessHost Host => m_Scene.Host;
    public Camera Camera => m_Scene.Camera;
    public CCardManager Manager { get; private set; }
    public CSolitaire Rules { get; private set; }
    public CDialogManager Dialogs { get; private set; }
    public CMetadata Metadata { get; private set; }
    public CPlayerPrefs Prefs { get; private set; }
    public CGenericClickList Clicks { get; private set; }
    public CPoolManager Pool { get; private set; }
    public SceneObject DealPoint { get; private set; }
    public SceneObject WinEffect { get; private set; }
    /// <summary>
    /// Indexed like the manager's hands: the columns from the left, four foundations, the waste,
    /// then the stock. BuildTable gives hand i the anchor at i, so a change to the order of adding
    /// here moves piles to the wrong places.
    /// </summary>
    public List<SceneObject> Anchors { get; } = new();

    public CHand Hand(int index) => Manager.m_Players[index];
    public CHand Stock => Hand(CSolitaire.StockHand);
    public CHand Waste => Hand(CSolitaire.WasteHand);

    public void Dispose() => m_Scene.Dispose();

    // ------------------------------------------------------------------ building

    private void BuildServices()
    {
        Prefs = new SceneObject("Prefs").AddComponent<CPlayerPrefs>(p =>
        {
            foreach (var (key, value) in new[]
                     {
                         ("gamesplayed", "0"), ("gameswon", "0"), ("gameslost", "0"), ("bestmoves", "9999"),
                         ("besttime", "99999"),
                     })
                p.m_Data.Add(new CPlayerPrefs.CUserData { m_ValueLabel = key, m_Value = value });
        });
        Dialogs = new SceneObject("Dialogs").AddComponent<CDialogManager>(m =>
        {
            // The names come from the rules' own constants, so the panels are found under the
            // names the rules use. Panels start inactive, and a test can therefore read an active
            // panel as an opened dialog.
            foreach (var name in new[] { CSolitaire.GameOverDialog, CSolitaire.FailedDialog })
            {
                var panel = new SceneObject(name + "Panel");
                panel.SetActive(false);
                m.m_DialogData.Add(new CDialogMessages { m_Name = name, m_DialogObjects = { panel } });
            }
        });
        Metadata = new SceneObject("Metadata").AddComponent<CMetadata>();
    }

    private void BuildTable()
    {
        // One relay serves two sides: the Game gets its object to process clicks, and the card
        // manager gets its component as m_CardClicks. Both must refer to the same relay for taps
        // to reach the cards.
        var relay = new SceneObject("CardClicks");
        Clicks = relay.AddComponent<CGenericClickList>();
        m_Scene.Game.m_ProcessGenericClicks.Add(relay);

        DealPoint = Point("DealFrom", StockPosition);
        WinEffect = new SceneObject("WinEffect");
        WinEffect.SetActive(false);
        // Seven columns at a step of 80 run from x = -240 to x = 240, leaving 10 pixels between
        // cards 70 wide. The foundations use the same step, so they stand above the first four
        // columns.
        for (int c = 0; c < CSolitaire.ColumnCount; c++) Anchors.Add(Point("Column" + c, new Vector3(-240f + 80f * c, ColumnsY, 0f)));
        for (int f = 0; f < 4; f++) Anchors.Add(Point("Foundation" + f, new Vector3(-240f + 80f * f, PilesY, 0f)));
        Anchors.Add(Point("Waste", new Vector3(100f, PilesY, 0f)));
        Anchors.Add(Point("Stock", StockPosition));

        var rulesObject = new SceneObject("Solitaire");
        Rules = rulesObject.AddComponent<CSolitaire>(r =>
        {
            r.m_TopStackPoint = Point("StackTop", new Vector3(0f, ColumnsY, 0f));
            r.m_BottomStackPoint = Point("StackBottom", new Vector3(0f, StackBottomY, 0f));
            r.m_WinVFX = WinEffect;
        });

        // The rules have to exist by now, because the template's flight reports its end to them.
        var template = CardTemplate(Rules);
        Pool = new SceneObject("Pool").AddComponent<CPoolManager>(p =>
            p.m_Prefabs.Add(new CPoolPrefab { m_Name = PoolName, m_Amount = 52, m_Object = template }));

        Manager = new SceneObject("CardManager").AddComponent<CCardManager>(m =>
        {
            m.m_PoolItemCardName = PoolName;
            m.m_FolderPrefix = "cards";
            m.m_DealFromObject = DealPoint;
            m.m_CardClicks = Clicks;
            m.m_Rules = Rules;
            m.m_CardReverseDetails.m_Resources.AddRange(Backs);
            // Turning the column tops is not built into the deal: this message makes the rules do
            // it once the hands are dealt. Without it the columns would stay face down.
            m.m_Messages.m_OnDealtHands.Add(Entry(Rules, nameof(CSolitaire.FlipLastCardsOver)));
            for (int i = 0; i < CSolitaire.HandCount; i++)
            {
                // The tests run in index order, so the foundation check needs no lower bound: the
                // columns are already taken. Index 3 becomes Tableau, index 8 Foundation, and what
                // is neither of these nor the waste becomes the Deck.
                var type = i < CSolitaire.ColumnCount ? CCardManager._HandType.Tableau
                    : i <= CSolitaire.LastFoundation ? CCardManager._HandType.Foundation
                    : i == CSolitaire.WasteHand ? CCardManager._HandType.Dealt
                    : CCardManager._HandType.Deck;
                m.m_Players.Add(new CHand
                {
                    m_PlayerName = Anchors[i].name,
                    m_HandType = type,
                    m_FlatParent = type != CCardManager._HandType.Tableau,
                    m_Positions = { Anchors[i] },
                });
            }
        });
    }

    /// <summary>The card as the pool copies it: sprites on an inner pivot that the shake moves, animations on the root.</summary>
    private static SceneObject CardTemplate(CSolitaire rules)
    {
        // Flights move the root and shakes move the body inside it. Keeping the two apart lets a
        // card shake without disturbing the position its flight or the layout gave it.
        var root = new SceneObject("CardTemplate");
        var body = new SceneObject("Body");
        body.transform.SetParent(root.transform, false);
        var texture = Texture2D.CreateSolid((int)CardWidth, (int)CardHeight, Color.white, "card");
        var visual = root.AddComponent<CCardComp>();
        visual.m_Background = Sprite(body, "Background", texture);
        visual.m_Value = Sprite(body, "Face", texture);
        visual.m_Reverse = Sprite(body, "Back", texture);
        // The background carries the button for the whole card, which is why Tap aims at the
        // background's transform.
        var button = visual.m_Background.m_ButtonData;
        button.m_ButtonType = CQuadButton._ButtonType.Single;
        button.m_OnClick.Add(Entry(visual, nameof(CCardComp.Clicked)));

        visual.m_MoveToAnim = root.AddComponent<CMoveToTargetAnimation>(a =>
        {
            a.m_ObjectToMove = root;
            // Maps elapsed seconds to the share of the way covered: 0 at the start, 0.5 after 0.1
            // s and 1 at 0.2 s.
            a.m_DistanceToTarget = AnimationCurve.Linear(0f, 0f, FlightSeconds, 1f);
            a.m_OnFinishedAnim.Add(Entry(rules, nameof(CSolitaire.FinishedMove)));
        });
        visual.m_ShakeAnim = root.AddComponent<CTransformAnimate>(a =>
        {
            a.m_Object = body;
            // The body swings 6 pixels sideways by 0.05 s and is back at 0 by 0.1 s, so a finished
            // shake leaves no offset.
            a.m_HorizontalAnimate = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.05f, 6f), new Keyframe(0.1f, 0f));
            a.m_VerticalAnimate = AnimationCurve.Linear(0f, 0f, 0.1f, 0f);
        });
        visual.m_RotateAnim = root.AddComponent<CRotateTransformAnimate>();
        visual.m_FlipAnim = root.AddComponent<CScaleTransformAnimate>();
        // The template stays inactive so that it never shows as a 53rd card on the table.
        root.SetActive(false);
        return root;
    }

    private static CSprite Sprite(SceneObject parent, string name, Texture2D texture)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        return o.AddComponent<CSprite>(s =>
        {
            s.m_Misc.m_IsQuadUnique = true;
            s.m_Misc.m_Texture = texture;
        });
    }

    private static SceneObject Point(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        return o;
    }

    /// <summary>
    /// The method is named by a string and its arguments are one string too, which is why methods
    /// wired this way take text, such as "3" for a number. Passing nameof keeps the entry valid
    /// when the method is renamed.
    /// </summary>
    public static ComponentMessenger.MessageData Entry(Component target, string method, string arguments = "") =>
        new() { m_Script = target, m_Method = method, m_Arguments = arguments };

    // ------------------------------------------------------------------ playing

    /// <summary>Starts a new game as the scene does and runs until the deal is complete and every card has landed.</summary>
    public void NewGame()
    {
        Manager.ResetCards("");
        // The deal begins in a later step, not inside this call. RunUntilSettled therefore counts
        // ShuffleAndDeal as unsettled; otherwise it would return before a card had moved.
        Manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
        RunUntilSettled();
    }

    /// <summary>
    /// Waits for the state to leave the three dealing states and for flights to end. Both are
    /// needed, since the last dealt card can still be in the air when the state is already Waiting.
    /// Paused and GameOver count as settled, and a table still busy after 10 seconds fails the
    /// test.
    /// </summary>
    public void RunUntilSettled()
    {
        Assert.True(Host.RunUntil(() => Manager.m_State != CCardManager._State.InitialDeal &&
                                        Manager.m_State != CCardManager._State.PreDeal &&
                                        Manager.m_State != CCardManager._State.ShuffleAndDeal && !AnyFlying(),
            TimeSpan.FromSeconds(10)), "the table did not settle");
        Host.Frames(2);
    }

    /// <summary>
    /// A card without a visual or without a flight animation does not match the pattern and counts
    /// as at rest.
    /// </summary>
    public bool AnyFlying()
    {
        foreach (var card in AllCards())
            if (card.m_CardComp?.m_MoveToAnim is { IsFinished: false }) return true;
        return false;
    }

    /// <summary>Taps the strip of the card that shows above the card lying on it (its whole face when it is on top).</summary>
    public void Tap(CCard card)
    {
        var centre = card.m_CardComp.m_Background.transform.position;
        // Half the height less 6 gives a point 44 above the centre, 6 pixels inside the top edge.
        // A covered card in a column is hit there as long as the next card lies more than 6 pixels
        // lower. The card must have a visual.
        var world = centre + new Vector3(0f, CardHeight / 2f - 6f, 0f);
        var screen = Camera.WorldToScreenPoint(world);
        Host.Tap(new Vector2(screen.X, screen.Y));
    }

    /// <summary>Taps a card and waits for its flight and the tap suspension to end.</summary>
    public void Play(CCard card)
    {
        Tap(card);
        RunUntilSettled();
        Host.RunSeconds(0.3f);
    }

    /// <summary>
    /// Calls the rules directly instead of tapping the stock. The wait is a fixed 0.3 s, longer
    /// than a normal flight, with no check that cards have landed.
    /// </summary>
    public void Draw()
    {
        Rules.DealCards("");
        Host.RunSeconds(0.3f);
    }

    public IEnumerable<CCard> AllCards() => TablePositions.AllCards(Manager);

    /// <summary>Lays out a position directly (see <see cref="TablePositions.Arrange"/>) and lets play go on.</summary>
    public void Arrange(params (int Hand, string Cards)[] hands)
    {
        TablePositions.Arrange(Manager, hands);
        // Set directly, so the table accepts play whatever state it was in before. Arrange((0,
        // "H5"), (1, "S6")), for example, leaves a red five ready to move from column 0 to column
        // 1.
        Manager.m_State = CCardManager._State.Waiting;
        Host.RunSeconds(0.1f);
    }

    /// <summary>
    /// Names are a suit letter and a rank number, so "D12" is the queen of diamonds.
    /// </summary>
    public CCard Card(string name) => TablePositions.Find(AllCards(), name);

    public void AssertEveryCardOnce() => TablePositions.AssertEveryCardOnce(Manager);
}
