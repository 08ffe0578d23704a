using Engine;
using Klondike.Scene;

namespace Desktop.Tests;

/// <summary>
/// What the game sounds like through OpenAL, recorded by its wave driver, and the measures that
/// find sounds in such a recording.
/// </summary>
[Trait("Category", "Window")]
public sealed class SoundTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const float Rate = 48000f;

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "klondike-sound-" + Guid.NewGuid().ToString("N"));

    public SoundTests() => Directory.CreateDirectory(m_Folder);

    public void Dispose() => Directory.Delete(m_Folder, true);

    /// <summary>The music loop the game plays.</summary>
    private static AudioClip MusicClip()
    {
        var file = Path.Combine(GameWindow.AssetsFolder, "StreamingAssets", KlondikeScene.SoundFolder, CSound.MusicEntryName + ".opus");
        return AudioClip.Decode(File.ReadAllBytes(file), file);
    }

    [SkippableFact]
    public void The_music_loop_is_heard_at_its_volume_from_the_start()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");

        var recordingPath = Record(game =>
        {
            game.WaitForLog("Atlases loaded", TimeSpan.FromSeconds(30));
            Assert.Contains("Sound plays through OpenAL.", game.ReadLog());
            Thread.Sleep(TimeSpan.FromSeconds(5));
        });

        var recording = SoundRecording.Read(recordingPath);
        var start = recording.FirstSoundAt();
        Assert.True(start.HasValue, $"The {recording.Seconds:0.0} s recording is silent.");
        double span = Math.Min(3.0, recording.Seconds - start.Value - 0.2);
        Assert.True(span >= 1.0, $"Only {recording.Seconds - start.Value:0.00} s of sound were recorded.");

        // The same stretch of the clip at the music's volume: resampling to the device rate keeps the level.
        float expected = SoundRecording.Of(MusicClip()).Rms(0, span) * KlondikeScene.MusicVolume;
        float heard = recording.Rms(start.Value, span);
        Assert.True(expected > 0.01f, $"The music loop itself is nearly silent ({expected:0.0000} RMS).");
        Assert.InRange(heard / expected, 0.75f, 1.33f);
    }

    /// <summary>Runs the game with OpenAL's wave driver writing everything it plays to a file.</summary>
    private string Record(Action<GameWindow> play)
    {
        var recordingPath = Path.Combine(m_Folder, "recording.wav");
        var config = Path.Combine(m_Folder, "alsoft.conf");
        File.WriteAllText(config, $"[general]\ndrivers=wave\n\n[wave]\nfile={recordingPath}\n");
        var environment = new Dictionary<string, string> { ["ALSOFT_CONF"] = config, ["ALSOFT_DRIVERS"] = "wave" };
        using (var game = GameWindow.Start(Width, Height, environment)) play(game);
        return recordingPath;
    }

    [SkippableFact]
    public void A_button_click_is_heard_on_top_of_the_music()
    {
        var missing = GameWindow.MissingRequirement();
        Skip.If(missing != null, $"Real-window test skipped: {missing}.");

        // The title's settings button, then the close button of the settings it opens, in pixels of
        // the default window (fit to its width, the table centred).
        float unit = (float)Width / KlondikeScene.DesignWidth;
        int x = Width / 2;
        int closeX = x;   // the settings' close button sits alone in the middle of its row
        int settingsY = (int)MathF.Round(Height * 0.5f - (KlondikeScene.TitleButtonsY - KlondikeScene.TitleButtonSpacing) * unit);
        int closeY = (int)MathF.Round(Height * 0.5f + (KlondikeScene.SettingsPanelSize.Y * 0.5f - 70f) * unit);
        const double ClickGap = 1.5;   // past the dialog's close guard
        var clock = new System.Diagnostics.Stopwatch();
        var recordingPath = Record(game =>
        {
            game.WaitForLog("Title shown", TimeSpan.FromSeconds(30));
            Thread.Sleep(TimeSpan.FromSeconds(2));   // the music is in and the buttons take taps
            game.Click(x, settingsY);
            clock.Start();
            Thread.Sleep(TimeSpan.FromSeconds(ClickGap));
            game.Click(closeX, closeY);
            clock.Stop();
            Thread.Sleep(TimeSpan.FromSeconds(1));
            Assert.Contains("Dialog closed: settings", game.ReadLog());
        });

        // The music never reaches this level on its own: its peak, at its volume, is well below it.
        var recording = SoundRecording.Read(recordingPath);
        float musicPeak = SoundRecording.Of(MusicClip()).Peak() * KlondikeScene.MusicVolume;
        float threshold = musicPeak * 1.6f;
        var loud = recording.TimesAbove(threshold, gap: 0.3);
        Assert.True(loud.Count == 2, $"Expected two clicks above {threshold:0.000}, found {loud.Count} at {string.Join(", ", loud.Select(t => t.ToString("0.00")))}.");
        Assert.Equal(clock.Elapsed.TotalSeconds, loud[1] - loud[0], 0.25);
        // ...and the music plays on underneath them.
        Assert.True(recording.Rms(loud[0] - 0.6, 0.5) > 0.01f, "No music before the first click.");
        Assert.True(recording.Rms(loud[1] + 0.2, 0.5) > 0.01f, "No music after the second click.");
    }

    /// <summary>Half a second of silence, then a steady tone with short bursts laid over it at the given seconds.</summary>
    private static SoundRecording ToneWithBursts(params double[] bursts)
    {
        var samples = new short[(int)(Rate * 3)];
        for (int i = (int)(Rate * 0.5); i < samples.Length; i++)
        {
            double t = i / Rate;
            double v = 0.1 * Math.Sin(2 * Math.PI * 220 * t);
            foreach (var b in bursts)
                if (t >= b && t < b + 0.04) v += 0.5 * Math.Sin(2 * Math.PI * 1500 * (t - b)) * (1 - (t - b) / 0.04);
            samples[i] = (short)(v * 32767);
        }
        return SoundRecording.Of(new AudioClip("test", samples, 1, (int)Rate));
    }

    [Fact]
    public void Short_loud_events_over_steady_music_are_found_where_they_begin()
    {
        var recording = ToneWithBursts(1.2, 2.0);
        var onsets = recording.FindOnsets();

        // The tone's own start out of silence counts as an event; the bursts follow.
        Assert.Equal(3, onsets.Count);
        Assert.Equal(0.5, onsets[0], 0.02);
        Assert.Equal(1.2, onsets[1], 0.02);
        Assert.Equal(2.0, onsets[2], 0.02);
        Assert.Equal(0.1 / Math.Sqrt(2), recording.Rms(0.6, 0.5), 0.002);
        Assert.Equal(0.5, recording.FirstSoundAt().Value, 0.02);
        Assert.Empty(ToneWithBursts().FindOnsets().Skip(1));
    }

    [Fact]
    public void A_recording_still_being_written_reads_to_its_end()
    {
        var path = Path.Combine(m_Folder, "open.wav");
        var bytes = WavWriter.Encode(new AudioClip("open", new short[] { 0, 0, 16384, 16384, -16384, -16384 }, 2, 48000));
        bytes.AsSpan(4, 4).Fill(0xFF);    // the wave driver fills in the sizes only when it closes
        bytes.AsSpan(40, 4).Fill(0xFF);
        using var writer = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer.Write(bytes);
        writer.Flush();

        var recording = SoundRecording.Read(path);
        Assert.Equal(new[] { 0f, 0.5f, -0.5f }, recording.Mono);
        Assert.Null(SoundRecording.Of(new AudioClip("quiet", new short[480], 1, 48000)).FirstSoundAt());
    }
}
