/*
 * Tests how the table background, or felt, is chosen, faded and remembered. The constructor builds
 * three sprites with their own fades and hands them to one CBackgroundFade; a felt's place in that
 * list is its ID. Each test then starts the scene through Run, requests felts by text, and
 * advances time in steps of 0.02 s. Results are read from the sprites' alpha and active flags and
 * from the saved preference.
 */
using System.Numerics;
using Engine;
using kestrel.UI.Quad;
using Klondike.Tests.Core;
using Klondike.Tests.Quad;
using Klondike.Core;

namespace Klondike.Tests.Cards;

/// <summary>
/// Three felts, the first shown, each fading over 0.2 s: the stored choice shown at once at start-up
/// or the start felt stored, the cross-fade on request, the requests that are ignored, and the pause
/// between changes.
/// </summary>
public sealed class FeltTests : IDisposable
{
    /// <summary>
    /// Ends both curves, so the felt going out and the one coming in finish together, after 10
    /// steps.
    /// </summary>
    private const float FadeLength = 0.2f;

    private readonly TestScene m_Scene = new();
    private readonly List<CSprite> m_Felts = new();
    private readonly CBackgroundFade m_Felt;

    public FeltTests()
    {
        m_Scene.Standard();
        new SceneObject("Prefs").AddComponent<CPlayerPrefs>();
        for (int i = 0; i < 3; i++)
        {
            var sprite = SpriteKit.Plain("Felt" + i, Vector3.Zero, new Vector2(64, 64));
            sprite.sceneObject.AddComponent<CLegacyArrayFade>(f =>
            {
                f.m_Quads.Add(sprite);
                f.m_FadeOnAnim = AnimationCurve.Linear(0f, 0f, FadeLength, 1f);
                f.m_FadeOffAnim = AnimationCurve.Linear(0f, 1f, FadeLength, 0f);
            });
            // Leaves the first felt as the single active one, which is the start felt the tests
            // expect under ID 0.
            if (i > 0) sprite.sceneObject.SetActive(false);
            m_Felts.Add(sprite);
        }
        m_Felt = new SceneObject("Felt").AddComponent<CBackgroundFade>(b => b.m_Quads.AddRange(m_Felts));
    }

    public void Dispose() => m_Scene.Dispose();

    private void Steps(int count) => m_Scene.Host.Frames(count, 0.02f);

    /// <summary>
    /// A stored choice has to be written before Start to be seen at start-up. With null nothing is
    /// written, which stands for a fresh install.
    /// </summary>
    private void Run(string stored = null)
    {
        if (stored != null) Preferences.SetString(PreferenceKeys.FeltColourId, stored);
        m_Scene.Start();
        Steps(2);
    }

    private float Alpha(int felt) => m_Felts[felt].m_ColourAndMaterial.m_Colour.a;

    /// <summary>
    /// Reads the file through a new store. The fallback "missing" tells a felt that was never saved
    /// from a saved "0".
    /// </summary>
    private string Saved() => new PreferenceStore(m_Scene.PreferencesFile).GetString(PreferenceKeys.FeltColourId, "missing");

    [Fact]
    public void A_fresh_install_stores_the_start_felt_and_shows_it_alone()
    {
        Run();
        Assert.True(m_Felt.m_Initialised);
        Assert.Equal("0", Saved());
        Assert.True(m_Felts[0].sceneObject.activeSelf);
        Assert.False(m_Felts[1].sceneObject.activeSelf);
        Assert.Equal(1f, Alpha(0));
    }

    [Fact]
    public void A_stored_felt_is_shown_at_start_up_at_once_and_the_start_felt_is_switched_off_without_a_fade()
    {
        Run("2");

        Assert.Equal(2, m_Felt.m_StartID);
        Assert.True(m_Felts[2].sceneObject.activeSelf);
        Assert.Equal(1f, Alpha(2));
        Assert.False(m_Felts[0].sceneObject.activeSelf);
        Assert.False(m_Felts[1].sceneObject.activeSelf);
        Assert.Equal("2", Saved());
        // Fifteen steps are 0.3 s, longer than a fade, so a fade begun late would show up in the
        // checks that follow.
        Steps(15);
        Assert.Equal(1f, Alpha(2));
        Assert.False(m_Felts[0].sceneObject.activeSelf);
    }

    [Fact]
    public void A_stored_felt_equal_to_the_start_felt_leaves_the_table_as_it_is()
    {
        Run("0");
        Steps(15);
        Assert.Equal(CLegacyArrayFade._State.None, m_Felts[0].GetComponent<CLegacyArrayFade>().m_State);
        Assert.Equal(1f, Alpha(0));
        Assert.Equal(0f, m_Felt.m_FadeTimer);
    }

    [Fact]
    public void A_request_fades_the_shown_felt_out_and_the_new_one_in_and_stores_it()
    {
        Run();
        m_Felt.FadeBackgrounds("1");
        Assert.Equal("1", Saved());
        // Five steps are 0.1 s of a 0.2 s fade, so one alpha has fallen from 1 to 0.5 and the
        // other has risen from 0 to 0.5.
        Steps(5);   // half way through both fades
        Near.Equal(0.5f, Alpha(0), 0.01f);
        Near.Equal(0.5f, Alpha(1), 0.01f);

        Steps(10);
        Assert.Equal(0f, Alpha(0));
        Assert.Equal(1f, Alpha(1));
        Assert.Equal(1, m_Felt.m_StartID);
    }

    [Theory]
    [InlineData("0")]      // the felt shown
    [InlineData("3")]      // past the last felt
    [InlineData("-1")]
    [InlineData("green")]
    public void Requests_for_the_shown_felt_or_no_felt_change_and_store_nothing(string index)
    {
        Run();
        m_Felt.FadeBackgrounds(index);
        Steps(15);

        Assert.Equal("0", Saved());
        Assert.Equal(0, m_Felt.m_StartID);
        Assert.Equal(1f, Alpha(0));
        // A timer still at zero shows that an ignored request does not start the pause between
        // changes either.
        Assert.Equal(0f, m_Felt.m_FadeTimer);
    }

    [Fact]
    public void A_second_request_within_0_4_seconds_is_ignored_and_one_after_is_taken()
    {
        Run();
        m_Felt.FadeBackgrounds("1");
        // Nineteen steps of 0.02 s make 0.38 s, just inside the pause. The single step further
        // down brings it to 0.4 s, where a request is accepted, so the two calls pin the limit to
        // one step.
        Steps(19);   // 0.38 s
        m_Felt.FadeBackgrounds("2");
        Assert.Equal(1, m_Felt.m_StartID);
        Assert.False(m_Felts[2].sceneObject.activeSelf);

        Steps(1);
        m_Felt.FadeBackgrounds("2");
        Assert.Equal(2, m_Felt.m_StartID);
        Assert.Equal("2", Saved());
    }
}
