using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Globalization;
using System.Numerics;
using System.Xml;
using Engine;

/// <summary>Helpers used all over the game: the channel log, text parsing, hit tests, lists.</summary>
public static partial class Util
{
    private const string UIShaderName = "Mobile/Particles/Alpha Blended";

    // ------------------------------------------------------------------ logging

    /// <summary>
    /// Logs a line on a channel. The platform log gets the channel tag before the tagged line (so
    /// the tag shows twice), in red for errors and yellow for warnings; the on-screen view gets the
    /// tagged line once, without colour. Nothing is logged before Game is first updated, when
    /// logging is off, or when the channel's bit is clear.
    /// </summary>
    public static void Log(object obj, string text, SceneObject linkedObject, Logging._LogType type)
    {
        var game = Game.Instance;
        if (game == null || !game.m_LogSettings.m_Enabled || !Logging.isLogAllowed(type)) return;

        string channel = type.ToString();
        string line = "[ " + channel + " ] " + text;
        if (type == Logging._LogType.Error || line.Contains("ERROR", StringComparison.OrdinalIgnoreCase))
            PlatformLog.Error("<color=red>[ " + channel + " ] " + line + "</color>", linkedObject);
        else if (type == Logging._LogType.Warning)
            PlatformLog.Warning("<color=yellow>[ " + channel + " ] " + line + "</color>", linkedObject);
        else
            PlatformLog.Info("[ " + channel + " ] " + line, linkedObject);

        if (game.m_LogSettings.m_OnScreen) Logging.Message(line, obj, type);
    }

    /// <summary>An error linked to a scene object, outside the channel filter and not on screen.</summary>
    public static void LogObjectLink(object obj, string text, SceneObject linkedObject) =>
        PlatformLog.Error("<color=red>" + text + "</color>", linkedObject);

    // ------------------------------------------------------------------ text

    /// <summary>True when the first comma-separated field is exactly "1".</summary>
    public static bool ParseBool(string text) => FirstField(text) == "1";

    public static Vector2 Parse2(string text)
    {
        var f = Fields(text, 2);
        return new Vector2(ParseFloat(f[0]), ParseFloat(f[1]));
    }

    public static Vector3 Parse3(string text)
    {
        var f = Fields(text, 3);
        return new Vector3(ParseFloat(f[0]), ParseFloat(f[1]), ParseFloat(f[2]));
    }

    public static Vector4 Parse4(string text)
    {
        var f = Fields(text, 4);
        return new Vector4(ParseFloat(f[0]), ParseFloat(f[1]), ParseFloat(f[2]), ParseFloat(f[3]));
    }

    private static string FirstField(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int comma = text.IndexOf(',', StringComparison.Ordinal);
        return comma < 0 ? text : text.Substring(0, comma);
    }

    private static string[] Fields(string text, int needed)
    {
        ArgumentNullException.ThrowIfNull(text);
        var fields = text.Split(',');
        if (fields.Length < needed)
            throw new FormatException($"Expected {needed} comma-separated numbers in \"{text}\".");
        return fields;
    }

    private static float ParseFloat(string field) =>
        float.Parse(field, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a receiver's command as a finite decimal number. Text that is not one is reported with
    /// the receiver's name and the command is ignored: a typing slip in scene data must not throw
    /// through the message list that carried it.
    /// </summary>
    public static bool TryReadCommandNumber(Component receiver, string method, string text, out float value)
    {
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        RejectCommand(receiver, method, text, "is not a number");
        return false;
    }

    /// <summary>
    /// Reads a receiver's command as a decimal integer, reported and ignored like
    /// <see cref="TryReadCommandNumber"/> when it is not one.
    /// </summary>
    public static bool TryReadCommandInteger(Component receiver, string method, string text, out int value)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        RejectCommand(receiver, method, text, "is not an integer");
        return false;
    }

    /// <summary>
    /// Reads a receiver's command as a member of the enumeration, by name or number; a name or number
    /// that is not a member is reported and ignored like <see cref="TryReadCommandNumber"/>.
    /// </summary>
    public static bool TryReadCommandEnum<T>(Component receiver, string method, string text, out T value) where T : struct, Enum
    {
        if (Enum.TryParse(text, out value) && Enum.IsDefined(value)) return true;
        RejectCommand(receiver, method, text, $"is not a {typeof(T).Name}");
        return false;
    }

    /// <summary>Reports a receiver's command that does not follow its grammar; the command is ignored.</summary>
    public static void RejectCommand(Component receiver, string method, string text, string fault) =>
        PlatformLog.Warning($"{receiver?.GetType().Name}.{method} on '{receiver?.name}': \"{text}\" {fault}; the command is ignored.",
            receiver?.sceneObject);

    /// <summary>
    /// Parses an enumeration value by name or number. A name that is not a member fails in the
    /// parser with an argument error.
    /// </summary>
    public static T CheckAndReturnEnum<T>(string text) where T : struct
    {
        if (!typeof(T).IsEnum) throw new ArgumentException("T must be an enumerated type");
        return (T)Enum.Parse(typeof(T), text);
    }

    /// <summary>The first child whose name contains <paramref name="name"/>, ignoring case.</summary>
    public static XmlNode GetNode(XmlNode node, string name)
    {
        if (node == null || name == null) return null;
        foreach (XmlNode child in node.ChildNodes)
            if (child.Name.Contains(name, StringComparison.OrdinalIgnoreCase)) return child;
        return null;
    }

    // ------------------------------------------------------------------ scene

