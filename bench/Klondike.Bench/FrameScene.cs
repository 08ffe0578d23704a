using System.Numerics;
using Engine;

namespace Klondike.Bench;

/// <summary>
/// A card-table-sized headless scene: 500 textured quads over three materials and one orthographic
/// camera. Each material has its own order in layer, so its quads form one run in draw order and the
/// table should cost three draw calls. One quad in ten drifts every frame, as moving cards do; in the
/// fixed-step variant the drift is made in fixed steps, as animations move cards, so those quads are
/// drawn between their fixed-step poses.
/// </summary>
public sealed class FrameScene : IDisposable
{
    public const int QuadCount = 500;
    public const int MaterialCount = 3;
    public const double FrameSeconds = 1.0 / 60.0;

    private sealed class Drift : Component
    {
        public float phase;
        public Vector3 home;
        public bool inFixedSteps;

        protected override void OnFixedStep()
        {
            phase += Time.deltaTime;
            if (inFixedSteps) Place();
        }

        protected override void OnFrame()
        {
            if (!inFixedSteps) Place();
        }

        private void Place() => transform.localPosition = home + new Vector3(MathF.Sin(phase) * 4f, 0f, 0f);
    }

    public FrameScene(bool driftInFixedSteps = false)
    {
        Host = new HeadlessHost(540, 960);
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 480f;
        camera.nearClipPlane = -500f;
        camera.farClipPlane = 500f;

        var materials = new Material[MaterialCount];
        for (int m = 0; m < MaterialCount; m++)
        {
            materials[m] = new Material(Shader.Find(Shader.AlphaBlended)) { name = "Sheet_" + (m + 1) };
            materials[m].mainTexture = Texture2D.CreateSolid(64, 64, new Color(m / 2f, 1f - m / 2f, 0.5f), "sheet" + m);
        }

        var positions = new[] { new Vector3(-35, -50, 0), new Vector3(-35, 50, 0), new Vector3(35, 50, 0), new Vector3(35, -50, 0) };
        var uvs = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        var colours = new[] { Color.white, Color.white, Color.white, Color.white };
        var triangles = new[] { 0, 1, 2, 0, 2, 3 };

        for (int i = 0; i < QuadCount; i++)
        {
            int m = i % MaterialCount;
            var quad = new SceneObject("Quad_" + i);
            var home = new Vector3(-230 + (i % 20) * 24, -440 + (i / 20) * 36, -0.01f * i);
            quad.transform.localPosition = home;
            var mesh = new Mesh { name = quad.name };
            mesh.SetPositions(positions);
            mesh.SetUVs(uvs);
            mesh.SetColours(colours);
            mesh.SetTriangles(triangles);
            quad.AddComponent<MeshHolder>().mesh = mesh;
            var renderer = quad.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = materials[m];
            renderer.sortingOrder = m;
            if (i % 10 == 0) quad.AddComponent<Drift>(d =>
            {
                d.home = home;
                d.inFixedSteps = driftInFixedSteps;
            });
        }

        Host.Start();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;

    /// <summary>One frame exactly as the host's loop runs it: fixed steps, call-backs, draw list.</summary>
    public void Frame() => Runtime.Frame(FrameSeconds);

    public void Dispose() => Host.Dispose();
}
