using System.Globalization;
using Engine;
using kestrel;
using kestrel.UI.Font;
using kestrel.UI.Quad;

/// <summary>
/// Fades a group of sprites and texts in or out together: each fade follows its own curve of alpha
/// over time, may wait a delay first, and sends its finished list once it reaches the curve's end.
/// Sprites take the alpha on their mesh colours alone; texts are rewritten, so their colour tags
/// keep their colours. A fade whose curve is missing starts nothing and says so once.
/// </summary>
public class CLegacyArrayFade : Component
{
    public enum _State { None = 0, FadeOn = 1, FadeOff = 2, StaticOn = 3, StaticOff = 4 }

    public const string FadeInFailureText = "[ Error, Null Object on FadeIn ] ( ";

    /// <summary>The search for the current alpha samples the curve at this many even steps.</summary>
    private const int AlphaSearchSteps = 500;

    public string m_DefaultArgs = "on, off, alphaoff";
    public _State m_State = _State.None;
    public List<CSprite> m_Quads = new();
    public List<CBaseBitmapFont> m_Fonts = new();
    public AnimationCurve m_FadeOnAnim = new();
    public AnimationCurve m_FadeOffAnim = new();
    public bool m_Loop;
    public bool m_RunOnCreate;
    public bool m_RunOnEnable;
    public bool m_FromCurrentAlpha;
    public bool m_AlphaOffOnDisable;
    [RuntimeState] private float m_MaxTime;
    [RuntimeState] private float m_TimerThroughAnim;
    [RuntimeState] private bool m_AnimStarted;
    public float m_SpeedMultiplier = 1f;
    public float m_FadeInOffsetTime;
    public float m_FadeOutOffsetTime;
    public SceneObject m_ParentObject;
    [RuntimeState] private float m_InternalOffsetTimer;
    public List<ComponentMessenger.MessageData> m_OnFadeIn = new();
    public List<ComponentMessenger.MessageData> m_OnFadeOut = new();
    [RuntimeState] private bool m_ReportedNoFadeOnCurve;
    [RuntimeState] private bool m_ReportedNoFadeOffCurve;

    /// <summary>The clock runs (a fade is under way, its delay over).</summary>
    public bool IsRunning => m_AnimStarted;

    /// <summary>Seconds into the current curve.</summary>
    public float Clock => m_TimerThroughAnim;

    /// <summary>Length of the current curve in seconds.</summary>
    public float Length => m_MaxTime;

    // ------------------------------------------------------------ call-backs

    protected override void OnEnable()
    {
        if (m_RunOnEnable) Fade("on");
    }

    protected override void OnDisable()
    {
        if (m_AlphaOffOnDisable) SetInitialFade(0f);
    }

    protected override void OnFixedStep()
    {
        if (m_RunOnCreate && !m_AnimStarted)
        {
            m_RunOnCreate = false;
            StartFade(_State.FadeOn);
        }

        float delta = Time.deltaTime;
        if (m_InternalOffsetTimer > 0f)
        {
            m_InternalOffsetTimer -= delta;
            if (m_InternalOffsetTimer <= 0f) m_AnimStarted = true;
        }
        if (!m_AnimStarted) return;

        m_TimerThroughAnim = Math.Clamp(m_TimerThroughAnim + delta * m_SpeedMultiplier, 0f, m_MaxTime);
        if (m_TimerThroughAnim >= m_MaxTime) Finish();

        if (m_State == _State.None)
        {
            ApplyAlpha(0f);
            return;
        }
        var curve = CurveOf(m_State);
        if (curve == null) ReportMissingCurve(m_State);
        else ApplyAlpha(curve.Evaluate(m_TimerThroughAnim));
    }

    /// <summary>The end of a curve: the finished list of the fade goes out once, and a looping fade
    /// runs its curve again in the static state, which sends nothing.</summary>
    private void Finish()
    {
        m_AnimStarted = false;
        if (m_State == _State.FadeOff)
        {
            Util.ProcessMessages(this, m_OnFadeOut);
            m_State = _State.StaticOff;
        }
        else if (m_State == _State.FadeOn)
        {
            SendFadeInList();
            m_State = _State.StaticOn;
        }
        if (m_Loop)
        {
            m_TimerThroughAnim = 0f;
            m_AnimStarted = true;
        }
    }

