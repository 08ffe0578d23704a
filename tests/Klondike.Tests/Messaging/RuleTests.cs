/*
 * Asks rules and checks both the answer and who was asked. A rule is a message entry sent with a
 * null command; the receiver answers by setting PassedRules on Game.Instance, so the result
 * travels through shared state and not through a return value. CheckIfWeCanPassRules handles one
 * rule and PassesRules a whole list, in order. The tests start the scene and run a frame before
 * asking, so that Game is in place.
 */
using Engine;
using Klondike.Scene;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Tests.Messaging;

/// <summary>One rule and the rule gate that every guarded send goes through.</summary>
public sealed class RuleTests : IDisposable
{
    private readonly MessagingScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    [Theory]
    [InlineData(true, "Allow", true)]
    [InlineData(false, "Allow", false)]
    [InlineData(true, "NoSuchRule", false)]      // nobody answers: the rule fails
    public void A_rule_asks_with_a_null_command_and_passes_only_when_a_receiver_says_so(bool allow, string method, bool passes)
    {
        var judge = m_Scene.Receiver("judge");
        judge.m_Allow = allow;
        m_Scene.Start();
        m_Scene.Steps(1);
        m_Scene.Game.PassedRules = true;     // a stale answer must not count

        var rule = Wire.Unchecked(judge, method);   // a rule nobody answers cannot be wired checked
        // The rule's own argument must not reach the receiver, which is why the record below shows
        // null and not "ignored".
        rule.m_Arguments = "ignored";

        Assert.Equal(passes, Util.CheckIfWeCanPassRules(rule));
        Assert.Equal(method == "Allow" ? new[] { "judge.Allow(null)" } : Array.Empty<string>(), m_Scene.Heard);
    }

    [Fact]
    public void Without_Game_a_rule_fails_and_asks_nobody()
    {
        var judge = m_Scene.Receiver("judge");
        m_Scene.Start();
        m_Scene.Steps(1);
        // Without Game there is nowhere for the answer to go, so the rule must fail before the
        // message is sent; the empty record proves that.
        Game.Instance = null;

        Assert.False(Util.CheckIfWeCanPassRules(Wire.Rule(judge, "Allow")));
        Assert.Empty(m_Scene.Heard);
    }

    /// <summary>Rules by letter: y passes, n fails, o is switched off, m has no target, d a destroyed one.</summary>
    [Theory]
    [InlineData("", true, "")]
    [InlineData("omd", true, "")]
    [InlineData("yy", true, "y,y")]
    [InlineData("oyn", false, "y,n")]
    [InlineData("nyy", false, "n")]
    [InlineData("ymny", false, "y,n")]
    [InlineData("dyo", true, "y")]
    public void The_gate_skips_idle_rules_and_the_first_failure_closes_it(string rules, bool passes, string asked)
    {
        // In "ymny", y passes, m is skipped for want of a target and n fails, so the last y is not
        // asked and the record is y,n. A list of idle rules only, such as "omd", passes like an
        // empty one.
        var yes = m_Scene.Receiver("y");
        var no = m_Scene.Receiver("n");
        no.m_Allow = false;
        var gone = m_Scene.Receiver("d");
        m_Scene.Start();
        EngineObject.Destroy(gone.sceneObject);
        m_Scene.Steps(1);

        var list = new List<Entry>();
        foreach (char c in rules)
        {
            list.Add(c switch
            {
                'y' => Wire.Rule(yes, "Allow"),
                'n' => Wire.Rule(no, "Allow"),
                'o' => Off(Wire.Rule(yes, "Allow")),
                'm' => new Entry { m_Method = "Allow" },
                _ => Wire.Rule(gone, "Allow"),
            });
        }

        Assert.Equal(passes, Util.PassesRules(list));
        // Splitting an empty string gives one empty part, which would become ".Allow(null)", so
        // the case where nobody is asked needs its own branch.
        var expected = asked.Length == 0 ? Array.Empty<string>() : asked.Split(',').Select(n => n + ".Allow(null)").ToArray();
        Assert.Equal(expected, m_Scene.Heard);
    }

    /// <summary>
    /// Changes the entry it is given and returns the same one, so that it can be used inside the
    /// switch expression.
    /// </summary>
    private static Entry Off(Entry e)
    {
        e.m_Enabled = false;
        return e;
    }
}
