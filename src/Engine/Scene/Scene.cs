/*
 * Turns changes of activation, enabling and destruction into component call-backs, and runs the
 * phases in which running components are updated. A component enters the phase list when it is
 * added or copied, gets OnCreate and OnEnable once its object is active, and waits in a pending
 * list for OnStart until the next phase begins. BeginPhase advances a counter, sorts the list if
 * needed and drains the pending starts; RunPhase then iterates. Destruction is queued by Destroy
 * and carried out by FlushDestroyed, so phase loops can walk the list by index while call-backs
 * ask for objects to be removed.
 */
namespace Engine;

/// <summary>
/// The one scene: every scene object (active or not), the roots in order, and the lifecycle rules
/// that turn activation, enabling and destruction into component call-backs.
/// </summary>
[SharedByCopies]
public sealed class Scene
{
    private readonly List<SceneObject> m_Objects = new();
    private readonly List<SceneObject> m_Roots = new();
    /// <summary>
    /// In execution order after BeginPhase has sorted it. Destroyed components stay in it until
    /// FlushDestroyed compacts it, so loops over it must check m_IsDestroyed.
    /// </summary>
    private readonly List<Component> m_Components = new();
    /// <summary>
    /// Components that run but have not had OnStart. One that is disabled and enabled again before
    /// its start is queued twice; the m_Started check in RunPendingStarts drops the second entry.
    /// </summary>
    private readonly List<Component> m_PendingStart = new();
    private readonly List<EngineObject> m_PendingDestroy = new();
    private readonly List<Component> m_DestroyScratch = new();
    private bool m_ComponentsNeedSort;
    private bool m_ComponentsNeedCompaction;
    private int m_Sequence;

    internal Scene(Runtime runtime)
    {
        Runtime = runtime;
        Routines = new RoutineRunner();
    }

    internal Runtime Runtime { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>Counts phases (each fixed step, the frame phase, the overlay...). Components that start
    /// running during a phase join from the next one.</summary>
    internal long PhaseCounter { get; private set; }

    /// <summary>
    /// While this is false, adding components, toggling them and UpdateActivation run no
    /// call-backs; Load makes up for it.
    /// </summary>
    public bool IsLoaded { get; private set; }

    /// <summary>
    /// These three lists hold components from registration until release, whether or not they are
    /// enabled or active.
    /// </summary>
    internal readonly List<MeshRenderer> Renderers = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Collider> Colliders = new();

    internal int NextSequence() => ++m_Sequence;

    public IReadOnlyList<SceneObject> rootObjects => m_Roots;

    /// <summary>Every live scene object, active or not, in creation order.</summary>
    public IReadOnlyList<SceneObject> allObjects => m_Objects;

    public void GetAllObjects(bool onlyRoots, List<SceneObject> results)
    {
        // Appends to the results without clearing them first.
        foreach (var o in onlyRoots ? m_Roots : m_Objects) results.Add(o);
    }

    /// <summary>The first live object with the given name, searching in creation order.</summary>
    public SceneObject Find(string name)
    {
        foreach (var o in m_Objects) if (o.name == name) return o;
        return null;
    }

    internal void Register(SceneObject o)
    {
        m_Objects.Add(o);
        // A new object starts out as a root, even one that is about to be parented.
        m_Roots.Add(o);
    }

    internal void AddRoot(SceneObject o) => m_Roots.Add(o);
    internal void RemoveRoot(SceneObject o) => m_Roots.Remove(o);
    internal int RootIndex(SceneObject o) => m_Roots.IndexOf(o);

    // ---------------------------------------------------------------- lifecycle

    /// <summary>Runs created and enabled call-backs for everything active; called once the scene is built.</summary>
    public void Load()
    {
        if (IsLoaded) return;
        // Set before the activation below, because UpdateActivation returns at once while the
        // scene is not loaded.
        IsLoaded = true;
        // UpdateActivation acts on a difference only, so a flag already true would keep that
        // object's call-backs from running.
        foreach (var o in m_Objects) o.m_ActiveInHierarchy = false;
        // Iterates over a snapshot, since call-backs may add, remove or re-parent roots.
        var roots = m_Roots.ToArray();
        foreach (var root in roots) UpdateActivation(root);
    }

    /// <summary>Registers a copied component; its call-backs run when the copy is activated.</summary>
    internal void RegisterCopiedComponent(Component c)
    {
        // Create is not called here, unlike in OnComponentAdded: ObjectCopier.Copy has yet to
        // parent and place the copy, and calls UpdateActivation afterwards.
        AddToPhaseList(c);
        RegisterKind(c);
    }

    internal void OnComponentAdded(Component c)
    {
        AddToPhaseList(c);
        RegisterKind(c);
        var o = c.sceneObject;
        if (IsLoaded && o.activeInHierarchy)
        {
            Create(c);
            // Both conditions are read after Create because OnCreate may disable the component or
            // deactivate its object.
            if (c.enabled && o.activeInHierarchy) StartRunning(c);
        }
    }

    /// <summary>The newest component goes last, which keeps the list sorted unless a component
    /// already there runs later than it.</summary>
    private void AddToPhaseList(Component c)
    {
        // Comparing with the last entry is enough. With orders 0, 0, 10 in the list, adding 10
        // keeps it sorted, while adding 5 sets the flag and the next BeginPhase sorts.
        if (m_Components.Count > 0 && c.ExecutionOrder < m_Components[^1].ExecutionOrder) m_ComponentsNeedSort = true;
        m_Components.Add(c);
    }

    private void RegisterKind(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: Renderers.Add(r); break;
            case Camera cam: Cameras.Add(cam); break;
            case Collider col: Colliders.Add(col); break;
        }
    }

