/*
 * Runs the opening tutorial and fills in the game-over texts. InitTutorial shows the panel and
 * starts two separate tween chains, one for the panel and one for the hand. The hand then loops:
 * its tween's completion starts a pause, and UpdateTutorial plays the tween again when that pause
 * runs out. UpdateTutorial has to be called with each frame's time for this to move, until Done
 * ends it. WackaMoleLang stands apart and sets its labels once per call.
 */
using Kelumi.Supermarket;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Tween;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.WackaMole;

/// <summary>Before the first game: the tutorial comes in and a hand taps the start button again and again.</summary>
public sealed class WackaMoleTutorial : Component
{
    public SceneObject? m_hand;
    public string m_showTween = "tw_tutorial";
    public string m_handTween = "tw_play";
    public float m_handPause = 0.3f;

    CTweenChainer? m_tweener;
    CTweenChainer? m_tweenerHand;
    readonly Timer m_handDelay = new(0f);
    bool m_hasHandDelay;
    bool m_done;

    public bool IsDone => m_done;

    public void InitTutorial()
    {
        m_done = false;
        Owner.SetActive(true);
        m_tweener = new CTweenChainer().Add(Owner, false);
        m_tweener.PlayExistingTween(m_showTween);
        m_tweenerHand = new CTweenChainer();
        if (m_hand != null) m_tweenerHand.Add(m_hand, false);
        PlayHand();
    }

    // Made once: the hand taps again and again while the tutorial shows.
    Tarvolen.Tween.OnCompleteCallback? m_onHandDone;

    void PlayHand() => m_tweenerHand?.PlayExistingTween(m_handTween, m_onHandDone ??= OnHandDone);

    /// <summary>
    /// The pause counts from the end of a tap, so taps start one tween length plus 0.3 s apart by
    /// default. Max is set each time, so a changed m_handPause applies from the next pause.
    /// </summary>
    void OnHandDone()
    {
        m_handDelay.Max = m_handPause;
        m_handDelay.Reset();
        m_hasHandDelay = true;
    }

    public void UpdateTutorial(float dt)
    {
        if (m_done) return;
        m_tweener?.Update(dt);
        m_tweenerHand?.Update(dt);
        // The timer advances only while a pause is pending; UpdateTimer returns false once it has
        // run out.
        if (m_hasHandDelay && !m_handDelay.UpdateTimer(dt))
        {
            // Cleared before replaying, so that a completion arriving during PlayHand could still
            // set up the next pause.
            m_hasHandDelay = false;
            PlayHand();
        }
    }

    /// <summary>Ends the tutorial for the rest of the scene.</summary>
    public void Done()
    {
        m_done = true;
        Owner.SetActive(false);
        m_tweener?.Stop();
        m_tweener = null;
        m_tweenerHand?.Stop();
        // Cleared after the stop, so no pause is left pending for a later InitTutorial, which does
        // not clear it.
        m_hasHandDelay = false;
    }
}

/// <summary>The four texts of the game-over panel in the chosen language.</summary>
public sealed class WackaMoleLang : Component
{
    public UiText? m_endGameOver;
    public UiText? m_endGameScore;
    public UiText? m_endGameHighScore;
    public UiText? m_endGameReplay;

    public string m_endGameOverString = "Game Over";
    public string m_endGameScoreString = "Score";
    public string m_endGameHighScoreString = "High Score";
    public string m_endGameReplayString = "Replay";

    public void InitWackamoleLang(KSMPersister? persister)
    {
        // Without a persister the Indonesian texts are used. They overwrite the string fields, so
        // a later call with the flag off would not bring the earlier texts back.
        if (persister?.GetSaveData().m_isLangIN ?? true)
        {
            m_endGameOverString = "Permainan Selesai";
            m_endGameScoreString = "Poin";
            m_endGameHighScoreString = "Poin Tertinggi";
            m_endGameReplayString = "Main Lagi";
        }
        if (m_endGameOver != null) m_endGameOver.Text = m_endGameOverString;
        if (m_endGameScore != null) m_endGameScore.Text = m_endGameScoreString;
        if (m_endGameHighScore != null) m_endGameHighScore.Text = m_endGameHighScoreString;
        if (m_endGameReplay != null) m_endGameReplay.Text = m_endGameReplayString;
    }
}
