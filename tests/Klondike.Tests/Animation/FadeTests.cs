/*
 * Tests CLegacyArrayFade by running a scene in steps of 0.02 s and comparing the vertex alphas in
 * the meshes with values worked out by hand from the curves. The constructor builds the group: two
 * sprites, two texts, a journal that records what the finished lists send, and a fade that refers
 * to them. A typical test adjusts the fade's settings, calls m_F.Start(), gives a command such as
 * Fade("on"), advances with m_F.Steps and checks the outcome through AssertShown. Start itself
 * runs three steps, so a fade set to run on create is already under way when it returns.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Font;
using kestrel.UI.Quad;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;
using Klondike.Tests.Text;

namespace Klondike.Tests.Animation;

/// <summary>
/// A fade over two sprites (one capped at half alpha) and two texts (one with a colour tag): alphas
/// along the curves, delays, finished lists, continuing from the shown alpha, and missing curves.
/// </summary>
public sealed class FadeTests : IDisposable
{
    // Fade-in: smooth step from 0 to 1 over 0.5 s, 3s² − 2s³ with s = t / 0.5.
    // Fade-out: straight line from 1 to 0 over 0.5 s, 1 − 2t.
    private const float Length = 0.5f;
    /// <summary>
    /// Lies between the alphas the tests expect, so some of them (0.896, 0.8, 0.6) are cut down to
    /// it on the shade and others (0.352, 0.2) pass unchanged.
    /// </summary>
    private const float CappedAlpha = 0.5f;

    private readonly TextFixture m_F = new();
    private readonly CSprite m_Panel;
    private readonly CSprite m_Shade;
    private readonly CBaseBitmapFont m_Label;
    private readonly CBaseBitmapFont m_Tagged;
    private readonly MessageJournal m_Journal;
    private readonly CLegacyArrayFade m_Fade;

    /// <summary>
    /// xUnit makes a new instance for each test case, so a test may change curves, lists and delays
    /// here without affecting another. Settings that must hold from the first step have to be
    /// changed before m_F.Start().
    /// </summary>
    public FadeTests()
    {
        m_Panel = SpriteKit.Plain("Panel", Vector3.Zero, new Vector2(40, 20));
        m_Shade = SpriteKit.Plain("Shade", new Vector3(0, 50, 0), new Vector2(40, 20), s => s.m_ColourAndMaterial.m_MaxAlpha = CappedAlpha);
        m_Label = m_F.AddText("HELLO", name: "Label");
        // The tag takes up no quads: the mesh holds A, B, C and D with four vertices each, so the
        // green letters own colours 8 to 15.
        m_Tagged = m_F.AddText("AB[#0,255,0#]CD", name: "Tagged");
        m_Journal = new SceneObject("Journal").AddComponent<MessageJournal>();
        m_Fade = new SceneObject("Fade").AddComponent<CLegacyArrayFade>(f =>
        {
            f.m_Quads.AddRange(new[] { m_Panel, m_Shade });
            f.m_Fonts.AddRange(new[] { m_Label, m_Tagged });
            // Both curves last Length, which makes 25 steps of 0.02 s a whole fade in either
            // direction.
            f.m_FadeOnAnim = AnimationCurve.EaseInOut(0f, 0f, Length, 1f);
            f.m_FadeOffAnim = AnimationCurve.Linear(0f, 1f, Length, 0f);
            f.m_OnFadeIn.Add(SpriteKit.Entry(m_Journal, "Hear", "in"));
            f.m_OnFadeOut.Add(SpriteKit.Entry(m_Journal, "Hear", "out"));
        });
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Reads the colours from the mesh, so a test sees what would be drawn and not just the alpha
    /// stored in the component.
    /// </summary>
    private static Color[] Colours(Component c) => c.sceneObject.GetComponent<MeshHolder>().mesh.colours.ToArray();

    /// <summary>Every vertex of the group shows the alpha; the capped sprite never more than its cap.</summary>
    private void AssertShown(float alpha)
    {
        foreach (var (c, expected) in new (Component, float)[]
                 { (m_Panel, alpha), (m_Shade, MathF.Min(alpha, CappedAlpha)), (m_Label, alpha), (m_Tagged, alpha) })
        {
            var colours = Colours(c);
            // Without this check a mesh with no vertices would pass, because the loop below would
            // compare nothing.
            Assert.NotEmpty(colours);
            foreach (var colour in colours) Near.Equal(expected, colour.a, 1e-4f);
        }
        // The components' own alphas must agree with the mesh, since a later layout builds its
        // vertices from them. The shade is left out here: only its mesh is compared with the cap.
        Near.Equal(alpha, m_Label.m_Colour.a, 1e-4f);
        Near.Equal(alpha, m_Panel.m_ColourAndMaterial.m_Colour.a, 1e-4f);
    }

    [Theory]
    [InlineData("on", 5, 0.104f)]      // t = 0.1, s = 0.2
    [InlineData("ON", 10, 0.352f)]     // t = 0.2, s = 0.4
    [InlineData("on", 20, 0.896f)]     // t = 0.4, s = 0.8
    [InlineData("off", 5, 0.8f)]
    [InlineData("Off", 20, 0.2f)]
    public void Sprites_and_texts_follow_the_curve_of_the_fade_together(string command, int steps, float alpha)
    {
        m_F.Start();
        m_Fade.Fade(command);
        m_F.Steps(steps);

        AssertShown(alpha);
        // The rows mix upper and lower case because the command is matched without regard to it;
        // the expected state is chosen the same way.
        Assert.Equal(command.ToLowerInvariant() == "on" ? CLegacyArrayFade._State.FadeOn : CLegacyArrayFade._State.FadeOff, m_Fade.m_State);
        // Tagged letters keep their own colour under the fade: C and D are the third and fourth quads.
        var tagged = Colours(m_Tagged);
        // The alpha is copied from the vertex itself, so these three lines compare only red, green
        // and blue; AssertShown has already checked the alpha.
        Assert.Equal(new Color(1f, 1f, 1f, tagged[0].a), tagged[0]);
        Assert.Equal(new Color(0f, 1f, 0f, tagged[8].a), tagged[8]);
        Assert.Equal(new Color(0f, 1f, 0f, tagged[15].a), tagged[15]);
    }

    [Theory]
    [InlineData("on", CLegacyArrayFade._State.StaticOn, 1f, "in")]
    [InlineData("off", CLegacyArrayFade._State.StaticOff, 0f, "out")]
    public void A_fade_that_reaches_the_end_of_its_curve_sends_its_list_once_and_rests(
        string command, CLegacyArrayFade._State rest, float alpha, string heard)
    {
        m_F.Start();
        m_Fade.Fade(command);
        // 24 steps are 0.48 s, just short of the end. The two steps further down reach 0.52 s,
        // which is past the end however the sum of the steps rounds at 0.5 s.
        m_F.Steps(24);
        Assert.Empty(m_Journal.Heard);
        Assert.True(m_Fade.IsRunning);

        m_F.Steps(2);
        Assert.Equal(new[] { heard }, m_Journal.Heard);
        Assert.Equal(rest, m_Fade.m_State);
        Assert.False(m_Fade.IsRunning);
        AssertShown(alpha);

        // Longer than a whole curve, so a fade that ran or reported again while resting would add
        // a second entry.
        m_F.Steps(30);
        Assert.Single(m_Journal.Heard);
    }

    [Fact]
    public void A_faded_out_group_stays_hidden_when_its_members_are_laid_out_again()
    {
        m_F.Start();
        m_Fade.Fade("off");
        m_F.Steps(26);
        // Each call makes a member build its vertices again after the fade has come to rest. The
        // group stays hidden only if the fade left its alpha in the members' own colours and not
        // just in the meshes.
        m_Panel.UpdateObjectFromInspector(true);
        m_Shade.UpdateObjectFromInspector(true);
        m_Label.SetText("WORLD");
        m_Tagged.UpdateObjectFromInspector();

        AssertShown(0f);
    }

    [Fact]
    public void Instant_on_shows_the_end_of_the_fade_in_at_the_next_step_and_instant_off_hides_all_at_once()
    {
        m_F.Start();
        m_Fade.Fade("instantoff");
        // No step lies between the command and this check, so the command itself must have written
        // the meshes.
        AssertShown(0f);
        Assert.Equal(CLegacyArrayFade._State.None, m_Fade.m_State);

        m_Fade.Fade("InstantOn");
        m_F.Steps(1);
        AssertShown(1f);
        Assert.Equal(CLegacyArrayFade._State.StaticOn, m_Fade.m_State);
        // The journal holds "in" alone, which also shows that the instant off before it sent
        // nothing.
        Assert.Equal(new[] { "in" }, m_Journal.Heard);
    }

    [Theory]
    [InlineData("on", 0f, 0.352f)]
    [InlineData("off", 1f, 0.6f)]
    public void A_delayed_fade_changes_nothing_until_its_delay_is_over(string command, float before, float after)
    {
        // 0.05 s is two and a half steps: the clock starts in the third step and has run ten steps after the twelfth.
        m_Fade.m_FadeInOffsetTime = 0.05f;
        m_Fade.m_FadeOutOffsetTime = 0.05f;
        m_F.Start();
        // Gives the group a known alpha to hold during the delay: 0 before a fade-in and 1 before
        // a fade-out, the values at which the two curves begin.
        m_Fade.SetInitialFade(before);
        m_Fade.Fade(command);
        m_F.Steps(2);
        AssertShown(before);
        // A fade that is still waiting for its delay does not count as running.
        Assert.False(m_Fade.IsRunning);

        m_F.Steps(10);
        AssertShown(after);
    }

    [Fact]
    public void A_delayed_fade_out_that_interrupts_a_fade_in_holds_the_shown_alpha_through_its_delay()
    {
        m_Fade.m_FadeOutOffsetTime = 0.05f;
        m_F.Start();
        m_Fade.SetInitialFade(0f);
        m_Fade.Fade("on");
        m_F.Steps(10);
        m_Fade.Fade("off");
        // Two steps are 0.04 s of the 0.05 s delay, so the group still shows what ten steps of
        // fade-in gave: s = 0.4, 3 × 0.16 − 2 × 0.064 = 0.352.
        m_F.Steps(2);
        AssertShown(0.352f);

        // The clock starts in the third step after the command, so ten steps of it have run by now
        // and the fade-out curve is at 1 − 2 × 0.2 = 0.6. The sprites follow it even though that
        // makes them brighter.
        m_F.Steps(10);
        // The fade-out text rule: texts only fade down, and 0.6 is above what they show.
        Near.Equal(0.6f, Colours(m_Panel)[0].a, 1e-4f);
        Near.Equal(0.352f, Colours(m_Label)[0].a, 1e-4f);
    }

    [Fact]
    public void An_interrupted_fade_continues_from_the_alpha_already_shown()
    {
        m_Fade.m_FromCurrentAlpha = true;
        // A straight line of a different length from the fade-out, so the same alpha lies at
        // different times on the two curves and the clock cannot simply be carried over.
        m_Fade.m_FadeOnAnim = AnimationCurve.Linear(0f, 0f, 0.3f, 1f);
        m_F.Start();
        m_Fade.SetInitialFade(0f);
        m_Fade.Fade("on");
        m_F.Steps(7);                      // t = 0.14: 0.14 / 0.3
        AssertShown(0.46667f);

        m_Fade.Fade("off");
        // 1 − 2t first falls to 0.46667 after t = 0.26667; the search steps by 0.5 / 500.
        Near.Equal(0.267f, m_Fade.Clock, 1e-5f);
        AssertShown(0.46667f);
        m_F.Steps(1);
        // One step adds 0.02 s to the clock found above: 0.267 + 0.02 = 0.287, which gives an
        // alpha of 0.426.
        AssertShown(1f - 2f * 0.287f);
    }

    [Fact]
    public void A_text_that_is_fainter_than_the_fade_out_keeps_its_alpha_until_the_curve_passes_below_it()
    {
        m_F.Start();
        m_Fade.SetInitialFade(1f);
        // Only the label is made fainter, so the tagged text shows in the same run what the curve
        // does to a text that starts at full alpha.
        m_Label.m_Colour.a = 0.3f;
        m_Fade.Fade("off");
        m_F.Steps(10);                     // the curve is at 0.6
        Near.Equal(0.3f, m_Label.m_Colour.a, 1e-4f);
        Near.Equal(0.6f, m_Tagged.m_Colour.a, 1e-4f);

        m_F.Steps(10);                     // the curve is at 0.2
        Near.Equal(0.2f, m_Label.m_Colour.a, 1e-4f);
    }

    [Fact]
    public void Reset_during_a_fade_hides_the_sprites_and_fades_in_from_the_next_step()
    {
        m_F.Start();
        m_Fade.Fade("off");
        m_F.Steps(10);
        // The sprites go to 0 within the call, while the texts keep the 0.6 that ten steps of
        // fade-out gave them. They join the fade-in with the next step.
        m_Fade.Reset("alphaoff");
        Assert.Equal(0f, Colours(m_Panel)[0].a);
        Near.Equal(0.6f, m_Label.m_Colour.a, 1e-4f);

        m_F.Steps(1);
        Assert.Equal(CLegacyArrayFade._State.FadeOn, m_Fade.m_State);
        AssertShown(0.004672f);            // t = 0.02, s = 0.04
    }

    [Fact]
    public void A_looping_fade_runs_its_curve_again_without_sending_its_list_again()
    {
        // 0.49 s ends in the 25th step, where the curve starts again at once.
        m_Fade.m_Loop = true;
        m_Fade.m_FadeOffAnim = AnimationCurve.Linear(0f, 1f, 0.49f, 0f);
        m_F.Start();
        m_Fade.Fade("off");
        m_F.Steps(25);
        AssertShown(1f);
        m_F.Steps(10);
        AssertShown(1f - 0.2f / 0.49f);
        // With the ten steps before, 40 steps have run since the first restart. That is 0.8 s,
        // past the 0.49 s curve once more, so a list sent at every restart would be heard twice.
        m_F.Steps(30);
        Assert.Equal(CLegacyArrayFade._State.StaticOff, m_Fade.m_State);
        Assert.Equal(new[] { "out" }, m_Journal.Heard);
    }

    /// <summary>
    /// "NaN" is text that .NET can parse as a float, so refusing it takes a check beyond parsing. A
    /// refused command leaves the group at the full alpha it was built with.
    /// </summary>
    [Theory]
    [InlineData("0.25", 0.25f)]
    [InlineData("lots", 1f)]
    [InlineData("NaN", 1f)]
    public void SetFade_shows_a_number_at_once_and_refuses_anything_else(string command, float alpha)
    {
        m_F.Start();
        m_Fade.SetFade(command);
        AssertShown(alpha);
        // An expected alpha of 1 marks the refused rows, so a row with a valid "1" would need
        // another way to tell the two apart.
        Assert.Equal(alpha == 1f ? 1 : 0, m_F.LogCount("SetFade needs a number"));
    }

    [Fact]
    public void A_failing_fade_in_entry_is_logged_and_the_next_entry_is_still_sent()
    {
        var thrower = new SceneObject("Thrower").AddComponent<Thrower>();
        m_Fade.m_OnFadeIn.Clear();
        // This entry has no receiver and the next one throws. Both must be logged, hence the count
        // of two, and neither may keep the third from the journal.
        m_Fade.m_OnFadeIn.Add(SpriteKit.Entry(null, "Hear"));
        m_Fade.m_OnFadeIn.Add(SpriteKit.Entry(thrower, "Hear"));
        m_Fade.m_OnFadeIn.Add(SpriteKit.Entry(m_Journal, "Hear", "in"));
        m_F.Start();
        m_Fade.Fade("instanton");
        m_F.Steps(1);

        Assert.Equal(new[] { "in" }, m_Journal.Heard);
        Assert.Equal(2, m_F.LogCount(CLegacyArrayFade.FadeInFailureText + "Fade )"));
        Assert.Equal(CLegacyArrayFade._State.StaticOn, m_Fade.m_State);
        AssertShown(1f);
    }

    [Theory]
    [InlineData("on", "fade-in")]
    [InlineData("off", "fade-out")]
    public void A_fade_without_its_curve_does_nothing_and_says_so_once(string command, string which)
    {
        if (command == "on") m_Fade.m_FadeOnAnim = null;
        else m_Fade.m_FadeOffAnim = null;
        // In the fade-in case the start also asks for the missing curve, so that attempt and the
        // three commands below must share a single message.
        m_Fade.m_RunOnCreate = command == "on";
        m_F.Start();
        // An alpha that is neither end of a curve, so any fade that did run would show up as a
        // change.
        m_Fade.SetFade("0.5");
        for (int i = 0; i < 3; i++)
        {
            m_Fade.Fade(command);
            m_F.Steps(10);
        }

        AssertShown(0.5f);
        Assert.Equal(CLegacyArrayFade._State.None, m_Fade.m_State);
        Assert.Empty(m_Journal.Heard);
        Assert.Equal(1, m_F.LogCount($"has no {which} curve"));
        Assert.DoesNotContain(m_F.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Missing_and_unbuilt_members_are_skipped()
    {
        var unbuilt = SpriteKit.Plain("Late", Vector3.Zero, new Vector2(8, 8));
        unbuilt.sceneObject.SetActive(false);
        // The empty entries come first in their lists, so a loop that stopped or threw there would
        // leave the real members unfaded and fail the check on 0.6.
        m_Fade.m_Quads.Insert(0, null);
        m_Fade.m_Quads.Add(unbuilt);
        m_Fade.m_Fonts.Insert(0, null);
        m_F.Start();
        m_Fade.Fade("off");
        m_F.Steps(10);

        AssertShown(0.6f);
        // The inactive sprite has nothing built to fade, and its stored alpha must stay at 1 as
        // well.
        Assert.Equal(1f, unbuilt.m_ColourAndMaterial.m_Colour.a);
        Assert.DoesNotContain(m_F.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Scanning_lists_every_sprite_and_text_below_the_root_once_hidden_ones_included()
    {
        var root = new SceneObject("Group");
        var sprite = SpriteKit.Plain("Child", Vector3.Zero, new Vector2(8, 8));
        sprite.transform.SetParent(root.transform);
        var text = m_F.AddText("HI", name: "Grandchild");
        text.transform.SetParent(sprite.transform);
        text.sceneObject.SetActive(false);
        m_Fade.m_ParentObject = root;
        // The sprite is listed before the scan, which must not add it a second time. The panel and
        // the shade stay listed although they are not below the root, so a scan adds to the lists
        // and does not replace them.
        m_Fade.m_Quads.Add(sprite);

        m_Fade.ScanChildrenAndPropagateArrays();
        // A second scan finds the same members and must leave both lists as they are.
        m_Fade.ScanChildrenAndPropagateArrays();

        Assert.Equal(new[] { m_Panel, m_Shade, sprite }, m_Fade.m_Quads);
        Assert.Equal(new[] { m_Label, m_Tagged, text }, m_Fade.m_Fonts);
    }

    [Fact]
    public void A_fade_set_to_run_on_create_fades_in_from_the_first_step_and_one_set_to_hide_on_disable_hides_all()
    {
        m_Fade.m_RunOnCreate = true;
        m_Fade.m_AlphaOffOnDisable = true;
        m_F.Start();
        AssertShown(0.039744f);            // three steps: t = 0.06, s = 0.12

        // The fade-in is over by now, 33 steps being 0.66 s, so the zero below comes from
        // disabling the component and not from the curve.
        m_F.Steps(30);
        m_Fade.enabled = false;
        AssertShown(0f);
    }
}

/// <summary>A receiver that fails.</summary>
public sealed class Thrower : Component
{
    /// <summary>
    /// Takes the same message as the journal, so the entry reaches a real method and fails inside
    /// it.
    /// </summary>
    public void Hear(string command) => throw new InvalidOperationException("receiver failed");
}
