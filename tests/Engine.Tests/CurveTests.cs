using Engine;

namespace Engine.Tests;

public class CurveTests
{
    [Fact]
    public void A_curve_without_keys_is_zero_and_one_key_is_its_value_everywhere()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        var one = new AnimationCurve(new Keyframe(2f, 7f));
        Assert.Equal(7f, one.Evaluate(-5f));
        Assert.Equal(7f, one.Evaluate(50f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(-1f, 0f)]     // clamped before the first key
    [InlineData(3f, 10f)]     // and after the last
    public void A_linear_curve_interpolates_between_its_keys_and_clamps_outside(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 10f).Evaluate(t), 4);

    [Fact]
    public void Flat_tangents_ease_in_and_out_and_keys_are_hit_exactly()
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
        Assert.Equal(0.5f, c.Evaluate(1f), 5);
        Assert.True(c.Evaluate(0.2f) < 0.1f);          // slow start
        Assert.True(c.Evaluate(1.8f) > 0.9f);          // slow end
        Assert.Equal(1f, c.Evaluate(2f));
    }

    [Fact]
    public void An_ease_out_leaves_at_full_speed_and_comes_to_rest_as_a_quadratic_does()
    {
        var c = AnimationCurve.EaseOut(0f, 0f, 2f, 1f);
        foreach (float t in new[] { 0f, 0.1f, 0.5f, 1f, 1.5f, 2f })
            Assert.Equal(1f - (1f - t / 2f) * (1f - t / 2f), c.Evaluate(t), 1e-5f);
        Assert.Equal(1f, c.Evaluate(3f));
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_an_infinite_tangent_holds_the_earlier_value()
    {
        var c = new AnimationCurve();
        c.AddKey(new Keyframe(1f, 10f, 0f, float.PositiveInfinity));
        c.AddKey(0f, 0f);
        c.AddKey(2f, 20f);
        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time));
        Assert.Equal(10f, c.Evaluate(1.5f));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 5f)]
    [InlineData(WrapMode.Loop, -0.25f, 7.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(WrapMode.PingPong, 2.25f, 2.5f)]
    [InlineData(WrapMode.Clamp, 5f, 10f)]
    public void Outside_the_keys_a_curve_clamps_loops_or_ping_pongs(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 10f);
        c.preWrapMode = c.postWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }
}
