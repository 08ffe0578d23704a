using Engine;

/// <summary>
/// The one sound player of the scene: named clips played, faded and stopped by short text commands,
/// under the stored sound switch.
/// </summary>
public class CAudioLibrary : Component
{
    public static CAudioLibrary m_Instance;

    static CAudioLibrary() => Runtime.RegisterReset(() => m_Instance = null);

    public static CAudioLibrary Instance { get => m_Instance; set => m_Instance = value; }

    /// <summary>Receiver: starts a library clip; "name,loop,start now,volume[,unique name]".</summary>
    public void Play(string _arguments) { }
}
