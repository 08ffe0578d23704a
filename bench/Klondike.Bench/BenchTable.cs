using System.Numerics;
using Engine;
using Gambling;
using Klondike.Scene;
using CCard = Gambling.CCardManager.CCard;

namespace Klondike.Bench;

/// <summary>
/// The real game scene on the headless host, brought up to the dealt table, with the taps a player
/// makes: cards, the stock, buttons and dialog buttons.
/// </summary>
internal sealed class BenchTable : IDisposable
{
    private BenchTable(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public Camera Camera => Game.Instance.m_2DCameraArray[0];
    public CCardManager Manager => CCardManager.Instance;
    public CCardManager.CHand Hand(int index) => Manager.m_Players[index];

    /// <summary>The scene with the title shown and faded in, or null (with the reason written) when it does not come up.</summary>
    public static BenchTable OpenAtTitle(string dataFolder = null, int consentedPurposes = ConsentPurposes.None, bool adverts = false)
    {
        var assets = HeadlessHost.FindRepositoryAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("No assets folder (with Resources and StreamingAssets) found above the benchmark; run the asset builder first.");
            return null;
        }
        var host = new HeadlessHost(540, 960, dataFolder: dataFolder);
        host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        KlondikeScene.Build(host.Runtime);
        // The privacy question answered before, as for a player past the first start.
        ConsentPlatform.Current.Store(new ConsentChoice(consentedPurposes, 1));
        // The other benchmarks measure the game without adverts: Game has no advert layer to start.
        if (!adverts) KlondikeScene.WithoutAdverts(host.Scene);
        host.Start();
        if (!host.RunUntil(() => host.Log.Contains("Title shown"), TimeSpan.FromSeconds(30)))
        {
            Console.Error.WriteLine("The title did not come up within 30 seconds.");
            host.Dispose();
            return null;
        }
        host.RunSeconds(KlondikeScene.TitleFadeSeconds + 0.2f);
        return new BenchTable(host);
    }

    public void Dispose() => Host.Dispose();

    public bool Dealing => Manager.m_State is CCardManager._State.ShuffleAndDeal or CCardManager._State.PreDeal or CCardManager._State.InitialDeal;

    public bool AnyFlying()
    {
        foreach (var hand in Manager.m_Players)
            foreach (var card in hand.m_Cards)
                if (card.m_CardComp?.m_MoveToAnim is { IsFinished: false }) return true;
        return false;
    }

    public bool Settled => !Dealing && Manager.m_State != CCardManager._State.Idle && !AnyFlying();

    /// <summary>Runs frames until the table has settled, then past the tap suspensions; false when a minute of frames was not enough.</summary>
    public bool RunUntilSettled()
    {
        for (int i = 0; !Settled; i++)
        {
            if (i > 60 * 60) return false;
            Host.Frame();
        }
        Host.RunSeconds(0.35f);
        return true;
    }

    /// <summary>Where the named object lies in a real window of the host's size, in pixels from its top left.</summary>
    public (int X, int Y) PixelOf(string name, int height) =>
        Pixel(HeadlessHost.ScreenPointOf(Host.Scene.Find(name), Camera), height);

    /// <summary>Where a world point of the table lies in a real window of the host's size, in pixels from its top left.</summary>
    public (int X, int Y) PixelOfWorld(Vector2 world, int height)
    {
        var screen = Camera.WorldToScreenPoint(new Vector3(world, 0f));
        return Pixel(new Vector2(screen.X, screen.Y), height);
    }

    private static (int X, int Y) Pixel(Vector2 screen, int height) => ((int)MathF.Round(screen.X), (int)MathF.Round(height - screen.Y));

    public void TapWorld(Vector3 world) => Host.Tap(ScreenOf(world));

    /// <summary>The screen point of a world point as the main camera shows it.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>What a run of frames cost: frames, CPU and bytes per frame, and the most draw calls a frame took.</summary>
    public readonly record struct FrameCost(int Frames, double Microseconds, long Bytes, int Draws);

    /// <summary>Runs and times frames; <paramref name="beforeFrame"/> gives each its input, outside the timing.</summary>
    public FrameCost MeasureFrames(int frames, Action<int> beforeFrame)
    {
        var clock = new System.Diagnostics.Stopwatch();
        long bytes = 0;
        int draws = 0;
        for (int f = 0; f < frames; f++)
        {
            beforeFrame(f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            Host.Frame();
            clock.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            draws = Math.Max(draws, Host.DrawList.DrawCalls);
        }
        return new FrameCost(frames, clock.Elapsed.TotalMicroseconds / frames, bytes / frames, draws);
    }

    /// <summary>Taps the strip of the card that shows above the card lying on it (its whole face when it is on top).</summary>
    public void Tap(CCard card) =>
        TapWorld(card.m_CardComp.m_Background.transform.position + new Vector3(0f, KlondikeScene.CardHeight / 2f - 8f, 0f));

    public void TapStock() => TapWorld(new Vector3(KlondikeScene.HandAnchor(CSolitaire.StockHand), 0f));

    public void TapButton(string name)
    {
        Host.TapObject(Host.Scene.Find(name), Camera);
        Host.Frames(2);
    }

    /// <summary>Waits out the dialog's close guard, then taps the button in it.</summary>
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

    /// <summary>
    /// Four foundations holding ace to queen and the four kings alone in the first columns, the
    /// stock empty: four taps on the kings win the game.
    /// </summary>
    public void ArrangeFourKingsFromAWin()
    {
        var all = new List<CCard>(Manager.m_Cards);
        foreach (var hand in Manager.m_Players) all.AddRange(hand.m_Cards);
        foreach (var hand in Manager.m_Players) hand.m_Cards.Clear();
        Manager.m_Cards.Clear();
        var suits = new[] { CCardManager._Suits.Hearts, CCardManager._Suits.Diamonds, CCardManager._Suits.Clubs, CCardManager._Suits.Spades };
        for (int s = 0; s < suits.Length; s++)
        {
            for (int value = 1; value <= 13; value++)
            {
                var card = all.Find(c => c.m_Suit == suits[s] && c.m_ActualValue == value);
                Hand(value == 13 ? s : CSolitaire.FirstFoundation + s).m_Cards.Add(card);
                card.m_CardComp.DisplayFaceUp();
            }
        }
        foreach (var hand in Manager.m_Players) Manager.ModifyZHandOffset(hand, -1f);
        Manager.ReorderClickList();
        Host.RunSeconds(0.4f);
    }
}
