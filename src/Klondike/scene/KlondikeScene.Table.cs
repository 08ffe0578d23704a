using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI;
using kestrel.UI.Quad;
using PoolManager;
using ButtonType = kestrel.UI.Quad.CQuadButton._ButtonType;
using CHand = Gambling.CCardManager.CHand;
using HandType = Gambling.CCardManager._HandType;
using Klondike.Table;
using Klondike.Layout;
using Klondike.Audio;
using Klondike.Atlas;

namespace Klondike.Scene;

/// <summary>
/// The card table: the felt, the empty-pile outlines, the 13 hands' anchors, the pool of 52 card
/// visuals, the card manager with the Klondike rules, and the stock's button.
/// </summary>
public static partial class KlondikeScene
{
    /// <summary>Cards are drawn at this times their art, which is 192 × 268.</summary>
    public const float CardArtScale = 0.46875f;
    public const float CardWidth = 192f * CardArtScale;
    public const float CardHeight = 268f * CardArtScale;

    /// <summary>Centre-to-centre distance of two columns; column 0 is the leftmost.</summary>
    public const float ColumnPitch = 100f;
    public const float FirstColumnX = -3f * ColumnPitch;

    /// <summary>Centre lines of the top row (stock, waste, foundations) and of the columns' first cards.</summary>
    public const float PilesY = 470f;
    public const float ColumnsY = 310f;

    /// <summary>The lowest a column's last card may lie (its centre), above the bottom toolbar.</summary>
    public const float StackBottomY = -455f;

    /// <summary>The vertical step between cards of a column, squeezed only by the longest columns.</summary>
    public const float CardGap = 38f;

    /// <summary>The waste's middle card lies here; the three drawn cards fan out either side of it.</summary>
    public const float WasteX = FirstColumnX + ColumnPitch + 30f;

    /// <summary>Stars, and sparkles, the celebration has in the air at most (each).</summary>
    public const int WinSparks = 64;

    /// <summary>How long each frame of the celebration's twinkles shows.</summary>
    public const float TwinkleFrameSeconds = 0.09f;
    /// <summary>The twinkles lie in front of every card.</summary>
    public const float TwinkleZ = -41f;

    /// <summary>One felt gives way to another over this long.</summary>
    public const float FeltFadeSeconds = 0.35f;

    /// <summary>A card's flight between two piles lasts this long.</summary>
    public const float FlightSeconds = 0.28f;

    /// <summary>The deal sends a card out every this long: the 28 cards of the triangle are out in under two seconds.</summary>
    public const float DealPauseSeconds = 0.05f;

    /// <summary>The pool of card visuals the card manager deals from.</summary>
    public const string CardPoolName = "card";
    public const int CardCount = 52;

    /// <summary>The card backs a player can choose between (stored as "0" or "1").</summary>

    public const string StockSound = SoundNames.Flip;
    public const float StockVolume = 0.5f;

    /// <summary>Where each hand's first card lies, in the card manager's order: seven columns, four foundations, waste, stock.</summary>
    public static Vector2 HandAnchor(int hand) => hand switch
    {
        < CSolitaire.ColumnCount => new Vector2(FirstColumnX + ColumnPitch * hand, ColumnsY),
        <= CSolitaire.LastFoundation => new Vector2(FirstColumnX + ColumnPitch * (hand - CSolitaire.FirstFoundation + 3), PilesY),
        CSolitaire.WasteHand => new Vector2(WasteX, PilesY),
        CSolitaire.StockHand => new Vector2(FirstColumnX, PilesY),
        _ => throw new ArgumentOutOfRangeException(nameof(hand)),
    };

    public static readonly string[] HandNames =
    {
        "Column0", "Column1", "Column2", "Column3", "Column4", "Column5", "Column6",
        "Foundation0", "Foundation1", "Foundation2", "Foundation3", "Waste", "Stock",
    };

