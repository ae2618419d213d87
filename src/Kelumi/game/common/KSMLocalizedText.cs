/*
 * Checks the language flag on create and on every update, and rewrites the UiText beside it only
 * when the flag has changed.
 */
using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.Supermarket;

/// <summary>A text shown in the current language; it follows a language switch at once.</summary>
public sealed class KSMLocalizedText : Component
{
    public string m_textIN = "";
    public string m_textEN = "";

    UiText? m_text;
    /// <summary>
    /// Matches neither 0 nor 1, so the first Refresh writes a text.
    /// </summary>
    int m_shown = -1;

    protected override void OnCreate()
    {
        m_text = Owner.GetComponent<UiText>();
        Refresh();
    }

    protected override void OnUpdate(float dt) => Refresh();

    void Refresh()
    {
        if (m_text == null) return;
        // With no KSMSystem to ask, m_textIN is shown.
        bool ind = KSMLookup.System<KSMSystem>(this)?.IsLangInd ?? true;
        int want = ind ? 1 : 0;
        if (want == m_shown) return;
        m_shown = want;
        m_text.Text = ind ? m_textIN : m_textEN;
    }
}
