namespace Engine;

/// <summary>
/// Holds the mesh a renderer on the same object draws. The mesh is run-time state, built by the
/// object's own components: a copy of the object starts without one and draws nothing until it
/// builds its own, so it never shares (and rewrites) its template's mesh.
/// </summary>
public sealed class MeshHolder : Component
{
    [RuntimeState] private Mesh m_Mesh;

    public Mesh mesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }

    public bool hideInInspector { get; set; }
}
