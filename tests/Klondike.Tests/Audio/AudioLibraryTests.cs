/*
 * Drives the audio library as the game does, through comma-separated command strings sent directly
 * or by method name, and checks volumes, the active list, stored preferences and the log. Every
 * test begins with Launch, which replaces the host, fills a library with silent clips and steps
 * one frame; Steps then moves the engine clock on. The data folder outlives a host, so a second
 * Launch in one test acts as a restart. Messages from the volume switch and from fades collect in
 * m_Heard, which is not cleared between launches.
 */
using Engine;
using Klondike.Scene;
using Klondike.Tests.Core;
using Klondike.Tests.Messaging;
using Type = CAudioLibrary._AudioType;
using Klondike.Core;

namespace Klondike.Tests.Audio;

/// <summary>
/// The audio library played through its commands on the silent mixer: sounds start, fade, stop
/// and leave the list on the engine clock, the stored sound switch holds across restarts, and
/// commands that do not parse are logged and ignored.
/// </summary>
public sealed class AudioLibraryTests : IDisposable
{
    /// <summary>
    /// Seconds per frame: 50 steps make one second, which is how the step counts in the tests are
    /// worked out.
    /// </summary>
    private const float Step = 0.02f;

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "klondike-audio-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_Heard = new();
    private HeadlessHost m_Host;

