using Gambling;
using Klondike.Scene;
using StbImageSharp;
using static Desktop.Tests.RealWindowTests;

namespace Desktop.Tests;

/// <summary>The house adverts in a real window: the banner at the bottom edge on the title and the table, a full-screen advert between games.</summary>
[Trait("Category", "Window")]
public class AdvertWindowTests
{
    private const int Waste = 11, Stock = 12, FirstFoundation = 7, KingOfSpades = 52;

    /// <summary>
    /// The kept game of a deal played to one move from the win: every card but the king of spades on
    /// its foundation, the king alone in the first column. The history is made by moving cards where
    /// they are wanted, which the kept game's replay check allows as long as each play leads the
    /// cards it moves.
    /// </summary>
    private static CSavedGame NearlyWon(int deal)
    {
        var hands = CSavedGame.Dealt(deal);
        var fan = new List<int>();
        var history = new List<CSavedGame.Play>();
        void Move(int from, int to, int n)
        {
            var h = hands[from];
            int card = h[^n];
            if (from == Waste) fan.RemoveRange(fan.Count - n, n);
            hands[to].AddRange(h.GetRange(h.Count - n, n));
            h.RemoveRange(h.Count - n, n);
            bool down = h.Count > 0 && h[^1] < 0;
            if (down) h[^1] = -h[^1];
            history.Add(new CSavedGame.Play { Type = "Move", Count = n, Card = card, From = from, To = to, TurnedUp = down });
        }
        void Draw()
        {
            var stock = hands[Stock];
            var waste = hands[Waste];
            if (stock.Count == 0)
            {
                history.Add(new CSavedGame.Play { Type = "ResetDeck", Count = waste.Count });
                for (int i = waste.Count - 1; i >= 0; i--) stock.Add(-waste[i]);
                waste.Clear();
                fan.Clear();
                return;
            }
            int n = Math.Min(3, stock.Count);
            for (int i = 0; i < n; i++)
            {
                waste.Add(-stock[^1]);
                stock.RemoveAt(stock.Count - 1);
                fan.Add(i);
            }
            history.Add(new CSavedGame.Play { Type = "Deal", Count = n });
        }
        int Where(int id) => Array.FindIndex(hands, h => h.Contains(id) || h.Contains(-id));
        // Brings a card to the top of its column or of the waste, moving what lies on it to another column.
        void Free(int id)
        {
            int at = Where(id);
            if (at == Stock)
            {
                Draw();
                return;
            }
            var h = hands[at];
            int index = h.FindIndex(c => Math.Abs(c) == id);
            int faceUp = 0;
            while (faceUp < h.Count && h[h.Count - 1 - faceUp] > 0) faceUp++;
            int above = h.Count - 1 - index;
            Move(at, at == Waste ? 0 : (at + 1) % 7, at == Waste ? 1 : Math.Min(above, faceUp));
        }

        for (int suit = 0; suit < 4; suit++)
        {
            for (int rank = 1; rank <= 13; rank++)
            {
                int id = 13 * suit + rank;
                if (id == KingOfSpades) continue;
                while (Math.Abs(hands[Where(id)][^1]) != id || Where(id) == Stock) Free(id);
                Move(Where(id), FirstFoundation + suit, 1);
            }
        }
        while (Where(KingOfSpades) == Stock || Math.Abs(hands[Where(KingOfSpades)][^1]) != KingOfSpades) Free(KingOfSpades);
        if (Where(KingOfSpades) != 0) Move(Where(KingOfSpades), 0, 1);

        var game = new CSavedGame { Deal = deal, Draw = 3, Time = 300f, Moves = history.Count, Fan = fan, History = history };
        game.Hands = hands.Select(h => h.ToList()).ToList();
        Assert.Null(game.Problem());
        return game;
    }

    /// <summary>The strip's middle row crosses the banner's gold arrow button: the felt is never that colour.</summary>
    private static bool BannerAtBottom(ImageResult img, int stripHeight)
    {
        for (int x = 0; x < Width; x++)
        {
            var (r, g, b) = At(img, (x, Height - stripHeight / 2));
            if (r > 180 && g > 130 && b < 90) return true;
        }
        return false;
    }

    private static void CloseAdvert(GameWindow game)
    {
        Thread.Sleep(5600);   // the close button comes 5 s after the advert
        var (x, y) = PixelOf(KlondikeScene.DialogButtonSpacing, -KlondikeScene.AdvertPanelSize.Y * 0.5f + 130f);
        game.Click(x, y);
    }

