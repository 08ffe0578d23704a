using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Named messages: a call by method name to every component of a scene object. Receivers may be
/// public or not, declared on the component's type or inherited, with no parameter or with one that
/// accepts the argument. Look-ups are compiled once per type, name and argument type.
/// </summary>
public static class Messages
{
    public static readonly object True = true;
    public static readonly object False = false;

    private delegate void Invoker(Component target, object argument);

    /// <summary>
    /// Types compare by identity and names by text. A name is hashed by its length and end letters
    /// rather than all of it: every tap pass looks up each receiver of each object, and names that
    /// share those land together with a type apart.
    /// </summary>
    private readonly struct Key(Type componentType, string name, Type argumentType) : IEquatable<Key>
    {
        private readonly Type m_ComponentType = componentType;
        private readonly string m_Name = name;
        private readonly Type m_ArgumentType = argumentType;

        public bool Equals(Key other) =>
            ReferenceEquals(m_ComponentType, other.m_ComponentType) && ReferenceEquals(m_ArgumentType, other.m_ArgumentType) &&
            string.Equals(m_Name, other.m_Name);

        public override bool Equals(object obj) => obj is Key other && Equals(other);

        public override int GetHashCode()
        {
            string name = m_Name ?? "";
            int ends = name.Length > 0 ? name[0] | name[^1] << 16 : 0;
            return HashCode.Combine(RuntimeHelpers.GetHashCode(m_ComponentType), RuntimeHelpers.GetHashCode(m_ArgumentType), name.Length, ends);
        }
    }

    // Read on every message from the main loop, rarely written: reads take no lock.
    private static readonly ConcurrentDictionary<Key, Invoker> s_Invokers = new();
    private static readonly Invoker s_None = (_, _) => { };

    public static void Send(SceneObject target, string methodName, object argument, bool requireReceiver) =>
        Deliver(target, methodName, argument, requireReceiver, guarded: false);

    /// <summary>
    /// Sends as <see cref="Send"/> does, but a receiver that throws is logged with its component and
    /// object names and the other receivers still get the message. For dispatches such as the tap
    /// passes, where one broken receiver must not take the input away from the rest.
    /// </summary>
    public static void SendGuarded(SceneObject target, string methodName, object argument, bool requireReceiver) =>
        Deliver(target, methodName, argument, requireReceiver, guarded: true);

    private static void Deliver(SceneObject target, string methodName, object argument, bool requireReceiver, bool guarded)
    {
        if (target is null || !target.activeInHierarchy || string.IsNullOrEmpty(methodName)) return;
        var comps = target.components;
        var argType = argument?.GetType();
        bool received = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_IsDestroyed) continue;
            var invoker = Lookup(c.GetType(), methodName, argType);
            if (ReferenceEquals(invoker, s_None)) continue;
            received = true;
            if (!guarded) invoker(c, argument);
            else
            {
                try
                {
                    invoker(c, argument);
                }
                catch (Exception e)
                {
                    Guard.Report(c, methodName, e);
                }
            }
            if (!target.activeInHierarchy) break;
        }
        if (!received && requireReceiver)
            PlatformLog.Error($"SendMessage {methodName} has no receiver on '{target.name}'.", target);
    }

    /// <summary>True when some component of the object would answer the message.</summary>
    public static bool HasReceiver(SceneObject target, string methodName, object argument)
    {
        if (target is null) return false;
        var argType = argument?.GetType();
        foreach (var c in target.components)
            if (!ReferenceEquals(Lookup(c.GetType(), methodName, argType), s_None)) return true;
        return false;
    }

    private static Invoker Lookup(Type type, string name, Type argType)
    {
        var key = new Key(type, name, argType);
        if (s_Invokers.TryGetValue(key, out var invoker)) return invoker;
        // Two threads may build the same invoker at once; both are alike and one is kept.
        return s_Invokers.GetOrAdd(key, Build(type, name, argType));
    }

    private static Invoker Build(Type type, string name, Type argType)
    {
        var method = Choose(type, name, argType);
        if (method == null) return s_None;

        var target = Expression.Parameter(typeof(Component), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var instance = Expression.Convert(target, method.DeclaringType!);
        var parameters = method.GetParameters();
        Expression call = parameters.Length == 0
            ? Expression.Call(instance, method)
            : Expression.Call(instance, method, Expression.Convert(argument, parameters[0].ParameterType));
        return Expression.Lambda<Invoker>(call, target, argument).Compile();
    }

    /// <summary>
    /// Among the methods of that name, the one-parameter method whose parameter accepts the argument
    /// (a null argument prefers text), else the one without parameters. On a tie the most derived
    /// declaration wins.
    /// </summary>
    private static MethodInfo Choose(Type type, string name, Type argType)
    {
        MethodInfo best = null;
        int bestScore = -1;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic |
                                           BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int score = Score(m, argType);
                if (score > bestScore)
                {
                    best = m;
                    bestScore = score;
                }
            }
        }
        return best;
    }

    private static int Score(MethodInfo m, Type argType)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0) return 1;
        if (ps.Length != 1 || ps[0].ParameterType.IsByRef) return -1;
        var p = ps[0].ParameterType;
        if (argType == null)
        {
            if (p.IsValueType && Nullable.GetUnderlyingType(p) == null) return -1;
            return p == typeof(string) ? 4 : p == typeof(object) ? 2 : 3;
        }
        if (p == argType) return 5;
        if (p.IsAssignableFrom(argType)) return p == typeof(object) ? 2 : 3;
        return -1;
    }
}
