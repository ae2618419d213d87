/*
 * Adapts a scene's UI to wide screens in the init callback only, from the loop's screen width over
 * its height. One controller widens backgrounds, the other enables a mask and may change the
 * canvas scaler's match mode. They share no state, and their start and update callbacks are empty,
 * so neither follows a later resize.
 */
using System.Globalization;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;

namespace Tarvolen.Pretend;

/// <summary>On very wide screens, stretches the backgrounds to the main screen's width.</summary>
public sealed class BackgroundController : Component, ISceneController
{
    public List<UiRect> m_backgrounds = new();
    public UiRect? m_screenMain;

    const float WideRatio = 2.17f;

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        var loop = Loop;
        if (loop == null || m_screenMain == null) return;
        // The cast forces fractional division: 2400 by 1080 gives about 2.22 and passes, where
        // whole numbers would give 2.
        float ratio = loop.ScreenWidth / (float)loop.ScreenHeight;
        if (ratio <= WideRatio) return;
        float width = m_screenMain.Width;
        foreach (var background in m_backgrounds)
            background?.SetSizeWithCurrentAnchors(0, width);
    }

    public void StartSceneController(ISceneStarter sceneStarter) { }
    public void UpdateSceneController(float dt) { }
    public void FixedUpdateSceneController(float dt) { }
}

/// <summary>Switches the main mask on and lets the main canvas expand on screens wider than a ratio.</summary>
public sealed class PtdScreenController : Component, ISceneController
{
    public CanvasScaler? m_mainCanvasScaler;
    public RectMask? m_mainMask;
    /// <summary>
    /// Exclusive bound: 2160 by 1080 is exactly 2 and keeps the scaler's configured mode.
    /// </summary>
    public float m_minRatioToExpand = 2f;

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        // Comes before the loop and ratio checks, so the mask goes on at any ratio.
        if (m_mainMask != null) m_mainMask.Enabled = true;
        var loop = Loop;
        if (loop == null) return;
        float ratio = loop.ScreenWidth / (float)loop.ScreenHeight;
        Log.Info(ratio.ToString(CultureInfo.InvariantCulture));
        if (ratio > m_minRatioToExpand && m_mainCanvasScaler != null)
            m_mainCanvasScaler.MatchMode = ScreenMatchMode.Expand;
    }

    public void StartSceneController(ISceneStarter sceneStarter) { }
    public void UpdateSceneController(float dt) { }
    public void FixedUpdateSceneController(float dt) { }
}
