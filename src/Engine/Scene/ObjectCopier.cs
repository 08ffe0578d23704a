using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies a template object and its whole subtree: flags, transforms, components with their field
/// values, and the plain records they own. References into the subtree are re-pointed to the copies,
/// references outside it are kept, and assets (meshes, materials, textures) are shared. Fields marked
/// [RuntimeState] are run-time state and start fresh. The copy's call-backs run as for any
/// activation, once the whole copy exists.
/// </summary>
internal static class ObjectCopier
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                                BindingFlags.DeclaredOnly;

    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();

    public static SceneObject Copy(SceneObject template, Transform parent, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template) throw new InvalidOperationException("Cannot copy a destroyed object.");
        var scene = template.scene;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();

        var root = CopyTree(scene, template, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        foreach (var (_, to) in pairs) scene.RegisterCopiedComponent(to);

        root.m_ActiveSelf = false;   // stays quiet until the copy is complete
        if (parent != null) root.transform.SetParent(parent, false);
        if (position.HasValue) root.transform.position = position.Value;
        if (rotation.HasValue) root.transform.rotation = rotation.Value;
        if (parent == null && !position.HasValue)
        {
            // A root copy keeps the template's world pose.
            root.transform.position = template.transform.position;
            root.transform.rotation = template.transform.rotation;
        }

        root.m_ActiveSelf = template.activeSelf;
        scene.UpdateActivation(root);
        return root;
    }

    private static SceneObject CopyTree(Scene scene, SceneObject source, Dictionary<object, object> map,
        List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(scene, source.name, startInactive: true)
        {
            layer = source.layer,
            tag = source.tag,
            hideFlags = source.hideFlags,
            isStatic = source.isStatic,
        };
        map[source] = copy;
        map[source.transform] = copy.transform;
        var st = source.transform;
        copy.transform.localPosition = st.localPosition;
        copy.transform.localRotation = st.localRotation;
        copy.transform.localScale = st.localScale;

        foreach (var c in source.components)
        {
            if (c.m_IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType(), true);
            copy.AttachComponent(nc);
            nc.CopyEnabledFlag(c);
            map[c] = nc;
            pairs.Add((c, nc));
        }

        foreach (var child in st.children)
        {
            var childCopy = CopyTree(scene, child.sceneObject, map, pairs);
            childCopy.m_ActiveSelf = child.sceneObject.activeSelf;
            childCopy.transform.SetParent(copy.transform, false);
        }
        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        for (var t = from.GetType(); t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in FieldsOf(t))
                f.SetValue(to, CloneValue(f.GetValue(from), map));
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_Fields)
        {
            if (!s_Fields.TryGetValue(t, out var fields))
            {
                fields = t.GetFields(InstanceFields)
                    .Where(f => !f.IsDefined(typeof(RuntimeStateAttribute), false) && !f.IsInitOnly && !f.IsLiteral)
                    .ToArray();
                s_Fields[t] = fields;
            }
            return fields;
        }
    }

    private static object CloneValue(object value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is Delegate || value is Type) return value;
        if (type.IsValueType) return value;
        switch (value)
        {
            case SceneObject or Component:
                return value;                      // outside the subtree: keep
            case Transform:
                return value;
            case EngineObject:
                return value;                      // assets are shared
            case Array array:
            {
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                map[value] = copy;
                for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (var item in list) copy.Add(CloneValue(item, map));
                return copy;
            }
            case IDictionary dict when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>):
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                foreach (DictionaryEntry e in dict) copy[CloneValue(e.Key, map)!] = CloneValue(e.Value, map);
                return copy;
            }
        }
        if (IsPlainRecord(type))
        {
            var copy = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null
                ? Activator.CreateInstance(type, true)!
                : RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }

    /// <summary>
    /// The game's own classes and the engine's value records (styles, curves) are copied; library
    /// types and the engine's running machinery marked [SharedByCopies] are shared.
    /// </summary>
    private static bool IsPlainRecord(Type type)
    {
        if (type.IsDefined(typeof(SharedByCopiesAttribute), true)) return false;
        var ns = type.Namespace ?? "";
        return !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) ||
                 ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }
}

/// <summary>Marks a field as run-time state: copies of the object start with the field's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }

/// <summary>Marks engine machinery (the scene, the loop, routines, fetches) that a copied component
/// keeps pointing at instead of getting its own copy.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class SharedByCopiesAttribute : Attribute { }
