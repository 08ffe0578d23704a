using System.Numerics;
using Engine;
using kestrel;
using Klondike.Scene;
using Klondike.Tests.Messaging;
using Entry = ComponentMessenger.MessageData;

namespace Klondike.Tests.Animation;

/// <summary>
/// Curves, a scene and a listener for the animation tests. With <see cref="Quarter"/> as the speed a
/// fixed step advances an animation's clock by exactly 0.25 s, so runs end at whole steps.
/// </summary>
internal static class AnimationKit
{
    /// <summary>0.02 s × 12.5 is exactly 0.25 in single precision.</summary>
    public const float Quarter = 12.5f;

    public static AnimationCurve Line(float length, float from, float to) => AnimationCurve.Linear(0f, from, length, to);

    /// <summary>A finished list that says "Hit(name)" to the listener.</summary>
    public static List<Entry> Finished(Receiver listener, string name) => Wire.List(Wire.Message(listener, "Hit", name));

    public static int Count(this MessagingScene scene, string heard) => scene.Heard.Count(h => h == heard);

    /// <summary>The step numbers (from 1) in which the listener heard <paramref name="heard"/>.</summary>
    public static List<int> StepsHearing(this MessagingScene scene, string heard, int steps, Action<int> each = null)
    {
        var result = new List<int>();
        for (int i = 1; i <= steps; i++)
        {
            int before = scene.Count(heard);
            scene.Steps(1);
            each?.Invoke(i);
            if (scene.Count(heard) > before) result.Add(i);
        }
        return result;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
}

/// <summary>Either animation base as the clock tests drive it, so both are held to the same runs.</summary>
public interface IClockProbe
{
    List<float> Times { get; }
    float Length { get; }
    bool isFinished { get; }
    SceneObject sceneObject { get; }

    /// <summary>The curve that sizes the run: the sprite base's curve, the transform base's X curve.</summary>
    AnimationCurve Curve { set; }

    void Configure(float speed, float startOffset, List<Entry> onFinished);
    void Play(string command);
    void Reset(string command);
    void EnableMessages(string command);
    void LengthenToCurve();
}

/// <summary>A sprite animation that records the clock each time it is handed a new time.</summary>
public sealed class ClockProbe : CBaseSpriteAnimComp, IClockProbe
{
    public readonly List<float> m_Times = new();

    public List<float> Times => m_Times;
    public float Clock => m_TimerThroughAnim;
    public float Length => m_MaxTime;
    public AnimationCurve Curve { set => m_AnimCurve = value; }

    public void Configure(float speed, float startOffset, List<Entry> onFinished)
    {
        m_Speed = speed;
        m_StartOffset = startOffset;
        m_OnFinishedAnim = onFinished;
    }

    public override void UpdateQuad() => m_Times.Add(m_TimerThroughAnim);

    public void LengthenToCurve() => GetMaxTime();
}

/// <summary>A transform-base animation that records the clock of each update.</summary>
public sealed class TransformProbe : CBaseTransformAnimComp, IClockProbe
{
    public readonly List<float> m_Times = new();

    public List<float> Times => m_Times;
    public float Length => m_MaxTime;
    public AnimationCurve Curve { set => m_AnimCurveX.m_AnimCurve = value; }

    public void Configure(float speed, float startOffset, List<Entry> onFinished)
    {
        m_Speed = speed;
        m_StartOffset = startOffset;
        m_OnFinishedAnim = onFinished;
    }

    void IClockProbe.Play(string command) => Play(command);

    public override void UpdateTransform() => m_Times.Add(m_TimerThroughAnim);

    public void LengthenToCurve() => GetMaxTime();
}