    [SkippableFact]
    public void In_a_network_namespace_of_its_own_the_requests_fail_with_the_network_error_and_the_banner_strip_shows_the_games_own_advert()
    {
        var missing = GameWindow.MissingRequirement() ?? OfflineConfigTests.NamespaceRefusal();
        Skip.If(missing != null, $"Offline advert test skipped: {missing}.");
        using var game = GameWindow.Launch(GameWindow.AnsweredConsent(GameWindow.NewDataFolder()), new[] { "--size", $"{Width}x{Height}" },
            configure: start =>
            {
                start.Environment.Remove(KlondikeScene.AdvertsVariable);
                start.ArgumentList.Insert(0, start.FileName);
                start.ArgumentList.Insert(0, "-rn");
                start.FileName = "unshare";
            });
        game.WaitForLog("Network error: the device has no network connection.", TimeSpan.FromSeconds(30));
        game.WaitForLog("[ Banner strip: ", TimeSpan.FromSeconds(30));
        Thread.Sleep(1000);
        string log = game.ReadLog();
        int strip = int.Parse(log[(log.IndexOf("[ Banner strip: ", StringComparison.Ordinal) + 16)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        var shot = game.Screenshot(Path.Combine(game.DataFolder, "offline.png"));
        Assert.True(BannerAtBottom(shot, strip), "no banner along the bottom while offline");
        Assert.DoesNotContain("[ Admob: Banner Loaded ]", log);
    }

    [SkippableFact]
    public void The_banner_lies_at_the_bottom_edge_on_the_title_and_the_table_and_a_full_screen_advert_between_games_closes_before_the_next_deal()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");
        var folder = GameWindow.AnsweredConsent(GameWindow.NewDataFolder());
        File.WriteAllBytes(Path.Combine(folder, CSavedGame.FileName), NearlyWon(1).ToBytes());
        using var game = GameWindow.Launch(folder, new[] { "--size", $"{Width}x{Height}" },
            configure: start => start.Environment.Remove(KlondikeScene.AdvertsVariable));
        // Kept after the run (the data folder goes with the window) for a look at what the player saw.
        string shots = Path.Combine(Path.GetTempPath(), "klondike-advert-shots");
        Directory.CreateDirectory(shots);

        // The app-open advert of the start, when the network fills it, is closed first.
        game.WaitForLog("Title shown", TimeSpan.FromSeconds(30));
        game.WaitForLog("[ Banner strip: ", TimeSpan.FromSeconds(30));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline && !game.ReadLog().Contains("App-open advert: start-up goes on") && !game.ReadLog().Contains("( AppOpen ) ]"))
            Thread.Sleep(100);
        if (game.ReadLog().Contains("( AppOpen ) ]")) CloseAdvert(game);
        game.WaitForLog("App-open advert: start-up goes on", TimeSpan.FromSeconds(20));
        Thread.Sleep(1000);
        string log = game.ReadLog();
        int strip = int.Parse(log[(log.IndexOf("[ Banner strip: ", StringComparison.Ordinal) + 16)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        var title = game.Screenshot(Path.Combine(shots, "title.png"));
        Assert.True(BannerAtBottom(title, strip), "no banner along the bottom of the title");

        // Play resumes the kept game; its last king wins it.
        var (px, py) = PixelOf(0f, KlondikeScene.TitleButtonsY);
        game.Click(px, py);
        Thread.Sleep(2500);
        var table = game.Screenshot(Path.Combine(shots, "table.png"));
        Assert.True(BannerAtBottom(table, strip), "no banner along the bottom of the table");
        var king = KlondikeScene.HandAnchor(0);
        var (kx, ky) = PixelOf(king.X, king.Y);
        game.Click(kx, ky);
        game.WaitForLog("Dialog opened: " + KlondikeScene.GameOverDialogName, TimeSpan.FromSeconds(10));
        Thread.Sleep(1500);

        var (ax, ay) = PixelOf(0f, -KlondikeScene.GameOverPanelSize.Y * 0.5f + 80f);
        game.Click(ax, ay);
        game.WaitForLog("( Interstitial ) ]", TimeSpan.FromSeconds(10));
        Thread.Sleep(1000);
        game.Screenshot(Path.Combine(shots, "between-games.png"));
        Assert.DoesNotContain("[ Advert Break: deal ]", game.ReadLog());
        CloseAdvert(game);
        game.WaitForLog("[ Advert Break: deal ]", TimeSpan.FromSeconds(10));

        log = game.ReadLog();
        int closed = log.IndexOf("[ Advert Break: the advert closed ]", StringComparison.Ordinal);
        Assert.InRange(closed, 0, log.IndexOf("[ Advert Break: deal ]", StringComparison.Ordinal));
    }
}