    /// <summary>The parts of the table other builders wire to.</summary>
    private sealed class TableParts
    {
        public SceneObject Root;
        public CBackgroundFade Felt;
        public CCardManager Manager;
        public CSolitaire Rules;
        public CGenericClickList CardClicks;
        public CGenericClickList StockClicks;
        public SceneObject WinEffect;
        public CardDrag Drag;
        public GameSaver Saver;
        public CPoolManager Pool;
        /// <summary>What spreads sideways with the columns: the anchors and the pile outlines.</summary>
        public List<Transform> Spread = new();
        public Transform StackBottom;
        /// <summary>The view's zoom-out as a deal begins.</summary>
        public Klondike.Core.FullMotionOnly DealZoom;
    }

    /// <summary>
    /// The felt, scaled to cover the view at any window shape; an outline under every pile; the
    /// anchors; the pool of card visuals; the rules and the card manager. The stock's outline is its
    /// button: it lies under the stock's cards, whose own taps the rules ignore, and draws or recycles.
    /// </summary>
    private static TableParts BuildTable(Engine.Scene scene, Camera camera)
    {
        var parts = new TableParts { Root = new SceneObject(scene, "Table") };
        var table = parts.Root.transform;
        // The felt is no part of the table: the table moves and scales with the window's shape, the felt only covers the view.
        parts.Felt = BuildFelts(scene, new SceneObject(scene, "TableFelt").transform);

        var anchors = new List<SceneObject>();
        for (int h = 0; h < CSolitaire.HandCount; h++)
        {
            var at = HandAnchor(h);
            anchors.Add(Point(scene, table, HandNames[h], new Vector3(at, 0f)));
            parts.Spread.Add(anchors[h].transform);
        }
        CSprite stockOutline = null;
        var outlines = new CSprite[CSolitaire.HandCount];
        for (int h = 0; h < CSolitaire.HandCount; h++)
        {
            if (h == CSolitaire.WasteHand) continue;
            string image = h < CSolitaire.ColumnCount ? ImageNames.ColumnOutline
                : h <= CSolitaire.LastFoundation ? ImageNames.FoundationOutline
                : ImageNames.StockOutline;
            var outline = Sprites.Add(scene, table, HandNames[h] + "Pile", image, new Vector3(HandAnchor(h), 50f),
                s => s.m_Transforms.m_ScaleOverride = CardArtScale);
            outlines[h] = outline;
            if (h == CSolitaire.StockHand) stockOutline = outline;
            parts.Spread.Add(outline.transform);
        }

        parts.WinEffect = BuildWinEffect(scene, table, outlines[CSolitaire.FirstFoundation], outlines[CSolitaire.LastFoundation]);

        var rulesObject = new SceneObject(scene, "Solitaire");
        rulesObject.transform.SetParent(table, false);
        parts.Rules = rulesObject.AddComponent<CSolitaire>(r =>
        {
            r.m_GapBetweenCards = CardGap;
            r.m_TopStackPoint = Point(scene, table, "StackTop", new Vector3(0f, ColumnsY, 0f));
            r.m_BottomStackPoint = Point(scene, table, "StackBottom", new Vector3(0f, StackBottomY, 0f));
            parts.StackBottom = r.m_BottomStackPoint.transform;
            r.m_WinVFX = parts.WinEffect;
        });

        var template = CardTemplate(scene, parts.Rules);
        // The pool lies on the table, so a card has the table's scale wherever it is.
        var pool = new SceneObject(scene, "CardPool");
        pool.transform.SetParent(table, false);
        parts.Pool = pool.AddComponent<CPoolManager>(p =>
            p.m_Prefabs.Add(new CPoolPrefab { m_Name = CardPoolName, m_Amount = CardCount, m_Object = template }));

        parts.StockClicks = new SceneObject(scene, "StockClicks").AddComponent<CGenericClickList>(l => l.Add(stockOutline.sceneObject));
        parts.CardClicks = new SceneObject(scene, "CardClicks").AddComponent<CGenericClickList>();
        // A soft turn of a card on every tap, so turning the waste back over is heard as well as a draw.
        stockOutline.Button(ButtonType.Single, StockSound, StockVolume, Wire.Message(parts.Rules, nameof(CSolitaire.DealCards)));

        parts.Manager = new SceneObject(scene, CardManagerName).AddComponent<CCardManager>(m =>
        {
            m.m_PoolItemCardName = CardPoolName;
            m.m_PauseBetweenDealtCardsTimer = DealPauseSeconds;
            m.m_FolderPrefix = "cards";
            m.m_DealFromObject = anchors[CSolitaire.StockHand];
            m.m_CardClicks = parts.CardClicks;
            m.m_Rules = parts.Rules;
            m.m_CardReverseDetails.m_Resources.AddRange(ImageNames.CardBacks);
            m.m_Messages.m_OnDealtHands.Add(Wire.Message(parts.Rules, nameof(CSolitaire.FlipLastCardsOver)));
            for (int h = 0; h < CSolitaire.HandCount; h++)
            {
                var type = h < CSolitaire.ColumnCount ? HandType.Tableau
                    : h <= CSolitaire.LastFoundation ? HandType.Foundation
                    : h == CSolitaire.WasteHand ? HandType.Dealt
                    : HandType.Deck;
                m.m_Players.Add(new CHand
                {
                    m_PlayerName = HandNames[h],
                    m_HandType = type,
                    m_FlatParent = type != HandType.Tableau,
                    m_Positions = { anchors[h] },
                });
            }
        });
        parts.Drag = BuildDrag(scene, table, parts, camera);
        BuildLastMoveHighlight(scene, table, parts.Rules);
        parts.Saver = new SceneObject(scene, "GameSaver").AddComponent<GameSaver>(g =>
        {
            g.m_Manager = parts.Manager;
            g.m_Rules = parts.Rules;
        });
        return parts;
    }

