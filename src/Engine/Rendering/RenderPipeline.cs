using System.Numerics;

namespace Engine;

/// <summary>
/// Builds the draw list: for each camera in depth order, the visible renderers of its layers sorted
/// by sorting layer, order in layer, then far to near (ties keep scene order), with consecutive
/// draws of one material merged into one batch. A renderer whose material has no texture draws
/// nothing and is left out (a texture that failed to load is a placeholder texture, so it shows); an
/// on-demand texture is read the first time it is drawn, and the build waits for it.
/// Vertices are placed with the drawn pose of their transform (<see cref="Transform.PrepareDrawnPoses"/>);
/// sorting and bounds use the real one.
/// </summary>
internal sealed class RenderPipeline
{
    private struct SortItem
    {
        public int sortingLayer;
        public int sortingOrder;
        public float depth;
        public int sequence;
        public MeshRenderer renderer;
    }

    private sealed class SortComparer : IComparer<SortItem>
    {
        public int Compare(SortItem a, SortItem b)
        {
            int c = a.sortingLayer.CompareTo(b.sortingLayer);
            if (c != 0) return c;
            c = a.sortingOrder.CompareTo(b.sortingOrder);
            if (c != 0) return c;
            c = b.depth.CompareTo(a.depth);   // farther first
            if (c != 0) return c;
            return a.sequence.CompareTo(b.sequence);
        }
    }

    // Sorting with an IComparer makes a new delegate on every call, so the delegate is made once
    // (bound to an instance: those calls are cheaper than through a static method).
    private static readonly Comparison<SortItem> s_DrawOrder = new SortComparer().Compare;
    private static readonly Comparison<Camera> s_CameraOrder = Camera.CompareDrawOrder;
    private SortItem[] m_Items = new SortItem[256];
    private readonly List<Camera> m_Cameras = new();

    /// <summary>Builds the list; <paramref name="stepFraction"/> is how far time has run into the
    /// next fixed step, where the poses the fixed steps move are drawn.</summary>
    public void Build(Scene scene, DrawList list, float stepFraction)
    {
        Transform.PrepareDrawnPoses(scene.Runtime.State.m_Clock, stepFraction);
        list.Clear();
        m_Cameras.Clear();
        foreach (var cam in scene.Cameras)
            if (cam.isActiveAndEnabled) m_Cameras.Add(cam);
        m_Cameras.Sort(s_CameraOrder);

        foreach (var cam in m_Cameras)
        {
            if (!cam.isActiveAndEnabled) continue;
            scene.SendCameraHook(cam.sceneObject, true);
            BuildPass(scene, cam, list);
            scene.SendCameraHook(cam.sceneObject, false);
        }
    }

    private void BuildPass(Scene scene, Camera cam, DrawList list)
    {
        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;
        int count = 0;
        foreach (var r in scene.Renderers)
        {
            if (!r.enabled || !r.sceneObject.activeInHierarchy) continue;
            if ((cam.cullingMask & (1 << r.sceneObject.layer)) == 0) continue;
            var mesh = r.mesh;
            var mat = r.sharedMaterial;
            if (mesh == null || mesh.indexCount == 0 || mat == null || mat.mainTexture == null) continue;
            if (mat.mainTexture is Texture2D { isLoaded: false } onDemand) onDemand.TakeLoaded(wait: true);
            if (count == m_Items.Length) Array.Resize(ref m_Items, count * 2);
            var centre = r.bounds.center;
            m_Items[count++] = new SortItem
            {
                sortingLayer = r.sortingLayerValue,
                sortingOrder = r.sortingOrder,
                depth = Vector3.Dot(centre - camPos, camFwd),
                sequence = r.m_Sequence,
                renderer = r,
            };
        }
        m_Items.AsSpan(0, count).Sort(s_DrawOrder);

        if (list.PassCount == list.m_Passes.Length) Array.Resize(ref list.m_Passes, list.PassCount * 2);
        var px = cam.pixelRect;
        ref var pass = ref list.m_Passes[list.PassCount++];
        var view = cam.worldToCameraMatrix;
        var projection = cam.projectionMatrix;
        pass = new CameraPass
        {
            camera = cam,
            viewProjection = view * projection,
            view = view,
            projection = projection,
            fog = RenderSettings.fog && !cam.orthographic,
            fogColour = RenderSettings.fogColor,
            fogStart = RenderSettings.fogStartDistance,
            fogEnd = RenderSettings.fogEndDistance,
            viewport = px,
            target = cam.targetTexture,
            clearFlags = cam.clearFlags,
            clearColour = cam.backgroundColor,
            firstBatch = list.BatchCount,
        };

        Material current = null;
        int batchIndex = -1;
        for (int i = 0; i < count; i++)
        {
            var r = m_Items[i].renderer;
            m_Items[i].renderer = null;
            var mat = r.sharedMaterial;
            if (!ReferenceEquals(mat, current) || batchIndex < 0)
            {
                if (list.BatchCount == list.m_Batches.Length) Array.Resize(ref list.m_Batches, list.BatchCount * 2);
                batchIndex = list.BatchCount++;
                list.m_Batches[batchIndex] = new DrawBatch
                {
                    material = mat,
                    texture = mat.mainTexture,
                    blend = mat.shader?.blend ?? BlendMode.AlphaBlend,
                    firstVertex = list.VertexCount,
                    firstIndex = list.IndexCount,
                };
                current = mat;
            }
            AppendMesh(list, ref list.m_Batches[batchIndex], r, mat);
        }
        pass.batchCount = list.BatchCount - pass.firstBatch;
    }

    private void AppendMesh(DrawList list, ref DrawBatch batch, MeshRenderer r, Material mat)
    {
        var mesh = r.mesh;
        var positions = mesh.positions;
        var uvs = mesh.uv;
        var colours = mesh.colours;
        var tris = mesh.triangles;
        var transform = r.transform;
        transform.NoteRendered();
        var world = transform.DrawnMatrix;
        var tint = mat.color;
        var uvScale = mat.mainTextureScale;
        var uvOffset = mat.mainTextureOffset;

        int baseVertex = list.VertexCount;
        r.m_DrawnVertex = baseVertex;
        r.m_DrawnBuild = list.m_Build;
        int needV = baseVertex + positions.Length;
        if (needV > list.m_Vertices.Length) Array.Resize(ref list.m_Vertices, Math.Max(needV, list.m_Vertices.Length * 2));
        int needI = list.IndexCount + tris.Length;
        if (needI > list.m_Indices.Length) Array.Resize(ref list.m_Indices, Math.Max(needI, list.m_Indices.Length * 2));

        var verts = list.m_Vertices;
        bool plainTint = tint == Color.white;
        for (int i = 0; i < positions.Length; i++)
        {
            ref var v = ref verts[baseVertex + i];
            v.position = Vector3.Transform(positions[i], world);
            v.uv = i < uvs.Length ? uvs[i] * uvScale + uvOffset : uvOffset;
            var c = i < colours.Length ? colours[i] : Color.white;
            v.colour = (plainTint ? c : c * tint).ToRgba32();
        }
        int relative = baseVertex - batch.firstVertex;
        var indices = list.m_Indices;
        int at = list.IndexCount;
        for (int i = 0; i < tris.Length; i++) indices[at + i] = tris[i] + relative;

        list.VertexCount = needV;
        list.IndexCount = needI;
        batch.vertexCount += positions.Length;
        batch.indexCount += tris.Length;
    }
}
