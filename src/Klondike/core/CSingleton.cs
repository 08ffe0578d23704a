using Engine;

/// <summary>
/// Base of the scene singletons: the first component of type T to be first updated becomes
/// <see cref="Instance"/>; a later one only reports the duplicate.
/// </summary>
public abstract class CSingleton<T> : Component where T : Component
{
    static CSingleton() => Runtime.RegisterReset(() => Instance = null);

    public static T Instance { get; set; }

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