    /// <summary>
    /// Drag and drop: the presses on cards go to the drag, which makes taps of the short ones; the
    /// shadow under a held card, off until a card is picked up.
    /// </summary>
    private static CardDrag BuildDrag(Engine.Scene scene, Transform table, TableParts parts, Camera camera)
    {
        var shadow = Sprites.Add(scene, table, "DragShadow", ImageNames.CardShadow, Vector3.Zero, s =>
        {
            s.m_Transforms.m_ScaleOverride = CardArtScale;
            s.m_Transforms.m_ZOrder = CardDrag.ShadowDepth;
        });
        shadow.sceneObject.SetActive(false);
        return new SceneObject(scene, "CardDrag").AddComponent<CardDrag>(d =>
        {
            d.m_Manager = parts.Manager;
            d.m_Rules = parts.Rules;
            d.m_Camera = camera;
            d.m_Shadow = shadow;
            d.m_CardSize = new Vector2(CardWidth, CardHeight);
        });
    }

    /// <summary>The glow that shows for a moment round the card that landed last.</summary>
    private static void BuildLastMoveHighlight(Engine.Scene scene, Transform table, CSolitaire rules)
    {
        var glow = Sprites.Add(scene, table, "LastMoveGlow", ImageNames.CardHighlight, Vector3.Zero,
            s => s.m_Transforms.m_ScaleOverride = CardArtScale);
        glow.sceneObject.SetActive(false);
        // On an object of its own: it switches the glow off and on.
        new SceneObject(scene, "LastMoveHighlight").AddComponent<LastMoveHighlight>(h =>
        {
            h.m_Rules = rules;
            h.m_Glow = glow;
        });
    }

    /// <summary>The celebration of a win, off until the rules switch it on: leaping cards, stars and sparkles.</summary>
    private static SceneObject BuildWinEffect(Engine.Scene scene, Transform table, CSprite firstFoundation, CSprite lastFoundation)
    {
        var effect = new SceneObject(scene, "WinEffect");
        effect.transform.SetParent(table, false);
        var celebration = effect.AddComponent<WinCelebration>();
        celebration.m_Stars = BuildSparks(scene, effect.transform, "WinStars", BlendMode.AlphaBlend, 521);
        celebration.m_Sparkles = BuildSparks(scene, effect.transform, "WinSparkles", BlendMode.Additive, 522);
        // Twinkles over the first and last foundation, out of step with each other.
        BuildTwinkle(scene, effect.transform, "WinTwinkleLeft", firstFoundation, new Vector2(-30f, 60f), 0);
        BuildTwinkle(scene, effect.transform, "WinTwinkleRight", lastFoundation, new Vector2(34f, 40f), 2);
        effect.SetActive(false);
        return effect;
    }

