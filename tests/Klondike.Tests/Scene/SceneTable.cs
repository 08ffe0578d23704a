using System.Numerics;
using Engine;
using Gambling;
using Klondike.Scene;
using CCard = Gambling.CCardManager.CCard;
using CHand = Gambling.CCardManager.CHand;

using Klondike.Tests.Cards;

namespace Klondike.Tests.Scene;

/// <summary>
/// The real scene on the headless host, run until its first deal has settled, with what a
/// play-through needs: the hands, taps on cards and buttons as a player makes them, and positions
/// laid out by hand for wins and dead ends.
/// </summary>
internal sealed class SceneTable : IDisposable
{
    /// <summary>How long a whole-scene test waits for what arrives from other threads (the assets, the
    /// title, the deal) before it fails: a guard against a hang, not a measure of speed, long enough
    /// for the scene tests that run side by side on a busy machine.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Builds and starts the scene and plays the title through to the first deal (the cards read after
    /// the title need no wait: a sheet still being read when it is first drawn is waited for there). A copy of the assets
    /// folder may stand in for the repository's, and <paramref name="beforeStart"/> runs on the built
    /// scene before it starts. With <paramref name="play"/> false it stays at the title, faded in. Unless
    /// <paramref name="adverts"/>, the advert layer never starts.
    /// </summary>
    public SceneTable(int? seed = 1234, string dataFolder = null, bool waitForDeal = true, string language = null,
        string assetsFolder = null, Action<HeadlessHost> beforeStart = null, bool play = true, bool adverts = false)
    {
        Host = new HeadlessHost(dataFolder: dataFolder, randomSeed: seed, language: language);
        var assets = assetsFolder ?? HeadlessHost.FindRepositoryAssets() ?? throw new DirectoryNotFoundException("No assets folder above the tests.");
        Host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        KlondikeScene.Build(Host.Runtime);
        // A player who has answered the privacy question before: the consent dialog stays away.
        ConsentPlatform.Current.Store(new ConsentChoice(ConsentPurposes.None, 1));
        // Only the advert tests meet adverts; for the others Game has no advert layer to start.
        if (!adverts) KlondikeScene.WithoutAdverts(Host.Scene);
        beforeStart?.Invoke(Host);
        Host.Start();
        Assert.True(Host.RunUntil(() => Host.Log.Contains("Title shown"), Patience), "the title did not come up");
        Host.RunSeconds(KlondikeScene.TitleFadeSeconds + 0.2f);
        if (!play) return;
        TapButton("PlayButton");
        if (waitForDeal) RunUntilSettled();
    }

    public HeadlessHost Host { get; }
    public Camera Camera => Game.Instance.m_2DCameraArray[0];
    public CCardManager Manager => CCardManager.Instance;
    public CSolitaire Rules => (CSolitaire)Manager.m_Rules;
    public CDialogManager Dialogs => CDialogManager.Instance;
    public CHand Hand(int index) => Manager.m_Players[index];
    public CHand Stock => Hand(CSolitaire.StockHand);
    public CHand Waste => Hand(CSolitaire.WasteHand);

    public void Dispose() => Host.Dispose();

    public SceneObject Find(string name) => Host.Scene.Find(name);

    public bool Dealing => Manager.m_State is CCardManager._State.ShuffleAndDeal or CCardManager._State.PreDeal or CCardManager._State.InitialDeal;

    public bool AnyFlying()
    {
        foreach (var card in AllCards())
            if (card.m_CardComp?.m_MoveToAnim is { IsFinished: false }) return true;
        return false;
    }

    /// <summary>Runs until no deal is going on and every card has landed, then past the tap suspensions.</summary>
    public void RunUntilSettled()
    {
        Assert.True(Host.RunUntil(() => !Dealing && Manager.m_State != CCardManager._State.Idle && !AnyFlying(), Patience),
            "the table did not settle");
        Host.RunSeconds(0.35f);
    }

    public void TapWorld(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        Host.Tap(new Vector2(screen.X, screen.Y));
    }

    /// <summary>Taps the strip of the card that shows above the card lying on it (its whole face when it is on top).</summary>
    public void Tap(CCard card) =>
        TapWorld(card.m_CardComp.m_Background.transform.position + new Vector3(0f, KlondikeScene.CardHeight / 2f - 8f, 0f));

