using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>
/// Plays audio sources through MonoGame's sound effects over OpenAL: each clip held in memory becomes
/// one sound effect, made on its first play and kept with the clip, and each source one instance of
/// it. A streamed clip is decoded ahead on a thread of its own (<see cref="AudioReadAhead"/>) and
/// queued on a dynamic instance of the source's own a few blocks at a time, by <see cref="Update"/>
/// on the main thread each tick; only the blocks in flight are ever decoded. OpenAL loops a clip
/// without a seam and smooths gain changes and the end of a stopped voice, so nothing here ramps
/// volumes by hand. Without a sound device the game plays on silently, with the playing state kept
/// on the engine clock as in tests.
/// </summary>
internal sealed class DesktopMixer : IAudioMixer, IDisposable
{
    /// <summary>A streamed block: 0.2 s at 48 kHz.</summary>
    public const int StreamBlockFrames = 9600;

    /// <summary>Blocks decoded ahead, waiting to be queued.</summary>
    public const int StreamReadAheadBlocks = 4;

    /// <summary>
    /// Blocks kept queued on the sound card: 0.8 s, so a tick that comes a quarter of a second late
    /// (the main loop's longest sleep), or a slow frame, leaves plenty still to play.
    /// </summary>
    public const int StreamQueuedBlocks = 4;

    private readonly List<Voice> m_Voices = new();
    private readonly List<Voice> m_Streaming = new();
    private readonly SilentMixer m_Fallback;

    private DesktopMixer(SilentMixer fallback) => m_Fallback = fallback;

    /// <summary>Opens the sound device; call it in or before the game's constructor.</summary>
    public static DesktopMixer Open()
    {
        try
        {
            SoundEffect.Initialize();
            PlatformLog.Info("Sound plays through OpenAL.");
            return new DesktopMixer(null);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or InvalidOperationException
                                      or TypeInitializationException)
        {
            PlatformLog.Warning($"No sound device could be opened ({e.Message}); the game plays on without sound.");
            return new DesktopMixer(new SilentMixer());
        }
    }

    public bool HasDevice => m_Fallback == null;

    public IAudioVoice CreateVoice()
    {
        if (m_Fallback != null) return m_Fallback.CreateVoice();
        var voice = new Voice(this);
        m_Voices.Add(voice);
        return voice;
    }

    /// <summary>
    /// On the main thread, once a tick after MonoGame has taken back the blocks the card has played:
    /// tops up each streamed voice's queue with the blocks its read-ahead has ready.
    /// </summary>
    public void Update()
    {
        for (int i = 0; i < m_Streaming.Count; i++) m_Streaming[i].QueueBlocks();
    }

    /// <summary>Stops and frees every voice while the sound device is still open.</summary>
    public void Dispose()
    {
        for (int i = m_Voices.Count - 1; i >= 0; i--) m_Voices[i].Dispose();
        m_Voices.Clear();
    }

    private static SoundEffect EffectOf(AudioClip clip)
    {
        if (clip.NativeHandle is SoundEffect made && !made.IsDisposed) return made;
        var bytes = MemoryMarshal.AsBytes(clip.pcm16).ToArray();
        var effect = new SoundEffect(bytes, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono)
        {
            Name = clip.name,
        };
        clip.NativeHandle = effect;
        return effect;
    }

    /// <summary>
    /// One source's voice: an instance of the clip's sound effect, or for a streamed clip a dynamic
    /// instance fed from the clip's read-ahead; both are kept for the next play of the same clip.
    /// </summary>
    private sealed class Voice : IAudioVoice
    {
        private readonly DesktopMixer m_Owner;
        private SoundEffectInstance m_Instance;
        private SoundEffect m_Effect;
        private AudioClip m_StreamedClip;
        private DynamicSoundEffectInstance m_Dynamic;
        private AudioReadAhead m_ReadAhead;
        private float m_Length;
        private long m_StartedAt;
        private float m_Volume = 1f;
        private bool m_Loop;

        public Voice(DesktopMixer owner) => m_Owner = owner;

        public void Play(AudioClip clip, float volume, bool loop)
        {
            Stop();
            if (clip.isStreamed) PrepareStream(clip);
            else PrepareEffect(clip);
            m_Length = clip.length;
            m_Loop = loop;
            m_Volume = volume;
            m_Instance.Volume = volume;
            if (m_ReadAhead != null) m_ReadAhead.Start(loop);
            else m_Instance.IsLooped = loop;
            m_Instance.Play();
            m_StartedAt = Stopwatch.GetTimestamp();
        }

        private void PrepareEffect(AudioClip clip)
        {
            var effect = EffectOf(clip);
            if (ReferenceEquals(effect, m_Effect) && m_ReadAhead == null) return;
            ReleaseInstance();
            m_Effect = effect;
            m_Instance = effect.CreateInstance();
        }

        private void PrepareStream(AudioClip clip)
        {
            if (ReferenceEquals(clip, m_StreamedClip) && m_ReadAhead != null) return;
            ReleaseInstance();
            m_StreamedClip = clip;
            m_ReadAhead = new AudioReadAhead(clip.OpenStream(), clip.name, StreamBlockFrames, StreamReadAheadBlocks);
            m_Dynamic = new DynamicSoundEffectInstance(clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            m_Instance = m_Dynamic;
            m_Owner.m_Streaming.Add(this);
        }

        /// <summary>Queues what the read-ahead has ready while fewer than <see cref="StreamQueuedBlocks"/> wait on the card.</summary>
        public void QueueBlocks()
        {
            if (m_Dynamic.State != SoundState.Playing) return;
            while (m_Dynamic.PendingBufferCount < StreamQueuedBlocks && m_ReadAhead.TryPeek(out var block, out int bytes))
            {
                m_Dynamic.SubmitBuffer(block, 0, bytes);
                m_ReadAhead.Advance();
            }
        }

        public void Stop()
        {
            m_Instance?.Stop(true);
            m_ReadAhead?.Stop();
        }

        private void ReleaseInstance()
        {
            if (m_ReadAhead != null) m_Owner.m_Streaming.Remove(this);
            m_ReadAhead?.Dispose();
            m_Instance?.Dispose();
            m_Instance = null;
            m_Effect = null;
            m_Dynamic = null;
            m_ReadAhead = null;
            m_StreamedClip = null;
        }

        public float volume
        {
            set
            {
                if (value == m_Volume) return;
                m_Volume = value;
                if (m_Instance != null) m_Instance.Volume = value;
            }
        }

        public bool loop
        {
            set
            {
                m_Loop = value;
                if (m_ReadAhead != null) m_ReadAhead.loop = value;
                else if (m_Instance != null) m_Instance.IsLooped = value;
            }
        }

        /// <summary>A streamed clip that does not loop plays until its last queued block has sounded.</summary>
        public bool isPlaying =>
            m_Instance != null && m_Instance.State == SoundState.Playing &&
            !(m_ReadAhead != null && m_ReadAhead.finished && m_Dynamic.PendingBufferCount == 0);

        public float time
        {
            get
            {
                if (!isPlaying || m_Length <= 0) return 0f;
                double elapsed = Stopwatch.GetElapsedTime(m_StartedAt).TotalSeconds;
                return (float)(m_Loop ? elapsed % m_Length : Math.Min(elapsed, m_Length));
            }
        }

        public void Dispose()
        {
            ReleaseInstance();
            m_Owner.m_Voices.Remove(this);
        }
    }
}
