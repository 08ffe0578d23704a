using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Klondike.Core;

/// <summary>
/// The one sound player of the scene: named clips played, faded and stopped by short text commands,
/// under the stored sound switch. Every playing sound has an audio source of its own on the
/// library's object; when the sound has ended and does not loop, the sound leaves the list and its
/// source is switched off and kept, with the sound's record, for a later play: a clip played again
/// allocates nothing, and a command is read without allocating. Audio is switched off only through
/// volumes, so sounds still start and run silently. A command that does not parse is logged and
/// ignored.
/// </summary>
public class CAudioLibrary : Component
{
    public enum _AudioType { Music = 0, SFX = 1 }

    public enum _ModifierType { Fade = 0, StopAndDelete = 1 }

    /// <summary>One library entry: the name commands use and the clip file below the streaming-assets folder.</summary>
    public class CAudioItem
    {
        public string m_Name = "";
        public string m_Resource = "";
        public AudioClip m_AudioFile;
        public _AudioType m_AudioType;
    }

    /// <summary>One playing sound.</summary>
    public class CSound
    {
        public bool m_Loop;
        public string m_Name = "";
        public string m_UniqueName = "";
        public AudioSource m_Source;
        public AudioClip m_Clip;
        public bool m_Playing;
        public float m_OriginalVolume;
        public CAudioItem m_LibraryItem;
        public List<CModifier> m_Modifiers = new();

        public bool Loop { get => m_Loop; set => m_Loop = value; }
        public string Name { get => m_Name; set => m_Name = value; }
        public string UniqueName { get => m_UniqueName; set => m_UniqueName = value; }
        public AudioSource Source { get => m_Source; set => m_Source = value; }
        public AudioClip Clip { get => m_Clip; set => m_Clip = value; }
        public bool Playing { set => m_Playing = value; }
        public float OriginalVolume { get => m_OriginalVolume; set => m_OriginalVolume = value; }
        public CAudioItem LibraryItem { get => m_LibraryItem; set => m_LibraryItem = value; }
    }

    /// <summary>A timed change of a sound: a fade towards a volume, or a stop after a delay.</summary>
    public class CModifier
    {
        public _ModifierType m_Type = _ModifierType.Fade;
        public float m_Timer;
        public Vector4 m_Value;
        /// <summary>At the end: 1 stops the sound and ends its looping, 2 removes this modifier.</summary>
        public byte m_DeleteWhenFinished = 1;
        public float m_InitialTimer;
        public Vector4 m_InitialValues;
        public bool m_Enabled = true;
        public List<ComponentMessenger.MessageData> m_OnModifierFinishMessages = new();

        public byte DeleteWhenFinished { get => m_DeleteWhenFinished; set => m_DeleteWhenFinished = value; }
        public float InitialTimer { get => m_InitialTimer; set => m_InitialTimer = value; }
        public Vector4 InitialValues { get => m_InitialValues; set => m_InitialValues = value; }
        public bool Enabled { get => m_Enabled; set => m_Enabled = value; }
    }

    public const string AddMissingClipText = "CAudio: Add: Clip is Null";

    /// <summary>Ended library sounds kept, with their switched-off sources, for later plays; past this many they go.</summary>
    public const int MostSpareSounds = 16;

    // A command has at most five fields; a sixth range holds whatever follows a fifth comma.
    private const int MostFields = 6;

    private static readonly RunLocal<CAudioLibrary> s_Instance = new();
    public CAssetBundleManager m_AssetBundleManager;
    public float m_GlobalMusicVolume = 1f;
    public float m_GlobalSFXVolume = 1f;
    [RuntimeState] public List<CSound> m_ActiveSounds = new();
    [RuntimeState] private readonly List<CSound> m_SpareSounds = new(MostSpareSounds);
    public List<CAudioItem> m_AudioItems = new();
    public List<ComponentMessenger.MessageData> m_OnVolumeEnabledMessages = new();
    public List<ComponentMessenger.MessageData> m_OnVolumeDisabledMessages = new();
    public bool m_CheckAssetsBundles;
    public bool m_AssetsLoaded = true;

    public override int ExecutionOrder => ExecutionOrders.Managers;

