/*
 * Works the settings dialogs of a scene by tapping their controls, then compares what is shown
 * with the stored preferences and with the rules of the game in play. SettingsDialogTests covers
 * the layout in five languages, the single controls, and the split between changes that act at
 * once and those that wait for the next deal. OutsideTapTests covers how dialogs close and how the
 * game clock stands still behind them. A freshly opened dialog is as a rule given about a second
 * to come to rest before it is tapped or measured.
 */
using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI.Quad;
using Klondike.Scene;
using Klondike.Core;
using Klondike.Atlas;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Settings;

/// <summary>The settings dialog shows the stored state after each way of changing it, and the draw waits for the next deal once play has begun.</summary>
[Trait("Category", "Scene")]
public sealed class SettingsDialogTests
{
    /// <summary>
    /// Reads the image name the sprite holds, which tells the sound-on picture from the sound-off
    /// one without looking at pixels.
    /// </summary>
    private static string Image(SceneTable table, string name) => table.Find(name).GetComponent<CSprite>().m_Misc.m_Filename;

    /// <summary>
    /// The extra 1.1 seconds after isOpen matter to the layout test, which measures positions, as
    /// much as to the tests that tap.
    /// </summary>
    private static void OpenSettings(SceneTable table)
    {
        table.TapButton("SettingsButton");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.SettingsDialogName), TimeSpan.FromSeconds(5)));
        table.Host.RunSeconds(1.1f);
    }

    /// <summary>Each settings panel: the button in the settings that opens it (none for the settings themselves), its dialog, its object name, what it shows and the notes it shows only when they apply.</summary>
    private static readonly (string Opener, string Dialog, string Name, string[] Items, string[] Notes)[] s_Panels =
    {
        (null, KlondikeScene.SettingsDialogName, "SettingsDialog", new[]
        {
            "NameLabel", "NameBox", "SoundLabel", "SettingsSound", "DrawLabel", "DrawTrack",
            "LiveCheckLabel", "LiveCheckSwitch", "CardBackLabel", "CardBack0", "CardBack1", "FeltLabel",
            "FeltSwatch0", "FeltSwatch1", "FeltSwatch2", "FeltSwatch3", "FeltSwatch4",
            "VibrationLabel", "VibrationSwitch", "RemindersLabel", "RemindersSwitch",
            "SettingsMore", "SettingsDeals", "SettingsPrivacy", "SettingsShare", "SettingsClose",
        }, new[] { "DrawNote", "VibrationNote", "RemindersNote" }),
        ("SettingsMore", KlondikeScene.CardsAndMotionDialogName, "CardsAndMotionDialog", new[]
        {
            "FourColourLabel", "FourColourSwitch", "LargeIndexLabel", "LargeIndexSwitch", "ReduceMotionLabel", "ReduceMotionSwitch",
            "SpeedLabel", "SpeedTrack", "AutoFinishSettingLabel", "AutoFinishSwitch", "ScoringLabel", "ScoringTrack", "CardsAndMotionClose",
        }, new[] { "ScoringNote" }),
        ("SettingsDeals", KlondikeScene.DealsDialogName, "DealsDialog", new[]
        {
            "WinnableOnlyLabel", "WinnableOnlySwitch", "DifficultyLabel", "DifficultyTrack", "DealsNote", "DealsClose",
        }, Array.Empty<string>()),
    };

    /// <summary>The least room, in design units, between two things of a panel.</summary>
    private const float MinimumGap = 8f;

    /// <summary>
    /// Hands out an index into s_Panels instead of the panel itself, so each case is a plain string
    /// and number, and a panel added to the array is covered without a change here. Five languages
    /// times three panels make 15 cases.
    /// </summary>
    public static TheoryData<string, int> PanelsInEveryLanguage()
    {
        var data = new TheoryData<string, int>();
        foreach (var language in new[] { "en", "fr", "de", "it", "es" })
            for (int panel = 0; panel < s_Panels.Length; panel++) data.Add(language, panel);
        return data;
    }

    /// <summary>
    /// Measures the bounds of the rendered objects, so a translation too long for its place fails
    /// in its own language, and the message names the item that left the panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelsInEveryLanguage))]
    public void Every_label_control_note_and_button_of_a_settings_panel_sits_inside_it_clear_of_every_other(string language, int panelIndex)
    {
        var panel = s_Panels[panelIndex];
        using var table = new SceneTable(language: language);
        OpenSettings(table);
        if (panel.Opener != null)
        {
            table.TapDialogButton(panel.Opener);
            Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(panel.Dialog), TimeSpan.FromSeconds(5)));
            table.Host.RunSeconds(1.1f);
        }
        // The notes show only when they apply: each is laid out as if it did.
        foreach (var note in panel.Notes)
            table.Find(note).SetActive(true);
        // One short frame runs after the notes are switched on, so that the scene has updated once
        // with them before their bounds are read.
        table.Host.Frames(1, 0.02f);
        // The outline and the title are found by name: SettingsDialog leads to SettingsDialogPanel
        // and SettingsDialogTitle. A new entry in s_Panels needs both objects in the scene.
        var outline = table.Find(panel.Name + "Panel").GetComponent<MeshRenderer>().bounds;
        var bounds = panel.Items.Concat(panel.Notes).Append(panel.Name + "Title")
            .Select(name => (Name: name, Box: table.Find(name).GetComponent<MeshRenderer>().bounds)).ToList();
        // An item may touch the edge of the outline, because the comparisons allow equality. The
        // gap of 8 units is asked only between two items, in the pairwise check below.
        foreach (var (name, box) in bounds)
        {
            Assert.True(box.min.X >= outline.min.X && box.max.X <= outline.max.X && box.min.Y >= outline.min.Y && box.max.Y <= outline.max.Y,
                $"{name} leaves the panel");
        }
        LayoutAsserts.EveryPairApart(bounds, MinimumGap);
    }

    /// <summary>
    /// Both buttons stand for one stored value, so the test changes it from each side and reads the
    /// other: "0" after the toolbar tap, "1" after the tap in the settings.
    /// </summary>
    [Fact]
    public void Sound_switched_off_on_the_toolbar_shows_off_in_the_settings_and_switching_it_there_shows_on_in_both()
    {
        using var table = new SceneTable();
        table.TapButton("SoundButton");
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.AudioEnabled));
        Assert.Equal(ImageNames.SoundOff, Image(table, "SoundButton"));

        OpenSettings(table);
        Assert.Equal(ImageNames.SoundOff, Image(table, "SettingsSound"));

        table.TapButton("SettingsSound");
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.AudioEnabled));
        Assert.Equal(ImageNames.SoundOn, Image(table, "SettingsSound"));
        table.TapDialogButton("SettingsClose");
        Assert.Equal(ImageNames.SoundOn, Image(table, "SoundButton"));
    }

    /// <summary>
    /// The card back is written to the store before the dialog opens, so the first checks see a
    /// mark placed from the store and not by a tap. The felt is left alone at first and has to be
    /// marked at DefaultFelt.
    /// </summary>
    [Fact]
    public void The_chosen_card_back_and_felt_carry_the_mark_from_the_store_and_after_a_tap()
    {
        using var table = new SceneTable();
        Preferences.SetString(PreferenceKeys.CardReverseId, "1");
        OpenSettings(table);
        Vector3 Mark(string name) => table.Find(name).transform.localPosition;
        Vector3 At(string name) => table.Find(name).transform.localPosition;
        // A mark sits to the right of its choice by less than half the spacing between choices.
        // The lower bound rules out the choice to the left, the upper bound the one to the right.
        // Local positions are compared, so a mark and its choices must be placed in the same
        // parent space.
        Assert.True(Mark("CardBackMark").X > At("CardBack1").X && Mark("CardBackMark").X < At("CardBack1").X + KlondikeScene.CardBackSpacing * 0.5f);
        Assert.True(Mark("FeltSwatchMark").X > At("FeltSwatch" + KlondikeScene.DefaultFelt).X
                    && Mark("FeltSwatchMark").X < At("FeltSwatch" + KlondikeScene.DefaultFelt).X + KlondikeScene.SwatchSpacing * 0.5f);

        table.TapButton("CardBack0");
        table.TapButton("FeltSwatch4");
        // CardBack0 lies to the left of CardBack1 and the mark's offset is under half the spacing,
        // so a mark that followed the tap ends up left of CardBack1.
        Assert.True(Mark("CardBackMark").X < At("CardBack1").X, "the card back mark stayed on the old back");
        Assert.True(Mark("FeltSwatchMark").X > At("FeltSwatch4").X, "the felt mark stayed on the old felt");
        Assert.Equal("4", Preferences.GetString(PreferenceKeys.FeltColourId));
    }

    [Fact]
    public void A_tap_on_the_chosen_draw_segment_keeps_it_and_a_tap_on_the_other_switches_before_any_card_moved()
    {
        using var table = new SceneTable();
        OpenSettings(table);
        Assert.Equal(3, table.Rules.m_CardsToDraw);

        table.TapButton("DrawThree");
        table.Host.RunSeconds(0.5f);
        Assert.Equal(3, table.Rules.m_CardsToDraw);
        // The preference is not the number of cards: "1" stands for drawing three and "0" for
        // drawing one.
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.CardsDealt));

        table.TapButton("DrawOne");
        table.Host.RunSeconds(0.5f);
        Assert.Equal(1, table.Rules.m_CardsToDraw);   // nothing had moved: the game on the table draws one at once
        Assert.Equal("0", Preferences.GetString(PreferenceKeys.CardsDealt));
        Assert.False(table.Find("DrawNote").activeSelf);
        // One unit of slack allows for a slide that has not ended exactly on the segment. The
        // check is one-sided, as only a chosen mark still over to the right would mean that it had
        // not moved.
        Assert.True(table.Find("DrawChosen").transform.localPosition.X < table.Find("DrawOne").transform.localPosition.X + 1f);
    }

    /// <summary>
    /// The tap on the stock is the move that fixes the draw for this game. From then on the choice
    /// and the rules in play may differ, and DrawNote shows only while they do.
    /// </summary>
    [Fact]
    public void Once_a_card_has_moved_a_changed_draw_waits_for_the_next_deal_and_says_so()
    {
        using var table = new SceneTable();
        table.TapStock();
        Assert.Equal(3, table.Waste.m_Cards.Count);
        OpenSettings(table);

        table.TapButton("DrawOne");
        table.Host.RunSeconds(0.5f);
        Assert.Equal(3, table.Rules.m_CardsToDraw);
        Assert.True(table.Find("DrawNote").activeInHierarchy, "no note that the change waits for the next game");

        table.TapButton("DrawThree");
        table.Host.RunSeconds(0.5f);
        Assert.False(table.Find("DrawNote").activeSelf);   // back to the game's own draw: nothing waits

        // Drawing one is chosen again and left waiting. The next stock tap still adds three cards
        // to the three already there, making 6, and the rule turns to 1 only with the deal that
        // follows AbandonYes.
        table.TapButton("DrawOne");
        table.TapDialogButton("SettingsClose");
        table.TapStock();
        Assert.Equal(6, table.Waste.m_Cards.Count);   // this game still draws three
        table.TapButton("NewGameButton");
        table.TapDialogButton("AbandonYes");
        table.RunUntilSettled();
        Assert.Equal(1, table.Rules.m_CardsToDraw);
        table.TapStock();
        Assert.Single(table.Waste.m_Cards);
    }

    /// <summary>
    /// Goes through the panel in three stages: speed, motion and automatic finishing, then the
    /// switches that repaint the deck, then the scoring, which waits for the next deal. Closing the
    /// panel has to lead back to the settings and not to the table.
    /// </summary>
    [Fact]
    public void The_cards_and_motion_panel_stores_reduced_motion_the_card_speed_and_finishing_automatically_and_goes_back()
    {
        using var table = new SceneTable();
        OpenSettings(table);
        table.TapDialogButton("SettingsMore");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.CardsAndMotionDialogName), TimeSpan.FromSeconds(5)));
        // The transform is held and not a copy of its position, so the same variable gives the new
        // place after Speedfast is tapped.
        var pill = table.Find("SpeedChosen").transform;
        // A float as the third argument is a tolerance for Assert.Equal, so the pill may stand up
        // to one unit away from Speednormal.
        Assert.Equal(table.Find("Speednormal").transform.localPosition.X, pill.localPosition.X, 1f);   // a fresh install: normal

        // A switch's knob sits at the left while off and slides to the right when switched on.
        float KnobFromTrack() => table.Find("ReduceMotionSwitchKnob").transform.position.X - table.Find("ReduceMotionSwitch").transform.position.X;
        // Measured from the centre of the track, the knob must be more than 10 units left for off
        // and more than 10 right for on. A knob stuck near the middle passes neither check.
        Assert.True(KnobFromTrack() < -10f, $"the knob of a switch that is off is at {KnobFromTrack():0.0}");

        table.TapDialogButton("Speedfast");
        table.TapDialogButton("ReduceMotionSwitch");
        table.TapDialogButton("AutoFinishSwitch");
        // The knob slides, so it gets 0.3 seconds to reach the other side before it is measured.
        table.Host.RunSeconds(0.3f);
        Assert.True(KnobFromTrack() > 10f, $"the knob of a switch that is on is at {KnobFromTrack():0.0}");

        Assert.Equal(MotionSettings._Speed.Fast, MotionSettings.Speed);
        Assert.True(MotionSettings.ReduceMotion);
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.AutoFinish));
        Assert.Equal(table.Find("Speedfast").transform.localPosition.X, pill.localPosition.X, 1f);

        // The deck's switches repaint the cards on the table at once.
        table.TapDialogButton("FourColourSwitch");
        table.TapDialogButton("LargeIndexSwitch");
        // Two switches were tapped, and the image path has a part for each, "large" and "tinted".
        // Checking a black suit and a red one shows that the change is not limited to one colour.
        Assert.All(table.AllCards().Where(c => c.m_Suit == Gambling.CCardManager._Suits.Clubs),
            c => Assert.StartsWith("cards/large/tinted/clubs_", c.m_Resource));
        Assert.All(table.AllCards().Where(c => c.m_Suit == Gambling.CCardManager._Suits.Hearts),
            c => Assert.StartsWith("cards/large/tinted/hearts_", c.m_Resource));

        // A scoring other than the game's waits for the next deal, and says so.
        Assert.False(table.Find("ScoringNote").activeSelf);
        table.TapDialogButton("Scoringvegas");
        // The stored scoring turns to Vegas at once while the rules of the game on the table stay
        // at None. The note shows while the two differ, so choosing None again takes it away.
        Assert.Equal(Gambling.Scoring._Mode.Vegas, Gambling.Scoring.Stored);
        Assert.Equal(Gambling.Scoring._Mode.None, table.Rules.m_GameScoring);
        Assert.True(table.Find("ScoringNote").activeInHierarchy);
        table.TapDialogButton("Scoringnone");
        Assert.False(table.Find("ScoringNote").activeSelf);
        table.TapDialogButton("CardsAndMotionClose");
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(KlondikeScene.SettingsDialogName), TimeSpan.FromSeconds(5)));
    }
}

