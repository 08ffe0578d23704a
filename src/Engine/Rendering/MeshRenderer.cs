using System.Numerics;

namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshHolder"/> with a material.</summary>
public sealed class MeshRenderer : Component
{
    private Material m_SharedMaterial;
    [RuntimeState] private Material m_OwnMaterial;
    [RuntimeState] private MeshHolder m_Holder;
    private string m_SortingLayerName = SortingLayer.DefaultName;
    [RuntimeState] private int m_SortingLayerValue;
    [RuntimeState] private int m_SortingLayerVersion = -1;
    // Where the latest draw list that drew this renderer put its first vertex, and which build that was.
    [RuntimeState] internal int m_DrawnVertex = -1;
    [RuntimeState] internal long m_DrawnBuild = -1;

    public Material sharedMaterial
    {
        get => m_OwnMaterial ?? m_SharedMaterial;
        set
        {
            m_SharedMaterial = value;
            m_OwnMaterial = null;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use so other
    /// renderers of the same material stay unchanged.</summary>
    public Material material
    {
        get
        {
            if (m_OwnMaterial == null && m_SharedMaterial != null) m_OwnMaterial = new Material(m_SharedMaterial);
            return m_OwnMaterial;
        }
        set
        {
            m_OwnMaterial = value;
        }
    }

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set
        {
            m_SortingLayerName = value ?? SortingLayer.DefaultName;
            m_SortingLayerVersion = -1;
        }
    }

    /// <summary>Position of the sorting layer in the draw order; looked up again whenever the
    /// layers are redefined, and "Default" need not be the first layer.</summary>
    public int sortingLayerValue
    {
        get
        {
            // The renderer's own run, whichever is current: it is drawn in the order of its scene's layers.
            var state = sceneObject.scene.Runtime.State;
            if (m_SortingLayerVersion != state.m_SortingLayersVersion)
            {
                m_SortingLayerValue = SortingLayer.ValueIn(state, m_SortingLayerName);
                m_SortingLayerVersion = state.m_SortingLayersVersion;
            }
            return m_SortingLayerValue;
        }
    }

    public int sortingOrder { get; set; }

    /// <summary>
    /// The mesh samples only opaque texels of its texture (a picture with no transparent part, and
    /// nothing transparent beside it that filtering reaches): while its colours and its material's
    /// colour are opaque too, it is drawn without blending, which gives the same pixels for less work.
    /// </summary>
    public bool opaqueTexels { get; set; }

    // Stored only; the renderer has no lights or shadows.
    public bool castShadows { get; set; }
    public bool receiveShadows { get; set; }
    public bool useLightProbes { get; set; }
    public bool useReflectionProbes { get; set; }

    public Mesh mesh
    {
        get
        {
            if (m_Holder == null || m_Holder.sceneObject != sceneObject) m_Holder = GetComponent<MeshHolder>();
            return m_Holder?.mesh;
        }
    }

    /// <summary>The world-space box of the mesh, following the transform at once.</summary>
    public Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            return Bounds.Transform(m.bounds, transform.localToWorldMatrix);
        }
    }

    public bool isVisible => enabled && sceneObject.activeInHierarchy && mesh != null && mesh.indexCount > 0;
}
