using Engine;

/// <summary>
/// Base of the scene singletons: the first component of type T to be first updated becomes
/// <see cref="Instance"/>; a later one only reports the duplicate.
/// </summary>
public abstract class CSingleton<T> : Component where T : Component
{
    private static readonly RunLocal<T> s_Instance = new();

    public static T Instance { get => s_Instance.Value; set => s_Instance.Value = value; }

    protected override void OnStart()
    {
        if (Instance != null)
        {
            PlatformLog.Error("[ We have already have a singleton of this type " + typeof(T).FullName + " ]", sceneObject);
            return;
        }
        Instance = this as T;
    }
}
