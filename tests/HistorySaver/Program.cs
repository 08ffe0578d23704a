using System.Globalization;
using Engine;
using Klondike.Storage;

// Records finished games in the history through the game's own XML storage over and over, the n-th
// game with deal n, each record a save of the whole file, until it is killed. It goes on from the
// last deal the file holds and prints each deal once its save is done.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: HistorySaver <data folder>");
    return 2;
}

using var host = new HeadlessHost(dataFolder: args[0]);
var storage = new SceneObject("XmlStorage").AddComponent<CXMLStorage>(x =>
{
    x.m_SplitGroupsIntoFiles = true;
    x.m_Groups.Add(new CXMLStorage.CGroup { m_ID = 1, m_Name = GameHistory.GroupName });
});
var history = new SceneObject("GameHistory").AddComponent<GameHistory>(h => h.m_Storage = storage);
host.Start();
host.Frames(2);

int deal = history.Games.Count > 0 ? history.Games[^1].Deal : 0;
var stdout = Console.Out;
while (true)
{
    deal++;
    history.Record(new GameRecord(DateTime.Now, deal, 1, deal % 2 == 0, 60f, 100));
    stdout.WriteLine(deal.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
