/*
 * Checks scene effects by running a headless scene and reading back transforms, recorded draw
 * passes or object states. Each test builds its objects first and then calls Run, after which
 * further steps let time pass where an effect needs it. Perspective and ShortEffect supply the
 * cameras and the brief particle bursts that the tests share. Fog is judged from the passes in the
 * draw list, because the global setting alone cannot show what a single camera drew with.
 */
using System.Numerics;
using Engine;
using Klondike.Tests.Core;
using Klondike.Tests.Messaging;
using static Klondike.Tests.Animation.AnimationKit;

namespace Klondike.Tests.Gadgets;

/// <summary>The scene effects: billboards, fog set and put back around each camera, the self-removing effect and the sorting-layer setter.</summary>
public sealed class GadgetEffectTests : IDisposable
{
    private readonly MessagingScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The camera joins none of the game's camera lists here; a test that needs it as the main 3D
    /// camera adds it itself.
    /// </summary>
    private Camera Perspective(string name, int depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>(c =>
        {
            c.orthographic = false;
            c.depth = depth;
        });
        return camera;
    }

    [Theory]
    [InlineData(typeof(CFaceCamera))]
    [InlineData(typeof(FaceCamera))]
    public void A_billboard_faces_the_way_the_main_3D_camera_looks_with_its_up(Type billboard)
    {
        var camera = Perspective("3D", 1);
        // The turn includes a roll of 10 degrees, which the forward direction alone would not
        // show; comparing the up direction catches it.
        camera.transform.rotation = Euler.FromEuler(20f, 35f, 10f);
        m_Scene.Game.m_3DCameraArray.Add(camera);
        var board = new SceneObject("board");
        board.transform.position = new Vector3(5f, 0f, 9f);
        board.AddComponent(billboard);
        m_Scene.Run();

        Near(camera.transform.forward, board.transform.forward);
        Near(camera.transform.up, board.transform.up);
        Assert.Equal(new Vector3(5f, 0f, 9f), board.transform.position);
    }

    [Fact]
    public void A_camera_with_its_own_fog_switch_draws_so_while_the_others_keep_the_global_fog_which_is_put_back()
    {
        var clear = Perspective("Clear", 1);
        clear.sceneObject.AddComponent<CFogPerCamera>(f => f.m_EnableFog = false);
        var foggy = Perspective("Foggy", 2);
        m_Scene.Scene.AddCamera("Flat");   // the 2D view: never fogged
        RenderSettings.fog = true;
        RenderSettings.fogEndDistance = 80f;
        m_Scene.Run();

        // Single, used below, also demands exactly one pass for each camera, so a missing or
        // doubled pass fails the test.
        var passes = m_Scene.Host.DrawList.Passes.ToArray();
        Assert.False(passes.Single(p => p.camera == clear).fog);
        var fogged = passes.Single(p => p.camera == foggy);
        Assert.True(fogged.fog);
        Assert.Equal(80f, fogged.fogEnd);
        Assert.False(passes.Single(p => p.camera.orthographic).fog);
        // Drawing the clear camera needed fog off, so finding it on here shows that the global
        // value was restored.
        Assert.True(RenderSettings.fog);
    }

    /// <summary>An effect of one burst of particles that live 0.05 s.</summary>
    private ParticleSystem ShortEffect(SceneObject o, Action<CAutoDestroyParticleSystem> configure)
    {
        // With no steady rate, the five particles of the burst at time 0 are the only ones, and
        // they are dead after 0.05 s.
        var ps = o.AddComponent<ParticleSystem>(p =>
        {
            p.rateOverTime = 0f;
            p.duration = 0.05f;
            p.minLifetime = p.maxLifetime = 0.05f;
            p.bursts.Add(new ParticleBurst(0f, 5));
        });
        o.AddComponent(configure);
        return ps;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_effect_that_dies_within_a_tenth_of_a_second_is_removed_or_hidden_only_after_a_quarter(bool destroy, bool hide)
    {
        var effect = new SceneObject("effect");
        ShortEffect(effect, a =>
        {
            a.m_DestroyOnEnd = destroy;
            a.m_HideOnEnd = hide;
        });
        m_Scene.Run();
        // Run counts as the first step. Twelve steps of 0.02 s make 0.24 s and thirteen make 0.26
        // s, which is where the quarter second is passed.
        int step = 1;
        // The object itself is tested first, since a destroyed one counts as false and its
        // activeSelf must not be read. The limit of 40 makes an effect that never ends fail the
        // range check instead of looping for ever.
        while (effect && effect.activeSelf && step < 40)
        {
            m_Scene.Steps(1);
            step++;
        }

        // 0.25 s of 0.02 s steps counts down in the thirteenth step after the first.
        Assert.InRange(step, 13, 14);
        Assert.Equal(destroy, !effect);
        if (hide) Assert.False(effect.activeSelf);
    }

    [Fact]
    public void A_finished_effect_with_neither_switch_stays_and_a_named_object_is_the_one_hidden()
    {
        var stays = new SceneObject("stays");
        ShortEffect(stays, _ => { });
        var other = new SceneObject("other");
        var named = new SceneObject("named");
        ShortEffect(named, a =>
        {
            a.m_Object = other;
            a.m_HideOnEnd = true;
        });
        m_Scene.Run();
        // Thirty steps are 0.6 s, well past the quarter second after which an effect is hidden or
        // removed.
        m_Scene.Steps(30);

        Assert.True(stays && stays.activeSelf);
        Assert.True(named.activeSelf);
        Assert.False(other.activeSelf);
    }

    [Fact]
    public void The_sorting_layer_setter_gives_the_particle_renderer_its_layer()
    {
        // The layers are defined before the setter runs, so that the name it assigns exists. The
        // setter sits on another object and reaches the particles only through m_System.
        SortingLayer.Define("Back", "Default", "Effects");
        var ps = new SceneObject("sparks").AddComponent<ParticleSystem>();
        new SceneObject("setter").AddComponent<CParticleSystemSortingLayer>(s =>
        {
            s.m_System = ps;
            s.m_SortingLayer = "Effects";
        });
        m_Scene.Run();

        Assert.Equal("Effects", ps.particleRenderer.sortingLayerName);
    }
}
