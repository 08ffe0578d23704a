namespace Engine;

/// <summary>The current run's 32 layer names. Layer 0 is "Default".</summary>
public static class LayerMask
{
    private static string[] Names => RunState.Current.m_LayerNames;

    public static void SetLayerName(int layer, string name) => Names[layer] = name;

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = Names;
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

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

/// <summary>The current run's named sorting layers in draw order; renderers of a later layer draw over earlier ones.</summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    /// <summary>Sets the layers in draw order; "Default" is kept at its place or put first.</summary>
    public static void Define(params string[] namesInOrder)
    {
        var state = RunState.Current;
        var layers = state.m_SortingLayers;
        layers.Clear();
        foreach (var n in namesInOrder) if (!layers.Contains(n)) layers.Add(n);
        if (!layers.Contains(DefaultName)) layers.Insert(0, DefaultName);
        state.m_SortingLayersVersion = RunState.NextSortingLayersVersion();
    }

    public static IReadOnlyList<string> layers => RunState.Current.m_SortingLayers;

    public static bool Exists(string name) => RunState.Current.m_SortingLayers.Contains(name);

    /// <summary>Position of the layer in the draw order; unknown names sort as "Default".</summary>
    public static int GetLayerValueFromName(string name) => ValueIn(RunState.Current, name);

    internal static int ValueIn(RunState state, string name)
    {
        int i = state.m_SortingLayers.IndexOf(name);
        return i >= 0 ? i : state.m_SortingLayers.IndexOf(DefaultName);
    }
}
