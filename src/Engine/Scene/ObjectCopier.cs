using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies a template object and its whole subtree: flags, transforms, and components equal to the
/// template's in every field. The plain records, structs, arrays, lists, sets and dictionaries they
/// own are copied deeply; references into the subtree are re-pointed to the copies, references
/// outside it are kept, and assets (meshes, materials, textures) and [SharedByCopies] machinery are
/// shared. Delegates to methods of objects inside the subtree are bound to the copies. Fields marked
/// [RuntimeState] start as a new component has them. A value the copier cannot reproduce faithfully
/// (a library object with hidden state, a closure) is refused with an exception naming the field,
/// and nothing of the copy is left in the scene. The copy's call-backs run as for any activation,
/// once the whole copy exists.
/// </summary>
internal static class ObjectCopier
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                                BindingFlags.DeclaredOnly;

    private enum Kind { Keep, Fresh, Record, Struct, Array, List, Set, Dictionary, Delegate, Refuse }

    /// <summary>How the values of one run-time type are copied, worked out once per type.</summary>
    private sealed class TypePlan
    {
        public Kind kind;
        public FieldPlan[] fields;          // records and structs
        public PropertyInfo comparer;       // sets and dictionaries
        public bool hasDefaultConstructor;
        public string refusal;
    }

    private readonly struct FieldPlan
    {
        public FieldPlan(FieldInfo field, bool assign)
        {
            this.field = field;
            this.assign = assign;
        }

        public readonly FieldInfo field;
        public readonly bool assign;        // a plain value or a shared member: set as it stands
    }

    private static readonly Dictionary<Type, TypePlan> s_Plans = new();

    public static SceneObject Copy(SceneObject template, Transform parent, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template) throw new InvalidOperationException("Cannot copy a destroyed object.");
        var scene = template.scene;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();

        var root = CopyTree(scene, template, map, pairs);
        try
        {
            foreach (var (from, to) in pairs) CopyFields(from, to, PlanOf(from.GetType()), map);
        }
        catch (NotSupportedException e)
        {
            scene.DiscardUnstartedCopy(root);
            throw new NotSupportedException($"Cannot copy '{template.name}': {e.Message}", e);
        }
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

    private static void CopyFields(object from, object to, TypePlan plan, Dictionary<object, object> map)
    {
        foreach (var f in plan.fields)
        {
            var value = f.field.GetValue(from);
            f.field.SetValue(to, f.assign ? value : CloneValue(value, f.field, map));
        }
    }

    private static object CloneValue(object value, FieldInfo field, Dictionary<object, object> map)
    {
        if (value == null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        var plan = PlanOf(type);
        switch (plan.kind)
        {
            case Kind.Keep:
                return value;
            case Kind.Fresh:
            {
                var copy = new object();
                map[value] = copy;
                return copy;
            }
            case Kind.Refuse:
                throw Refused(field, type, plan.refusal);
            case Kind.Delegate:
                return CloneDelegate((Delegate)value, field, map);
            case Kind.Struct:
            {
                var copy = RuntimeHelpers.GetUninitializedObject(type);
                CopyFields(value, copy, plan, map);
                return copy;
            }
            case Kind.Record:
            {
                var copy = plan.hasDefaultConstructor ? Activator.CreateInstance(type, true)! : RuntimeHelpers.GetUninitializedObject(type);
                map[value] = copy;
                CopyFields(value, copy, plan, map);
                return copy;
            }
            case Kind.Array:
            {
                var array = (Array)value;
                var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
                map[value] = copy;
                for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), field, map), i);
                return copy;
            }
            case Kind.List:
            {
                var list = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                map[value] = copy;
                foreach (var item in list) copy.Add(CloneValue(item, field, map));
                return copy;
            }
            case Kind.Dictionary:
            {
                var copy = (IDictionary)Activator.CreateInstance(type, plan.comparer.GetValue(value))!;
                map[value] = copy;
                foreach (DictionaryEntry e in (IDictionary)value) copy.Add(CloneValue(e.Key, field, map)!, CloneValue(e.Value, field, map));
                return copy;
            }
            case Kind.Set:
            {
                var copy = Activator.CreateInstance(type, plan.comparer.GetValue(value))!;
                map[value] = copy;
                var add = type.GetMethod("Add")!;
                var argument = new object[1];
                foreach (var item in (IEnumerable)value)
                {
                    argument[0] = CloneValue(item, field, map);
                    add.Invoke(copy, argument);
                }
                return copy;
            }
        }
        throw Refused(field, type, "it is of an unknown kind");
    }

    /// <summary>Each method of the invocation list stays the same; a target inside the subtree becomes
    /// its copy, a target outside it is kept, and a closure is refused (its captured state cannot be
    /// told apart into what belongs to the template and what does not).</summary>
    private static Delegate CloneDelegate(Delegate value, FieldInfo field, Dictionary<object, object> map)
    {
        Delegate result = null;
        foreach (var single in value.GetInvocationList())
        {
            var target = single.Target;
            object newTarget = target;
            if (target != null && !map.TryGetValue(target, out newTarget))
            {
                var targetType = target.GetType();
                if (targetType.IsDefined(typeof(CompilerGeneratedAttribute), false) && HasInstanceFields(targetType))
                    throw Refused(field, value.GetType(), $"it calls a closure ({single.Method.Name}), whose captured state cannot be copied faithfully");
                newTarget = CloneValue(target, field, map);
            }
            var copy = ReferenceEquals(newTarget, target) ? single : Delegate.CreateDelegate(single.GetType(), newTarget, single.Method);
            result = Delegate.Combine(result, copy);
        }
        return result;
    }

    private static NotSupportedException Refused(FieldInfo field, Type type, string reason) =>
        new($"field '{field.Name}' of {field.DeclaringType?.Name} holds a {TypeName(type)}, which cannot be copied: {reason}. " +
            "Mark the field [RuntimeState] for copies to start without it, or [SharedByCopies] to share it.");

    private static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.FullName ?? type.Name;
        var name = type.GetGenericTypeDefinition().FullName ?? type.Name;
        int tick = name.IndexOf('`');
        return (tick >= 0 ? name[..tick] : name) + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
    }

    private static TypePlan PlanOf(Type type)
    {
        lock (s_Plans)
        {
            if (!s_Plans.TryGetValue(type, out var plan))
            {
                plan = MakePlan(type);
                s_Plans[type] = plan;
            }
            return plan;
        }
    }

    private static TypePlan MakePlan(Type type)
    {
        // A component value is kept (or re-pointed through the map); its fields are copied only
        // when the component itself is copied with its object.
        if (typeof(Component).IsAssignableFrom(type)) return new TypePlan { kind = Kind.Keep, fields = FieldPlans(type) };
        if (IsKeptAsItIs(type)) return new TypePlan { kind = Kind.Keep };
        if (type == typeof(object)) return new TypePlan { kind = Kind.Fresh };
        if (typeof(Delegate).IsAssignableFrom(type)) return new TypePlan { kind = Kind.Delegate };
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1
                ? new TypePlan { kind = Kind.Array }
                : new TypePlan { kind = Kind.Refuse, refusal = "only one-dimensional arrays are copied" };
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>)) return new TypePlan { kind = Kind.List };
            if (definition == typeof(Dictionary<,>)) return new TypePlan { kind = Kind.Dictionary, comparer = type.GetProperty("Comparer") };
            if (definition == typeof(HashSet<>)) return new TypePlan { kind = Kind.Set, comparer = type.GetProperty("Comparer") };
        }
        if (IsLibraryType(type) && !IsLibraryDataStruct(type))
            return new TypePlan { kind = Kind.Refuse, refusal = "it is a library object with state of its own" };
        if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) && !HasInstanceFields(type))
            return new TypePlan { kind = Kind.Keep };     // the holder of lambdas that capture nothing
        if (type.IsDefined(typeof(CompilerGeneratedAttribute), false))
            return new TypePlan { kind = Kind.Refuse, refusal = "it is compiler-generated state (a closure or an iterator)" };
        return new TypePlan
        {
            kind = type.IsValueType ? Kind.Struct : Kind.Record,
            fields = FieldPlans(type),
            hasDefaultConstructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null,
        };
    }

    /// <summary>Values shared as they stand: immutable values, structs without references, the
    /// scene's own objects (re-pointed through the map when inside the subtree), assets, and
    /// machinery marked [SharedByCopies].</summary>
    private static bool IsKeptAsItIs(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)) return true;
        if (type.IsValueType && !ContainsReferences(type)) return true;
        if (typeof(EngineObject).IsAssignableFrom(type)) return true;
        if (typeof(MemberInfo).IsAssignableFrom(type)) return true;
        if (type == typeof(Uri) || type == typeof(Version) || type == typeof(System.Globalization.CultureInfo) ||
            type == typeof(System.Text.RegularExpressions.Regex))
            return true;
        return type.IsDefined(typeof(SharedByCopiesAttribute), true) ||
               type.GetInterfaces().Any(i => i.IsDefined(typeof(SharedByCopiesAttribute), false));
    }

    private static bool IsLibraryType(Type type)
    {
        var ns = type.Namespace ?? "";
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) ||
               ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    // Library structs that are only their fields, so copying field by field is faithful.
    private static bool IsLibraryDataStruct(Type type) =>
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(KeyValuePair<,>) ||
                               type.FullName!.StartsWith("System.ValueTuple`", StringComparison.Ordinal));

    private static bool ContainsReferences(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType || (!ft.IsPrimitive && !ft.IsEnum && ft != type && ContainsReferences(ft))) return true;
        }
        return false;
    }

    private static bool HasInstanceFields(Type type) => type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0;

    /// <summary>The fields to copy, from the type itself down to (not including) the engine's
    /// base classes: readonly and init-only fields included, [RuntimeState] fields left out.</summary>
    private static FieldPlan[] FieldPlans(Type type)
    {
        var plans = new List<FieldPlan>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(InstanceFields))
            {
                if (f.IsDefined(typeof(RuntimeStateAttribute), false)) continue;
                var ft = f.FieldType;
                bool assign = f.IsDefined(typeof(SharedByCopiesAttribute), false) ||
                              ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || (ft.IsValueType && !ContainsReferences(ft));
                plans.Add(new FieldPlan(f, assign));
            }
        }
        return plans.ToArray();
    }
}

/// <summary>Marks a field as run-time state: copies of the object start with the value a new
/// object has (its initialiser's, or the default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }

/// <summary>Marks engine machinery (the scene, the loop, routines, fetches) that a copied component
/// keeps pointing at instead of getting its own copy; on a field, the field's value is shared.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface | AttributeTargets.Field, Inherited = true)]
public sealed class SharedByCopiesAttribute : Attribute { }