    public static CAudioLibrary Instance { get => s_Instance.Value; set => s_Instance.Value = value; }

    public float GlobalMusicVolume { get => m_GlobalMusicVolume; set => m_GlobalMusicVolume = value; }
    public float GlobalSFXVolume { get => m_GlobalSFXVolume; set => m_GlobalSFXVolume = value; }
    public bool AssetsLoaded => m_AssetsLoaded;

    protected override void OnStart()
    {
        Instance = this;
        if (Preferences.HasKey(PreferenceKeys.AudioEnabled))
        {
            EnableAudio(Preferences.GetString(PreferenceKeys.AudioEnabled));
        }
        else
        {
            Preferences.SetString(PreferenceKeys.AudioEnabled, "1");
            Preferences.Save();
        }
        if (m_AssetBundleManager != null)
        {
            m_CheckAssetsBundles = true;
            m_AssetsLoaded = false;
        }
    }

    protected override void OnFixedStep()
    {
        if (m_CheckAssetsBundles) CheckAssets();
        for (int i = m_ActiveSounds.Count - 1; i >= 0; i--)
        {
            var sound = m_ActiveSounds[i];
            if (sound.m_Source == null) continue;
            RunModifiers(sound);
            if (!sound.m_Source.isPlaying && !sound.m_Loop)
            {
                m_ActiveSounds.RemoveAt(i);
                PutAside(sound);
            }
        }
    }

    /// <summary>
    /// Starts each entry's fetch and takes the clips the asset loader already holds. A pre-loaded
    /// file without a clip (not in yet, or not a sound) leaves the entry's clip as it is.
    /// </summary>
    private void CheckAssets()
    {
        foreach (var item in m_AudioItems)
            if (!string.IsNullOrEmpty(item.m_Name)) StartRoutine(DownloadFromStreamingAssetsFolder(item));
        if (m_AssetBundleManager != null)
        {
            foreach (var item in m_AudioItems)
            {
                if (string.IsNullOrEmpty(item.m_Name)) continue;
                foreach (var asset in m_AssetBundleManager.m_PreLoadAssets)
                {
                    if (asset.m_AudioClip == null || asset.m_Resource == null || !asset.m_Resource.Contains(item.m_Name, StringComparison.Ordinal)) continue;
                    item.m_AudioFile = asset.m_AudioClip;
                    break;
                }
            }
        }
        m_AssetsLoaded = true;
        m_CheckAssetsBundles = false;
    }

    private void RunModifiers(CSound sound)
    {
        var source = sound.m_Source;
        for (int m = sound.m_Modifiers.Count - 1; m >= 0; m--)
        {
            var modifier = sound.m_Modifiers[m];
            if (!modifier.m_Enabled) continue;
            if (modifier.m_Type == _ModifierType.Fade)
            {
                // A fade of no length goes straight to its target instead of dividing by zero.
                float level = modifier.m_InitialTimer > 0f
                    ? modifier.m_Value.X + (modifier.m_InitialValues.X - modifier.m_Value.X) / modifier.m_InitialTimer * modifier.m_Timer
                    : modifier.m_Value.X;
                source.volume = m_GlobalMusicVolume * level;
            }
            modifier.m_Timer -= Time.deltaTime;
            if (modifier.m_Timer > 0f) continue;
            modifier.m_Enabled = false;
            modifier.m_Timer = 0f;
            // The last step above was one step short of the end; a fade that keeps its sound ends on its target.
            if (modifier.m_Type == _ModifierType.Fade) source.volume = m_GlobalMusicVolume * modifier.m_Value.X;
            Util.ProcessMessages(this, modifier.m_OnModifierFinishMessages);
            if (modifier.m_DeleteWhenFinished == 1)
            {
                source.Stop();
                sound.m_Loop = false;
            }
            else if (modifier.m_DeleteWhenFinished == 2)
            {
                sound.m_Modifiers.Remove(modifier);
            }
        }
    }

    // ------------------------------------------------------------ commands

