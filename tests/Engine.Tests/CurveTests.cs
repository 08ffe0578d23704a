/*
 * Checks AnimationCurve from two sides: the value Evaluate gives at a time, and the time FlatUntil
 * says that value lasts to. Curves are built from explicit Keyframes or by the Linear, EaseInOut
 * and EaseOut factories, and the expected numbers are worked out by hand. Flat stretches are
 * compared exactly, with no tolerance, while sloped ones are compared to a few decimals. The
 * FlatUntil tests share the curve made by RestsAndMoves, which builds a new one per call, so no
 * test sees another's changes.
 */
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
        // A straight line would give exactly 0.1 here and 0.9 at 1.8, so the strict bounds rule
        // out linear interpolation.
        Assert.True(c.Evaluate(0.2f) < 0.1f);          // slow start
        Assert.True(c.Evaluate(1.8f) > 0.9f);          // slow end
        Assert.Equal(1f, c.Evaluate(2f));
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(-0.75f)]
    [InlineData(0.1f)]
    [InlineData(1234.5f)]
    public void A_flat_stretch_between_two_keys_gives_exactly_its_value_at_every_time(float value)
    {
        // The second stretch holds the negated value, so one run covers both signs. Only the move
        // between 0.7 and 1.55 is skipped below; its two end keys are still checked.
        var c = new AnimationCurve(new Keyframe(0f, value), new Keyframe(0.7f, value), new Keyframe(1.55f, -value), new Keyframe(6f, -value));
        for (float t = 0f; t <= 6f; t += 0.02f)
        {
            if (t > 0.7f && t < 1.55f) continue;
            Assert.Equal(t <= 0.7f ? value : -value, c.Evaluate(t));
        }
    }

    [Fact]
    public void An_ease_out_leaves_at_full_speed_and_comes_to_rest_as_a_quadratic_does()
    {
        // The reference is 1 - (1 - t/2)², which gives 0.4375 at 0.5 and 0.75 at 1. Its slope
        // starts at 1, twice the average of 0.5, and falls to 0 at the last key.
        var c = AnimationCurve.EaseOut(0f, 0f, 2f, 1f);
        foreach (float t in new[] { 0f, 0.1f, 0.5f, 1f, 1.5f, 2f })
            Assert.Equal(1f - (1f - t / 2f) * (1f - t / 2f), c.Evaluate(t), 1e-5f);
        Assert.Equal(1f, c.Evaluate(3f));
    }

    /// <summary>A rest, a smooth sweep, a held step and a rest to the end: (0, 1) (1, 1) (2, 3) (3, 3 held) (4, 5) (6, 5).</summary>
    private static AnimationCurve RestsAndMoves() => new(
        new Keyframe(0f, 1f), new Keyframe(1f, 1f), new Keyframe(2f, 3f), new Keyframe(3f, 3f, 0f, float.PositiveInfinity),
        new Keyframe(4f, 5f, float.PositiveInfinity, 0f), new Keyframe(6f, 5f));

    [Theory]
    [InlineData(-1f, 1f)]     // before the keys the first value holds, to the end of the first rest
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]      // the sweep starts here
    [InlineData(1.5f, 1.5f)]  // moving: now
    [InlineData(2f, 4f)]      // the value held from 2 through the step changes only at the step's key
    [InlineData(3.5f, 4f)]
    [InlineData(4f, float.PositiveInfinity)]   // flat to the last key
    [InlineData(5f, float.PositiveInfinity)]
    [InlineData(7f, float.PositiveInfinity)]
    public void A_curve_says_until_when_its_value_stands_still(float time, float until) =>
        Assert.Equal(until, RestsAndMoves().FlatUntil(time));

    [Fact]
    public void Until_a_curve_moves_its_value_is_exactly_the_one_it_stands_at()
    {
        var c = RestsAndMoves();
        foreach (float from in new[] { 0f, 2f, 4f })
        {
            // From 4 the curve stays flat for ever, so the infinite answer is cut to 7 to let the
            // loop end. That still runs past the last key at 6.
            float until = MathF.Min(c.FlatUntil(from), 7f);
            for (float t = from; t < until; t += 0.05f) Assert.Equal(c.Evaluate(from), c.Evaluate(t));
        }
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_an_infinite_tangent_holds_the_earlier_value()
    {
        var c = new AnimationCurve();
        // The key at 1 goes in before the one at 0, so the order checked below has to come from
        // AddKey. Its infinite last argument makes the stretch up to 2 stay at 10 rather than
        // reach 15 half-way.
        c.AddKey(new Keyframe(1f, 10f, 0f, float.PositiveInfinity));
        c.AddKey(0f, 0f);
        c.AddKey(2f, 20f);
        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time));
        Assert.Equal(10f, c.Evaluate(1.5f));
    }

    /// <summary>
    /// Loop takes 2.5 to 0.5 and -0.25 to 0.75. PingPong runs backwards on the second pass, so 1.25
    /// reads 0.75, and forwards again on the third, so 2.25 reads 0.25.
    /// </summary>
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
