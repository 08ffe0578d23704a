namespace AssetBuilder.Sound;

/// <summary>
/// A finished sound: one array of samples in [-1, 1] per channel, all the same length, at
/// <see cref="SampleRate"/>. <see cref="Looping"/> marks a sound whose last sample runs on into its first.
/// </summary>
public sealed record SoundClip(string Name, double[][] Channels, bool Looping = false)
{
    public const int SampleRate = 44100;

    public int Length => Channels[0].Length;

    public double Seconds => (double)Length / SampleRate;
}
