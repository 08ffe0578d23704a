namespace Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a layer, a tag, a transform and an ordered list of
/// components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> m_Components = new();
    private int m_Layer;
    internal bool m_ActiveInHierarchy;
    internal bool m_ActiveSelf = true;
    internal readonly int m_Sequence;

    /// <summary>Creates an active object at the root of the current scene.</summary>
    public SceneObject(string name = "SceneObject") : this(Runtime.CurrentScene, name) { }

    public SceneObject(Scene scene, string name) : this(scene, name, false) { }

    internal SceneObject(Scene scene, string name, bool startInactive)
    {
        this.scene = scene ?? throw new InvalidOperationException("No scene is loaded.");
        this.name = name ?? "SceneObject";
        transform = new Transform(this);
        m_Sequence = scene.NextSequence();
        scene.Register(this);
        m_ActiveInHierarchy = scene.IsLoaded && !startInactive;
    }

    public Scene scene { get; }
    public Transform transform { get; }

    public bool activeSelf => m_ActiveSelf;
    public bool activeInHierarchy => m_ActiveInHierarchy && !m_IsDestroyed;

    public int layer
    {
        get => m_Layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run from 0 to 31.");
            m_Layer = value;
        }
    }

    public string tag { get; set; } = "Untagged";

    /// <summary>Editor hide flags; stored only (the scene listing filters on them).</summary>
    public int hideFlags { get; set; }

    public bool isStatic { get; set; }

    public IReadOnlyList<Component> components => m_Components;

    internal int IndexOfComponent(Component c) => m_Components.IndexOf(c);
    internal Component ComponentAt(int index) => m_Components[index];

    public void SetActive(bool value)
    {
        if (m_IsDestroyed || value == m_ActiveSelf) return;
        scene.Runtime?.Context.CheckMainThread("", name, value ? "switched on" : "switched off");
        m_ActiveSelf = value;
        scene.UpdateActivation(this);
    }

    internal void OnParentChanged() => scene.UpdateActivation(this);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T(), null);

    /// <summary>Adds a component after letting the caller configure it, before any of its call-backs run.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new() => AddComponent(new T(), configure);

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type, true), null);
    }

    private T AddComponent<T>(T component, Action<T> configure) where T : Component
    {
        if (m_IsDestroyed) throw new InvalidOperationException($"'{name}' has been destroyed.");
        AttachComponent(component);
        configure?.Invoke(component);
        scene.OnComponentAdded(component);
        return component;
    }

    /// <summary>Attaches without running call-backs; used while copying templates.</summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this, scene.NextSequence());
        m_Components.Add(component);
    }

    internal void DetachComponent(Component c) => m_Components.Remove(c);

    public T GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.m_IsDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.m_IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.m_IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Components of the subtree, depth first: this object first, children in order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform.children)
            child.sceneObject.GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every component of this object (enabled or not), with at most
    /// one argument. Nothing happens on an object that is inactive in the hierarchy.
    /// </summary>
    public void SendMessage(string methodName, object argument = null, bool requireReceiver = false) =>
        Messages.Send(this, methodName, argument, requireReceiver);

    public void SendMessage(string methodName, bool argument, bool requireReceiver = false) =>
        Messages.Send(this, methodName, argument ? Messages.True : Messages.False, requireReceiver);

    internal void MarkDestroyed()
    {
        m_IsDestroyed = true;
        m_ActiveInHierarchy = false;
    }
}
