using System.Globalization;
using Engine;
using Gambling;
using Klondike.Scene;
using Klondike.Table;

// Plays the whole game headless in the data folder given, as a player would who never lets a game
// end: a play that helps, else a draw, and now and then an undo; a stock that would turn over is
// undone instead. After every step it waits until the kept game holds that step and prints
// "deal,plays". Started again on the same folder, it resumes the kept game from the title.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: GamePlayer <data folder>");
    return 2;
}

var assets = HeadlessHost.FindRepositoryAssets();
if (assets == null)
{
    Console.Error.WriteLine("No assets folder found above the player.");
    return 1;
}
using var host = new HeadlessHost(540, 960, dataFolder: args[0]);
host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
KlondikeScene.Build(host.Runtime);
ConsentPlatform.Current.Store(new ConsentChoice(ConsentPurposes.None, 1));
host.Start();
if (!host.RunUntil(() => host.Log.Contains("Title shown"), TimeSpan.FromSeconds(30))) return Fail("the title did not come up");
host.RunSeconds(KlondikeScene.TitleFadeSeconds + 0.2f);
var camera = Game.Instance.m_2DCameraArray[0];
host.TapObject(host.Scene.Find("PlayButton"), camera);
var manager = CCardManager.Instance;
var rules = (CSolitaire)manager.m_Rules;
rules.m_MoveSpeed = 20f;
if (!Settle()) return Fail("the deal did not settle");

var random = new System.Random(Environment.ProcessId);
var stdout = Console.Out;
string path = GameSaver.FilePath;
while (true)
{
    if (manager.m_SubState != CCardManager._State.InGame)
    {
        manager.ResetCards("");
        manager.SetState(nameof(CCardManager._State.ShuffleAndDeal));
        if (!Settle()) return Fail("a new deal did not settle");
    }
    int before = rules.History.m_Items.Count;
    Step();
    if (!Settle()) return Fail("a play did not settle");
    int plays = rules.History.m_Items.Count;
    if (plays == before) continue;
    // Printed once the kept file holds the step: the test then knows what a kill may leave.
    var until = DateTime.UtcNow.AddSeconds(10);
    while (KeptPlays() != plays)
    {
        if (DateTime.UtcNow > until) return Fail("the game was not kept after a play");
        host.Frame();
    }
    stdout.WriteLine(manager.m_DealNumber.ToString(CultureInfo.InvariantCulture) + "," + plays.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}

void Step()
{
    if (rules.CanUndo && random.Next(4) == 0)
    {
        rules.Undo("");
        return;
    }
    rules.m_DisableClick = 0f;
    var waste = manager.m_Players[CSolitaire.WasteHand].TopCard;
    if (waste != null && Helps(waste)) return;
    for (int c = 0; c < CSolitaire.ColumnCount; c++)
    {
        var cards = manager.m_Players[c].m_Cards;
        int first = cards.FindIndex(card => card.m_FaceUp);
        if (first > 0 && Helps(cards[first])) return;
        if (cards.Count > 0 && cards[^1].m_FaceUp && rules.WillCardFitOnFoundationPile(cards[^1], out _) && Helps(cards[^1])) return;
    }
    // Turning the stock over could end the game on a dead end; the player undoes instead.
    if (manager.m_Players[CSolitaire.StockHand].m_Cards.Count == 0) rules.Undo("");
    else rules.DealCards("");
}

bool Helps(CCardManager.CCard card)
{
    int before = rules.History.m_Items.Count;
    rules.CardClicked(card);
    Settle();
    return rules.History.m_Items.Count > before;
}

bool Settle()
{
    for (int i = 0; i < 60 * 60; i++)
    {
        bool flying = false;
        foreach (var hand in manager.m_Players)
            foreach (var card in hand.m_Cards)
                flying |= card.m_CardComp?.m_MoveToAnim is { IsFinished: false };
        if (!flying && manager.m_State == CCardManager._State.Waiting && rules.m_SelectedCard == null) return true;
        host.Frame();
    }
    return false;
}

int KeptPlays()
{
    try
    {
        var kept = CSavedGame.FromBytes(File.ReadAllBytes(path), out _);
        return kept?.History.Count ?? -1;
    }
    catch (IOException)
    {
        return -1;
    }
}

int Fail(string why)
{
    Console.Error.WriteLine("GamePlayer: " + why + ".");
    return 1;
}