    public void Dispose()
    {
        m_Host?.Dispose();
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, true);
    }

    /// <summary>A silent clip of the given length.</summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// The clip is attached at once, so no sound file has to exist for the resource path given
    /// here.
    /// </summary>
    private static CAudioLibrary.CAudioItem Item(string name, Type type, float seconds = 1f) =>
        new() { m_Name = name, m_Resource = "sounds/" + name + ".wav", m_AudioType = type, m_AudioFile = Clip(name, seconds) };

    /// <summary>
    /// A new run of the engine on the test's data folder: Game (for the log), a receiver of the
    /// switch's messages and a library with a "music" loop and three effects, first updated.
    /// </summary>
    private CAudioLibrary Launch(Action<CAudioLibrary> configure = null)
    {
        m_Host?.Dispose();
        // The host is new but the folder is the same, so preferences stored by an earlier launch
        // are read again.
        m_Host = new HeadlessHost(dataFolder: m_Folder);
        m_Host.SetAssetFolders(Path.Combine(m_Folder, "Resources"), Path.Combine(m_Folder, "StreamingAssets"));
        new SceneObject("Game").AddComponent<Game>(g => g.m_LogSettings.m_LogTypes = KlondikeScene.LogChannels);
        var listener = new SceneObject("listener").AddComponent<Receiver>(r => r.m_Heard = m_Heard);
        var library = new SceneObject("AudioLibrary").AddComponent<CAudioLibrary>(l =>
        {
            l.m_AudioItems.Add(Item("music", Type.Music, 4f));
            l.m_AudioItems.Add(Item("Deal", Type.SFX, 0.3f));
            l.m_AudioItems.Add(Item("move", Type.SFX, 0.5f));
            l.m_AudioItems.Add(Item("click", Type.SFX, 0.1f));
            l.m_OnVolumeEnabledMessages = Wire.List(Wire.Message(listener, "Hit", "enabled"));
            l.m_OnVolumeDisabledMessages = Wire.List(Wire.Message(listener, "Hit", "disabled"));
            // Runs after the default items and message lists are set, so a test can look up,
            // change or clear them.
            configure?.Invoke(l);
        });
        m_Host.Start();
        Steps(1);
        return library;
    }

    private void Steps(int count) => m_Host.Frames(count, Step);

    /// <summary>
    /// Opens the preferences file with a fresh store, so the value comes from disk and not from the
    /// library's memory; it is null when nothing has been stored.
    /// </summary>
    private string Stored() => new PreferenceStore(Path.Combine(m_Folder, Runtime.PreferencesFileName)).GetString(PreferenceKeys.AudioEnabled, null);

    private static float VolumeOf(CAudioLibrary library, string name) => library.Find(name).m_Source.volume;

    [Fact]
    public void The_first_start_stores_the_switch_on_and_changes_no_volume()
    {
        // A value other than the default of 1 shows that storing the switch does not reset the
        // volume.
        var library = Launch(l => l.m_GlobalSFXVolume = 0.7f);

        Assert.Same(library, CAudioLibrary.Instance);
        Assert.Equal("1", Stored());
        Assert.Equal(0.7f, library.GlobalSFXVolume);
        Assert.Equal(1f, library.GlobalMusicVolume);
        Assert.True(library.AssetsLoaded);
        Assert.Empty(m_Heard);
    }

    [Fact]
    public void Flip_silences_every_sound_and_stores_off_and_a_second_flip_restores_them()
    {
        var library = Launch();
        library.Play("music,1,1,0.5");
        library.Play("move,0,1,0.8");

        library.SendMessage("EnableAudio", "flip");
        Assert.Equal("0", Stored());
        Assert.Equal(0f, VolumeOf(library, "music"));
        Assert.Equal(0f, VolumeOf(library, "move"));
        Assert.Equal(new[] { "listener.Hit(disabled)" }, m_Heard);
        Assert.True(library.Find("music").m_Source.isPlaying);   // silenced, not stopped

        library.SendMessage("EnableAudio", "flip");
        Assert.Equal("1", Stored());
        Assert.Equal(1f, library.GlobalSFXVolume);
        Assert.Equal(1f, library.GlobalMusicVolume);
        // Each sound returns to its own volume times a global volume of 1, so 0.5 and 0.8 must
        // have been remembered while the sources were at 0.
        Assert.Equal(0.5f, VolumeOf(library, "music"));
        Assert.Equal(0.8f, VolumeOf(library, "move"));
        Assert.Equal("listener.Hit(enabled)", m_Heard[^1]);
    }

    [Fact]
    public void The_switch_survives_a_restart_and_a_sound_started_while_off_plays_silently()
    {
        Launch().EnableAudio("flip");
        // The host quits before the next launch, so the switch can only come back through the
        // stored preference.
        m_Host.Quit();

        var library = Launch();
        Assert.Equal(0f, library.GlobalSFXVolume);
        Assert.Equal(0f, library.GlobalMusicVolume);
        library.Play("move,0,1,1");
        Assert.Equal(0f, VolumeOf(library, "move"));
        Assert.True(library.Find("move").m_Source.isPlaying);

        library.EnableAudio("flip");
        // The sound was started at volume 0 but kept its own volume of 1, which the switch now
        // applies.
        Assert.Equal(1f, VolumeOf(library, "move"));
        Assert.Equal("1", Stored());
    }

    /// <summary>
    /// The first number sets the effects volume and the second the music volume; a number left out
    /// gives 1. When the switch is off, both become 0 whatever number follows, as in "False,0.5".
    /// </summary>
    [Theory]
    [InlineData("TRUE,0.5", 0.5f, 1f, "1")]
    [InlineData("1,0.25,0.75", 0.25f, 0.75f, "1")]
    [InlineData("true", 1f, 1f, "1")]
    [InlineData("False,0.5", 0f, 0f, "0")]
    [InlineData("0", 0f, 0f, "0")]
    public void EnableAudio_sets_the_effects_and_music_volumes(string command, float sfx, float music, string stored)
    {
        var library = Launch();
        library.EnableAudio(command);
        Assert.Equal(sfx, library.GlobalSFXVolume);
        Assert.Equal(music, library.GlobalMusicVolume);
        Assert.Equal(stored, Stored());
    }

    [Fact]
    public void An_effect_plays_at_its_volume_times_the_effects_volume_and_leaves_the_list_when_it_ends()
    {
        var library = Launch();
        library.EnableAudio("TRUE,0.5");
        // The fields are name, loop, start now and volume, with an optional unique name as the
        // fifth. The name is matched without regard to case, so "deal" finds "Deal".
        library.SendMessage("Play", "deal,0,1,0.5");

        var sound = Assert.Single(library.m_ActiveSounds);
        Assert.Equal("Deal", sound.Name);
        // The sound's 0.5 times the effects volume of 0.5 gives 0.25, while OriginalVolume keeps
        // the 0.5 from the command.
        Assert.Equal(0.25f, sound.Source.volume);
        Assert.Equal(0.5f, sound.OriginalVolume);
        Assert.True(sound.Source.isPlaying);

        // Ten steps are 0.2 s, inside the 0.3 s clip; the six that follow bring the total to 0.32
        // s.
        Steps(10);
        Assert.Single(library.m_ActiveSounds);
        Steps(6);   // the 0.3 s clip has ended
        Assert.Empty(library.m_ActiveSounds);
        // The source is not destroyed but disabled and kept, ready for the next play of the same
        // clip.
        var kept = Assert.Single(library.sceneObject.GetComponents<AudioSource>());
        Assert.False(kept.enabled);
        Assert.False(kept.isPlaying);
    }

    [Fact]
    public void A_sound_played_again_takes_the_source_of_the_same_clip_that_ended_and_adds_none()
    {
        var library = Launch();
        library.Play("Deal,0,1,1");
        library.Play("click,0,1,1");
        var dealSource = library.Find("deal").m_Source;
        // 0.4 s, longer than both clips, so two spare sources are waiting and the next play has to
        // pick the one that held the deal clip.
        Steps(20);
        Assert.Empty(library.m_ActiveSounds);

        library.Play("deal,0,1,0.5,again");

        var sound = Assert.Single(library.m_ActiveSounds);
        Assert.Same(dealSource, sound.Source);
        Assert.True(sound.Source.enabled);
        Assert.True(sound.Source.isPlaying);
        Assert.Equal(0.5f, sound.Source.volume);
        Assert.Equal("again", sound.UniqueName);
        Assert.Empty(sound.m_Modifiers);
        // One source for deal and one for click: the replay made no third.
        Assert.Equal(2, library.sceneObject.GetComponents<AudioSource>().Length);
        library.Play("deal,0,1,1");
        Assert.Equal("", library.m_ActiveSounds[1].UniqueName);
    }

    [Fact]
    public void Ended_sounds_keep_at_most_the_spare_sources_allowed_and_a_sound_of_Add_keeps_none()
    {
        var library = Launch();
        Directory.CreateDirectory(Path.Combine(m_Folder, "Resources"));
        File.WriteAllBytes(Path.Combine(m_Folder, "Resources", "tick.wav"), WavWriter.Encode(Clip("tick", 0.1f)));
        // No frame runs inside the loop, so all these sounds are active together, four more than
        // may be kept as spares.
        for (int i = 0; i < CAudioLibrary.MostSpareSounds + 4; i++) library.Play("click,0,1,1");
        var added = library.Add("tick", false, true, 1f);
        Assert.NotNull(added);
        Steps(10);

        Assert.Empty(library.m_ActiveSounds);
        // A destroyed engine object converts to false, so this checks that the source made by Add
        // is gone and not merely disabled.
        Assert.False(added.Source);
        Assert.Equal(CAudioLibrary.MostSpareSounds, library.sceneObject.GetComponents<AudioSource>().Length);
    }

    [Fact]
    public void A_sound_not_started_now_leaves_at_the_next_step_unless_it_loops()
    {
        var library = Launch();
        // The third field is 0, so the sound joins the list with a source that is not playing.
        library.Play("move,0,0,1");
        library.Play("music,1,0,1");
        Assert.Equal(2, library.m_ActiveSounds.Count);
        Assert.False(library.Find("move").m_Source.isPlaying);

        Steps(1);
        Assert.Equal("music", Assert.Single(library.m_ActiveSounds).Name);
        // Six seconds, longer than the 4 s clip: a looping sound stays listed even though it was
        // never started.
        Steps(300);
        Assert.Single(library.m_ActiveSounds);
    }

    [Fact]
    public void A_fade_over_2_seconds_halves_the_volume_after_1_second_then_stops_the_sound()
    {
        var library = Launch(l => l.m_GlobalMusicVolume = 0.8f);
        library.Play("move,1,1,1");
        library.SendMessage("Fade", "move,1,2,0");
        // No frame has passed, so the volume is still what Play set. The item is an effect, so
        // Play used the effects volume of 1 and not the 0.8 for music.
        Assert.Equal(1f, VolumeOf(library, "move"));

        Steps(50);
        // Halfway through the fade from 1 to 0 the sound's own volume is 0.5, and the fade scales
        // by the music volume: 0.5 times 0.8 is 0.4. The tolerance covers a frame's worth of
        // fading.
        Near.Equal(0.5f * 0.8f, VolumeOf(library, "move"), 0.01f);

        // 101 steps in all, one past the 2 s, so rounding in the summed time cannot leave the fade
        // unfinished.
        Steps(51);
        Assert.Empty(library.m_ActiveSounds);
    }

    [Fact]
    public void A_fade_that_ends_in_mode_2_keeps_the_sound_playing_at_its_target_and_sends_its_list()
    {
        var library = Launch();
        var listener = m_Host.Scene.Find("listener").GetComponent<Receiver>();
        library.Play("music,1,1,1,theme");
        // The sound is found by its unique name. It fades to 0.2 over 0.5 s, and the fifth field
        // picks the mode that leaves it playing; the fade in the test above omits that field and
        // ends by stopping the sound.
        library.Fade("theme,0,0.5,0.2,2");
        // The modifier exists only once Fade has been called, so its finish list is attached here,
        // before any frame can end the fade.
        library.Find("theme").m_Modifiers[0].m_OnModifierFinishMessages = Wire.List(Wire.Message(listener, "Hit", "faded"));

        Steps(40);
        var sound = Assert.Single(library.m_ActiveSounds);
        Assert.Empty(sound.m_Modifiers);
        Assert.Equal(0.2f, sound.Source.volume);
        Assert.True(sound.Source.isPlaying);
        Assert.Equal(new[] { "listener.Hit(faded)" }, m_Heard);
    }

    [Fact]
    public void StopAndDelete_stops_a_looping_sound_after_its_time()
    {
        var library = Launch();
        library.Play("music,1,1,1");
        // Part of a name is enough: "mus" finds the music item.
        library.SendMessage("StopAndDelete", "mus,1,1");

        // 0.98 s, just short of the one second asked for; two more steps reach 1.02 s.
        Steps(49);
        Assert.True(library.Find("music").m_Source.isPlaying);
        Steps(2);
        Assert.Empty(library.m_ActiveSounds);
    }

    [Fact]
    public void Delete_stops_only_the_first_sound_whose_name_contains_the_text()
    {
        var library = Launch();
        library.Play("move,1,1,1,first move");
        library.Play("move,1,1,1,second move");

        // The text matches both sounds and ignores case, so list order decides and the first one
        // started goes.
        library.SendMessage("Delete", "MOVE");

        var left = Assert.Single(library.m_ActiveSounds);
        Assert.Equal("second move", left.UniqueName);
        Assert.True(left.Source.isPlaying);
        Steps(1);
        // Two sources remain on the object: one still sounding, and the deleted sound's, disabled
        // and silent.
        Assert.Single(library.sceneObject.GetComponents<AudioSource>(), s => s.enabled);
        Assert.False(library.sceneObject.GetComponents<AudioSource>().Single(s => !s.enabled).isPlaying);
    }

    [Fact]
    public void The_volume_of_a_playing_sound_is_set_and_reset_against_the_music_volume()
    {
        var library = Launch(l => l.m_GlobalMusicVolume = 0.5f);
        library.Play("move,1,1,0.6");

        library.SendMessage("SetVolumeOfPlayingResoure", "MOVE,0.4");
        // 0.4 times the music volume of 0.5 gives 0.2. OriginalVolume stays at 0.6, which is what
        // the reset below goes back to: 0.6 times 0.5 is 0.3.
        Assert.Equal(0.2f, VolumeOf(library, "move"), 4);
        Assert.Equal(0.6f, library.Find("move").OriginalVolume, 4);

        library.SendMessage("ResetVolumeOfPlayingResource", "Move");
        Assert.Equal(0.3f, VolumeOf(library, "move"), 4);
    }

    [Fact]
    public void A_sound_added_by_path_plays_and_a_missing_one_is_logged()
    {
        var library = Launch(l => l.m_GlobalMusicVolume = 0.5f);
        Directory.CreateDirectory(Path.Combine(m_Folder, "Resources", "extra"));
        File.WriteAllBytes(Path.Combine(m_Folder, "Resources", "extra", "bell.wav"), WavWriter.Encode(Clip("bell", 0.2f)));

        // The path is relative to the Resources folder and has no extension. The volume is scaled
        // by the music volume: 0.8 times 0.5 gives 0.4.
        var bell = library.Add("extra/bell", false, true, 0.8f);
        Assert.Equal(0.4f, bell.Source.volume);
        Assert.Null(bell.LibraryItem);
        library.EnableAudio("false");
        Assert.Equal(0.4f, bell.Source.volume);   // volume commands leave sounds without an entry alone

        Assert.Null(library.Add("extra/none", false, true, 1f));
        Assert.Equal(1, m_Host.Log.Count(CAudioLibrary.AddMissingClipText));
        // 0.3 s, enough for the 0.2 s bell to end and leave the list.
        Steps(15);
        Assert.Empty(library.m_ActiveSounds);
    }

    /// <summary>
    /// Covers missing text, too few fields, a word or NaN where a number belongs, an unknown sound
    /// and an unknown fade mode.
    /// </summary>
    [Theory]
    [InlineData("Play", null)]
    [InlineData("Play", "")]
    [InlineData("Play", "move,0,1")]
    [InlineData("Play", "move,0,1,loud")]
    [InlineData("Play", "thunder,0,1,1")]
    [InlineData("Fade", "move,1,soon,0")]
    [InlineData("Fade", "move,1,2")]
    [InlineData("Fade", "move,1,2,0,999")]
    [InlineData("StopAndDelete", "move,1")]
    [InlineData("SetVolumeOfPlayingResoure", "move")]
    [InlineData("EnableAudio", "maybe")]
    [InlineData("EnableAudio", "true,NaN")]
    public void A_command_that_does_not_parse_is_logged_and_changes_nothing(string command, string arguments)
    {
        var library = Launch();
        // A looping sound at full volume gives a wrongly accepted command something to change,
        // which the checks at the end would show.
        library.Play("move,1,1,1");
        int before = m_Host.Log.Lines.Count;

        // Repeated so that the final count proves each bad command is logged, not only the first
        // of its kind.
        for (int i = 0; i < 3; i++)
        {
            library.SendMessage(command, arguments);
            Steps(1);
        }

        var sound = Assert.Single(library.m_ActiveSounds);
        Assert.Empty(sound.m_Modifiers);
        Assert.Equal(1f, sound.Source.volume);
        Assert.Equal("1", Stored());
        Assert.Equal(3, m_Host.Log.Lines.Skip(before).Count(l => l.Message.Contains("[ CAudioLibrary ] " + command, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_play_before_the_clip_has_arrived_does_nothing_and_says_nothing()
    {
        // The entry is known but has no clip yet. That case stays silent, unlike a name the
        // library does not hold, which is logged.
        var library = Launch(l => l.m_AudioItems.Add(new CAudioLibrary.CAudioItem { m_Name = "late", m_Resource = "sounds/late.wav" }));
        int before = m_Host.Log.Lines.Count;
        library.Play("late,0,1,1");
        Assert.Empty(library.m_ActiveSounds);
        Assert.Equal(before, m_Host.Log.Lines.Count);
    }

    [Fact]
    public void Clips_are_fetched_from_the_streaming_assets_folder_and_a_broken_file_is_logged_once()
    {
        var sounds = Path.Combine(m_Folder, "StreamingAssets", "sounds");
        Directory.CreateDirectory(sounds);
        File.WriteAllBytes(Path.Combine(sounds, "chime.wav"), WavWriter.Encode(Clip("file name", 0.2f)));
        // The text starts with WAV-style markers but holds no usable sound, so the file is found
        // and read, and fails only when decoded.
        File.WriteAllBytes(Path.Combine(sounds, "broken.wav"), "RIFF....WAVEjunk"u8.ToArray());

        var library = Launch(l =>
        {
            l.m_AudioItems.Clear();
            l.m_AudioItems.Add(new CAudioLibrary.CAudioItem { m_Name = "chime", m_Resource = "sounds/chime.wav" });
            l.m_AudioItems.Add(new CAudioLibrary.CAudioItem { m_Name = "broken", m_Resource = "sounds/broken.wav" });
            l.m_AssetBundleManager = l.sceneObject.AddComponent<CAssetBundleManager>();
        });
        // True already, before the clips are in: the library does not wait for its fetches to
        // count as loaded.
        Assert.True(library.AssetsLoaded);

        // Waits for both outcomes, the clip and the log line, because the order in which the two
        // files finish is not fixed.
        Assert.True(m_Host.RunUntil(() => library.GetItemFromLibrary("chime").m_AudioFile != null && m_Host.Log.Contains("broken.wav"),
            TimeSpan.FromSeconds(10)), "the clips did not arrive");
        // A further second of frames gives a repeated fetch or log line time to show before the
        // count of one is checked.
        Steps(50);

        Assert.Equal("chime", library.GetItemFromLibrary("chime").m_AudioFile.name);
        Assert.Null(library.GetItemFromLibrary("broken").m_AudioFile);
        Assert.Equal(1, m_Host.Log.Count("broken.wav"));
        library.Play("chime,0,1,1");
        library.Play("broken,0,1,1");
        Assert.Equal("chime", Assert.Single(library.m_ActiveSounds).Name);
    }

    [Fact]
    public void The_sound_player_waits_for_the_music_clip_then_plays_its_clip_once()
    {
        CAudioLibrary.CAudioItem music = null;
        var library = Launch(l =>
        {
            // The default items are already in the list when this callback runs, so the entry can
            // be found and its clip taken away before the scene starts.
            music = l.GetItemFromLibrary("music");
            music.m_AudioFile = null;
            new SceneObject("Music").AddComponent<CSound>(s =>
            {
                s.m_ResourceName = "music";
                s.m_PlayOnCreate = true;
                s.m_Loop = true;
                s.m_Volume = 0.5f;
            });
        });
        Steps(10);
        // The player has asked for its sound to start on creation, yet nothing is listed while the
        // clip is missing.
        Assert.Empty(library.m_ActiveSounds);

        music.m_AudioFile = Clip("music", 1f);
        Steps(1);
        var sound = Assert.Single(library.m_ActiveSounds);
        Assert.True(sound.Loop);
        Assert.Equal(0.5f, sound.Source.volume);
        // Four seconds, four times the clip's length: the loop keeps the one sound alive, and the
        // player has not started a second.
        Steps(200);
        Assert.Single(library.m_ActiveSounds);
        Assert.True(sound.Source.isPlaying);
    }
}