    /// <summary>
    /// Receiver: starts a library clip; "name,loop,start now,volume[,unique name]". An unknown name,
    /// or an entry whose clip has not arrived yet, plays nothing.
    /// </summary>
    public void Play(string _arguments)
    {
        Span<Range> fields = stackalloc Range[MostFields];
        int count = Fields(nameof(Play), _arguments, fields, 4);
        if (count < 0) return;
        var text = _arguments.AsSpan();
        var item = GetItemFromLibrary(text[fields[0]]);
        if (item == null)
        {
            Reject(nameof(Play), _arguments, "no library entry has that name");
            return;
        }
        if (item.m_AudioFile == null) return;
        if (!TryNumber(nameof(Play), _arguments, text[fields[3]], out float volume)) return;
        bool loop = text[fields[1]] is "1";
        bool startNow = text[fields[2]] is "1";

        var sound = TakeSpare(item.m_AudioFile);
        sound.m_Name = item.m_Name;
        sound.m_UniqueName = count == 5 ? UniqueName(sound.m_UniqueName, text[fields[4]]) : "";
        sound.m_Clip = item.m_AudioFile;
        sound.m_Loop = loop;
        sound.m_Playing = startNow;
        sound.m_LibraryItem = item;
        sound.m_OriginalVolume = volume;
        float global = item.m_AudioType == _AudioType.SFX ? m_GlobalSFXVolume : m_GlobalMusicVolume;
        var source = sound.m_Source;
        source.loop = loop;
        source.volume = volume * global;
        if (startNow)
        {
            source.clip = sound.m_Clip;
            source.Play();
        }
        m_ActiveSounds.Add(sound);
    }

    /// <summary>
    /// A sound record with a switched-on, silent source: a spare one, the one whose source last
    /// played <paramref name="_clip"/> when there is one (the sound card keeps a voice per clip), or new.
    /// </summary>
    private CSound TakeSpare(AudioClip _clip)
    {
        int last = m_SpareSounds.Count - 1;
        if (last < 0) return new CSound { m_Source = sceneObject.AddComponent<AudioSource>() };
        int pick = last;
        for (int i = last; i >= 0; i--)
        {
            if (!ReferenceEquals(m_SpareSounds[i].m_Source.clip, _clip)) continue;
            pick = i;
            break;
        }
        var sound = m_SpareSounds[pick];
        m_SpareSounds[pick] = m_SpareSounds[last];
        m_SpareSounds.RemoveAt(last);
        sound.m_Source.enabled = true;
        return sound;
    }

    /// <summary>
    /// Stops an ended or deleted sound. One the library played keeps its record and source, switched
    /// off, for a later play; one of <see cref="Add"/>, which its caller may still hold, loses its source.
    /// </summary>
    private void PutAside(CSound _sound)
    {
        var source = _sound.m_Source;
        if (source == null) return;
        if (_sound.m_LibraryItem == null || m_SpareSounds.Count >= MostSpareSounds || !source)
        {
            source.Stop();
            EngineObject.Destroy(source);
            return;
        }
        source.Stop();
        source.enabled = false;
        _sound.m_Modifiers.Clear();
        _sound.m_LibraryItem = null;
        m_SpareSounds.Add(_sound);
    }

    /// <summary>The unique name as text, reusing the record's last one when it reads the same.</summary>
    private static string UniqueName(string _last, ReadOnlySpan<char> _name) =>
        _last != null && _name.SequenceEqual(_last) ? _last : _name.ToString();

    /// <summary>
    /// Receiver: fades a playing sound; "name,clear,seconds,target volume[,end mode]". With clear
    /// "1" the sound's other modifiers go first; the end mode defaults to 1 (stop the sound).
    /// </summary>
    public void Fade(string _arguments)
    {
        Span<Range> fields = stackalloc Range[MostFields];
        int count = Fields(nameof(Fade), _arguments, fields, 4);
        if (count < 0) return;
        var text = _arguments.AsSpan();
        var sound = Find(text[fields[0]]);
        if (sound == null || sound.m_Source == null) return;
        if (!TryNumber(nameof(Fade), _arguments, text[fields[2]], out float seconds)) return;
        if (!TryNumber(nameof(Fade), _arguments, text[fields[3]], out float target)) return;
        byte endMode = 1;
        if (count == 5 && !byte.TryParse(text[fields[4]], NumberStyles.Integer, CultureInfo.InvariantCulture, out endMode))
        {
            Reject(nameof(Fade), _arguments, "the end mode is not a number from 0 to 255");
            return;
        }
        if (text[fields[1]] is "1") sound.m_Modifiers.Clear();
        sound.m_Modifiers.Add(new CModifier
        {
            m_Type = _ModifierType.Fade,
            m_Timer = seconds,
            m_InitialTimer = seconds,
            m_Value = new Vector4(target, 0f, 0f, 0f),
            m_InitialValues = new Vector4(sound.m_Source.volume, 0f, 0f, 0f),
            m_DeleteWhenFinished = endMode,
        });
    }

