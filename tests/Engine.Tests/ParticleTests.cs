/*
 * Builds particle emitters from code, steps the host frame by frame and checks particle counts,
 * the alive rule, meshes and draw batches. The constructor gives the scene a camera, and Emitter
 * makes a quiet emitter with no rate and a 10 s lifetime, so a test sees only the emission and
 * deaths it sets up itself. Run starts the scene on its first call and then moves time on, so
 * several calls in one test add up on the same clock. Expected values follow from whole frames of
 * Step seconds.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Emission, lifetimes, the alive rule, pooling and drawing of particle emitters.</summary>
public sealed class ParticleTests : EngineTest
{
    /// <summary>
    /// Run can stop only on multiples of this, so the lifetimes of 0.15 s and 0.25 s below fall
    /// between two frames and don't hang on a rounding error.
    /// </summary>
    private const float Step = 0.1f;

    /// <summary>
    /// xUnit makes a new instance for each test, so this camera stands in the scene before the test
    /// body adds its emitters.
    /// </summary>
    public ParticleTests()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographicSize = 480f;
        camera.nearClipPlane = -500f;
        camera.farClipPlane = 500f;
    }

    /// <summary>
    /// The settings go in through the AddComponent callback, and configure runs last, so a test can
    /// override the defaults set before it.
    /// </summary>
    private static ParticleSystem Emitter(string name, Action<ParticleSystem> configure = null)
    {
        return new SceneObject(name).AddComponent<ParticleSystem>(p =>
        {
            p.texture = Texture2D.CreateSolid(4, 4, Color.white, name);
            p.rateOverTime = 0f;
            p.minLifetime = p.maxLifetime = 10f;
            configure?.Invoke(p);
        });
    }

    /// <summary>
    /// Starts the scene only when none is loaded, which lets a test call it again to continue. The
    /// division is rounded before the cast because a quotient such as 2.9999998 would otherwise be
    /// cut to two frames. A time of zero runs no frame.
    /// </summary>
    private void Run(float seconds)
    {
        if (!Scene.IsLoaded) Host.Start();
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++) Host.Frame(Step);
    }

    /// <summary>
    /// The 10 s lifetime outlasts every row, so the count is what was emitted. At 25 a second a 0.1
    /// s frame owes 2.5 particles, and ten frames make 25 only if the halves carry over. In the
    /// last row emission stops after two of the three seconds: 5 × 2 = 10.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 10)]
    [InlineData(25f, 1f, 25)]
    [InlineData(10f, 0.5f, 5)]
    [InlineData(5f, 3f, 10)]    // the two-second cycle ends, and with it the emission
    public void A_steady_rate_lets_out_rate_times_the_emitting_time(float rate, float seconds, int expected)
    {
        var p = Emitter("Rate", e =>
        {
            e.rateOverTime = rate;
            e.duration = 2f;
        });

        Run(seconds);

        Assert.Equal(expected, p.particleCount);
    }

    /// <summary>
    /// One cycle gives 10 at its start and 5 at its middle. Without looping the count stays at 15
    /// after the cycle ends. With looping, 1.05 s has seen 10 + 5 + 10 = 25, and 1.65 s adds the
    /// second 5 to make 30.
    /// </summary>
    [Theory]
    [InlineData(false, 0.05f, 10)]
    [InlineData(false, 0.65f, 15)]
    [InlineData(false, 1.45f, 15)]
    [InlineData(true, 1.05f, 25)]
    [InlineData(true, 1.65f, 30)]
    public void Bursts_fire_once_at_their_time_in_each_cycle(bool loop, float seconds, int expected)
    {
        var p = Emitter("Bursts", e =>
        {
            e.duration = 1f;
            e.loop = loop;
            e.bursts.Add(new ParticleBurst(0f, 10));
            e.bursts.Add(new ParticleBurst(0.5f, 5));
        });

        Host.Start();
        // A first frame of half a step shifts the later ones to 0.15, 0.25 and so on, so no frame
        // ends right on a burst at 0.5 s or on the cycle's end at 1 s. Run then finds the scene
        // loaded and only adds the remaining steps.
        Host.Frame(0.05f);
        Run(seconds - 0.05f);

        Assert.Equal(expected, p.particleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        var p = Emitter("Short", e =>
        {
            e.minLifetime = e.maxLifetime = 0.5f;
            e.bursts.Add(new ParticleBurst(0f, 10));
        });

        // The two calls add up, so the checks fall at 0.4 s and 0.6 s, one step to either side of
        // the 0.5 s lifetime.
        Run(0.4f);
        Assert.Equal(10, p.particleCount);
        Run(0.2f);
        Assert.Equal(0, p.particleCount);
    }

    [Fact]
    public void An_emitter_is_alive_while_it_emits_and_then_while_any_particle_lives()
    {
        var p = Emitter("Alive", e =>
        {
            // Emission ends at 0.5 s and the last particle dies by 1.5 s. The checks at 0.3 s, 0.8
            // s and 1.8 s therefore see emission, then living particles without emission, then
            // neither.
            e.duration = 0.5f;
            e.rateOverTime = 10f;
            e.minLifetime = e.maxLifetime = 1f;
        });

        Run(0.3f);
        Assert.True(p.isEmitting);
        Assert.True(p.IsStillAlive());
        Run(0.5f);
        Assert.False(p.isEmitting);
        Assert.True(p.IsStillAlive());
        Run(1f);
        Assert.Equal(0, p.particleCount);
        Assert.False(p.IsStillAlive());
    }

    [Fact]
    public void An_emitter_that_does_not_play_is_alive_only_with_particles_it_was_told_to_emit()
    {
        var p = Emitter("Manual", e =>
        {
            e.playOnEnable = false;
            e.minLifetime = e.maxLifetime = 0.25f;
        });
        // Starts the scene and shows that an emitter that neither plays nor holds particles is not
        // alive, before any are emitted by hand.
        Run(Step);
        Assert.False(p.IsStillAlive());

        p.Emit(3, new Vector3(5f, 5f, 0f));

        Assert.True(p.IsStillAlive());
        // Three steps pass the 0.25 s lifetime, which ends between the second and the third.
        Run(0.3f);
        Assert.False(p.IsStillAlive());
    }

    [Fact]
    public void A_full_pool_drops_what_it_cannot_hold_and_reuses_the_slots_of_the_dead()
    {
        var p = Emitter("Pool", e =>
        {
            e.maxParticles = 8;
            e.playOnEnable = false;
            e.minLifetime = e.maxLifetime = 0.15f;
        });
        Run(Step);

        // With eight slots, twelve of the twenty are dropped without an error.
        p.Emit(20);
        Assert.Equal(8, p.particleCount);
        Run(0.2f);
        Assert.Equal(0, p.particleCount);
        p.Emit(5);
        // This one frame rebuilds the mesh, and its 0.1 s leaves the new particles short of their
        // 0.15 s lifetime. The mesh then holds 20 vertices for the five living particles, not 32
        // for the whole pool.
        Run(Step);

        Assert.Equal(5, p.particleCount);
        Assert.Equal(5 * 4, p.particleRenderer.mesh.vertexCount);
    }

    [Fact]
    public void Each_emitter_is_one_draw_call_between_the_renderers_its_sorting_order_puts_it_between()
    {
        var back = Emitter("Back", e => e.bursts.Add(new ParticleBurst(0f, 100)));
        var front = Emitter("Front", e =>
        {
            e.bursts.Add(new ParticleBurst(0f, 60));
            e.blend = BlendMode.Additive;
        });
        front.particleRenderer.sortingOrder = 2;
        back.particleRenderer.sortingOrder = 1;

        Run(Step);

        // Comparing whole sequences also checks that there are exactly two batches, with the lower
        // sorting order first. A particle is a quad of four vertices, so 100 and 60 particles give
        // 400 and 240.
        var batches = Host.DrawList.Batches.ToArray();
        Assert.Equal(new[] { "Back particles", "Front particles" }, batches.Select(b => b.material.name));
        Assert.Equal(new[] { 400, 240 }, batches.Select(b => b.vertexCount));
        Assert.Equal(new[] { BlendMode.AlphaBlend, BlendMode.Additive }, batches.Select(b => b.blend));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_other_ones()
    {
        Vector3[] Positions(ParticleSystem p) => p.particleRenderer.mesh.positions.ToArray();
        void Spray(ParticleSystem e)
        {
            e.rateOverTime = 20f;
            e.minSpeed = 50f;
            e.maxSpeed = 200f;
            e.spread = 180f;
        }
        // The first two share seed and settings and run in the same frames. They can match only if
        // one emitter's random draws don't disturb the other's.
        var a = Emitter("A", e => { Spray(e); e.randomSeed = 7; });
        var b = Emitter("B", e => { Spray(e); e.randomSeed = 7; });
        var c = Emitter("C", e => { Spray(e); e.randomSeed = 8; });

        Run(0.5f);

        // Keeps the comparisons below from passing on empty meshes: 20 a second for 0.5 s is 10.
        Assert.Equal(10, a.particleCount);
        Assert.Equal(Positions(a), Positions(b));
        Assert.NotEqual(Positions(a), Positions(c));
    }

    [Fact]
    public void A_particle_falls_under_gravity_and_shrinks_and_fades_along_its_curves()
    {
        var p = Emitter("Falling", e =>
        {
            e.minSpeed = e.maxSpeed = 0f;
            e.minSize = e.maxSize = 20f;
            e.minLifetime = e.maxLifetime = 2f;
            e.gravity = new Vector3(0f, -100f, 0f);
            e.sizeOverLife = AnimationCurve.Linear(0f, 1f, 1f, 0f);
            e.colourOverLife = new ColourOverLife { alpha = AnimationCurve.Linear(0f, 1f, 1f, 0f) };
            e.startColour = new Color(1f, 0.5f, 0.25f, 1f);
            e.bursts.Add(new ParticleBurst(0f, 1));
        });

        Run(1.1f);

        var mesh = p.particleRenderer.mesh;
        var corners = mesh.positions.ToArray();
        // Corners 0 and 2 lie on a diagonal, so their midpoint is the particle's centre whatever
        // its size.
        var centre = (corners[0] + corners[2]) * 0.5f;
        // Born in the first frame, then ten steps of 0.1 s: each grows the speed first, then moves it (1 + 2 + ... + 10) × 1 unit.
        Assert.Equal(-55f, centre.Y, 3);
        // At an age of 1 s out of 2 s both curves stand at 0.5: the 20-unit edge is down to 10 and
        // alpha to 0.5, while blue keeps its starting 0.25.
        Assert.Equal(10f, Vector3.Distance(corners[0], corners[1]), 3);
        Assert.Equal(0.25f, mesh.colours[0].b, 4);
        Assert.Equal(0.5f, mesh.colours[0].a, 4);
        Assert.Equal(0.5f, mesh.colours[3].a, 4);
    }

    [Fact]
    public void Every_quad_shows_the_given_part_of_the_atlas()
    {
        var p = Emitter("Atlas", e =>
        {
            e.uvRect = new Rect(0.25f, 0.5f, 0.25f, 0.125f);
            e.bursts.Add(new ParticleBurst(0f, 2));
        });

        Run(Step);

        var uvs = p.particleRenderer.mesh.uv.ToArray();
        // The corners run from bottom left up, right and down: 0.25 + 0.25 = 0.5 across and 0.5 +
        // 0.125 = 0.625 up. Two particles repeat the four.
        var corners = new[] { new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.625f), new Vector2(0.5f, 0.625f), new Vector2(0.5f, 0.5f) };
        Assert.Equal(corners.Concat(corners), uvs);
    }

    [Fact]
    public void A_switched_off_emitter_comes_back_without_its_old_particles()
    {
        var p = Emitter("Toggle", e => e.bursts.Add(new ParticleBurst(0f, 4)));
        Run(Step);

        p.sceneObject.SetActive(false);
        Run(Step);
        p.sceneObject.SetActive(true);
        Run(Step);

        // The old four would live for 10 s, so if they had been kept beside the replayed burst the
        // count would be 8.
        Assert.Equal(4, p.particleCount);
    }
}