    /// <summary>
    /// The device the game runs on, as the scene's device lists name it: every desktop (Linux,
    /// Windows, macOS) is the desktop player, which the list calls <c>Windows</c>.
    /// </summary>
    public static enums._DeviceType DeviceType => enums._DeviceType.Windows;

    /// <summary>Switches every object of the list that is still there on or off.</summary>
    public static void SetActive(List<SceneObject> objects, bool active)
    {
        if (objects == null) return;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i] != null) objects[i].SetActive(active);
    }

    /// <summary>A new material with the UI shader, or with Game's default shader when one is set.</summary>
    public static Material UIMaterial(bool flag)
    {
        var shader = Shader.Find(UIShaderName);
        var game = Game.Instance;
        if (game != null && game.m_TextureSettings.m_DefaultShader != null)
            shader = game.m_TextureSettings.m_DefaultShader;
        return new Material(shader);
    }

    /// <summary>
    /// True when (x, y) of the point lies inside the world bounds of the object's renderer. The
    /// point is moved to the depth of the bounds' centre first, so its own z never matters.
    /// </summary>
    public static bool IsClickWithinArea(Vector3 point, SceneObject obj)
    {
        var renderer = obj != null ? obj.GetComponent<MeshRenderer>() : null;
        if (renderer == null) return false;
        var bounds = renderer.bounds;
        return bounds.Contains(new Vector3(point.X, point.Y, bounds.center.Z));
    }

    /// <summary>
    /// Every object of the running scene, active or not (only those without a parent when asked),
    /// leaving out objects flagged as not editable (8) or hidden and not saved (61).
    /// </summary>
    public static List<SceneObject> GetAllObjectsInScene(bool onlyRoot)
    {
        var result = new List<SceneObject>();
        var scene = Runtime.Current?.Scene;
        if (scene == null) return result;
        var source = onlyRoot ? scene.rootObjects : scene.allObjects;
        for (int i = 0; i < source.Count; i++)
        {
            var o = source[i];
            if (o.hideFlags == 8 || o.hideFlags == 61) continue;
            result.Add(o);
        }
        return result;
    }

    /// <summary>The largest key time of the curve, never below 0; an empty curve gives 0.</summary>
    public static float GetMaxTime(AnimationCurve curve)
    {
        float max = 0f;
        if (curve == null) return max;
        for (int i = 0; i < curve.length; i++)
            if (curve[i].time > max) max = curve[i].time;
        return max;
    }

    /// <summary>Sets the object's local scale to one, and with the flag every transform below it too.</summary>
    public static void ResetScale(SceneObject obj, bool recursive)
    {
        if (obj == null) return;
        obj.transform.localScale = Vector3.One;
        if (recursive) ResetScaleBelow(obj.transform);
    }

    private static void ResetScaleBelow(Transform t)
    {
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].localScale = Vector3.One;
            ResetScaleBelow(children[i]);
        }
    }

    // ------------------------------------------------------------------ lists

    /// <summary>
    /// Swaps random pairs: exactly <paramref name="amount"/> swaps for an amount of one or more;
    /// with less, one pass that swaps a pair when its two draws differ. A list of fewer than two
    /// items has no pair to swap and is returned as it is. Each call seeds a generator of its own
    /// from the engine's random source, so a seeded run deals the same cards again; it is the
    /// framework's seeded generator, re-seeded in place, so a shuffle allocates nothing.
    /// </summary>
    public static List<T> ShuffleList<T>(List<T> list, int amount) => ShuffleList(list, amount, Engine.Random.Shared.Next());

    /// <summary>
    /// The shuffle that a generator made with <paramref name="seed"/> gives, as
    /// <c>ShuffleList(list, amount, new System.Random(seed))</c> would, without making one: the same
    /// seed shuffles the same order again.
    /// </summary>
    public static List<T> ShuffleList<T>(List<T> list, int amount, int seed)
    {
        if (list == null || list.Count < 2) return list;
        var random = s_ShuffleRandom ??= new ReseedableRandom(seed);
        random.Reseed(seed);
        ShuffleScratch<T>.Shuffle(list, amount, random);
        return list;
    }

    [ThreadStatic] private static ReseedableRandom s_ShuffleRandom;

    /// <summary>
    /// The swaps are made on a list of places and the items moved once at the end: swapping two
    /// references costs two write barriers, which for a deck's records cost more than the draws.
    /// </summary>
    private static class ShuffleScratch<T>
    {
        [ThreadStatic] private static int[] s_Places;
        [ThreadStatic] private static T[] s_Items;

        public static void Shuffle(List<T> list, int amount, ReseedableRandom random)
        {
            int count = list.Count;
            if (s_Places == null || s_Places.Length < count)
            {
                s_Places = new int[count];
                s_Items = new T[count];
            }
            var places = s_Places.AsSpan(0, count);
            for (int k = 0; k < count; k++) places[k] = k;
            random.Shuffle(places, amount);

            var items = CollectionsMarshal.AsSpan(list);
            var before = s_Items.AsSpan(0, count);
            items.CopyTo(before);
            for (int k = 0; k < count; k++) items[k] = before[places[k]];
            // The scratch copy must not keep the items alive.
            if (RuntimeHelpers.IsReferenceOrContainsReferences<T>()) before.Clear();
        }
    }

    internal static List<T> ShuffleList<T>(List<T> list, int amount, System.Random random)
    {
        if (list == null || list.Count < 2) return list;
        int count = list.Count;
        do
        {
            int i = random.Next(0, count);
            int j = random.Next(0, count);
            if (i != j)
            {
                (list[i], list[j]) = (list[j], list[i]);
                amount--;
            }
        } while (amount > 0);
        return list;
    }
}
