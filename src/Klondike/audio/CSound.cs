using System.Globalization;
using Engine;

/// <summary>
/// Plays one library clip when first updated or when enabled, as configured. The start waits until
/// the audio library exists, has its assets and holds the "music" clip, so a sound asked for at
/// start-up is not lost while the clips are still arriving.
/// </summary>
public class CSound : Component
{
    public const string MusicEntryName = "music";

    public string m_ResourceName = "";
    public bool m_PlayOnCreate;
    public bool m_PlayOnEnable;
    public bool m_Loop;
    public bool m_AutoPlay = true;
    public float m_Volume = 1f;
    public bool m_StartAudio;

    protected override void OnStart()
    {
        if (m_PlayOnCreate) m_StartAudio = true;
    }

    protected override void OnEnable()
    {
        if (m_PlayOnEnable) m_StartAudio = true;
    }

    protected override void OnFixedStep()
    {
        if (!m_StartAudio) return;
        var library = CAudioLibrary.Instance;
        if (library == null || !library.AssetsLoaded) return;
        var music = library.GetItemFromLibrary(MusicEntryName);
        if (music == null || music.m_AudioFile == null) return;
        PlayAudio();
        m_StartAudio = false;
    }

    /// <summary>Receiver: plays the library clip of that name with this component's settings.</summary>
    public void Play(string _arguments)
    {
        m_ResourceName = _arguments;
        PlayAudio();
    }

    public void PlayAudio()
    {
        CAudioLibrary.Instance?.Play(m_ResourceName + "," + (m_Loop ? "1," : "0,") + (m_AutoPlay ? "1," : "0,") +
                                     m_Volume.ToString(CultureInfo.InvariantCulture));
    }
}
