namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. Once destroyed, an
/// object compares equal to null, so every reference to it tests as absent.
/// </summary>
public abstract class EngineObject
{
    internal bool m_IsDestroyed;

    public virtual string name { get; set; } = "";

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !m_IsDestroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.m_IsDestroyed;
        bool bNull = b is null || b.m_IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => o is not null && !o.m_IsDestroyed;

    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys a scene object (with its subtree) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject obj)
    {
        switch (obj)
        {
            case null: return;
            case SceneObject so: so.scene.Destroy(so); break;
            case Component c: c.sceneObject?.scene.Destroy(c); break;
            default: obj.DestroyNow(); break;
        }
    }

    /// <summary>Releases an asset at once (meshes, materials, textures).</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null) return;
        if (obj is SceneObject or Component) Destroy(obj);
        else obj.DestroyNow();
    }

    /// <summary>Copies a template object and its whole subtree (see <see cref="ObjectCopier"/>).</summary>
    public static SceneObject Instantiate(SceneObject template, Transform parent = null) =>
        ObjectCopier.Copy(template, parent);

    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform parent = null)
    {
        var copy = ObjectCopier.Copy(template, parent, position, rotation);
        return copy;
    }

    public static T Instantiate<T>(T template, Transform parent = null) where T : Component
    {
        var copy = ObjectCopier.Copy(template.sceneObject, parent);
        int index = template.sceneObject.IndexOfComponent(template);
        return (T)copy.ComponentAt(index);
    }

    /// <summary>Called when an asset is destroyed; scene objects and components go through the scene.</summary>
    internal virtual void DestroyNow() => m_IsDestroyed = true;
}
