using System.Globalization;
using Engine;
using kestrel.UI.Quad;
using Klondike.Core;

/// <summary>
/// Owns the table felt: one of a set of full-screen felt sprites is shown. Once the preference
/// component exists the stored choice is restored at once, with no fade from the scene's start felt
/// (or the start felt stored); a request cross-fades from the shown felt to another one and stores
/// the choice. Changes are refused for a moment after each one, so a quick second request cannot
/// cut a cross-fade short.
/// </summary>
public class CBackgroundFade : Component
{
    public const float ChangeInterval = 0.4f;

    /// <summary>The felt shown; its scene value is the felt of a fresh install.</summary>
    public int m_StartID;
    /// <summary>The felt sprites, each with a <see cref="CLegacyArrayFade"/> on its object for the cross-fade.</summary>
    public List<CSprite> m_Quads = new();
    public bool m_Initialised;
    /// <summary>Seconds until the next change is accepted.</summary>
    public float m_FadeTimer;

    protected override void OnFixedStep()
    {
        if (m_Initialised)
        {
            if (m_FadeTimer > 0f) m_FadeTimer = Math.Max(0f, m_FadeTimer - Time.deltaTime);
            return;
        }
        if (CPlayerPrefs.Instance == null) return;
        if (Preferences.HasKey(PreferenceKeys.FeltColourId)) Switch(Preferences.GetString(PreferenceKeys.FeltColourId), crossFade: false);
        else
        {
            Preferences.SetString(PreferenceKeys.FeltColourId, m_StartID.ToString(CultureInfo.InvariantCulture));
            Preferences.Save();
        }
        m_Initialised = true;
    }

    /// <summary>
    /// Receiver: the decimal index of the felt to show. The felt is switched on and, when both it and
    /// the shown felt have a fade, the shown one fades out while it fades in; the index is stored.
    /// The shown felt, an index outside the list, a text that is no integer and a request within
    /// 0.4 s of the last change are ignored.
    /// </summary>
    public void FadeBackgrounds(string _index) => Switch(_index, crossFade: true);

    /// <summary>
    /// Shows the felt of the index as <see cref="FadeBackgrounds"/> does; without the cross-fade the
    /// shown felt is switched off and the new one is at full strength from the next step, so the
    /// felt restored at the start is the only one drawn (and the only one whose sheet is read).
    /// </summary>
    private void Switch(string _index, bool crossFade)
    {
        if (m_FadeTimer > 0f) return;
        if (!int.TryParse(_index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
        {
            Util.Log(this, "[ CBackgroundFade ] ignored the felt \"" + _index + "\": it is not an index", sceneObject, Logging._LogType.Warning);
            return;
        }
        if (index == m_StartID || index < 0 || index >= m_Quads.Count || m_Quads[index] == null) return;

        var next = m_Quads[index];
        next.sceneObject.SetActive(true);
        var shown = m_StartID >= 0 && m_StartID < m_Quads.Count && m_Quads[m_StartID] != null ? m_Quads[m_StartID] : null;
        var fadeOut = shown != null ? shown.GetComponent<CLegacyArrayFade>() : null;
        var fadeIn = next.GetComponent<CLegacyArrayFade>();
        if (!crossFade)
        {
            shown?.sceneObject.SetActive(false);
            fadeIn?.Fade("instanton");
        }
        else if (fadeOut != null && fadeIn != null)
        {
            fadeOut.Fade("off");
            fadeIn.Fade("on");
        }

        m_StartID = index;
        Preferences.SetString(PreferenceKeys.FeltColourId, index.ToString(CultureInfo.InvariantCulture));
        Preferences.Save();
        m_FadeTimer = ChangeInterval;
    }
}