    /// <summary>
    /// A twinkle that plays round its flip-book while the celebration is on, from frame
    /// <paramref name="firstFrame"/>, kept at an offset from a foundation's outline wherever the
    /// window's shape has put that foundation.
    /// </summary>
    private static void BuildTwinkle(Engine.Scene scene, Transform effect, string name, CSprite foundation, Vector2 offset, int firstFrame)
    {
        var sprite = Sprites.Add(scene, effect, name, ImageNames.Twinkle[firstFrame], foundation.transform.localPosition + new Vector3(offset, 0f),
            // The follower puts the twinkle at the outline's depth; the quad's own depth brings it in front of the cards.
            s => s.m_Transforms.m_ZOrder = TwinkleZ - foundation.transform.localPosition.Z);
        sprite.sceneObject.AddComponent<CSpriteAnim>(a =>
        {
            a.m_SpriteQuad = sprite;
            a.m_FrameTime = TwinkleFrameSeconds;
            for (int i = 0; i < ImageNames.Twinkle.Length; i++)
                a.m_FrameData.Add(new CSpriteAnim.CFrameData { m_Resource = ImageNames.Twinkle[(firstFrame + i) % ImageNames.Twinkle.Length] });
        });
        sprite.sceneObject.AddComponent<CQuadOffsetTransform>(f =>
        {
            f.m_SourceQuad = foundation;
            f.m_DestinationQuad = sprite;
            f.m_ModifyCurrentTransform = true;
            f.m_OffsetDistance = offset;
        });
    }

