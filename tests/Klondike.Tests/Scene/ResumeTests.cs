using System.Globalization;
using System.Text.Json.Nodes;
using Gambling;
using Klondike.Table;

namespace Klondike.Tests.Scene;

/// <summary>The game in progress kept between runs: it comes back exactly, and a kept file that is not whole is refused whole.</summary>
[Trait("Category", "Scene")]
public sealed class ResumeTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "klondike-resume-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, true);
    }

    private string SavePath => Path.Combine(m_Folder, CSavedGame.FileName);

    /// <summary>Every hand's cards by id, face-down ones negative; waste cards with their fan slot.</summary>
    private static string Position(SceneTable table, bool withFan = true)
    {
        var lines = new List<string>();
        for (int h = 0; h < CSolitaire.HandCount; h++)
            lines.Add(string.Join(" ", table.Hand(h).m_Cards.ConvertAll(c =>
                (c.m_FaceUp ? c.m_ID : -c.m_ID).ToString(CultureInfo.InvariantCulture) +
                (withFan && h == CSolitaire.WasteHand ? "@" + c.m_PlacementId.ToString(CultureInfo.InvariantCulture) : ""))));
        return string.Join("|", lines);
    }

    /// <summary>A few draws and every move the first taps find, then the run quits as the window would close.</summary>
    private (string Position, int Moves, int Plays, int Deal) PlayAndQuit()
    {
        using var table = new SceneTable(dataFolder: m_Folder);
        for (int round = 0; round < 6; round++)
        {
            table.TapStock();
            foreach (var hand in new[] { 11, 0, 1, 2, 3, 4, 5, 6 })
            {
                var top = table.Hand(hand).TopCard;
                if (top != null && top.m_FaceUp) table.Play(top);
            }
        }
        table.Host.RunSeconds(0.5f);
        var result = (Position(table), CMetadata.Instance.m_Moves, table.Rules.History.m_Items.Count, table.Manager.m_DealNumber);
        table.Host.Quit();
        return result;
    }

    [Fact]
    public void A_game_left_running_comes_back_card_for_card_with_its_clock_moves_and_history()
    {
        var (position, moves, plays, deal) = PlayAndQuit();
        Assert.True(File.Exists(SavePath));
        Assert.True(plays >= 6);

        using var table = new SceneTable(dataFolder: m_Folder);
        Assert.Equal(position, Position(table));
        Assert.Equal(moves, CMetadata.Instance.m_Moves);
        Assert.Equal(deal, table.Manager.m_DealNumber);
        Assert.Equal(plays, table.Rules.History.m_Items.Count);
        // A game counts at its result: the resumed one has none yet, and resuming counts nothing.
        Assert.Equal(0, int.Parse(Engine.Preferences.GetString(Klondike.Core.PreferenceKeys.GamesPlayed), CultureInfo.InvariantCulture));
        table.AssertEveryCardOnce();

        // The history goes on working: back to the deal, one play at a time.
        for (int i = 0; i < plays; i++)
        {
            table.Rules.Undo("");
            table.RunUntilSettled();
        }
        Assert.Equal(DealtPosition(deal), Position(table, withFan: false));
    }

    [Fact]
    public void The_kept_game_is_written_after_every_play_and_gone_once_the_game_is_left()
    {
        using var table = new SceneTable(dataFolder: m_Folder);
        table.TapStock();
        table.Host.Frames(2);
        var first = CSavedGame.FromBytes(File.ReadAllBytes(SavePath), out var problem);
        Assert.Null(problem);
        Assert.Single(first.History);
        table.TapStock();
        table.Host.Frames(2);
        Assert.Equal(2, CSavedGame.FromBytes(File.ReadAllBytes(SavePath), out _).History.Count);
        Assert.False(File.Exists(SavePath + Engine.RegularFile.TempSuffix));

        table.Manager.m_SubState = CCardManager._State.Title;   // as the way back to the title leaves it
        table.Host.Frames(2);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void A_burst_of_undos_writes_once_when_the_table_rests_also_with_the_move_count_at_its_most()
    {
        using var table = new SceneTable(dataFolder: m_Folder);
        for (int i = 0; i < 20; i++) table.TapStock();
        CMetadata.Instance.m_Moves = CMetadata.MaxMoves;
        table.Rules.m_MoveSpeed = 1e6f;
        table.Host.RunSeconds(0.5f);
        File.Delete(SavePath);

        // An undo as soon as the last has landed, for over half a second: the table never rests, so nothing is written.
        for (int play = 0; play < 15; play++)
        {
            table.Rules.Undo("");
            do table.Host.Frame(0.04f); while (table.AnyFlying());
        }
        Assert.Equal(CMetadata.MaxMoves, CMetadata.Instance.m_Moves);
        Assert.False(File.Exists(SavePath));

        table.Host.RunSeconds(0.5f);
        var kept = CSavedGame.FromBytes(File.ReadAllBytes(SavePath), out var problem);
        Assert.Null(problem);
        Assert.Equal(table.Rules.History.m_Items.Count, kept.History.Count);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("twice")]
    [InlineData("missing")]
    [InlineData("draw")]
    [InlineData("history")]
    [InlineData("extra play")]
    public void A_kept_game_that_is_not_whole_is_moved_aside_and_play_deals_afresh(string fault)
    {
        PlayAndQuit();
        var json = JsonNode.Parse(File.ReadAllText(SavePath))!;
        var hands = json["hands"]!.AsArray();
        var history = json["history"]!.AsArray();
        switch (fault)
        {
            case "twice": hands[0]!.AsArray().Add(hands[12]!.AsArray()[0]!.GetValue<int>()); break;
            case "missing": hands[12]!.AsArray().RemoveAt(0); break;
            case "draw": json["draw"] = 2; break;
            case "history": history[0]!["count"] = 5; break;
            case "extra play": history.Add(new JsonObject { ["type"] = "Deal", ["count"] = 1 }); break;
        }
        File.WriteAllText(SavePath, fault == "not json" ? "{ \"hands\": [ " : json.ToJsonString());

        using var table = new SceneTable(dataFolder: m_Folder);
        Assert.Empty(table.Rules.History.m_Items);             // a fresh deal, not a half-read game
        Assert.Equal(24, table.Stock.m_Cards.Count);
        table.AssertEveryCardOnce();
        Assert.True(table.Host.Log.Contains("is refused"));
        Assert.Single(Directory.GetFiles(m_Folder, CSavedGame.FileName + ".corrupt-*"));
    }

    private static string DealtPosition(int deal)
    {
        var hands = CSavedGame.Dealt(deal);
        var lines = new List<string>();
        foreach (var hand in hands) lines.Add(string.Join(" ", hand.ConvertAll(id => id.ToString(CultureInfo.InvariantCulture))));
        return string.Join("|", lines);
    }
}
