using Engine;
using Engine.Desktop;
using Microsoft.Xna.Framework;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// A streamed clip through the desktop mixer and OpenAL (its null device, which plays in real time
/// without a sound card), with MonoGame's queue served as the window's loop serves it: a clip that
/// does not loop plays to its end and stops, a looping one plays on past its length, and a stop stops it.
/// </summary>
[Trait("Category", "Window")]
public sealed class StreamedVoiceTests
{
    /// <summary>Serves MonoGame's audio queue and the mixer's every 10 ms, as ticks would, until <paramref name="until"/> holds or 10 s pass.</summary>
    private static bool Serve(DesktopMixer mixer, Func<bool> until)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            FrameworkDispatcher.Update();
            mixer.Update();
            Thread.Sleep(10);
        }
        return true;
    }

    private static void ServeFor(DesktopMixer mixer, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Serve(mixer, () => clock.Elapsed.TotalSeconds > seconds);
    }

    [SkippableFact]
    public void A_streamed_clip_plays_to_its_end_loops_on_when_asked_and_stops_when_told()
    {
        using var mixer = DesktopMixer.Open();
        Skip.IfNot(mixer.HasDevice, "OpenAL opened no device (without a sound card, run with ALSOFT_DRIVERS=null as .ci/run does).");
        var clip = AudioClip.Decode(OpusTone.File(12000), "tone.opus");
        var voice = mixer.CreateVoice();

        voice.Play(clip, 0.5f, loop: false);
        Assert.True(voice.isPlaying);
        Assert.True(Serve(mixer, () => !voice.isPlaying), "a quarter-second clip was still playing after 10 s");

        voice.Play(clip, 0.5f, loop: true);
        ServeFor(mixer, 4 * clip.length);
        Assert.True(voice.isPlaying, "the looping clip stopped");

        voice.loop = false;
        Assert.True(Serve(mixer, () => !voice.isPlaying), "the clip went on looping after its loop was switched off");

        voice.Play(clip, 0.5f, loop: true);
        ServeFor(mixer, 2 * clip.length);
        voice.Stop();
        Assert.False(voice.isPlaying);
        voice.Dispose();
    }
}
