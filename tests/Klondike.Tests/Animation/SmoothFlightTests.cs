using System.Numerics;
using Engine;
using kestrel.UI;
using Klondike.Tests.Messaging;
using static Klondike.Tests.Animation.AnimationKit;

namespace Klondike.Tests.Animation;

/// <summary>
/// A card flown on the 50 Hz fixed step is drawn at the display's rate: sampled frame by frame, its
/// drawn position advances by the same distance every frame.
/// </summary>
public sealed class SmoothFlightTests : IDisposable
{
    private const float Distance = 400f;    // covered in one second

    private readonly MessagingScene m_Scene = new();

    // The view is 540 units wide, so the card is seen all the way: what is beside the view is not drawn.
    public SmoothFlightTests() => m_Scene.Scene.AddCamera().orthographicSize = 480f;

    public void Dispose() => m_Scene.Dispose();

    private static SceneObject Card()
    {
        var card = new SceneObject("card");
        var mesh = new Mesh();
        mesh.SetPositions(new[] { new Vector3(-35, -50, 0), new Vector3(-35, 50, 0), new Vector3(35, 50, 0), new Vector3(35, -50, 0) });
        mesh.SetUVs(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        card.AddComponent<MeshHolder>().mesh = mesh;
        var material = new Material(Shader.Find(Shader.AlphaBlended));
        material.mainTexture = Texture2D.CreateSolid(4, 4, Color.white, "card");
        card.AddComponent<MeshRenderer>().sharedMaterial = material;
        return card;
    }

    private float DrawnX()
    {
        var v = m_Scene.Host.DrawList.Vertices;
        Assert.Equal(4, v.Length);
        return (v[0].position.X + v[2].position.X) / 2f;
    }

    [Theory]
    [InlineData(144)]
    [InlineData(60)]
    [InlineData(165)]
    public void A_flying_card_is_drawn_in_even_steps_at_a_display_rate_that_is_no_multiple_of_fifty(int hz)
    {
        var card = Card();
        var start = new SceneObject("start");
        start.transform.position = new Vector3(-200, 0, 0);
        var target = new SceneObject("target");
        target.transform.position = new Vector3(200, 0, 0);
        var flight = card.AddComponent<CMoveToTargetAnimation>(f =>
        {
            f.m_ObjectToMove = card;
            f.m_StartPosition = start;
            f.m_TargetPosition = target;
            f.m_DistanceToTarget = Line(1f, 0f, 1f);
        });
        m_Scene.Start();
        var host = m_Scene.Host;
        host.Frame(1f / hz);
        flight.Play("");
        host.Frames(3, 1f / hz);   // under way

        float expected = Distance / hz;
        float last = DrawnX();
        var steps = new List<float>();
        for (int i = 0; i < hz / 2; i++)
        {
            host.Frame(1f / hz);
            float x = DrawnX();
            steps.Add(x - last);
            last = x;
        }

        Assert.All(steps, s => Assert.True(MathF.Abs(s - expected) < 0.01f,
            $"Steps of {expected:0.###} expected, drawn: {string.Join(", ", steps.Select(v => v.ToString("0.###")))}"));
    }
}
