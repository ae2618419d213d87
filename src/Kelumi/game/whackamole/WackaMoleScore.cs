using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Tween;

namespace Kelumi.WackaMole;

/// <summary>The score display and the best-score object, with the tweens that greet a change.</summary>
public sealed class WackaMoleScoreController : Component
{
    public SceneObject? m_highscoreObject;
    public string incTween = "tw_increment";
    public string decTween = "tw_decrement";
    public string highScoreTween = "tw_highscore";

    CTweenChainer? m_tweener;

    public CTweenChainer Tweener => m_tweener ??= CreateTweener();

    public void InitScoreController() => m_tweener = CreateTweener();

    CTweenChainer CreateTweener()
    {
        var t = new CTweenChainer();
        t.Add(Owner, false);
        if (m_highscoreObject != null) t.Add(m_highscoreObject, false);
        return t;
    }

    public void UpdateScoreController(float dt) => m_tweener?.Update(dt);

    /// <summary>The increment tween for a gain (or nothing), the decrement tween for a loss; a running one is stopped first.</summary>
    public void PlayScoreChange(int change)
    {
        var t = Tweener;
        t.StopTween(incTween);
        t.StopTween(decTween);
        t.PlayExistingTween(change >= 0 ? incTween : decTween);
    }

    public void PlayHighScore()
    {
        var t = Tweener;
        t.StopTween(highScoreTween);
        t.PlayExistingTween(highScoreTween);
    }
}

/// <summary>The floating "+100" (green) or "-50" (red) above a hit figure: it drifts up and fades.</summary>
public sealed class WackamoleScoreGain : Component
{
    public UiRect? m_rt;
    public AlphaGroup? m_uiGroup;
    public Color m_plus = new(0f, 1f, 0f, 1f);
    public Color m_minus = new(1f, 0f, 0f, 1f);

    Vector2 m_defaultPos, m_targetPos;
    bool m_isAnimate;
    bool m_initialised;

    public bool IsAnimating => m_isAnimate;
    public Vector2 DefaultPosition => m_defaultPos;

    UiRect Area => m_rt ?? Rect;

    public void InitWackamoleScoreGain(WackaMoleUnit unit)
    {
        var text = Owner.GetComponent<UiText>();
        if (text != null)
        {
            int s = unit.m_hitScore;
            text.Text = s >= 0 ? "+" + s.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Color = s >= 0 ? m_plus : m_minus;
        }
        if (!m_initialised) m_defaultPos = Area.AnchoredPosition;
        m_initialised = true;
        m_targetPos = m_defaultPos + new Vector2(0f, 50f);
        m_isAnimate = false;
        SetAlpha(0f);
    }

    public void AnimateScoreGain()
    {
        Area.AnchoredPosition = m_defaultPos;
        SetAlpha(1f);
        m_isAnimate = true;
    }

    protected override void OnUpdate(float dt) => UpdateScoreGain(dt);

    public void UpdateScoreGain(float dt)
    {
        if (!m_isAnimate) return;
        var pos = Area.AnchoredPosition;
        pos += (m_targetPos - pos) * Math.Clamp(2f * dt, 0f, 1f);
        Area.AnchoredPosition = pos;
        float a = Alpha;
        a -= a * Math.Clamp(1.8f * dt, 0f, 1f);
        // The fade only ever shrinks towards 0: a faint ghost would hang over the holes for seconds,
        // so the last tenth goes at once and the pop-up really ends.
        if (a < 0.1f) a = 0f;
        SetAlpha(a);
        if (Vector2.Distance(pos, m_targetPos) <= 1f && a == 0f) m_isAnimate = false;
    }

    float Alpha => m_uiGroup?.Alpha ?? 1f;

    void SetAlpha(float a)
    {
        if (m_uiGroup != null) m_uiGroup.Alpha = a;
    }
}