    private void UnregisterKind(Component c)
    {
        switch (c)
        {
            // Removing a component that was never registered does nothing, which is the case for a
            // copy discarded before RegisterCopiedComponent ran.
            case MeshRenderer r: Renderers.Remove(r); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Collider col: Colliders.Remove(col); break;
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!IsLoaded || c.m_IsDestroyed) return;
        var o = c.sceneObject;
        if (!o.activeInHierarchy) return;
        // Compares the flag with the actual running state, so setting the same value again repeats
        // no call-back.
        if (c.enabled && !c.m_Running) StartRunning(c);
        else if (!c.enabled && c.m_Running) StopRunning(c);
    }

    /// <summary>Recomputes activity of an object's subtree after its own flag or its parent changed.</summary>
    internal void UpdateActivation(SceneObject o)
    {
        if (!IsLoaded) return;
        var parent = o.transform.parent;
        bool shouldBeActive = o.activeSelf && !o.m_IsDestroyed && (parent == null || parent.sceneObject.activeInHierarchy);
        // With no change in the effective state nothing below can change either: under an inactive
        // parent, switching activeSelf on runs no call-backs.
        if (shouldBeActive == o.m_ActiveInHierarchy) return;
        if (shouldBeActive)
        {
            // The flags of the whole subtree are set before the first call-back, so a hook that
            // looks at a child or parent sees the final state.
            SetSubtreeActive(o, true);
            ActivateSubtree(o);
        }
        else
        {
            SetSubtreeActive(o, false);
            DeactivateSubtree(o);
        }
    }

    private static void SetSubtreeActive(SceneObject o, bool active)
    {
        o.m_ActiveInHierarchy = active;
        // A child switched off by its own flag is passed over with everything below it; that
        // branch is inactive whatever happens above it.
        foreach (var child in o.transform.children)
            if (child.sceneObject.activeSelf && !child.sceneObject.m_IsDestroyed)
                SetSubtreeActive(child.sceneObject, active);
    }

