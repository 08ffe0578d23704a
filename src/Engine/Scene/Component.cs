using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the virtual hooks in this order:
/// OnCreate once when the object is first active in the hierarchy, OnEnable on every activation,
/// OnStart once before the first fixed step or frame, then OnFixedStep, OnFrame and OnOverlay, and
/// OnDisable / OnDestroy on the way out.
/// </summary>
public abstract class Component : EngineObject
{
    private bool m_Enabled = true;
    internal bool m_Created;
    internal bool m_Started;
    internal bool m_Running;          // enabled and on an object active in the hierarchy
    internal long m_RunningSincePhase;
    internal int m_Sequence;
    internal EngineCallbacks m_Callbacks;

    public SceneObject sceneObject { get; private set; }
    public Transform transform => sceneObject?.transform;

    public override string name
    {
        get => sceneObject?.name ?? "";
        set { if (sceneObject != null) sceneObject.name = value; }
    }

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            sceneObject?.scene.Runtime?.Context.CheckMainThread("A component of ", name, value ? "enabled" : "disabled");
            m_Enabled = value;
            sceneObject?.scene.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => m_Enabled && sceneObject != null && sceneObject.activeInHierarchy;

    /// <summary>Lower values run earlier within every phase; ties keep scene order.</summary>
    public virtual int ExecutionOrder => 0;

    internal void Attach(SceneObject owner, int sequence)
    {
        sceneObject = owner;
        m_Sequence = sequence;
        m_Callbacks = EngineCallbacksCache.For(GetType());
    }

    internal void CopyEnabledFlag(Component from) => m_Enabled = from.m_Enabled;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnOverlay() { }
    protected internal virtual void OnFocus(bool hasFocus) { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnPreRender() { }
    protected internal virtual void OnPostRender() { }

    public T GetComponent<T>() where T : class => sceneObject?.GetComponent<T>();

    public void SendMessage(string methodName, object argument = null, bool requireReceiver = false) =>
        sceneObject?.SendMessage(methodName, argument, requireReceiver);

    /// <summary>Starts a routine that the engine resumes once per frame (see <see cref="Routine"/>).</summary>
    public Routine StartRoutine(IEnumerator routine) => sceneObject.scene.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine?.Stop();

    public void StopAllRoutines() => sceneObject?.scene.Routines.StopAll(this);
}

/// <summary>Which engine hooks a component type overrides, so phases skip the rest.</summary>
[Flags]
internal enum EngineCallbacks
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
    Overlay = 4,
    Focus = 8,
    Quit = 16,
    PreRender = 32,
    PostRender = 64,
}

internal static class EngineCallbacksCache
{
    private static readonly Dictionary<Type, EngineCallbacks> s_Cache = new();

    public static EngineCallbacks For(Type type)
    {
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(type, out var flags)) return flags;
            flags = EngineCallbacks.None;
            if (Overrides(type, nameof(Component.OnFixedStep))) flags |= EngineCallbacks.FixedStep;
            if (Overrides(type, nameof(Component.OnFrame))) flags |= EngineCallbacks.Frame;
            if (Overrides(type, nameof(Component.OnOverlay))) flags |= EngineCallbacks.Overlay;
            if (Overrides(type, nameof(Component.OnFocus), typeof(bool))) flags |= EngineCallbacks.Focus;
            if (Overrides(type, nameof(Component.OnQuit))) flags |= EngineCallbacks.Quit;
            if (Overrides(type, nameof(Component.OnPreRender))) flags |= EngineCallbacks.PreRender;
            if (Overrides(type, nameof(Component.OnPostRender))) flags |= EngineCallbacks.PostRender;
            s_Cache[type] = flags;
            return flags;
        }
    }

    // Matched by parameters as well: a component may declare a receiver of a hook's name that
    // takes other arguments (an OnFrame(string) beside the override).
    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                       System.Reflection.BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
