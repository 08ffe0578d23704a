using System.Numerics;
using Engine;
using Gambling;
using kestrel.UI.Font;
using kestrel.UI;
using kestrel.UI.Quad;
using Origin = enums._ORIGIN;
using Klondike.Atlas;
using Klondike.Solving;

namespace Klondike.Scene;

/// <summary>
/// The solver at the table: the "still winnable?" mark under the header, the hint's message line
/// above the toolbar, and the hint's two marks, a glow for the card to move and a star for where it goes.
/// </summary>
public static partial class KlondikeScene
{
    /// <summary>The mark sits this far below the header's line, the message this far above the auto-finish button's place.</summary>
    public const float WinnableMarkBelowHeader = 32f;
    /// <summary>The mark's letters as large as nine tenths of the header's figures, so it reads in a small window.</summary>
    public const float WinnableMarkScale = 0.9f;
    public const float HintMessageAboveAutoFinish = 30f;
    /// <summary>The hint's marks lie in front of every card.</summary>
    public const float HintGlowZ = -70f;
    /// <summary>The "thinking" mark turns once in this time, this far above the hint's message line.</summary>
    public const float ThinkingTurnSeconds = 0.9f;
    public const float ThinkingMarkAboveMessage = 40f;

    private static SolverHints BuildSolver(Engine.Scene scene, TableParts table, List<CBaseBitmapFont> headerLabels)
    {
        var root = new SceneObject(scene, "Solver").transform;
        var mark = Texts.Add(scene, root, "WinnableMark", Texts.OnFelt, "", t =>
        {
            t.m_ZOrder = HeaderTextDepth;
            t.m_Scale = Texts.ArtScale * WinnableMarkScale;
        }).Anchored(Origin.TopCenter, new Vector2(0f, -HeaderOffset - WinnableMarkBelowHeader));
        var message = Texts.Add(scene, root, "HintMessage", Texts.OnFelt, "", t =>
        {
            t.m_ZOrder = -30f;
            t.m_Scale = Texts.ArtScale * 0.8f;
        }).Anchored(Origin.BottomCenter, new Vector2(0f, -(ToolbarInset + ToolbarSize.Y + AutoFinishButtonSize.Y + 16f + HintMessageAboveAutoFinish)));
        headerLabels.Add(mark);
        headerLabels.Add(message);
        var thinking = BuildThinkingMark(scene, root,
            new Vector2(0f, -(ToolbarInset + ToolbarSize.Y + AutoFinishButtonSize.Y + 16f + HintMessageAboveAutoFinish + ThinkingMarkAboveMessage)));

        var glows = table.Root.transform;
        var source = Sprites.Add(scene, glows, "HintSource", ImageNames.Sparkle, new Vector3(0f, 0f, HintGlowZ),
            s => s.m_Transforms.m_ScaleOverride = 1.2f);
        var target = Sprites.Add(scene, glows, "HintTarget", ImageNames.Star, new Vector3(0f, 0f, HintGlowZ),
            s => s.m_Transforms.m_ScaleOverride = 0.8f);

        return new SceneObject(scene, "SolverHints").AddComponent<SolverHints>(h =>
        {
            h.m_Rules = table.Rules;
            h.m_Manager = table.Manager;
            h.m_Mark = mark;
            h.m_Message = message;
            h.m_SourceGlow = source.sceneObject;
            h.m_TargetGlow = target.sceneObject;
            h.m_ThinkingMark = thinking;
        });
    }

    /// <summary>A ring that turns clockwise, at a steady pace, for as long as its object is on.</summary>
    private static SceneObject BuildThinkingMark(Engine.Scene scene, Transform root, Vector2 offset)
    {
        var sprite = Sprites.Add(scene, root, "ThinkingMark", ImageNames.Spinner, new Vector3(0f, 0f, -30f))
            .Anchored(Origin.BottomCenter, Origin.Center, offset);
        sprite.sceneObject.AddComponent<CRotateSpriteAnim>(r =>
        {
            r.m_Quad = sprite;
            r.m_AnimCurve = AnimationCurve.Linear(0f, 0f, ThinkingTurnSeconds, -360f);
            r.m_Loop = enums._LoopType.Loop;
            r.m_OnEnable = true;
        });
        sprite.sceneObject.SetActive(false);
        return sprite.sceneObject;
    }
}