    /// <summary>A fade-in usually hands over to what comes next, so one broken entry must not hold back the others.</summary>
    private void SendFadeInList()
    {
        var list = m_OnFadeIn;
        for (int i = 0; list != null && i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null || !entry.m_Enabled) continue;
            if (entry.m_Script == null)
            {
                LogFadeInFailure();
                continue;
            }
            try
            {
                entry.Send(this);
            }
            catch (Exception e)
            {
                LogFadeInFailure();
                PlatformLog.Error($"{entry.m_Method} on '{entry.m_Script.name}' failed after the fade-in of '{name}': {e.Message}; the next entry is sent.", sceneObject);
            }
        }
    }

    private void LogFadeInFailure() =>
        Util.Log(this, FadeInFailureText + name + " )", sceneObject, Logging._LogType.General);

    // ------------------------------------------------------------ named messages

    /// <summary>
    /// Receiver: "on" or "instanton" fades in, "off" fades out (any case); "instanton" shows the end
    /// of the fade-in at the next step, "instantoff" makes everything transparent at once and keeps
    /// the state. With <see cref="m_FromCurrentAlpha"/> a new fade starts where its curve meets the
    /// alpha already shown, so an interrupted fade does not jump.
    /// </summary>
    public void Fade(string _command)
    {
        bool instantOn = Is(_command, "instanton");
        bool fadingOut = Is(_command, "off");
        bool started = false;
        if (Is(_command, "on") || instantOn) started = StartFade(_State.FadeOn);
        else if (fadingOut) started = StartFade(_State.FadeOff);

        if (started && m_FromCurrentAlpha) ContinueFromCurrentAlpha(fadingOut);
        if (started && instantOn) m_TimerThroughAnim = m_MaxTime;
        if (Is(_command, "instantoff"))
        {
            m_TimerThroughAnim = 0f;
            SetInitialFade(0f);
        }
    }

    /// <summary>
    /// Receiver: forgets the fade and starts a fade-in at the next step; the sprites become
    /// transparent with "alphaoff" (exactly), opaque otherwise. Texts keep their alpha.
    /// </summary>
    public void Reset(string _command)
    {
        m_State = _State.None;
        m_RunOnCreate = true;
        // A clock left running would hold the promised fade-in back until the old curve ran out.
        m_AnimStarted = false;
        m_TimerThroughAnim = 0f;
        m_InternalOffsetTimer = m_FadeInOffsetTime;
        float alpha = _command == "alphaoff" ? 0f : 1f;
        var sprites = m_Quads;
        for (int i = 0; sprites != null && i < sprites.Count; i++)
            if (IsBuilt(sprites[i])) SetSpriteAlpha(sprites[i], alpha);
    }

    /// <summary>Receiver: stops the fade where it is, a pending delay included; the command is ignored.</summary>
    public void Stop(string _command)
    {
        m_AnimStarted = false;
        m_InternalOffsetTimer = 0f;
    }

    /// <summary>Receiver: shows the alpha given as decimal text at once; anything but a finite number changes nothing.</summary>
    public void SetFade(string _command)
    {
        if (!float.TryParse(_command, NumberStyles.Float, CultureInfo.InvariantCulture, out float alpha) || !float.IsFinite(alpha))
        {
            PlatformLog.Warning($"CLegacyArrayFade on '{name}': SetFade needs a number, not '{_command}'; nothing changed.", sceneObject);
            return;
        }
        ApplyAlpha(alpha);
    }

    // ------------------------------------------------------------ calls

    public void FadeOn() => StartFade(_State.FadeOn);

    public void FadeOff() => StartFade(_State.FadeOff);

    /// <summary>Sets every sprite and text to the alpha at once, built or not.</summary>
    public void SetInitialFade(float _alpha)
    {
        var sprites = m_Quads;
        for (int i = 0; sprites != null && i < sprites.Count; i++)
            if (sprites[i] != null) sprites[i].SetAlpha(_alpha);
        var texts = m_Fonts;
        for (int i = 0; texts != null && i < texts.Count; i++)
            if (texts[i] != null) SetTextAlpha(texts[i], _alpha);
    }

    /// <summary>Sets every sprite and text to the colour, alpha included.</summary>
    public void SetInitialColour(Color _colour)
    {
        var sprites = m_Quads;
        for (int i = 0; sprites != null && i < sprites.Count; i++)
            if (sprites[i] != null) sprites[i].SetColour(_colour);
        var texts = m_Fonts;
        for (int i = 0; texts != null && i < texts.Count; i++)
        {
            var text = texts[i];
            if (text == null) continue;
            text.m_Colour = _colour;
            if (text.m_InternalQuadData == null) continue;
            text.m_InternalQuadData.m_Colour = _colour;
            // Letters outside colour tags carry the base colour in their own entries, so the text is laid out again.
            text.UpdateObjectFromInspector();
        }
    }

    /// <summary>Adds every sprite and text on the root (<see cref="m_ParentObject"/>, else this object) and below it, hidden ones too, that is not listed yet.</summary>
    public void ScanChildrenAndPropagateArrays()
    {
        var root = m_ParentObject != null ? m_ParentObject : sceneObject;
        m_Quads ??= new List<CSprite>();
        m_Fonts ??= new List<CBaseBitmapFont>();
        foreach (var sprite in root.GetComponentsInChildren<CSprite>(true))
            if (!m_Quads.Contains(sprite)) m_Quads.Add(sprite);
        foreach (var text in root.GetComponentsInChildren<CBaseBitmapFont>(true))
            if (!m_Fonts.Contains(text)) m_Fonts.Add(text);
    }

    // ------------------------------------------------------------ the fade

    /// <summary>Arms a fade in the given direction; false when its curve is missing, which changes nothing.</summary>
    private bool StartFade(_State direction)
    {
        var curve = CurveOf(direction);
        if (curve == null)
        {
            ReportMissingCurve(direction);
            return false;
        }
        m_State = direction;
        m_TimerThroughAnim = 0f;
        m_InternalOffsetTimer = direction == _State.FadeOn ? m_FadeInOffsetTime : m_FadeOutOffsetTime;
        m_MaxTime = 0f;
        for (int i = 0; i < curve.length; i++) m_MaxTime = Math.Max(m_MaxTime, curve[i].time);
        // A fade that waits shows nothing of its curve until the wait is over, even when it
        // interrupts a fade that was still running.
        m_AnimStarted = m_InternalOffsetTimer <= 0f;
        return true;
    }

    /// <summary>Moves the clock to the first sampled time where the curve reaches the alpha shown now.</summary>
    private void ContinueFromCurrentAlpha(bool _fadingOut)
    {
        var curve = _fadingOut ? m_FadeOffAnim : m_FadeOnAnim;
        float current = CurrentAlpha();
        for (int i = 0; i <= AlphaSearchSteps; i++)
        {
            float t = i == AlphaSearchSteps ? m_MaxTime : m_MaxTime / AlphaSearchSteps * i;
            if (t >= m_MaxTime)
            {
                m_TimerThroughAnim = m_MaxTime;
                return;
            }
            float value = curve.Evaluate(t);
            if (_fadingOut ? value <= current : value >= current)
            {
                m_TimerThroughAnim = t;
                return;
            }
        }
    }

    private float CurrentAlpha()
    {
        var sprites = m_Quads;
        for (int i = 0; sprites != null && i < sprites.Count; i++)
            if (sprites[i] != null) return sprites[i].m_ColourAndMaterial.m_Colour.a;
        var texts = m_Fonts;
        for (int i = 0; texts != null && i < texts.Count; i++)
            if (texts[i] != null) return texts[i].m_Colour.a;
        return 0f;
    }

    /// <summary>
    /// Shows the alpha on every built sprite and every text. During a fade-out a text that is
    /// already fainter keeps its alpha: a text hidden on purpose stays hidden.
    /// </summary>
    private void ApplyAlpha(float _alpha)
    {
        var sprites = m_Quads;
        for (int i = 0; sprites != null && i < sprites.Count; i++)
            if (IsBuilt(sprites[i])) SetSpriteAlpha(sprites[i], _alpha);
        var texts = m_Fonts;
        for (int i = 0; texts != null && i < texts.Count; i++)
        {
            var text = texts[i];
            if (text == null) continue;
            if (m_State == _State.FadeOff && text.m_Colour.a <= _alpha) continue;
            SetTextAlpha(text, _alpha);
        }
    }

    private static bool IsBuilt(CSprite _sprite) =>
        _sprite != null && _sprite.m_ActualGameObject != null && _sprite.m_InternalQuadData != null;

    /// <summary>
    /// Writes the mesh colours alone, clamped to [0, the sprite's maximum alpha]. The sprite keeps
    /// the shown alpha as its own, so a later rebuild (a new image, a resize) does not undo the fade.
    /// </summary>
    private static void SetSpriteAlpha(CSprite _sprite, float _alpha)
    {
        var quad = _sprite.m_InternalQuadData;
        quad.m_Colour.a = _alpha;
        quad.ModifyColourAndAlpha(_sprite.m_ColourAndMaterial.m_MaxAlpha);
        var colour = _sprite.m_ColourAndMaterial.m_Colour;
        colour.a = quad.m_Colour.a;
        _sprite.m_ColourAndMaterial.m_Colour = colour;
    }

    /// <summary>A text keeps its layout; its mesh is rewritten with the new alpha, colour tags included.</summary>
    private static void SetTextAlpha(CBaseBitmapFont _text, float _alpha)
    {
        _text.m_Colour.a = _alpha;
        var quad = _text.m_InternalQuadData;
        if (quad == null) return;
        quad.m_Colour.a = _alpha;
        quad.RebuildMeshViaFont();
    }

    private AnimationCurve CurveOf(_State _state) => _state switch
    {
        _State.FadeOn or _State.StaticOn => m_FadeOnAnim,
        _State.FadeOff or _State.StaticOff => m_FadeOffAnim,
        _ => null,
    };

    private void ReportMissingCurve(_State _state)
    {
        if (_state is _State.FadeOn or _State.StaticOn) AnimationWarnings.Once(this, ref m_ReportedNoFadeOnCurve, "fade-in curve");
        else AnimationWarnings.Once(this, ref m_ReportedNoFadeOffCurve, "fade-out curve");
    }

    private static bool Is(string _command, string _word) => string.Equals(_command, _word, StringComparison.OrdinalIgnoreCase);
}
