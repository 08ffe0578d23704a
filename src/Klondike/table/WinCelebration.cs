using System.Numerics;
using Engine;
using Gambling;
using Klondike.Scene;
using Klondike.Atlas;
using Klondike.Audio;
using vellum;

namespace Klondike.Table;

/// <summary>
/// The celebration of a won game, running while its object is on: the cards leap off the
/// foundations one after another and bounce along the bottom of the screen until they leave it,
/// while stars and sparkles burst from the foundations, spinning and shrinking away (two particle
/// emitters, which take their atlas images as the celebration starts). Plays the win sound as it
/// starts. Under reduced motion nothing leaps or bursts: the cards fade out where they lie. A new
/// game switches it off, and the card pool puts the cards back (faded ones fully seen again).
/// </summary>
public sealed class WinCelebration : Component
{
    public const int MaxCards = 52;

    public ParticleSystem m_Stars;
    public ParticleSystem m_Sparkles;
    public float m_LaunchInterval = 0.11f;
    public float m_Gravity = -1600f;
    public float m_Bounce = 0.72f;
    public string m_Sound = SoundNames.Play(SoundNames.Win, 1f);
    /// <summary>Under reduced motion the cards fade out over this long, and stay this faint.</summary>
    public float m_FadeSeconds = 1.2f;
    public float m_FadedAlpha = 0.25f;

    private readonly Transform[] m_Cards = new Transform[MaxCards];
    private readonly CCardComp[] m_Visuals = new CCardComp[MaxCards];
    private readonly Vector2[] m_Velocities = new Vector2[MaxCards];
    private readonly bool[] m_Flying = new bool[MaxCards];
    private readonly System.Random m_Random = new(52);
    [RuntimeState] private int m_CardCount;
    [RuntimeState] private int m_Launched;
    [RuntimeState] private float m_LaunchTimer;
    [RuntimeState] private int m_NextSpark;
    [RuntimeState] private float m_SparkTimer;
    [RuntimeState] private bool m_Reduced;
    [RuntimeState] private float m_FadeClock;

    protected override void OnEnable()
    {
        CollectFoundationCards();
        m_Launched = 0;
        m_LaunchTimer = 0f;
        m_NextSpark = 0;
        m_SparkTimer = 0f;
        m_Reduced = Klondike.Core.MotionSettings.ReduceMotion;
        m_FadeClock = 0f;
        ShowImage(m_Stars, ImageNames.Star);
        ShowImage(m_Sparkles, ImageNames.Sparkle);
        CAudioLibrary.Instance?.Play(m_Sound);
    }

    /// <summary>Gives the emitter the atlas sheet and rectangle of the image; one that is in no atlas leaves it undrawn.</summary>
    private static void ShowImage(ParticleSystem emitter, string image)
    {
        var data = CAtlasManager.Instance?.Get(image);
        if (emitter == null || data?.m_SheetData?.m_Texture == null) return;
        var uv = data.m_MetaData.m_UV;
        emitter.texture = data.m_SheetData.m_Texture;
        emitter.uvRect = new Rect(uv.X, uv.Y, uv.Z - uv.X, uv.W - uv.Y);
        float side = MathF.Max(data.DrawnSize.X, data.DrawnSize.Y) * Sprites.ArtScale;
        emitter.minSize = side * 0.8f;
        emitter.maxSize = side * 1.2f;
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
                m_Visuals[m_CardCount] = cards[depth].m_CardComp;
                m_Cards[m_CardCount++] = cards[depth].m_CardObject.transform;
            }
        }
    }

    protected override void OnDisable()
    {
        if (m_Reduced) SetCardAlpha(1f);
    }

    private void SetCardAlpha(float alpha)
    {
        for (int i = 0; i < m_CardCount; i++)
        {
            var visual = m_Visuals[i];
            if (visual == null) continue;
            visual.m_Background?.SetAlpha(alpha);
            visual.m_Value?.SetAlpha(alpha);
        }
    }

    protected override void OnFixedStep()
    {
        float dt = Time.deltaTime;
        if (m_Reduced)
        {
            m_FadeClock = MathF.Min(m_FadeClock + dt, m_FadeSeconds);
            SetCardAlpha(1f - (1f - m_FadedAlpha) * (m_FadeSeconds > 0f ? m_FadeClock / m_FadeSeconds : 1f));
            return;
        }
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
            var anchor = FoundationPlace(CSolitaire.FirstFoundation + m_Random.Next(4));
            Burst(anchor + new Vector2(Range(-40f, 40f), Range(-50f, 50f)), 1);
            m_SparkTimer = 0.07f;
        }
    }

    /// <summary>Where a foundation lies in the world, wherever the window's shape has put it.</summary>
    private static Vector2 FoundationPlace(int hand)
    {
        var manager = CCardManager.Instance;
        var positions = manager != null && hand < manager.m_Players.Count ? manager.m_Players[hand].m_Positions : null;
        if (positions == null || positions.Count == 0 || positions[0] == null) return KlondikeScene.HandAnchor(hand);
        var p = positions[0].transform.position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Stars and sparkles by turns, out of one point in the world.</summary>
    private void Burst(Vector2 at, int count)
    {
        for (int n = 0; n < count; n++)
        {
            var emitter = m_NextSpark++ % 2 == 0 ? m_Stars : m_Sparkles;
            emitter?.Emit(1, emitter.transform.InverseTransformPoint(new Vector3(at.X, at.Y, -40f)));
        }
    }

    private float Range(float min, float max) => min + (float)m_Random.NextDouble() * (max - min);
}
