namespace AssetBuilder.Sound;

/// <summary>
/// The calm background loop: eight bars of 4/4 at 72 beats a minute in F major (pads, electric-piano broken chords,
/// a soft bass and a simple lead with an echo). A beat is exactly <see cref="BeatSamples"/> samples, so the loop is an
/// exact number of samples long, and every note is written around the loop: a tail that runs past the end comes in
/// at the start, where the next repeat needs it. The file therefore has no seam.
/// </summary>
public static class MusicLoop
{
    public const int BeatsPerMinute = 72;
    public const int BeatSamples = SoundClip.SampleRate * 60 / BeatsPerMinute;
    public const int Bars = 8;
    public const int LoopSamples = Bars * 4 * BeatSamples;

    /// <summary>One chord per half bar: the bass note and four voiced notes (MIDI numbers).</summary>
    private sealed record Chord(int Bass, int[] Notes);

    private static readonly Chord s_Fmaj9 = new(41, new[] { 57, 60, 64, 67 });
    private static readonly Chord s_Dm7 = new(38, new[] { 57, 60, 62, 65 });
    private static readonly Chord s_Bbmaj7 = new(46, new[] { 58, 62, 65, 69 });
    private static readonly Chord s_C9sus = new(48, new[] { 58, 62, 65, 67 });
    private static readonly Chord s_Am7 = new(45, new[] { 55, 60, 64, 69 });
    private static readonly Chord s_Gm7 = new(43, new[] { 58, 62, 65, 67 });
    private static readonly Chord s_C7 = new(48, new[] { 58, 60, 64, 67 });

    private static readonly Chord[] s_HalfBars =
    {
        s_Fmaj9, s_Fmaj9, s_Dm7, s_Dm7, s_Bbmaj7, s_Bbmaj7, s_C9sus, s_C9sus,
        s_Fmaj9, s_Fmaj9, s_Am7, s_Am7, s_Bbmaj7, s_Bbmaj7, s_Gm7, s_C7,
    };

    /// <summary>The lead: start beat in the loop, length in beats, MIDI note.</summary>
    private static readonly (double Beat, double Beats, int Note)[] s_Melody =
    {
        (0, 1.5, 81), (1.5, 0.5, 79), (2, 1, 77), (3, 1, 76),
        (4, 2, 74), (6, 1, 72), (7, 1, 74),
        (8, 1.5, 77), (9.5, 0.5, 74), (10, 2, 72),
        (12, 1, 70), (13, 1, 72), (14, 2, 74),
        (16, 1.5, 81), (17.5, 0.5, 79), (18, 1, 77), (19, 1, 84),
        (20, 2, 81), (22, 1, 79), (23, 1, 76),
        (24, 1, 77), (25, 1, 74), (26, 1, 77), (27, 1, 79),
        (28, 1, 77), (29, 1, 74), (30, 2, 76),
    };

    /// <summary>Which voiced note each eighth of a half bar plays in the broken chords.</summary>
    private static readonly int[] s_BrokenChord = { 0, 2, 1, 3 };

    public static SoundClip Render()
    {
        var mix = new[] { new double[LoopSamples], new double[LoopSamples] };
        double beat = (double)BeatSamples / SoundClip.SampleRate;
        int eighth = BeatSamples / 2;

        for (int half = 0; half < s_HalfBars.Length; half++)
        {
            var chord = s_HalfBars[half];
            int start = half * 2 * BeatSamples;
            double seconds = 2 * beat;
            for (int k = 0; k < chord.Notes.Length; k++)
            {
                double hertz = Dsp.MidiToHertz(chord.Notes[k]);
                // Two slightly detuned pads, one to each side, make the width.
                Mix.AddLooped(mix, start, Instruments.Pad(hertz * 0.9985, seconds), 0.06, -0.7);
                Mix.AddLooped(mix, start, Instruments.Pad(hertz * 1.0015, seconds), 0.06, 0.7);
            }
            for (int e = 0; e < s_BrokenChord.Length; e++)
            {
                int note = chord.Notes[s_BrokenChord[e]] + 12;
                double accent = e == 0 ? 1.0 : 0.75;
                Mix.AddLooped(mix, start + e * eighth, Instruments.ElectricPiano(Dsp.MidiToHertz(note), 0.9 * beat), 0.16 * accent, -0.3);
            }
            Mix.AddLooped(mix, start, Instruments.Bass(Dsp.MidiToHertz(chord.Bass), 1.6 * beat), 0.2, 0);
        }

        var lead = new[] { new double[LoopSamples], new double[LoopSamples] };
        foreach (var (at, beats, note) in s_Melody)
            Mix.AddLooped(lead, (int)Math.Round(at * BeatSamples), Instruments.Lead(Dsp.MidiToHertz(note), beats * beat * 0.95), 0.26, 0.2);
        // A dotted-eighth echo that answers from the other side, then once more from the lead's own side.
        int echo = BeatSamples * 3 / 4;
        for (int c = 0; c < 2; c++)
        {
            Mix.AddLoopedEcho(lead[c], mix[c], 0, 1.0);
            Mix.AddLoopedEcho(lead[1 - c], mix[c], echo, 0.28);
            Mix.AddLoopedEcho(lead[c], mix[c], 2 * echo, 0.14);
        }
        return Mastering.Loop("music", mix);
    }
}