    /// <summary>Receiver: stops a playing sound after a time; "name,clear,seconds".</summary>
    public void StopAndDelete(string _arguments)
    {
        Span<Range> fields = stackalloc Range[MostFields];
        if (Fields(nameof(StopAndDelete), _arguments, fields, 3) < 0) return;
        var text = _arguments.AsSpan();
        var sound = Find(text[fields[0]]);
        if (sound == null) return;
        if (!TryNumber(nameof(StopAndDelete), _arguments, text[fields[2]], out float seconds)) return;
        if (text[fields[1]] is "1") sound.m_Modifiers.Clear();
        sound.m_Modifiers.Add(new CModifier
        {
            m_Type = _ModifierType.StopAndDelete,
            m_Timer = seconds,
            m_InitialTimer = seconds,
            m_DeleteWhenFinished = 1,
        });
    }

    /// <summary>Receiver: stops the first matching sound at once and takes it off the list; "name".</summary>
    public void Delete(string _arguments)
    {
        Span<Range> fields = stackalloc Range[MostFields];
        if (Fields(nameof(Delete), _arguments, fields, 1) >= 0) Destroy(Find(_arguments.AsSpan()[fields[0]]));
    }

    /// <summary>
    /// Receiver: "name,volume". The matching sound's current volume becomes its requested volume,
    /// then it plays at volume × the music volume.
    /// </summary>
    public void SetVolumeOfPlayingResoure(string _arguments)
    {
        Span<Range> fields = stackalloc Range[MostFields];
        if (Fields(nameof(SetVolumeOfPlayingResoure), _arguments, fields, 2) < 0) return;
        var text = _arguments.AsSpan();
        var sound = Find(text[fields[0]]);
        if (sound == null || sound.m_LibraryItem == null || sound.m_Source == null) return;
        if (!TryNumber(nameof(SetVolumeOfPlayingResoure), _arguments, text[fields[1]], out float volume)) return;
        sound.m_OriginalVolume = sound.m_Source.volume;
        sound.m_Source.volume = volume * m_GlobalMusicVolume;
    }

    /// <summary>Receiver: "name". The matching sound goes back to its requested volume × the music volume.</summary>
    public void ResetVolumeOfPlayingResource(string _arguments)
    {
        Span<Range> fields = stackalloc Range[MostFields];
        if (Fields(nameof(ResetVolumeOfPlayingResource), _arguments, fields, 1) < 0) return;
        var sound = Find(_arguments.AsSpan()[fields[0]]);
        if (sound == null || sound.m_LibraryItem == null || sound.m_Source == null) return;
        sound.m_Source.volume = sound.m_OriginalVolume * m_GlobalMusicVolume;
    }

