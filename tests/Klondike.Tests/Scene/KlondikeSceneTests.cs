/*
 * Starts the complete Klondike scene in a headless host and checks it by what a player would see,
 * hear or find stored: taps go to named objects, frames are run, then sprites, texts, sounds,
 * preferences and the log are read. StartScene prepares and starts a host, RunUntilAtlasesLoaded
 * and RunUntilDealt bring it to a known point, and tests go on from there. xUnit builds the class
 * anew for each test, so m_Host is not carried from one to the next; tests that need a language or
 * a data folder start a further host. KlondikeSceneAllocationTests uses the same static helpers to
 * measure a settled screen.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Scene;
using Klondike.Tests.Core;
using Klondike.Core;
using Klondike.Atlas;

namespace Klondike.Tests.Scene;

/// <summary>The first scene, headless: what its message wiring does on the clock and on a key.</summary>
[Trait("Category", "Scene")]
public sealed class KlondikeSceneTests : IDisposable
{
    private readonly HeadlessHost m_Host;

    public KlondikeSceneTests()
    {
        m_Host = StartScene(new HeadlessHost());
    }

    /// <summary>
    /// Returns the host it was given, already started; the caller owns it and must dispose it. The
    /// order matters: the asset folders are set before the scene is built, and the consent answer
    /// and the removal of the adverts come before Start, so that neither the dialog nor the advert
    /// layer gets a chance to begin. Without an assets folder it throws at once instead of running
    /// a scene with no images.
    /// </summary>
    internal static HeadlessHost StartScene(HeadlessHost host)
    {
        var assets = HeadlessHost.FindRepositoryAssets() ?? throw new DirectoryNotFoundException("No assets folder above the tests.");
        host.SetAssetFolders(Path.Combine(assets, "Resources"), Path.Combine(assets, "StreamingAssets"));
        KlondikeScene.Build(host.Runtime);
        // A player who has answered the privacy question before: the consent dialog stays away.
        ConsentPlatform.Current.Store(new ConsentChoice(ConsentPurposes.None, 1));
        // The adverts have tests of their own: here the advert layer never starts.
        KlondikeScene.WithoutAdverts(host.Scene);
        host.Start();
        return host;
    }

    /// <summary>
    /// xUnit calls this after a failed test too. It covers m_Host alone: a host that a test starts
    /// for itself is released by that test's own using.
    /// </summary>
    public void Dispose()
    {
        m_Host.Dispose();
    }

    private SceneObject Find(string name) => m_Host.Scene.Find(name);

    /// <summary>Frames until the asset loader is done (its fetches run on worker threads).</summary>
    private void RunUntilAtlasesLoaded() => RunUntilAtlasesLoaded(m_Host);

    /// <summary>
    /// Waits for the loader's line in the log, since the number of frames it takes depends on the
    /// worker threads; SceneTable.Patience bounds the wait. The two frames afterwards let the scene
    /// act on the loaded atlases.
    /// </summary>
    internal static void RunUntilAtlasesLoaded(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => host.Log.Contains("Atlases loaded"), SceneTable.Patience), "the atlases did not load");
        host.Frames(2, 0.02f);
    }

    /// <summary>
    /// Looked up again at each use through Game.Instance and not through m_Host, because tests with
    /// a host of their own tap through it as well.
    /// </summary>
    private static Camera MainCamera => Game.Instance.m_2DCameraArray[0];

    /// <summary>Frames until the first deal has been dealt and every card has landed.</summary>
    private void RunUntilDealt() => RunUntilDealt(m_Host);

    /// <summary>Frames until the title is up, then play, and frames until the deal is over.</summary>
    internal static void RunUntilDealt(HeadlessHost host)
    {
        // The steps build on each other: the title must be logged as shown and its fade be over
        // before the play button is tapped, and the tap is what leads to the deal. The manager's
        // Waiting state marks the end of the deal, and the last half second lets cards still in
        // flight land, so callers can read positions and tap at once.
        Assert.True(host.RunUntil(() => host.Log.Contains("Title shown"), SceneTable.Patience), "the title did not come up");
        host.RunSeconds(KlondikeScene.TitleFadeSeconds + 0.2f);
        host.TapObject(host.Scene.Find("PlayButton"), MainCamera);
        var cards = Gambling.CCardManager.Instance;
        Assert.True(host.RunUntil(() => cards.m_State == Gambling.CCardManager._State.Waiting, SceneTable.Patience), "the deal did not end");
        host.RunSeconds(0.5f);
    }

    /// <summary>
    /// Takes the host as an argument because the restart test reads sprites from two hosts of its
    /// own.
    /// </summary>
    private static CSprite SpriteOf(HeadlessHost host, string name) => host.Scene.Find(name).GetComponent<CSprite>();

    [Fact]
    public void The_new_game_button_plays_the_click_and_the_shuffle_and_deals_again()
    {
        RunUntilDealt();
        var library = Find("AudioLibrary").GetComponent<CAudioLibrary>();
        var cards = Gambling.CCardManager.Instance;
        Assert.Equal(Gambling.CCardManager._State.Waiting, cards.m_State);

        m_Host.TapObject(Find("NewGameButton"), MainCamera);
        // IsPlaying hands back the playing sound or null, so it serves both as the check and as
        // the way to the volume. Both sounds are looked for straight after the tap, before further
        // frames could let them end.
        Assert.NotNull(library.IsPlaying(KlondikeScene.ClickSound));
        Assert.Equal(KlondikeScene.ClickVolume, library.IsPlaying(KlondikeScene.ClickSound).OriginalVolume);
        Assert.NotNull(library.IsPlaying("shuffle"));
        // The state has to have left Waiting here; otherwise the wait below would be met at once
        // and would prove no second deal.
        Assert.NotEqual(Gambling.CCardManager._State.Waiting, cards.m_State);
        Assert.True(m_Host.RunUntil(() => cards.m_State == Gambling.CCardManager._State.Waiting, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void The_header_shows_the_cleared_time_and_moves_once_the_preferences_are_in()
    {
        RunUntilAtlasesLoaded();
        RunUntilDealt();

        // The component on the Header object has to be the one other code reaches through
        // CUI.Instance.
        Assert.Same(Find("Header").GetComponent<CUI>(), CUI.Instance);
        Assert.Equal(CUI.ClearedTime, Find("GameTime").GetComponent<CBaseBitmapFont>().m_DefaultText);
        Assert.Equal(CUI.ClearedMoves, Find("Moves").GetComponent<CBaseBitmapFont>().m_DefaultText);
        Assert.True(Find("GameTime").GetComponent<CBaseBitmapFont>().IsIntialised);
    }

    [Fact]
    public void The_menu_button_pops_the_dialog_in_over_a_table_that_hears_no_taps_and_resume_closes_it()
    {
        RunUntilDealt();
        var dialog = Find("MenuDialog");
        Assert.False(dialog.activeSelf);

        // The alpha is read from the colour the quad is drawn with, so it shows the fade as it
        // stands in the current frame.
        float AlphaOf(string name) => SpriteOf(m_Host, name).m_InternalQuadData.m_Colour.a;
        m_Host.TapObject(Find("MenuButton"), MainCamera);
        // A tenth of a second falls in the middle of the opening, so scale and alpha must both lie
        // between their end values. The 1.2 seconds that follow let both reach 1, while the dimmer
        // stops at its own alpha. A change to the pop's length may call for other waits here.
        m_Host.RunSeconds(0.1f);
        Assert.True(dialog.activeSelf);
        Assert.InRange(dialog.transform.localScale.X, 0.6f, 0.99f);   // popping in
        Assert.InRange(AlphaOf("MenuDialogPanel"), 0.05f, 0.95f);          // and fading in
        m_Host.RunSeconds(1.2f);
        Assert.Equal(1f, dialog.transform.localScale.X, 3);
        Assert.Equal(1f, AlphaOf("MenuDialogPanel"), 3);
        Assert.Equal(KlondikeScene.DimmerAlpha, AlphaOf("MenuDialogDimmer"), 3);
        Assert.True(CDialogManager.Instance.isOpen(KlondikeScene.MenuDialogName));

        // The same tap on the stock is made twice: with the dialog open it must leave the waste
        // empty, and after resuming it must bring three cards. The second tap shows that the first
        // was held back by the dialog and did not simply miss the pile.
        var waste = Gambling.CCardManager.Instance.m_Players[Gambling.CSolitaire.WasteHand];
        m_Host.TapObject(Find("StockPile"), MainCamera);
        Assert.Empty(waste.m_Cards);

        m_Host.TapObject(Find("ResumeButton"), MainCamera);
        m_Host.RunSeconds(KlondikeScene.DialogPopSeconds + 0.2f);
        Assert.False(dialog.activeSelf);
        Assert.False(CDialogManager.Instance.isOpen(KlondikeScene.MenuDialogName));

        m_Host.RunSeconds(0.5f);
        m_Host.TapObject(Find("StockPile"), MainCamera);
        Assert.Equal(3, waste.m_Cards.Count);
    }

    [Fact]
    public void The_sound_button_flips_the_stored_switch_and_shows_it_again_after_a_restart()
    {
        // The random name gives each run an empty folder of its own, so no setting from an earlier
        // run can decide the result.
        var folder = Path.Combine(Path.GetTempPath(), "klondike-scene-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first host before the second opens the same folder, so
            // the two are never alive together and the folder is what links them.
            using (var first = StartScene(new HeadlessHost(dataFolder: folder)))
            {
                RunUntilDealt(first);
                Assert.Equal(ImageNames.SoundOn, SpriteOf(first, "SoundButton").m_Misc.m_Filename);

                first.TapObject(first.Scene.Find("SoundButton"), MainCamera);
                Assert.Equal("0", Preferences.GetString(PreferenceKeys.AudioEnabled));
                Assert.Equal(0f, CAudioLibrary.Instance.GlobalSFXVolume);
                // The stored switch and the volume change with the tap, but the button's image is
                // read only after two more frames.
                first.Frames(2, 0.02f);
                Assert.Equal(ImageNames.SoundOff, SpriteOf(first, "SoundButton").m_Misc.m_Filename);
                first.Quit();
            }

            using var second = StartScene(new HeadlessHost(dataFolder: folder));
            RunUntilAtlasesLoaded(second);
            var sound = SpriteOf(second, "SoundButton");
            Assert.Equal(ImageNames.SoundOff, sound.m_Misc.m_Filename);
            // The file name alone would match before the picture is there; this asks that the real
            // image is shown.
            Assert.False(sound.ShowsPlaceholder);
            Assert.Equal(0f, CAudioLibrary.Instance.GlobalMusicVolume);
        }
        finally
        {
            // The second host's using ends with the try block, so it is disposed before the folder
            // goes. The check keeps a failure that came before the folder existed from being
            // hidden by an exception from Delete.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("fr", "Partie en pause", "Reprendre")]
    [InlineData("de", "Spiel pausiert", "Weiterspielen")]
    [InlineData("it", "Partita in pausa", "Riprendi")]
    [InlineData("es", "Partida en pausa", "Continuar")]
    [InlineData("en", "Game paused", "Resume")]
    public void The_dialog_texts_come_in_the_language_the_command_line_forces(string code, string title, string resume)
    {
        using var host = StartScene(new HeadlessHost(language: code));
        RunUntilDealt(host);
        host.TapObject(host.Scene.Find("MenuButton"), MainCamera);
        var text = host.Scene.Find("MenuText").GetComponent<CBaseBitmapFont>();
        // The dialog's texts are built after it opens, so the test waits for the message to be
        // ready before reading its lines.
        Assert.True(host.RunUntil(() => text.IsIntialised, TimeSpan.FromSeconds(10)));
        host.Frames(2, 0.02f);

        Assert.Equal(SystemLanguages.FromCode(code), CLocalization.Instance.m_ForcedLanguage);
        Assert.Equal(title, host.Scene.Find("MenuDialogTitle").GetComponent<CBaseBitmapFont>().m_DefaultText);
        Assert.Equal(resume, host.Scene.Find("ResumeButtonLabel").GetComponent<CBaseBitmapFont>().m_DefaultText);
        // Wrapped into lines, none wider than the panel.
        Assert.All(text.Strings, line => Assert.InRange(line.m_PixelWidth * text.m_Scale, 1f, KlondikeScene.DialogPanelSize.X - 80f));
        // Stricter than the tests that look for errors only: a warning in this host's log fails
        // the test as well.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("de")]
    [InlineData("it")]
    [InlineData("es")]
    public void Every_text_with_a_room_fits_it_uncut_in_every_language(string code)
    {
        using var host = StartScene(new HeadlessHost(language: code));
        RunUntilAtlasesLoaded(host);
        // Labels are looked up below, so the localization data must be in before the loop begins.
        Assert.True(host.RunUntil(() => CLocalization.Instance.DataLoaded, TimeSpan.FromSeconds(10)));

        var bounded = host.Scene.allObjects.SelectMany(o => o.GetComponents<CBaseBitmapFont>()).Where(t => t.m_MaxLines > 0).ToList();
        // Guards the loop: if the filter on m_MaxLines found few texts or none, the checks below
        // would pass without proving much.
        Assert.True(bounded.Count > 20, $"only {bounded.Count} texts have a room");
        foreach (var text in bounded)
        {
            // Texts in closed dialogs are laid out here as they will be when their dialog opens.
            var shown = text.m_DefaultText.StartsWith('@') ? CLocalization.Instance.Label(text.m_DefaultText[1..]) : text.m_UnmodifiedText;
            if (!text.IsIntialised)
            {
                text.m_OriginalScale = text.m_Scale;   // as its start will
                text.Generate();
            }
            text.Text(shown, true, true);
            // A cut shows as a line that ends in the font's ellipsis, so a translation that ends a
            // line with that same mark would be reported too. The message lists the lines to show
            // where the room ran out.
            Assert.False(text.Strings.Any(l => l.m_Text.EndsWith(CBaseBitmapFont.Ellipsis, StringComparison.Ordinal)),
                $"{text.sceneObject.name} is cut: {string.Join(" | ", text.Strings.Select(l => l.m_Text))}");
        }
    }

    [Fact]
    public void Without_a_forced_language_the_texts_follow_the_system_language()
    {
        // Compares with whatever language the machine reports, so the test does not depend on
        // where it runs.
        m_Host.Frames(3, 0.02f);

        var strings = Find("Localization").GetComponent<CLocalization>();
        Assert.Equal(SystemLanguage.Unknown, strings.m_ForcedLanguage);
        Assert.Equal(Application.systemLanguage.ToString(), strings.GetCurrentLanguage());
    }

    [Theory]
    [InlineData(540, 960)]     // the default portrait window
    [InlineData(1280, 720)]    // landscape: the layout widens with the window
    [InlineData(450, 1000)]    // taller than the design
    public void Pinned_buttons_keep_to_their_corners_and_edge_when_the_window_is_resized(int width, int height)
    {
        RunUntilDealt();
        m_Host.Runtime.SetScreenSize(width, height);
        m_Host.Frames(3, 0.02f);

        // Screen pixels per design unit, taken from the tighter of the two directions so that the
        // whole design fits. At 450 by 1000, taller than the design, the width decides, and the
        // insets shrink with it.
        float unit = MathF.Min((float)width / KlondikeScene.DesignWidth, (float)height / KlondikeScene.DesignHeight);
        float inset = KlondikeScene.CornerInset * unit;
        // Screen Y counts upwards from the bottom, so height less the inset is near the top: the
        // menu button belongs in the top left corner and the settings button in the top right.
        var menu = HeadlessHost.ScreenPointOf(Find("MenuButton"), MainCamera);
        var settings = HeadlessHost.ScreenPointOf(Find("SettingsButton"), MainCamera);
        Assert.Equal(inset, menu.X, 1.5f);
        Assert.Equal(height - inset, menu.Y, 1.5f);
        Assert.Equal(width - inset, settings.X, 1.5f);
        Assert.Equal(height - inset, settings.Y, 1.5f);

        var toolbar = Find("Toolbar").GetComponent<MeshRenderer>().bounds;
        if (width > height)
        {
            // Upright along the right edge, its buttons one above the other.
            var right = MainCamera.WorldToScreenPoint(toolbar.max);
            Assert.Equal(width - KlondikeScene.ToolbarInset * unit, right.X, 1.5f);
            Assert.Equal(height * 0.5f, HeadlessHost.ScreenPointOf(Find("Toolbar"), MainCamera).Y, 1.5f);
            // Standing upright, the toolbar is as wide as it is high when lying down. Bounds are
            // in world units, so the size is compared without the pixel factor that the screen
            // positions need.
            Assert.Equal(KlondikeScene.ToolbarSize.Y, toolbar.size.X, 0.01f);
            Assert.True(HeadlessHost.ScreenPointOf(Find("NewGameButton"), MainCamera).Y > HeadlessHost.ScreenPointOf(Find("SoundButton"), MainCamera).Y);
        }
        else
        {
            var bottom = MainCamera.WorldToScreenPoint(toolbar.min);
            Assert.Equal(KlondikeScene.ToolbarInset * unit, bottom.Y, 1.5f);
            Assert.Equal(width * 0.5f, HeadlessHost.ScreenPointOf(Find("Toolbar"), MainCamera).X, 1.5f);
            Assert.Equal(KlondikeScene.ToolbarSize.X, toolbar.size.X, 0.01f);
        }

        var time = HeadlessHost.ScreenPointOf(Find("GameTime"), MainCamera);
        var moves = HeadlessHost.ScreenPointOf(Find("Moves"), MainCamera);
        // The header hangs from the top edge by a scaled offset, with the time in the left half
        // and the moves in the right, both at one height.
        Assert.Equal(height - KlondikeScene.HeaderOffset * unit, time.Y, 4f);
        Assert.Equal(time.Y, moves.Y, 1f);
        Assert.True(time.X < width * 0.5f && moves.X > width * 0.5f, $"time at {time.X}, moves at {moves.X}");

    }

    [Fact]
    public void The_dealt_table_shows_real_card_pile_and_felt_images_in_a_handful_of_draw_calls()
    {
        RunUntilDealt();

        // Hand 6 is the seventh column, which a Klondike deal fills with face-down cards under a
        // face-up one, so the loop meets both sides of a card.
        var column = Gambling.CCardManager.Instance.m_Players[6];
        foreach (var card in column.m_Cards)
        {
            var visual = card.m_CardComp;
            var shown = card.m_FaceUp ? visual.m_Value : visual.m_Reverse;
            Assert.Equal(card.m_FaceUp ? card.m_Resource : ImageNames.CardBacks[0], shown.m_Misc.m_Filename);
            Assert.False(shown.ShowsPlaceholder);
            var texture = (Texture2D)shown.GetComponent<MeshRenderer>().sharedMaterial.mainTexture;
            // The texture must be one of the shared card sheets; cards drawn from a common sheet
            // can share a draw call, which the count below relies on.
            Assert.StartsWith("cards_", texture.name, StringComparison.Ordinal);
            Assert.Equal(new Vector2(KlondikeScene.CardWidth, KlondikeScene.CardHeight), shown.m_InternalQuadData.m_RenderedSize);
        }
        Assert.False(SpriteOf(m_Host, "StockPile").ShowsPlaceholder);
        Assert.False(SpriteOf(m_Host, "Felt_green").ShowsPlaceholder);
        // One sheet each for the felt, the piles and buttons, and the cards, and the fonts on screen:
        // a handful of draw calls for the whole table, not one per card.
        Assert.InRange(m_Host.DrawList.DrawCalls, 3, 10);
        Assert.DoesNotContain(m_Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_sound_of_the_scene_arrives_and_the_music_loops_quieter_than_the_effects()
    {
        var library = Find("AudioLibrary").GetComponent<CAudioLibrary>();
        // Clips arrive while frames run, so the wait lasts until no library entry lacks its file.
        Assert.True(m_Host.RunUntil(() => !library.m_AudioItems.Exists(i => i.m_AudioFile == null), SceneTable.Patience), "the sounds did not arrive");
        m_Host.Frames(2, 0.02f);

        // Compares the sequences, so a sound that is missing, added or out of order fails, not
        // just a wrong count.
        Assert.Equal(KlondikeScene.Sounds.Select(s => s.Name), library.m_AudioItems.Select(i => i.m_AudioFile?.name));
        var music = Assert.Single(library.m_ActiveSounds);
        Assert.Equal(CSound.MusicEntryName, music.Name);
        // The music stays compressed and is decoded as it plays; the effects are held as samples.
        Assert.True(music.Clip.isStreamed);
        Assert.All(library.m_AudioItems.Where(i => i.m_AudioType == CAudioLibrary._AudioType.SFX), i => Assert.False(i.m_AudioFile.isStreamed));
        Assert.True(music.Loop);
        Assert.True(music.Source.isPlaying);
        Assert.Equal(KlondikeScene.MusicVolume, music.Source.volume);
        Assert.Equal("1", Preferences.GetString(PreferenceKeys.AudioEnabled));

        library.Play("click,0,1,1");
        // Compares the volumes on the two sources while both sounds are in use, and not the
        // configured constants.
        Assert.True(music.Source.volume < library.Find("click").Source.volume);
        Assert.DoesNotContain(m_Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_game_keys_get_their_defaults_and_the_load_is_announced()
    {
        m_Host.Frames(3, 0.02f);

        Assert.True(CPlayerPrefs.Instance.IsDataLoaded);
        foreach (var (key, value) in KlondikeScene.PreferenceDefaults)
            Assert.Equal(value, Preferences.GetString(key));
        // The player id is not compared with a fixed value; only its prefix is checked.
        Assert.StartsWith("Player_", Preferences.GetString("playerId"), StringComparison.Ordinal);
        // Exactly one announcement: a second load would fail here just as a missing one would.
        Assert.Equal(1, m_Host.Log.Count("Preferences loaded"));
        Assert.DoesNotContain(m_Host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

/// <summary>The whole screen, dealt and settled, allocates nothing in a steady frame.</summary>
[Trait("Category", "Scene")]
[Collection(RunsAloneCollection.Name)]
public sealed class KlondikeSceneAllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_whole_screen_allocates_nothing()
    {
        // Whatever arrives late has to be in before the measurement: atlases, sounds with the
        // music playing, the deal and the solver's result. Something new in the scene that loads
        // or builds itself later needs a wait of its own here, or its first allocation is counted
        // against the steady frames.
        using var host = KlondikeSceneTests.StartScene(new HeadlessHost());
        KlondikeSceneTests.RunUntilAtlasesLoaded(host);
        var library = host.Scene.Find("AudioLibrary").GetComponent<CAudioLibrary>();
        Assert.True(host.RunUntil(() => library.m_AudioItems.TrueForAll(i => i.m_AudioFile != null) && library.IsPlaying("music") != null,
            SceneTable.Patience), "the sounds did not arrive");
        KlondikeSceneTests.RunUntilDealt(host);
        // The solver's verdict on the deal comes from a worker, later on a loaded machine; its mark
        // is built once it is in.
        Assert.True(host.RunUntil(() => Klondike.Solving.SolverHints.Instance?.Result != null, SceneTable.Patience), "the solver gave no verdict");
        host.RunSeconds(1f);   // texts and sprites are built; nothing is left to arrive

        // The counter covers the current thread only, so what workers allocate does not show. The
        // 300 frames make five seconds of play at 60 a second, and with zero as the limit a single
        // small object in one of them fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(300, 1f / 60f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
