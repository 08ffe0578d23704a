using Engine;
using Klondike.Tests.Core;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Tests.Messaging;

/// <summary>
/// A headless run with Game (rules report through it) and a shared record of every named message
/// the test's receivers hear, in the order they heard it.
/// </summary>
internal sealed class MessagingScene : IDisposable
{
    public const float Step = 0.02f;

    public MessagingScene()
    {
        Scene = new TestScene();
        Game = Scene.AddGame();
    }

    public TestScene Scene { get; }
    public HeadlessHost Host => Scene.Host;
    public Game Game { get; }
    public List<string> Heard { get; } = new();

    /// <summary>An object with a receiver that writes what it hears into <see cref="Heard"/>.</summary>
    public Receiver Receiver(string name, bool active = true)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<Receiver>(x => x.m_Heard = Heard);
        if (!active) o.SetActive(false);
        return r;
    }

    public void Start() => Host.Start();

    /// <summary>Started with one frame run, so Game is first updated and rules have somewhere to pass.</summary>
    public void Run()
    {
        Start();
        Steps(1);
    }

    /// <summary>One frame of one fixed step.</summary>
    public void Steps(int count) => Host.Frames(count, Step);

    public void Dispose() => Scene.Dispose();
}

/// <summary>Answers the messages the tests send and records each as "object.Method(command)".</summary>
public sealed class Receiver : Component
{
    public List<string> m_Heard;
    /// <summary>What "Allow" rules answer.</summary>
    public bool m_Allow = true;
    /// <summary>Run inside "Hit", to change lists while they are walked.</summary>
    public Action m_OnHit;
    public int m_Number;
    private string m_Secret = "";

    public string Secret => m_Secret;

    private void Record(string method, string command) =>
        m_Heard.Add(name + "." + method + "(" + (command ?? "null") + ")" + (sceneObject.activeSelf ? "" : " while off"));

    public void Hit(string command)
    {
        Record("Hit", command);
        m_OnHit?.Invoke();
    }

    public void Other(string command) => Record("Other", command);

    /// <summary>A rule receiver: passes while <see cref="m_Allow"/> is set.</summary>
    public void Allow(string command)
    {
        Record("Allow", command);
        if (m_Allow) Game.Instance.PassedRules = true;
    }
}

/// <summary>A second component on a receiver's object: every component of the object hears a message.</summary>
public sealed class Bystander : Component
{
    public List<string> m_Heard;

    public void Hit(string command) => m_Heard.Add("bystander.Hit(" + command + ")");
}

/// <summary>A field source for copying entries; its field is inherited by <see cref="DerivedSource"/>.</summary>
public class ValueSource : Component
{
    public int m_Number;
    public string m_Text = "";
}

public sealed class DerivedSource : ValueSource
{
}

/// <summary>Processes its list once, from its first fixed step, the way components send their lists.</summary>
public sealed class ListRunner : Component
{
    public List<Entry> m_Messages = new();
    private bool m_Done;

    protected override void OnFixedStep()
    {
        if (m_Done) return;
        m_Done = true;
        Util.ProcessMessages(this, m_Messages);
    }
}