    /// <summary>
    /// Receiver: switches audio on or off and stores the switch; "flip", "true"/"1" [, volume [,
    /// global volume]] or "false"/"0". "flip" turns the stored switch over.
    /// </summary>
    public void EnableAudio(string _arguments)
    {
        Span<Range> fields = stackalloc Range[MostFields];
        int count = Fields(nameof(EnableAudio), _arguments, fields, 1);
        if (count < 0) return;
        var text = _arguments.AsSpan();
        float volume = 1f, global = 1f;
        var mode = text[fields[0]];
        bool flip = mode.Equals("flip", StringComparison.OrdinalIgnoreCase);
        if (flip)
        {
            string stored = Preferences.GetString(PreferenceKeys.AudioEnabled);
            if (stored == "0") mode = "true";
            else if (stored == "1") mode = "false";
        }
        else
        {
            if (count > 1 && !TryNumber(nameof(EnableAudio), _arguments, text[fields[1]], out volume)) return;
            if (count > 2 && !TryNumber(nameof(EnableAudio), _arguments, text[fields[2]], out global)) return;
        }

        if (mode is "1" || mode.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            m_GlobalMusicVolume = m_GlobalSFXVolume = volume;
            foreach (var sound in m_ActiveSounds)
                if (sound.m_LibraryItem != null && sound.m_Source != null) sound.m_Source.volume = volume;
            ResetVolume(volume, global);
            Preferences.SetString(PreferenceKeys.AudioEnabled, "1");
            Util.ProcessMessages(this, m_OnVolumeEnabledMessages);
        }
        else if (mode is "0" || mode.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            m_GlobalMusicVolume = m_GlobalSFXVolume = 0f;
            foreach (var sound in m_ActiveSounds)
                if (sound.m_LibraryItem != null && sound.m_Source != null) sound.m_Source.volume = 0f;
            Preferences.SetString(PreferenceKeys.AudioEnabled, "0");
            Util.ProcessMessages(this, m_OnVolumeDisabledMessages);
        }
        else
        {
            Reject(nameof(EnableAudio), _arguments, flip
                ? "the stored switch \"" + Preferences.GetString(PreferenceKeys.AudioEnabled) + "\" is neither \"1\" nor \"0\""
                : "the first field is not flip, true, 1, false or 0");
        }
        Preferences.Save();
    }

    // ------------------------------------------------------------ operations

    /// <summary>The first active sound whose unique name or name contains the text, ignoring case.</summary>
    public CSound Find(string _name) => _name == null ? null : Find(_name.AsSpan());

    private CSound Find(ReadOnlySpan<char> _name)
    {
        foreach (var sound in m_ActiveSounds)
        {
            if ((sound.m_UniqueName != null && sound.m_UniqueName.AsSpan().Contains(_name, StringComparison.OrdinalIgnoreCase)) ||
                (sound.m_Name != null && sound.m_Name.AsSpan().Contains(_name, StringComparison.OrdinalIgnoreCase)))
                return sound;
        }
        return null;
    }

    /// <summary>The same look-up as <see cref="Find(string)"/>; it does not ask whether the sound is still audible.</summary>
    public CSound IsPlaying(string _resource) => Find(_resource);

    /// <summary>Plays a clip of the resources folder that is not in the library.</summary>
    public CSound Add(string _resource, bool _loop, bool _autoplay, float _volume)
    {
        var clip = Resources.Load<AudioClip>(_resource);
        if (clip == null)
        {
            Util.Log(this, AddMissingClipText, sceneObject, Logging._LogType.General);
            return null;
        }
        var sound = new CSound
        {
            m_Name = _resource,
            m_Clip = clip,
            m_Loop = _loop,
            m_Playing = _autoplay,
            m_OriginalVolume = _volume,
        };
        sound.m_Source = sceneObject.AddComponent<AudioSource>();
        sound.m_Source.volume = _volume * m_GlobalMusicVolume;
        sound.m_Source.loop = _loop;
        sound.m_Source.clip = clip;
        if (_autoplay) sound.m_Source.Play();
        m_ActiveSounds.Add(sound);
        return sound;
    }

    /// <summary>
    /// Stops a sound of the active list and takes it off; its audio source is switched off and kept
    /// for a later play (or goes, for a sound of <see cref="Add"/>).
    /// </summary>
    public void Destroy(CSound _sound)
    {
        if (_sound == null || !m_ActiveSounds.Remove(_sound)) return;
        PutAside(_sound);
    }

    /// <summary>The music volume becomes <paramref name="_volume"/>, and so does every active sound's volume.</summary>
    public void SetVolume(float _volume)
    {
        m_GlobalMusicVolume = _volume;
        foreach (var sound in m_ActiveSounds)
            if (sound.m_Source != null) sound.m_Source.volume = _volume;
    }

