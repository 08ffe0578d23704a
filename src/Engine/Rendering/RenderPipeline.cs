using System.Numerics;

namespace Engine;

/// <summary>
/// Builds the draw list: for each camera in depth order, the visible renderers of its layers sorted
/// by sorting layer, order in layer, then far to near (ties keep scene order), with consecutive
/// draws of one material merged into one batch. A renderer whose material has no texture draws
/// nothing and is left out (a texture that failed to load is a placeholder texture, so it shows);
/// so is one wholly beside the camera's view, and one whose colours leave nothing to see (fully
/// transparent, or black where it is added on). An on-demand texture is read the first time it is
/// drawn, and the build waits for it. One that samples only opaque texels
/// (<see cref="MeshRenderer.opaqueTexels"/>) with opaque colours is drawn without blending.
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
        public BlendMode blend;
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
        var view = cam.worldToCameraMatrix;
        var projection = cam.projectionMatrix;
        var viewProjection = view * projection;
        int count = 0;
        foreach (var r in scene.Renderers)
        {
            if (!r.enabled || !r.sceneObject.activeInHierarchy) continue;
            if ((cam.cullingMask & (1 << r.sceneObject.layer)) == 0) continue;
            var mesh = r.mesh;
            var mat = r.sharedMaterial;
            if (mesh == null || mesh.indexCount == 0 || mat == null || mat.mainTexture == null) continue;
            // Culled where it is drawn, which between fixed steps may lag where it is.
            if (BesideTheView(Bounds.Transform(mesh.bounds, r.transform.DrawnMatrix), viewProjection)) continue;
            var blend = mat.shader?.blend ?? BlendMode.AlphaBlend;
            if (ShowsNothing(mesh, mat.color, blend)) continue;
            if (blend == BlendMode.AlphaBlend && r.opaqueTexels && Solid(mesh, mat.color)) blend = BlendMode.Opaque;
            if (mat.mainTexture is Texture2D { isLoaded: false } onDemand) onDemand.TakeLoaded(wait: true);
            if (count == m_Items.Length) Array.Resize(ref m_Items, count * 2);
            var centre = r.bounds.center;
            m_Items[count++] = new SortItem
            {
                sortingLayer = r.sortingLayerValue,
                sortingOrder = r.sortingOrder,
                depth = Vector3.Dot(centre - camPos, camFwd),
                sequence = r.m_Sequence,
                blend = blend,
                renderer = r,
            };
        }
        m_Items.AsSpan(0, count).Sort(s_DrawOrder);

        if (list.PassCount == list.m_Passes.Length) Array.Resize(ref list.m_Passes, list.PassCount * 2);
        var px = cam.pixelRect;
        ref var pass = ref list.m_Passes[list.PassCount++];
        pass = new CameraPass
        {
            camera = cam,
            viewProjection = viewProjection,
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
        var currentBlend = BlendMode.AlphaBlend;
        int batchIndex = -1;
        for (int i = 0; i < count; i++)
        {
            var r = m_Items[i].renderer;
            m_Items[i].renderer = null;
            var mat = r.sharedMaterial;
            var blend = m_Items[i].blend;
            if (!ReferenceEquals(mat, current) || blend != currentBlend || batchIndex < 0)
            {
                if (list.BatchCount == list.m_Batches.Length) Array.Resize(ref list.m_Batches, list.BatchCount * 2);
                batchIndex = list.BatchCount++;
                list.m_Batches[batchIndex] = new DrawBatch
                {
                    material = mat,
                    texture = mat.mainTexture,
                    blend = blend,
                    firstVertex = list.VertexCount,
                    firstIndex = list.IndexCount,
                };
                current = mat;
                currentBlend = blend;
            }
            AppendMesh(list, ref list.m_Batches[batchIndex], r, mat);
        }
        pass.batchCount = list.BatchCount - pass.firstBatch;
    }

    /// <summary>
    /// Whether the box lies wholly beside the view: all its corners past one side of it. Only the
    /// sides are tested, which clip exactly what a pass draws; near and far are left to the drawing.
    /// </summary>
    private static bool BesideTheView(in Bounds bounds, in Matrix4x4 viewProjection)
    {
        var min = bounds.min;
        var max = bounds.max;
        bool left = true, right = true, below = true, above = true;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var clip = Vector4.Transform(corner, viewProjection);
            left &= clip.X < -clip.W;
            right &= clip.X > clip.W;
            below &= clip.Y < -clip.W;
            above &= clip.Y > clip.W;
        }
        return left || right || below || above;
    }

    /// <summary>Whether every vertex, tinted, is fully transparent, or black where it is added on: it changes no pixel.</summary>
    private static bool ShowsNothing(Mesh mesh, Color tint, BlendMode blend)
    {
        if (tint.a <= 0f || (blend == BlendMode.Additive && tint.r <= 0f && tint.g <= 0f && tint.b <= 0f)) return true;
        var colours = mesh.colours;
        // A vertex without a colour is white.
        if (colours.Length < mesh.vertexCount) return false;
        foreach (var c in colours)
            if (c.a > 0f && (blend != BlendMode.Additive || c.r > 0f || c.g > 0f || c.b > 0f)) return false;
        return true;
    }

    private static bool Solid(Mesh mesh, Color tint)
    {
        if (tint.a < 1f) return false;
        foreach (var c in mesh.colours)
            if (c.a < 1f) return false;
        return true;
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
