namespace Engine;

/// <summary>The scene's 32 layer names. Layer 0 is "Default".</summary>
public static class LayerMask
{
    private static readonly string[] s_Names = new string[32];

    static LayerMask()
    {
        Reset();
        Runtime.RegisterReset(Reset);
    }

    private static void Reset()
    {
        Array.Clear(s_Names);
        s_Names[0] = "Default";
    }

    public static void SetLayerName(int layer, string name) => s_Names[layer] = name;

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (s_Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? s_Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Named sorting layers in draw order; renderers of a later layer draw over earlier ones.</summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";
    private static readonly List<string> s_Layers = new() { DefaultName };

    /// <summary>Bumped whenever the order changes, so renderers know to look their layer up again.</summary>
    internal static int s_Version;

    static SortingLayer() => Runtime.RegisterReset(Reset);

    private static void Reset()
    {
        s_Layers.Clear();
        s_Layers.Add(DefaultName);
        s_Version++;
    }

    /// <summary>Sets the layers in draw order; "Default" is kept at its place or put first.</summary>
    public static void Define(params string[] namesInOrder)
    {
        s_Layers.Clear();
        foreach (var n in namesInOrder) if (!s_Layers.Contains(n)) s_Layers.Add(n);
        if (!s_Layers.Contains(DefaultName)) s_Layers.Insert(0, DefaultName);
        s_Version++;
    }

    public static IReadOnlyList<string> layers => s_Layers;

    public static bool Exists(string name) => s_Layers.Contains(name);

    /// <summary>Position of the layer in the draw order; unknown names sort as "Default".</summary>
    public static int GetLayerValueFromName(string name)
    {
        int i = s_Layers.IndexOf(name);
        return i >= 0 ? i : s_Layers.IndexOf(DefaultName);
    }
}
