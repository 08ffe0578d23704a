using System.Numerics;
using Engine;
using Klondike.Tests.Messaging;
using static Klondike.Tests.Animation.AnimationKit;

namespace Klondike.Tests.Animation;

/// <summary>The linear table against hand values, its end and its length, the component over it, and the node path.</summary>
public sealed class LinearGraphTests : IDisposable
{
    private readonly MessagingScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>(0,0,0,0) at 0 s, (10,0,0,0) at 2 s, (10,20,0,4) at 4 s.</summary>
    private static Graph.CLinear Table(bool loop = true)
    {
        var table = new Graph.CLinear { Loopable = loop };
        table.Add(Vector4.Zero, 0);
        table.Add(new Vector4(10, 0, 0, 0), 2);
        table.Add(new Vector4(10, 20, 0, 4), 4);
        table.CalculatePercentages();
        return table;
    }

    [Theory]
    [InlineData(-0.5, 0f, 0f, 0f, 0, 0f)]    // before the start: the first key
    [InlineData(0.125, 2.5f, 0f, 0f, 0, 0.25f)]
    [InlineData(0.5, 10f, 0f, 0f, 0, 1f)]     // on a key: the first segment holding it
    [InlineData(0.75, 10f, 10f, 2f, 1, 0.5f)]
    [InlineData(1.5, 10f, 20f, 4f, 2, 0.5f)]  // past the end: the last key, its index; the position inside is the last one's
    public void A_percentage_falls_on_the_straight_line_between_its_two_keys(double percent, float x, float y, float w, int segment, float inside)
    {
        var table = Table();
        var value = new Vector4(-1f);

        table.GetValueAtPercent(percent, ref value);

        Assert.Equal(new Vector4(x, y, 0f, w), value);
        Assert.Equal(segment, table.m_KeyData.m_iID);
        if (percent > 0 && percent < 1) Assert.Equal(inside, table.m_KeyData.m_Percentage, 4);
    }

    [Fact]
    public void Updates_run_the_clock_a_looping_table_wraps_and_one_that_does_not_holds_its_last_key_and_is_finished()
    {
        var looping = Table();
        var holding = Table(loop: false);
        var a = Vector4.Zero;
        var b = Vector4.Zero;

        looping.Update(0.5f, ref a);
        Assert.Equal(new Vector4(2.5f, 0f, 0f, 0f), a);
        Assert.Equal(0, looping.m_KeyData.m_iID);
        looping.Update(3.5f, ref a);                  // reaches 4 s: back to the start
        holding.Update(5f, ref b);

        Assert.Equal(Vector4.Zero, a);
        Assert.False(looping.Finished());
        Assert.Equal(new Vector4(10, 20, 0, 4), b);
        Assert.True(holding.Finished());
        Assert.True(holding.m_Delete);
    }

    [Fact]
    public void Clear_keeps_the_longest_length_and_an_empty_table_leaves_the_value_be()
    {
        var table = Table();
        table.Clear();
        var value = new Vector4(7f);
        table.GetValueAtPercent(0.5, ref value);
        Assert.Equal(new Vector4(7f), value);
        Assert.True(table.Finished());

        table.Add(Vector4.Zero, 0);
        table.Add(new Vector4(8, 0, 0, 0), 2);
        table.CalculatePercentages();
        table.Update(1f, ref value);

        // Still 4 s long: 1 s is a quarter of the way, half way through the 2 s keys.
        Assert.Equal(new Vector4(4f, 0f, 0f, 0f), value);
    }

    [Theory]
    [InlineData(false, 1f)]          // no keys past time 0
    [InlineData(true, float.NaN)]    // a step that is not a number
    public void A_table_with_nothing_to_play_keeps_its_value_and_says_so_once(bool keys, float step)
    {
        var table = new Graph.CLinear();
        table.Add(new Vector4(3f), 0);
        if (keys) table.Add(new Vector4(5f), 1);
        table.CalculatePercentages();
        var value = new Vector4(1f);

        for (int i = 0; i < 3; i++) table.Update(step, ref value);

        Assert.Equal(new Vector4(1f), value);
        Assert.Single(m_Scene.Host.Log.Messages, m => m.Contains("linear graph"));
    }

    [Fact]
    public void The_component_plays_what_code_put_in_at_its_speed_and_finishes()
    {
        var graph = new SceneObject("graph").AddComponent<CLinearGraphComponentUpdate>();
        graph.Add(0f, Vector4.Zero);
        graph.Add(1f, new Vector4(0, 8, 0, 0));
        graph.Calculate(false, Quarter);
        m_Scene.Run();
        Assert.Equal(CLinearGraphComponentUpdate._State.Idle, graph.m_State);

        graph.Play("");
        m_Scene.Steps(1);
        Assert.Equal(new Vector4(0, 2, 0, 0), graph.CalculatedPoint);
        m_Scene.Steps(3);

        Assert.Equal(new Vector4(0, 8, 0, 0), graph.CalculatedPoint);
        Assert.Equal(CLinearGraphComponentUpdate._State.Finished, graph.m_State);
    }

    [Theory]
    [InlineData(true, 12, 0f)]    // 3 s of nodes at 0.25 s a step: round to the first node
    [InlineData(false, 16, 30f)]  // holds at the last node
    public void A_node_path_passes_each_node_at_its_time_eases_between_them_and_loops_or_stops(bool loop, int steps, float endX)
    {
        var nodes = new[] { (0f, 0f), (1f, 10f), (3f, 30f) }.Select((n, i) =>
        {
            var o = new SceneObject("node" + i);
            o.transform.position = new Vector3(n.Item2, 2f * n.Item2, 0f);
            return new CLinearGraphComponent.CKeyData { m_Time = n.Item1, m_Object = o };
        }).ToList();
        nodes.Insert(1, new CLinearGraphComponent.CKeyData { m_Time = 0.5f });   // a node without an object only counts for the length
        var mover = new SceneObject("mover");
        var path = new SceneObject("path").AddComponent<CLinearGraphComponent>(p =>
        {
            p.m_NodeKeyData = nodes;
            p.m_ObjectToMove = mover;
            p.m_Loopable = loop;
            p.m_SpeedMultiplier = Quarter;
        });
        m_Scene.Start();
        m_Scene.Steps(4);
        Assert.Equal(3f, path.m_MaxTime);
        Near(new Vector3(10f, 20f, 0f), mover.transform.position);   // at 1 s, on the second node
        m_Scene.Steps(1);
        // Zero tangents at both nodes: a quarter of the 2 s span is (3 × 0.125² − 2 × 0.125³) = 0.04297 of the way.
        Near(new Vector3(10f + 20f * 0.04296875f, 20f + 40f * 0.04296875f, 0f), mover.transform.position);

        m_Scene.Steps(steps - 5);
        Assert.Equal(endX, mover.transform.position.X, 3);
    }
}