/// <summary>A tap outside a dialog that has a close button closes it, as Escape does; a tap inside does not.</summary>
[Trait("Category", "Scene")]
public sealed class OutsideTapTests
{
    /// <summary>
    /// Each row gives the button to tap, the dialog it opens and the object whose bounds place the
    /// two taps.
    /// </summary>
    [Theory]
    [InlineData("SettingsButton", KlondikeScene.SettingsDialogName, "SettingsDialogPanel")]
    [InlineData("StatsButton", KlondikeScene.StatsDialogName, "StatsDialogPanel")]
    [InlineData("HelpButton", KlondikeScene.HelpDialogName, "HelpDialogPanel")]
    [InlineData("MenuButton", KlondikeScene.MenuDialogName, "MenuDialogPanel")]
    public void A_tap_beside_the_panel_closes_the_dialog_and_a_tap_on_it_does_not(string opener, string dialog, string panel)
    {
        using var table = new SceneTable();
        table.TapButton(opener);
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(dialog), TimeSpan.FromSeconds(5)));
        table.Host.RunSeconds(1.1f);

        var bounds = table.Find(panel).GetComponent<MeshRenderer>().bounds;
        table.TapWorld(new Vector3(bounds.center.X, bounds.center.Y, 0f));
        table.Host.RunSeconds(0.5f);
        Assert.True(table.Dialogs.isOpen(dialog), "a tap on the panel closed it");

        // The point is 20 units below the lower edge, at the same X as the tap before, so the two
        // taps differ only in being inside or outside the panel.
        table.TapWorld(new Vector3(bounds.center.X, bounds.min.Y - 20f, 0f));
        // The wait is built on DialogPopSeconds, so it grows with that constant when the animation
        // is made slower.
        table.Host.RunSeconds(KlondikeScene.DialogPopSeconds + 0.2f);
        Assert.False(table.Dialogs.isOpen(dialog));
        // A dialog that vanished but left the game held would pass the check above and fail here:
        // play goes on only from Waiting.
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
    }

    /// <summary>
    /// The swap from one dialog to the next is the moment when the clock could start too early, so
    /// the time is taken after it and must not change at all during two seconds.
    /// </summary>
    [Theory]
    [InlineData("StatsButton", "StatsHistory", KlondikeScene.HistoryDialogName, "HistoryClose")]
    [InlineData("SettingsButton", "SettingsMore", KlondikeScene.CardsAndMotionDialogName, "CardsAndMotionClose")]
    public void A_dialog_opened_in_place_of_another_keeps_the_clock_still_until_it_closes(string opener, string chain, string dialog, string close)
    {
        using var table = new SceneTable();
        table.TapButton(opener);
        table.Host.RunSeconds(1f);
        table.TapDialogButton(chain);
        Assert.True(table.Host.RunUntil(() => table.Dialogs.isOpen(dialog), TimeSpan.FromSeconds(5)));
        float time = CMetadata.Instance.m_GameTime;
        table.Host.RunSeconds(2f);
        Assert.Equal(time, CMetadata.Instance.m_GameTime);

        table.TapDialogButton(close);
        table.Host.RunSeconds(2f);
        // Closing the cards and motion panel brings the settings back, and they hold the game as
        // well, so they have to be closed before the clock can run. The row with the history never
        // opens the settings and skips this tap.
        if (table.Dialogs.isOpen(KlondikeScene.SettingsDialogName)) table.TapDialogButton("SettingsClose");
        table.Host.RunSeconds(1f);
        Assert.Equal(CCardManager._State.Waiting, table.Manager.m_State);
        Assert.True(CMetadata.Instance.m_GameTime > time, "the clock did not start again once the dialogs closed");
    }

    /// <summary>
    /// The dialog is shown directly, so no lost game has to be played out first. It gets the same
    /// tap, 20 units below its edge, that closes the dialogs in the test above.
    /// </summary>
    [Fact]
    public void A_tap_beside_the_no_moves_dialog_leaves_it_open()
    {
        using var table = new SceneTable();
        table.Dialogs.ShowDialog(KlondikeScene.FailedDialogName);
        table.Host.RunSeconds(1.1f);
        var bounds = table.Find("FailedDialogPanel").GetComponent<MeshRenderer>().bounds;
        table.TapWorld(new Vector3(bounds.center.X, bounds.min.Y - 20f, 0f));
        table.Host.RunSeconds(0.5f);
        Assert.True(table.Dialogs.isOpen(KlondikeScene.FailedDialogName));
    }
}
