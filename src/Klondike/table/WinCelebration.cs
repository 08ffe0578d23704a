using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI.Quad;
using Klondike.Scene;
using Klondike.Audio;

namespace Klondike.Table;

/// <summary>
/// The celebration of a won game, running while its object is on: the cards leap off the
/// foundations one after another and bounce along the bottom of the screen until they leave it,
/// while stars and sparkles burst from the foundations, spinning and shrinking away. Plays the
/// win sound as it starts. A new game switches it off, and the card pool puts the cards back.
/// </summary>
public sealed class WinCelebration : Component
{
    public const int MaxCards = 52;

    public List<CSprite> m_Sparks = new();
    public float m_LaunchInterval = 0.11f;
    public float m_Gravity = -1600f;
    public float m_Bounce = 0.72f;
    public float m_SparkSeconds = 1.1f;
    public string m_Sound = SoundNames.Play(SoundNames.Win, 1f);

    private readonly Transform[] m_Cards = new Transform[MaxCards];
    private readonly Vector2[] m_Velocities = new Vector2[MaxCards];
    private readonly bool[] m_Flying = new bool[MaxCards];
    private Vector2[] m_SparkVelocities = Array.Empty<Vector2>();
    private float[] m_SparkAges = Array.Empty<float>();
    private float[] m_SparkSpins = Array.Empty<float>();
    private readonly System.Random m_Random = new(52);
    [RuntimeState] private int m_CardCount;
    [RuntimeState] private int m_Launched;
    [RuntimeState] private float m_LaunchTimer;
    [RuntimeState] private int m_NextSpark;
    [RuntimeState] private float m_SparkTimer;

    protected override void OnEnable()
    {
        if (m_SparkAges.Length != m_Sparks.Count)
        {
            m_SparkVelocities = new Vector2[m_Sparks.Count];
            m_SparkAges = new float[m_Sparks.Count];
            m_SparkSpins = new float[m_Sparks.Count];
        }
        CollectFoundationCards();
        m_Launched = 0;
        m_LaunchTimer = 0f;
        m_NextSpark = 0;
        m_SparkTimer = 0f;
        for (int i = 0; i < m_Sparks.Count; i++)
        {
            m_SparkAges[i] = m_SparkSeconds;
            if (m_Sparks[i] != null) m_Sparks[i].transform.localScale = Vector3.Zero;
        }
        CAudioLibrary.Instance?.Play(m_Sound);
    }

    /// <summary>The foundations' cards, top cards first round the four piles, so the kings leave first.</summary>
    private void CollectFoundationCards()
    {
        m_CardCount = 0;
        var manager = CCardManager.Instance;
        if (manager == null || manager.m_Players.Count < CSolitaire.HandCount) return;
        for (int depth = CSolitaire.CardsPerSuit - 1; depth >= 0; depth--)
        {
            for (int f = CSolitaire.FirstFoundation; f <= CSolitaire.LastFoundation && m_CardCount < MaxCards; f++)
            {
                var cards = manager.m_Players[f].m_Cards;
                if (depth >= cards.Count || cards[depth].m_CardObject == null) continue;
                m_Flying[m_CardCount] = false;
                m_Cards[m_CardCount++] = cards[depth].m_CardObject.transform;
            }
        }
    }

    protected override void OnFixedStep()
    {
        float dt = Time.deltaTime;
        var camera = Game.Instance != null && Game.Instance.m_2DCameraArray.Count > 0 ? Game.Instance.m_2DCameraArray[0] : null;
        float floor = camera != null ? -camera.orthographicSize + KlondikeScene.CardHeight * 0.5f : -560f;
        float side = camera != null ? camera.orthographicSize * camera.aspect + KlondikeScene.CardWidth : 500f;

        m_LaunchTimer -= dt;
        if (m_LaunchTimer <= 0f && m_Launched < m_CardCount)
        {
            int i = m_Launched++;
            // Each leaps a little up and to one side, and falls in front of the cards still waiting.
            float direction = m_Random.NextDouble() < 0.5 ? -1f : 1f;
            m_Velocities[i] = new Vector2(direction * Range(140f, 380f), Range(0f, 420f));
            m_Flying[i] = true;
            var p = m_Cards[i].position;
            m_Cards[i].position = new Vector3(p.X, p.Y, -20f - i * 0.1f);
            m_LaunchTimer = m_LaunchInterval;
            Burst(new Vector2(p.X, p.Y), 2);
        }

        for (int i = 0; i < m_Launched; i++)
        {
            if (!m_Flying[i] || m_Cards[i] == null) continue;
            var v = m_Velocities[i];
            v.Y += m_Gravity * dt;
            var p = m_Cards[i].position;
            var next = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
            if (next.Y < floor && v.Y < 0f)
            {
                next.Y = floor;
                v.Y = -v.Y * m_Bounce;
            }
            m_Velocities[i] = v;
            m_Cards[i].position = next;
            if (MathF.Abs(next.X) > side) m_Flying[i] = false;
        }

        // A steady trickle of sparkles over the foundations while the cards fly.
        m_SparkTimer -= dt;
        if (m_SparkTimer <= 0f && m_Launched < m_CardCount + 20)
        {
            var anchor = KlondikeScene.HandAnchor(CSolitaire.FirstFoundation + m_Random.Next(4));
            Burst(anchor + new Vector2(Range(-40f, 40f), Range(-50f, 50f)), 1);
            m_SparkTimer = 0.07f;
        }
        StepSparks(dt);
    }

    private void Burst(Vector2 at, int count)
    {
        for (int n = 0; n < count && m_Sparks.Count > 0; n++)
        {
            int i = m_NextSpark;
            m_NextSpark = (m_NextSpark + 1) % m_Sparks.Count;
            var spark = m_Sparks[i];
            if (spark == null) continue;
            spark.transform.position = new Vector3(at.X, at.Y, -40f);
            float angle = Range(0f, MathF.Tau);
            float speed = Range(120f, 420f);
            m_SparkVelocities[i] = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed + 150f);
            m_SparkSpins[i] = Range(-6f, 6f);
            m_SparkAges[i] = 0f;
        }
    }

    private void StepSparks(float dt)
    {
        for (int i = 0; i < m_Sparks.Count; i++)
        {
            var spark = m_Sparks[i];
            if (spark == null || m_SparkAges[i] >= m_SparkSeconds) continue;
            m_SparkAges[i] += dt;
            float life = Math.Clamp(m_SparkAges[i] / m_SparkSeconds, 0f, 1f);
            var v = m_SparkVelocities[i];
            v.Y += m_Gravity * 0.25f * dt;
            m_SparkVelocities[i] = v;
            var t = spark.transform;
            var p = t.position;
            t.position = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
            // Swells quickly, then shrinks away as it spins.
            float scale = life < 0.15f ? life / 0.15f : 1f - (life - 0.15f) / 0.85f;
            t.localScale = new Vector3(scale, scale, 1f);
            t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, m_SparkSpins[i] * m_SparkAges[i]);
        }
    }

    private float Range(float min, float max) => min + (float)m_Random.NextDouble() * (max - min);
}