    private void ActivateSubtree(SceneObject o)
    {
        var comps = o.components;
        // Count is read again on each turn, so components added by a call-back are visited too;
        // m_Created and m_Running keep them from being created or enabled twice.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_IsDestroyed || !o.activeInHierarchy) continue;
            Create(c);
            // OnCreate may have toggled enabled and so started the component through
            // OnComponentEnabledChanged; the m_Running check prevents a second OnEnable.
            if (c.enabled && !c.m_Running && o.activeInHierarchy) StartRunning(c);
        }
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (child.activeInHierarchy) ActivateSubtree(child);
        }
    }

    private void DeactivateSubtree(SceneObject o)
    {
        // Routines stop before OnDisable runs on the object's components.
        Routines.StopAllOn(o);
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].m_Running) StopRunning(comps[i]);
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (!child.activeInHierarchy) DeactivateSubtree(child);
        }
    }

    private void Create(Component c)
    {
        if (c.m_Created) return;
        // Set before the call, so that activation triggered from within OnCreate does not run it
        // again.
        c.m_Created = true;
        Guard.Call(c, "OnCreate", static x => x.OnCreate());
    }

    private void StartRunning(Component c)
    {
        // The state is complete before OnEnable runs, so a component that disables itself there is
        // seen as running and gets its OnDisable.
        c.m_Running = true;
        c.m_RunningSincePhase = PhaseCounter;
        if (!c.m_Started) m_PendingStart.Add(c);
        Guard.Call(c, "OnEnable", static x => x.OnEnable());
    }

    private void StopRunning(Component c)
    {
        // Routines are not touched here; DeactivateSubtree stops them when the whole object goes
        // inactive.
        c.m_Running = false;
        Guard.Call(c, "OnDisable", static x => x.OnDisable());
    }

    // ---------------------------------------------------------------- phases

    private static readonly Comparison<Component> s_ByExecutionOrder = static (a, b) =>
    {
        int byOrder = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        // List.Sort is not stable, so the sequence number settles ties: (order 0, sequence 5), (0,
        // 3), (-1, 9) becomes (-1, 9), (0, 3), (0, 5).
        return byOrder != 0 ? byOrder : a.m_Sequence.CompareTo(b.m_Sequence);
    };

    /// <summary>Starts a new phase: pending first updates run, then the phase may iterate.</summary>
    internal void BeginPhase()
    {
        PhaseCounter++;
        if (m_ComponentsNeedSort)
        {
            m_Components.Sort(s_ByExecutionOrder);
            m_ComponentsNeedSort = false;
        }
        RunPendingStarts();
    }

    private void RunPendingStarts()
    {
        if (m_PendingStart.Count == 0) return;
        // Starts follow the execution order too, so a manager is ready before the components that
        // use it start, wherever they sit in the scene.
        if (m_PendingStart.Count > 1) m_PendingStart.Sort(s_ByExecutionOrder);
        // Components may be enabled by another's OnStart; those start now as well, in order.
        for (int i = 0; i < m_PendingStart.Count; i++)
        {
            var c = m_PendingStart[i];
            // A component disabled before its start is dropped here, and StartRunning queues it
            // again later.
            if (c.m_Started || c.m_IsDestroyed || !c.m_Running) continue;
            c.m_Started = true;
            Guard.Call(c, "OnStart", static x => x.OnStart());
        }
        m_PendingStart.Clear();
        // Anything that was not eligible is re-queued when it next starts running.
    }

    internal void RunFixedStep() => RunPhase(EngineCallbacks.FixedStep, "OnFixedStep", static c => c.OnFixedStep());
    internal void RunFrame() => RunPhase(EngineCallbacks.Frame, "OnFrame", static c => c.OnFrame());
    internal void RunOverlay() => RunPhase(EngineCallbacks.Overlay, "OnOverlay", static c => c.OnOverlay());

    private void RunPhase(EngineCallbacks kind, string hook, Action<Component> call)
    {
        BeginPhase();
        long phase = PhaseCounter;
        // Components appended during the phase lie beyond this count and are not visited; the
        // second bound in the loop covers a list that shrinks.
        int count = m_Components.Count;
        for (int i = 0; i < count && i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            if ((c.m_Callbacks & kind) == 0 || !c.m_Running || !c.m_Started || c.m_IsDestroyed) continue;
            // If the phase is 8, a component enabled between phases carries 7 and runs now, while
            // one enabled by an OnStart or hook of this phase carries 8 and waits for phase 9.
            if (c.m_RunningSincePhase >= phase) continue;
            Guard.Call(c, hook, call);
        }
    }

    internal void SendFocus(bool focus)
    {
        // No BeginPhase here: the counter stands still and no pending start runs, so a component
        // may get OnFocus before its OnStart. SendQuit works the same way.
        int count = m_Components.Count;
        for (int i = 0; i < count && i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            if ((c.m_Callbacks & EngineCallbacks.Focus) == 0 || !c.m_Running || c.m_IsDestroyed) continue;
            Guard.Call(c, "OnFocus", focus ? static x => x.OnFocus(true) : static x => x.OnFocus(false));
        }
    }

    internal void SendQuit()
    {
        int count = m_Components.Count;
        for (int i = 0; i < count && i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            if ((c.m_Callbacks & EngineCallbacks.Quit) == 0 || !c.m_Running || c.m_IsDestroyed) continue;
            Guard.Call(c, "OnQuit", static x => x.OnQuit());
        }
    }

    /// <summary>Calls a camera hook on the running components of the camera's object.</summary>
    internal void SendCameraHook(SceneObject cameraObject, bool before)
    {
        var comps = cameraObject.components;
        var kind = before ? EngineCallbacks.PreRender : EngineCallbacks.PostRender;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.m_Callbacks & kind) == 0 || !c.m_Running || c.m_IsDestroyed) continue;
            if (before) Guard.Call(c, "OnPreRender", static x => x.OnPreRender());
            else Guard.Call(c, "OnPostRender", static x => x.OnPostRender());
        }
    }

    // ---------------------------------------------------------------- destruction

    internal void Destroy(EngineObject obj)
    {
        // Only queues, and ignores repeats. An object being destroyed is still in the queue during
        // the flush, so asking again from its own OnDestroy has no effect.
        if (obj.m_IsDestroyed || m_PendingDestroy.Contains(obj)) return;
        m_PendingDestroy.Add(obj);
    }

    /// <summary>Removes at once a copy that failed before any of its call-backs ran.</summary>
    internal void DiscardUnstartedCopy(SceneObject root) => DestroyObject(root);

    /// <summary>Performs the destructions asked for during the frame.</summary>
    internal void FlushDestroyed()
    {
        // Destructions requested by call-backs during this loop are appended and handled in the
        // same flush.
        for (int i = 0; i < m_PendingDestroy.Count; i++)
        {
            switch (m_PendingDestroy[i])
            {
                case SceneObject o when !o.m_IsDestroyed: DestroyObject(o); break;
                // The check matters when an object and its own component are both queued:
                // destroying the object first has already released the component.
                case Component c when !c.m_IsDestroyed: DestroyComponent(c); break;
            }
        }
        m_PendingDestroy.Clear();
        if (m_ComponentsNeedCompaction)
        {
            m_Components.RemoveAll(static c => c.m_IsDestroyed);
            m_ComponentsNeedCompaction = false;
        }
    }

    private void DestroyObject(SceneObject o)
    {
        // Deactivating first gives running components OnDisable before OnDestroy.
        if (o.activeInHierarchy)
        {
            SetSubtreeActive(o, false);
            DeactivateSubtree(o);
        }
        m_DestroyScratch.Clear();
        o.GetComponentsInChildren(true, m_DestroyScratch);
        // Every OnDestroy runs before the first release, so hooks can still reach sibling and
        // child components that are not yet marked destroyed. Components that never had OnCreate
        // get no OnDestroy.
        foreach (var c in m_DestroyScratch)
            if (c.m_Created) Guard.Call(c, "OnDestroy", static x => x.OnDestroy());
        foreach (var c in m_DestroyScratch) ReleaseComponent(c);
        m_DestroyScratch.Clear();

        if (o.transform.parent == null) m_Roots.Remove(o);
        o.transform.DetachAllForDestroy();
        MarkSubtreeDestroyed(o);
    }

    private void MarkSubtreeDestroyed(SceneObject o)
    {
        foreach (var child in o.transform.children) MarkSubtreeDestroyed(child.sceneObject);
        o.MarkDestroyed();
        m_Objects.Remove(o);
        Routines.StopAllOn(o);
    }

    private void DestroyComponent(Component c)
    {
        if (c.m_Running) StopRunning(c);
        if (c.m_Created) Guard.Call(c, "OnDestroy", static x => x.OnDestroy());
        // Detached only after both call-backs, which can therefore still use the component's
        // object.
        c.sceneObject.DetachComponent(c);
        ReleaseComponent(c);
    }

    private void ReleaseComponent(Component c)
    {
        c.m_Running = false;
        c.m_IsDestroyed = true;
        UnregisterKind(c);
        // Also catches routines the component started in its OnDisable or OnDestroy.
        Routines.StopAll(c);
        m_ComponentsNeedCompaction = true;
    }
}
