/*
 * Checks the static helpers of Util: text parsing, list shuffling, curve times, XML lookup, hit
 * testing, scene listing, scale reset, enum parsing and UI materials. xUnit builds a new instance
 * of the class for each test case, so m_Scene is fresh every time and Dispose takes it down
 * afterwards. The shuffle is tested from three sides: scripted draws pin down the exact swaps, a
 * parity count checks the number of swaps under real random numbers, and seeded hosts check that a
 * run can be repeated. Scene tests build their objects first and only then call the helper.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Engine;

namespace Klondike.Tests.Core;

public sealed class UtilTests : IDisposable
{
    private readonly TestScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>Hands out the given draws in order and counts them.</summary>
    private sealed class ScriptedRandom : System.Random
    {
        /// <summary>
        /// Must hold exactly as many draws as the shuffle takes: one too few makes Dequeue throw,
        /// and one too many shows up when Calls is compared with the length of the script.
        /// </summary>
        private readonly Queue<int> m_Draws;

        public ScriptedRandom(int[] draws) => m_Draws = new Queue<int>(draws);

        public int Calls { get; private set; }

        /// <summary>
        /// Only the two-bound overload is scripted, and it ignores its bounds, so the script itself
        /// must stay within the indexes of the list.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Calls++;
            return m_Draws.Dequeue();
        }
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("1,0", true)]
    [InlineData("0,1", false)]
    [InlineData("true", false)]
    [InlineData("10", false)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    public void ParseBool_is_true_only_for_a_first_field_of_1(string text, bool expected)
    {
        // The first field is compared whole and untrimmed: "10" and " 1" are both false, while
        // "1,0" is true because the text after the comma plays no part.
        Assert.Equal(expected, Util.ParseBool(text));
    }

    [Fact]
    public void The_vector_parsers_read_invariant_decimals_and_ignore_extra_fields()
    {
        var previous = CultureInfo.CurrentCulture;
        // German uses the comma as decimal separator and the point for grouping, so a parser that
        // followed the current culture would not read "0.25" as a quarter.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(new Vector2(0.25f, 4f), Util.Parse2("0.25, 4"));
            Assert.Equal(new Vector3(1.5f, -2f, 300f), Util.Parse3("1.5,-2,3e2"));
            Assert.Equal(new Vector4(1, 2, 3, 4), Util.Parse4("1,2,3,4,5"));
        }
        finally
        {
            // The culture must go back even when an assertion fails, or code that runs later in
            // the same context would format numbers the German way.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Theory]
    [InlineData(3, "1,2")]
    [InlineData(2, "a,b")]
    [InlineData(4, "1,2,,4")]
    public void The_vector_parsers_reject_malformed_text_with_a_format_error(int fields, string text)
    {
        // Assert.Throws accepts the exact exception type only, so too few fields, as in "1,2" for
        // three, must end in a FormatException and not in an index error.
        if (fields == 2) Assert.Throws<FormatException>(() => Util.Parse2(text));
        else if (fields == 3) Assert.Throws<FormatException>(() => Util.Parse3(text));
        else Assert.Throws<FormatException>(() => Util.Parse4(text));
    }

    [Theory]
    // Equal draws swap nothing and do not count; the amount is tested after each pass.
    [InlineData(2, new[] { 1, 1, 0, 2, 3, 3, 1, 3 }, "cdab")]
    [InlineData(1, new[] { 2, 2, 2, 2, 0, 1 }, "bacd")]
    [InlineData(0, new[] { 2, 2 }, "abcd")]
    [InlineData(0, new[] { 0, 3 }, "dbca")]
    [InlineData(-3, new[] { 1, 2 }, "acbd")]
    public void ShuffleList_makes_exactly_the_asked_swaps_and_one_pass_for_none(int amount, int[] draws, string expected)
    {
        var list = new List<char>("abcd");
        var random = new ScriptedRandom(draws);

        // Draws are used in pairs as the two indexes to swap. For amount 2 the pair 1,1 is
        // skipped, 0,2 turns abcd into cbad, 3,3 is skipped and 1,3 gives cdab. With amount 0 or
        // -3 one pair is still drawn, and swapped if its indexes differ.
        var result = Util.ShuffleList(list, amount, random);

        Assert.Same(list, result);
        Assert.Equal(expected, new string(list.ToArray()));
        Assert.Equal(draws.Length, random.Calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(52)]
    [InlineData(53)]
    public void ShuffleList_with_the_platform_generator_makes_amount_swaps(int amount)
    {
        // Each swap of two distinct items flips the parity of the permutation.
        var list = Enumerable.Range(0, 10).ToList();

        // Without a generator argument the draws can't be scripted, so the swaps are counted
        // indirectly: 7 swaps must leave an odd permutation and 52 an even one. A skipped pair
        // that was counted by mistake would break the parity in some runs.
        Util.ShuffleList(list, amount);

        Assert.Equal(Enumerable.Range(0, 10), list.Order());
        Assert.Equal(amount % 2, Parity(list));
    }

    [Fact]
    public void ShuffleList_repeats_itself_in_a_run_with_the_same_seed_and_differs_between_calls()
    {
        // Returns both shuffles of one seeded host joined together, so comparing two results
        // covers the first and the second call of a run at once.
        List<int> ShuffleTwiceWithSeed(int seed)
        {
            using var host = new HeadlessHost(randomSeed: seed);
            var first = Util.ShuffleList(Enumerable.Range(0, 52).ToList(), 100);
            var second = Util.ShuffleList(Enumerable.Range(0, 52).ToList(), 100);
            Assert.NotEqual(first, second);   // every call has a generator of its own
            return first.Concat(second).ToList();
        }

        Assert.Equal(ShuffleTwiceWithSeed(7), ShuffleTwiceWithSeed(7));
        Assert.NotEqual(ShuffleTwiceWithSeed(7), ShuffleTwiceWithSeed(8));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(1234)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_shuffle_generator_draws_what_a_framework_generator_with_the_same_seed_draws_also_when_reseeded(int seed)
    {
        // Starts from a different seed, since the XOR with a non-zero constant changes every
        // value, and takes one draw, so that Reseed has to replace a state already in use.
        var reseeded = new ReseedableRandom(seed ^ 0x5a5a5a5a);
        reseeded.Next(0, 52);
        reseeded.Reseed(seed);
        var framework = new System.Random(seed);
        // The overloads are mixed on purpose: if one of them consumed a different number of
        // internal samples than the framework's, the comparisons after it would drift apart.
        for (int i = 0; i < 2000; i++)
        {
            Assert.Equal(framework.Next(0, 52), reseeded.Next(0, 52));
            Assert.Equal(framework.Next(-5, 1000), reseeded.Next(-5, 1000));
            Assert.Equal(framework.Next(), reseeded.Next());
            Assert.Equal(framework.Next(100), reseeded.Next(100));
            Assert.Equal(framework.NextDouble(), reseeded.NextDouble());
        }

        using var host = new HeadlessHost(randomSeed: seed);
        var shuffled = Util.ShuffleList(Enumerable.Range(0, 52).ToList(), 2500);
        // Spells out how an unseeded shuffle gets its generator: the host's seed feeds one
        // generator, and the first Next() of that one seeds the generator of the call. The
        // overload with an int uses the number directly as its seed.
        var expected = Util.ShuffleList(Enumerable.Range(0, 52).ToList(), 2500, new System.Random(new System.Random(seed).Next()));
        Assert.Equal(expected, shuffled);
        var bySeed = Util.ShuffleList(Enumerable.Range(0, 52).ToList(), 2500, seed);
        Assert.Equal(Util.ShuffleList(Enumerable.Range(0, 52).ToList(), 2500, new System.Random(seed)), bySeed);
    }

    [Fact]
    public void GetMaxTime_is_the_largest_key_time_and_never_below_zero()
    {
        Assert.Equal(0f, Util.GetMaxTime(new AnimationCurve()));
        // Both keys lie before zero, so the largest key time would be -1; the result is held at 0.
        Assert.Equal(0f, Util.GetMaxTime(new AnimationCurve(new Keyframe(-2f, 1f), new Keyframe(-1f, 3f))));
        // The largest time stands in the middle of the arguments, so taking the last one given
        // would return 1 instead of 2.5.
        Assert.Equal(2.5f, Util.GetMaxTime(new AnimationCurve(new Keyframe(0.5f, 1f), new Keyframe(2.5f, 0f), new Keyframe(1f, 2f))));
    }

    /// <summary>
    /// Returns 0 for an even and 1 for an odd permutation by counting the pairs that stand in the
    /// wrong order. The values must be distinct, because equal ones would count as no inversion.
    /// </summary>
    private static int Parity(List<int> permutation)
    {
        int inversions = 0;
        for (int i = 0; i < permutation.Count; i++)
            for (int j = i + 1; j < permutation.Count; j++)
                if (permutation[i] > permutation[j]) inversions++;
        return inversions % 2;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ShuffleList_returns_a_list_too_short_to_swap_unchanged(int count)
    {
        var list = Enumerable.Range(0, count).ToList();

        // With fewer than two items no pair of different indexes exists, so a loop that waited for
        // five real swaps would never end; the helper has to return first.
        var result = Util.ShuffleList(list, 5);

        Assert.Same(list, result);
        Assert.Equal(Enumerable.Range(0, count), list);
    }

    [Fact]
    public void GetNode_finds_the_first_child_whose_name_contains_the_text_ignoring_case()
    {
        var doc = new XmlDocument();
        doc.LoadXml("<root><Atlas/><FontData id='1'/><font id='2'/></root>");
        var root = doc.DocumentElement;

        // FontData wins over the exact name font because it comes first in the document and a
        // partial match is enough.
        Assert.Equal("FontData", Util.GetNode(root, "font").Name);
        Assert.Equal("Atlas", Util.GetNode(root, "ATLAS").Name);
        Assert.Null(Util.GetNode(root, "sound"));
        Assert.Null(Util.GetNode(null, "font"));
    }

    [Theory]
    [InlineData(100, 200, 5, true)]
    [InlineData(100, 200, -500, true)]
    [InlineData(100, 200, 500, true)]
    [InlineData(149, 224, 0, true)]
    [InlineData(151, 200, 5, false)]
    [InlineData(100, 174, 5, false)]
    public void IsClickWithinArea_tests_x_and_y_against_the_renderer_bounds_whatever_the_depth(float x, float y, float z, bool inside)
    {
        var o = new SceneObject("Sprite");
        o.AddComponent<MeshHolder>(h =>
        {
            h.mesh = new Mesh();
            // The mesh measures 50 by 25 and is doubled by the scale below, so around the position
            // (100, 200) the bounds run from 50 to 150 in x and from 175 to 225 in y. That is why
            // x 149 hits and 151 misses.
            h.mesh.vertices = new[] { new Vector3(-25, -12.5f, 0), new Vector3(25, 12.5f, 0) };
        });
        o.AddComponent<MeshRenderer>();
        o.transform.position = new Vector3(100, 200, 5);
        o.transform.localScale = new Vector3(2, 2, 1);

        Assert.Equal(inside, Util.IsClickWithinArea(new Vector3(x, y, z), o));
    }

    [Fact]
    public void IsClickWithinArea_is_false_for_an_object_without_a_renderer()
    {
        Assert.False(Util.IsClickWithinArea(Vector3.Zero, new SceneObject("Empty")));
    }

    [Fact]
    public void GetAllObjectsInScene_lists_active_and_inactive_objects_but_not_hidden_ones()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        _ = new SceneObject("notEditable") { hideFlags = 8 };
        _ = new SceneObject("hiddenUnsaved") { hideFlags = 61 };
        _ = new SceneObject("otherFlags") { hideFlags = 1 };
        new SceneObject("inactive").SetActive(false);
        m_Scene.Host.Start();

        // Objects with hideFlags 8 and 61 are left out while 1 stays listed, so a non-zero value
        // alone does not hide an object. Passing true also drops child, leaving only objects
        // without a parent.
        Assert.Equal(new[] { "parent", "child", "otherFlags", "inactive" }, Util.GetAllObjectsInScene(false).Select(o => o.name));
        Assert.Equal(new[] { "parent", "otherFlags", "inactive" }, Util.GetAllObjectsInScene(true).Select(o => o.name));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ResetScale_resets_the_object_and_with_the_flag_everything_below(bool recursive)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        child.transform.SetParent(parent.transform, false);
        grandchild.transform.SetParent(child.transform, false);
        // Three different scales let the assertions tell an untouched level from one that was
        // reset or given its parent's value.
        parent.transform.localScale = new Vector3(2, 2, 2);
        child.transform.localScale = new Vector3(3, 3, 3);
        grandchild.transform.localScale = new Vector3(4, 4, 4);

        Util.ResetScale(parent, recursive);

        Assert.Equal(Vector3.One, parent.transform.localScale);
        Assert.Equal(recursive ? Vector3.One : new Vector3(3, 3, 3), child.transform.localScale);
        Assert.Equal(recursive ? Vector3.One : new Vector3(4, 4, 4), grandchild.transform.localScale);
    }

    [Theory]
    [InlineData("TopLeft", enums._ORIGIN.TopLeft)]
    [InlineData("5", enums._ORIGIN.TopLeft)]
    [InlineData("None", enums._ORIGIN.None)]
    [InlineData("99", enums._ORIGIN.None)]
    public void CheckAndReturnEnum_parses_names_and_numbers(string text, enums._ORIGIN expected)
    {
        // A number that no member has, such as 99, comes back as None instead of an undefined enum
        // value; an unknown name throws instead.
        Assert.Equal(expected, Util.CheckAndReturnEnum<enums._ORIGIN>(text));
    }

    [Fact]
    public void CheckAndReturnEnum_rejects_non_enumerations_and_unknown_names()
    {
        var notEnum = Assert.Throws<ArgumentException>(() => Util.CheckAndReturnEnum<int>("1"));
        Assert.Equal("T must be an enumerated type", notEnum.Message);
        Assert.Throws<ArgumentException>(() => Util.CheckAndReturnEnum<enums._LoopType>("Bounce"));
    }

    [Fact]
    public void UIMaterial_uses_the_UI_shader_unless_Game_sets_a_default()
    {
        var plain = Util.UIMaterial(false);
        Assert.Equal("Mobile/Particles/Alpha Blended", plain.shader.name);

        var additive = Shader.Find(Shader.Additive);
        // The default shader is read through Game, so the plain case has to run before Game is
        // added.
        m_Scene.AddGame(g => g.m_TextureSettings.m_DefaultShader = additive);
        m_Scene.Start();

        var first = Util.UIMaterial(true);
        Assert.Same(additive, first.shader);
        // Each call makes a new material, so a caller can change its own without altering
        // another's.
        Assert.NotSame(first, Util.UIMaterial(true));
    }
}
