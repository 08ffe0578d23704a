namespace Engine;

/// <summary>
/// Plays a clip on the host's mixer. Volume runs from 0 to 1. A source that is disabled or
/// destroyed stops; one that never played reports that it is not playing.
/// </summary>
public sealed class AudioSource : Component
{
    private static readonly SilentMixer s_Silent = new();

    private AudioClip m_Clip;
    private float m_Volume = 1f;
    private bool m_Loop;
    [RuntimeState] private IAudioVoice m_Voice;

    public AudioClip clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            Stop();
            m_Clip = value;
        }
    }

    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (m_Voice != null) m_Voice.volume = m_Volume;
        }
    }

    public bool loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (m_Voice != null) m_Voice.loop = value;
        }
    }

    public bool isPlaying => m_Voice != null && m_Voice.isPlaying;

    /// <summary>Seconds into the clip.</summary>
    public float time => m_Voice?.time ?? 0f;

    /// <summary>Starts the clip from its beginning; without a clip, or off an active object, nothing plays.</summary>
    public void Play()
    {
        if (m_Clip == null || !isActiveAndEnabled) return;
        m_Voice ??= (sceneObject.scene.Runtime?.Audio ?? s_Silent).CreateVoice();
        m_Voice.Play(m_Clip, m_Volume, m_Loop);
    }

    public void Stop() => m_Voice?.Stop();

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        m_Voice?.Dispose();
        m_Voice = null;
    }
}
