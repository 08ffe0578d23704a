namespace Engine;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    public Mesh mesh { get; set; }
    public bool hideInInspector { get; set; }
}
