using Engine;

/// <summary>
/// Base of the scene singletons: the first component of type T to be first updated becomes
/// <see cref="Instance"/>; a later one only reports the duplicate.
/// </summary>
public abstract class CSingleton<T> : Component where T : Component
{
    public static T Instance { get; set; }

    protected override void OnStart()
    {
        // An instance left over from an earlier run of the engine (tests start several) is stale,
        // not a duplicate: only one scene runs at a time.
        var current = Instance;
        if (current != null && current.sceneObject.scene == sceneObject.scene)
        {
            PlatformLog.Error("[ We have already have a singleton of this type " + typeof(T).FullName + " ]", sceneObject);
            return;
        }
        Instance = this as T;
    }
}