    public Vector2 Screen(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>The point a finger takes a card by: the strip of it that shows above the card lying on it.</summary>
    public Vector3 GripOf(CCard card) =>
        card.m_CardComp.m_Background.transform.position + new Vector3(0f, KlondikeScene.CardHeight / 2f - 8f, 0f);

    /// <summary>Presses the card and moves the finger by <paramref name="by"/> in layout units, in even steps a frame each; the finger stays down.</summary>
    public void DragBy(CCard card, Vector3 by, int steps = 8)
    {
        var from = GripOf(card);
        Host.TouchBegin(0, Screen(from));
        Host.Frame();
        for (int i = 1; i <= steps; i++)
        {
            Host.TouchMove(0, Screen(from + by * (i / (float)steps)));
            Host.Frame();
        }
    }

    /// <summary>Lifts the finger and waits until the table has settled.</summary>
    public void Lift()
    {
        Host.TouchEnd(0);
        Host.Frame();
        RunUntilSettled();
    }

    /// <summary>Taps a card and waits until its flight has landed.</summary>
    public void Play(CCard card)
    {
        Tap(card);
        RunUntilSettled();
    }

    /// <summary>Taps the stock, as a player draws or turns the waste over.</summary>
    public void TapStock()
    {
        var at = KlondikeScene.HandAnchor(CSolitaire.StockHand);
        TapWorld(new Vector3(at, 0f));
        Host.RunSeconds(0.35f);
    }

    public void TapButton(string name)
    {
        Host.TapObject(Find(name), Camera);
        Host.Frames(2);
    }

    /// <summary>Opens nothing until the dialog's close guard is over, then taps the button in it.</summary>
    public void TapDialogButton(string name)
    {
        Host.RunSeconds(1.1f);
        TapButton(name);
        Host.RunSeconds(KlondikeScene.DialogPopSeconds + 0.2f);
        CloseAdvertIfShown();
    }

    /// <summary>A full-screen advert that the tap brought up (between games) is waited out and closed, as a player does.</summary>
    public void CloseAdvertIfShown()
    {
        var overlay = Host.Scene.Find("AdvertPresenter").GetComponent<Advertising.CAdvertOverlay>();
        if (!overlay.Showing) return;
        Host.RunUntil(() => overlay.Current == null || overlay.Current.CanClose, TimeSpan.FromSeconds(60));
        Host.RunSeconds(0.5f);   // the close button, new on screen, takes clicks after a moment
        TapButton("AdvertClose");
        Host.RunSeconds(0.5f);
    }

    public IEnumerable<CCard> AllCards() => TablePositions.AllCards(Manager);

    /// <summary>
    /// Lays out a dead end by hand: every column ends in a card nothing takes (four kings, two jacks
    /// and a five) over the rest face down, the stock is empty and the waste holds
    /// <paramref name="waste"/> (a seven of hearts that nothing takes either) or nothing, so the next
    /// tap on the stock ends the game.
    /// </summary>
    public void ArrangeDeadEnd(string waste = "H7")
    {
        string[] tops = { "S13", "C13", "H13", "D13", "S11", "C11", "H5" };
        var rest = new List<string>();
        foreach (var suit in "HDCS")
            for (int v = 1; v <= 13; v++)
            {
                string name = suit + v.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (Array.IndexOf(tops, name) < 0 && name != waste) rest.Add("-" + name);
            }
        var hands = new List<(int, string)>();
        if (waste != null) hands.Add((CSolitaire.WasteHand, waste));
        for (int c = 0; c < CSolitaire.ColumnCount; c++)
        {
            int from = c * rest.Count / CSolitaire.ColumnCount, to = (c + 1) * rest.Count / CSolitaire.ColumnCount;
            hands.Add((c, string.Join(' ', rest.GetRange(from, to - from)) + " " + tops[c]));
        }
        Arrange(hands.ToArray());
    }

    /// <summary>Lays out a position directly (see <see cref="TablePositions.Arrange"/>).</summary>
    public void Arrange(params (int Hand, string Cards)[] hands)
    {
        TablePositions.Arrange(Manager, hands);
        Host.RunSeconds(0.4f);   // the cards glide to their new places
    }

    public CCard Card(string name) => TablePositions.Find(AllCards(), name);

    public void AssertEveryCardOnce() => TablePositions.AssertEveryCardOnce(Manager);

    /// <summary>The deal as a list of card ids, hand by hand, for comparing two deals.</summary>
    public List<int> Layout()
    {
        var ids = new List<int>();
        foreach (var hand in Manager.m_Players)
        {
            foreach (var card in hand.m_Cards) ids.Add(card.m_ID);
            ids.Add(-1);
        }
        return ids;
    }
}