    /// <summary>
    /// Sparks the celebration lets out where it likes: flung every way and a little upwards, falling
    /// back gently, spinning, swelling quickly and then shrinking away. Their image is the
    /// celebration's to give once the atlases are in.
    /// </summary>
    private static ParticleSystem BuildSparks(Engine.Scene scene, Transform effect, string name, BlendMode blend, int seed)
    {
        const float swell = 0.15f;
        var sparks = new SceneObject(scene, name);
        sparks.transform.SetParent(effect, false);
        return sparks.AddComponent<ParticleSystem>(p =>
        {
            p.playOnEnable = false;
            p.maxParticles = WinSparks;
            p.randomSeed = seed;
            p.blend = blend;
            p.minLifetime = p.maxLifetime = 1.1f;
            p.minSpeed = 120f;
            p.maxSpeed = 420f;
            p.spread = 180f;
            p.startVelocity = new Vector3(0f, 150f, 0f);
            p.gravity = new Vector3(0f, -400f, 0f);
            p.minSpin = -340f;
            p.maxSpin = 340f;
            p.sizeOverLife = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f / swell),
                new Keyframe(swell, 1f, 1f / swell, -1f / (1f - swell)), new Keyframe(1f, 0f, -1f / (1f - swell), 0f));
        });
    }

    /// <summary>
    /// The felts, each scaled to cover the view at any window shape and fading as a whole; only the
    /// stored one is on, and a choice cross-fades to another.
    /// </summary>
    private static CBackgroundFade BuildFelts(Engine.Scene scene, Transform root)
    {
        var felts = new SceneObject(scene, "Felts");
        felts.transform.SetParent(root, false);
        var fade = felts.AddComponent<CBackgroundFade>(b => b.m_StartID = DefaultFelt);
        for (int i = 0; i < ImageNames.Felts.Length; i++)
        {
            string name = "Felt_" + Path.GetFileNameWithoutExtension(ImageNames.Felts[i])["felt_".Length..];
            // Each a little further back than the one before, so two felts cross-fading never fight over depth.
            var felt = Sprites.Add(scene, root, name, ImageNames.Felts[i], new Vector3(0, 0, 100f + i),
                s => s.Sized(new Vector2(DesignWidth, DesignHeight)));
            felt.sceneObject.AddComponent<CoverView>();
            // Covering the view, a felt is sampled at its first levels, where the sheet's border
            // repeats its edge: it has no transparent texel to show, so at rest it needs no blending.
            felt.sceneObject.AddComponent<MeshRenderer>(r => r.opaqueTexels = true);
            var fader = felt.sceneObject.AddComponent<CLegacyArrayFade>(f =>
            {
                f.m_ParentObject = felt.sceneObject;
                f.m_FadeOnAnim = AnimationCurve.EaseInOut(0f, 0f, FeltFadeSeconds, 1f);
                f.m_FadeOffAnim = AnimationCurve.EaseInOut(0f, 1f, FeltFadeSeconds, 0f);
            });
            fader.ScanChildrenAndPropagateArrays();
            felt.sceneObject.SetActive(i == DefaultFelt);
            fade.m_Quads.Add(felt);
        }
        return fade;
    }

    /// <summary>
    /// The card as the pool copies it: the animations on the root, which flies; a pivot that glides
    /// and flips the card when the table moves or turns it without a flight; inside it the pivot that
    /// the shake moves about its resting place; under that the suit's blank card (the button), the
    /// face and the back.
    /// </summary>
    private static SceneObject CardTemplate(Engine.Scene scene, CSolitaire rules)
    {
        var (root, glide, body, visual) = CardVisual(scene, "CardTemplate");
        visual.m_Background.Button(ButtonType.Single, null, 0f, Wire.Message(visual, nameof(CCardComp.Clicked)));

        visual.m_MoveToAnim = root.AddComponent<CMoveToTargetAnimation>(a =>
        {
            a.m_ObjectToMove = root;
            // Off at full speed, so the card is seen leaving in the frames right after the tap.
            a.m_DistanceToTarget = AnimationCurve.EaseOut(0f, 0f, FlightSeconds, 1f);
            a.m_OnFinishedAnim.Add(Wire.Message(rules, nameof(CSolitaire.FinishedMove)));
        });
        visual.m_ShakeAnim = root.AddComponent<CTransformAnimate>(a =>
        {
            a.m_Object = body;
            a.m_HorizontalAnimate = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.05f, 8f), new Keyframe(0.1f, -8f),
                new Keyframe(0.15f, 5f), new Keyframe(0.2f, 0f));
            a.m_VerticalAnimate = AnimationCurve.Linear(0f, 0f, 0.2f, 0f);
        });
        visual.m_RotateAnim = root.AddComponent<CRotateTransformAnimate>();
        visual.m_FlipAnim = root.AddComponent<CScaleTransformAnimate>();
        root.AddComponent<CardSettle>(c =>
        {
            c.m_Pivot = glide.transform;
            c.m_Card = visual;
        });
        root.SetActive(false);
        return root;
    }

    /// <summary>A card's root with its visual, and under a glide pivot and a body the suit's blank card, the face and the back.</summary>
    private static (SceneObject Root, SceneObject Glide, SceneObject Body, CCardComp Visual) CardVisual(Engine.Scene scene, string name)
    {
        var root = new SceneObject(scene, name);
        var glide = new SceneObject(scene, "Glide");
        glide.transform.SetParent(root.transform, false);
        var body = new SceneObject(scene, "Body");
        body.transform.SetParent(glide.transform, false);
        var visual = root.AddComponent<CCardComp>();
        visual.m_Background = CardSprite(scene, body.transform, "Background", ImageNames.SpadesBackground);
        visual.m_Value = CardSprite(scene, body.transform, "Face", ImageNames.AceOfSpades);
        visual.m_Reverse = CardSprite(scene, body.transform, "Back", ImageNames.CardBacks[0]);
        return (root, glide, body, visual);
    }

    private static CSprite CardSprite(Engine.Scene scene, Transform parent, string name, string image) =>
        Sprites.Add(scene, parent, name, image, Vector3.Zero, s => s.m_Transforms.m_ScaleOverride = CardArtScale);

    private static SceneObject Point(Engine.Scene scene, Transform parent, string name, Vector3 position)
    {
        var point = new SceneObject(scene, name);
        point.transform.SetParent(parent, false);
        point.transform.localPosition = position;
        return point;
    }
}
