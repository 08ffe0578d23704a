namespace Engine;

/// <summary>
/// The host's sound output. Each audio source plays through a voice of its own; the desktop host
/// mixes voices on the sound card, the headless host keeps their state on the engine clock.
/// </summary>
public interface IAudioMixer
{
    IAudioVoice CreateVoice();
}

/// <summary>One playing sound. Volume and loop changes apply while it plays.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from its beginning.</summary>
    void Play(AudioClip clip, float volume, bool loop);

    void Stop();

    float volume { set; }
    bool loop { set; }

    /// <summary>False once stopped or, for a clip that does not loop, once it has played through.</summary>
    bool isPlaying { get; }

    /// <summary>Seconds into the clip; 0 when not playing.</summary>
    float time { get; }
}

/// <summary>
/// Plays nothing, but a voice is playing for exactly as long as its clip would sound, counted on
/// the engine clock: tests see sounds start, loop and end as the game would.
/// </summary>
public sealed class SilentMixer : IAudioMixer
{
    public IAudioVoice CreateVoice() => new Voice();

    private sealed class Voice : IAudioVoice
    {
        private AudioClip m_Clip;
        private double m_StartedAt;
        private bool m_Loop;
        private bool m_Playing;

        public void Play(AudioClip clip, float volume, bool loop)
        {
            m_Clip = clip;
            m_Loop = loop;
            m_StartedAt = Time.timeAsDouble;
            m_Playing = clip != null;
        }

        public void Stop() => m_Playing = false;

        public float volume { set { } }

        public bool loop
        {
            set
            {
                if (value == m_Loop) return;
                // A clip that stops looping plays out its current round.
                if (!value && m_Playing) m_StartedAt = Time.timeAsDouble - Elapsed() % m_Clip.length;
                m_Loop = value;
            }
        }

        public bool isPlaying => m_Playing && (m_Loop || Elapsed() < m_Clip.length);

        public float time
        {
            get
            {
                if (!isPlaying) return 0f;
                double elapsed = Elapsed();
                return (float)(m_Loop ? elapsed % m_Clip.length : elapsed);
            }
        }

        private double Elapsed() => Math.Max(0, Time.timeAsDouble - m_StartedAt);

        public void Dispose() => m_Playing = false;
    }
}
