using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>
/// Plays audio sources through MonoGame's sound effects over OpenAL: each clip becomes one sound
/// effect, made on its first play and kept with the clip, and each source one instance of it.
/// OpenAL loops a clip without a seam and smooths gain changes and the end of a stopped voice, so
/// nothing here ramps volumes by hand. Without a sound device the game plays on silently, with the playing state kept
/// on the engine clock as in tests.
/// </summary>
internal sealed class DesktopMixer : IAudioMixer, IDisposable
{
    private readonly List<Voice> m_Voices = new();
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

    private sealed class Voice : IAudioVoice
    {
        private readonly DesktopMixer m_Owner;
        private SoundEffectInstance m_Instance;
        private SoundEffect m_Effect;
        private float m_Length;
        private long m_StartedAt;
        private float m_Volume = 1f;
        private bool m_Loop;

        public Voice(DesktopMixer owner) => m_Owner = owner;

        public void Play(AudioClip clip, float volume, bool loop)
        {
            var effect = EffectOf(clip);
            if (!ReferenceEquals(effect, m_Effect))
            {
                m_Instance?.Dispose();
                m_Effect = effect;
                m_Instance = effect.CreateInstance();
            }
            else
            {
                m_Instance.Stop(true);
            }
            m_Length = clip.length;
            m_Loop = loop;
            m_Volume = volume;
            m_Instance.IsLooped = loop;
            m_Instance.Volume = volume;
            m_Instance.Play();
            m_StartedAt = Stopwatch.GetTimestamp();
        }

        public void Stop() => m_Instance?.Stop(true);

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
                if (m_Instance != null) m_Instance.IsLooped = value;
            }
        }

        public bool isPlaying => m_Instance != null && m_Instance.State == SoundState.Playing;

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
            m_Instance?.Dispose();
            m_Instance = null;
            m_Effect = null;
            m_Owner.m_Voices.Remove(this);
        }
    }
}