    /// <summary>The global volume of one type becomes <paramref name="_volume"/>; that type's sounds take the music volume.</summary>
    public void SetVolume(float _volume, _AudioType _audiotype)
    {
        if (_audiotype == _AudioType.SFX) m_GlobalSFXVolume = _volume;
        else m_GlobalMusicVolume = _volume;
        foreach (var sound in m_ActiveSounds)
            if (sound.m_LibraryItem != null && sound.m_LibraryItem.m_AudioType == _audiotype && sound.m_Source != null)
                sound.m_Source.volume = m_GlobalMusicVolume;
    }

    /// <summary>The music volume becomes <paramref name="_globalvolume"/>; every sound goes back to its requested volume × its type's volume.</summary>
    public void ResetVolume(float _startVolume, float _globalvolume)
    {
        m_GlobalMusicVolume = _globalvolume;
        foreach (var sound in m_ActiveSounds)
        {
            if (sound.m_LibraryItem == null || sound.m_Source == null) continue;
            float global = sound.m_LibraryItem.m_AudioType == _AudioType.SFX ? m_GlobalSFXVolume : m_GlobalMusicVolume;
            sound.m_Source.volume = sound.m_OriginalVolume * global;
        }
    }

    /// <summary>The library entry of that name, ignoring case.</summary>
    public CAudioItem GetItemFromLibrary(string _name) => _name == null ? null : GetItemFromLibrary(_name.AsSpan());

    private CAudioItem GetItemFromLibrary(ReadOnlySpan<char> _name)
    {
        foreach (var item in m_AudioItems)
            if (item.m_Name != null && _name.Equals(item.m_Name, StringComparison.OrdinalIgnoreCase)) return item;
        return null;
    }

    /// <summary>
    /// Fetches one entry's clip from the streaming-assets folder; the clip is named after the entry.
    /// A file that is missing or does not decode is logged with its path and leaves the entry as it was.
    /// </summary>
    public IEnumerator DownloadFromStreamingAssetsFolder(CAudioItem _asset)
    {
        var fetch = StreamingAssets.Fetch(Application.streamingAssetsPath + "/" + _asset.m_Resource);
        yield return fetch;
        if (fetch.error != null)
        {
            Util.Log(this, "[ Sound Not Loaded ] " + fetch.Path + " ( " + fetch.error + " ); \"" + _asset.m_Name + "\" stays silent.",
                sceneObject, Logging._LogType.Error);
            yield break;
        }
        if (NamesSoundFile(_asset.m_Resource) && fetch.audioClip != null)
        {
            fetch.audioClip.name = _asset.m_Name;
            _asset.m_AudioFile = fetch.audioClip;
        }
    }

    /// <summary>
    /// Whether a resource path names a sound file: its lower-case form contains ".mp3", ".wav" or
    /// ".opus" (the compressed music).
    /// </summary>
    public static bool NamesSoundFile(string _resource)
    {
        var lower = _resource.ToLowerInvariant();
        return lower.Contains(".mp3", StringComparison.Ordinal) || lower.Contains(".wav", StringComparison.Ordinal)
            || lower.Contains(".opus", StringComparison.Ordinal);
    }

    // ------------------------------------------------------------ command text

    /// <summary>
    /// Splits the command at its commas into ranges of its text, without allocating; the number of
    /// fields (at most <see cref="MostFields"/>, the last then holding the rest), or -1 (logged) when
    /// it has fewer than it needs.
    /// </summary>
    private int Fields(string command, string arguments, Span<Range> fields, int needed)
    {
        if (arguments == null)
        {
            Reject(command, "", "it has no text");
            return -1;
        }
        int count = arguments.AsSpan().Split(fields, ',');
        if (count < needed)
        {
            Reject(command, arguments, "it needs " + needed.ToString(CultureInfo.InvariantCulture) + " comma-separated fields");
            return -1;
        }
        return count;
    }

    private bool TryNumber(string command, string arguments, ReadOnlySpan<char> field, out float value)
    {
        if (float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        Reject(command, arguments, "\"" + field.ToString() + "\" is not a number");
        return false;
    }

    private void Reject(string command, string arguments, string reason) =>
        Util.Log(this, "[ CAudioLibrary ] " + command + " \"" + arguments + "\" ignored: " + reason + ".", sceneObject, Logging._LogType.Warning);
}
