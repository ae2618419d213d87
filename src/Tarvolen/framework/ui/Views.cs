using Platform.Scene;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Tween;

namespace Tarvolen.UI;

public enum ViewState { WillAppear = 0, DidAppear = 1, WillDisappear = 2, DidDisappear = 3 }

/// <summary>A screen's id and whether it is shown when its manager starts.</summary>
[Serializable]
public sealed class ViewData
{
    public string m_viewId = "";
    public bool m_isDefault;

    public ViewData() { }

    public ViewData(string id, bool isDefault)
    {
        m_viewId = id ?? "";
        m_isDefault = isDefault;
    }
}

/// <summary>Which screen a navigator switches, to which state, and the sound of a successful switch.</summary>
[Serializable]
public sealed class ViewNavigatorData
{
    public string m_viewId = "";
    public bool m_flag = true;
    public SfxData m_sfx = new();

    public ViewNavigatorData() { }

    public ViewNavigatorData(string id, bool flag, SfxData sfx)
    {
        m_viewId = id ?? "";
        m_flag = flag;
        m_sfx = sfx;
    }
}

public interface IView
{
    ViewData ViewData { get; }
    IReadOnlyList<ITween> Tweens { get; }
    bool Visible { get; set; }
}

public interface IViewListener
{
    /// <param name="state">A <see cref="ViewState"/> as a number.</param>
    void OnChangeVisibility(string viewId, int state);
}

public interface IViewManager
{
    bool IsTransitioning { get; }
    void AddView(IView view, bool isDefault);
    void AddViewListener(IViewListener listener);
    bool SwitchView(string viewId, bool flag);
    void OnSwitchedView(string viewId, ViewState state);
    void UpdateViewManager(float dt);
}

public interface IViewComponent
{
    void Setup(ISceneStarter sceneStarter, IViewManager viewManager);
}

/// <summary>A component a screen manager sets up: a screen or something that works with screens.</summary>
public abstract class ViewComponent : Component, IViewComponent
{
    public abstract void Setup(ISceneStarter sceneStarter, IViewManager viewManager);
}

/// <summary>
/// Shows and hides named views. A view with tweens named as the show (or hide) tween plays them,
/// and its listeners hear "will" before and "did" after; a view without them switches at once,
/// silently. A non-stackable manager shows one view at a time and refuses switches while a
/// transition plays; a stackable one shows views over each other.
/// </summary>
public sealed class CViewManager : IViewManager
{
    readonly Dictionary<string, IView> m_views = new(StringComparer.Ordinal);
    readonly List<IView> m_order = new();
    // The shown views, the last shown at the end.
    readonly List<IView> m_showings = new();
    readonly List<IViewListener> m_viewListeners = new();
    readonly CTweenChainer m_tweener;
    readonly bool m_isStackable;
    readonly string m_showTweenId, m_hideTweenId;
    readonly List<ITween> m_found = new();

    public CViewManager(TweenerType transitionType, bool isStackable, string showTweenId, string hideTweenId)
    {
        m_tweener = new CTweenChainer(transitionType);
        m_isStackable = isStackable;
        m_showTweenId = showTweenId ?? "";
        m_hideTweenId = hideTweenId ?? "";
    }

    public bool IsTransitioning => m_tweener.IsPlaying;
    public bool IsStackable => m_isStackable;

    /// <summary>The shown views, the last shown last.</summary>
    public IReadOnlyList<IView> Showings => m_showings;

    public IView? Top => m_showings.Count > 0 ? m_showings[^1] : null;

    public IView? GetView(string viewId) => m_views.TryGetValue(viewId ?? "", out var v) ? v : null;

    public void SetupViewComponents(ISceneStarter sceneStarter, IReadOnlyList<ViewComponent?> vcs)
    {
        for (int i = 0; i < vcs.Count; i++)
        {
            var vc = vcs[i];
            if (vc == null)
            {
                Platform.Log.Warning($"screens: view component {i} is missing");
                continue;
            }
            vc.Setup(sceneStarter, this);
        }
    }

    public void AddView(IView view, bool isDefault)
    {
        string id = view.ViewData.m_viewId;
        if (!m_views.TryAdd(id, view))
        {
            // Two screens under one id: the first keeps it, so switching stays predictable.
            Platform.Log.Error($"screens: a second view is registered as \"{id}\"; it is ignored");
            return;
        }
        m_order.Add(view);
        var tweens = view.Tweens;
        for (int i = 0; i < tweens.Count; i++) tweens[i].Setup();
    }

    public void AddViewListener(IViewListener listener)
    {
        if (listener != null && !m_viewListeners.Contains(listener)) m_viewListeners.Add(listener);
    }

    public void StartView()
    {
        for (int i = 0; i < m_order.Count; i++)
        {
            var view = m_order[i];
            if (view.ViewData.m_isDefault) ShowView(view, true);
            else view.Visible = false;
        }
    }

    public bool SwitchView(string viewId, bool flag)
    {
        var view = GetView(viewId);
        return view != null && TryShow(view, flag);
    }

    bool TryShow(IView view, bool flag)
    {
        if (view.Visible == flag) return false;
        bool transitioning = IsTransitioning;
        if (transitioning && !m_isStackable) return false;
        if (flag && !m_isStackable && !transitioning && Top is { } top && !ReferenceEquals(top, view)) ShowView(top, false);
        ShowView(view, flag);
        return true;
    }

    void ShowView(IView view, bool flag)
    {
        string tweenId = flag ? m_showTweenId : m_hideTweenId;
        m_found.Clear();
        var tweens = view.Tweens;
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].TweenId.IsEqual(tweenId)) m_found.Add(tweens[i]);

        if (m_found.Count == 0) view.Visible = flag;
        else
        {
            string id = view.ViewData.m_viewId;
            if (flag) view.Visible = true;
            OnSwitchedView(id, flag ? ViewState.WillAppear : ViewState.WillDisappear);
            m_tweener.PlayOnly(m_found, () =>
            {
                OnSwitchedView(id, flag ? ViewState.DidAppear : ViewState.DidDisappear);
                // A view shown again while its hide tweens played stays shown.
                if (!flag && !m_showings.Contains(view)) view.Visible = false;
            });
            m_found.Clear();
        }

        if (flag)
        {
            m_showings.Remove(view);
            m_showings.Add(view);
        }
        else
        {
            // The hidden view leaves the stack wherever it is, so the stack never names a hidden view.
            int at = m_showings.LastIndexOf(view);
            if (at >= 0) m_showings.RemoveAt(at);
        }
    }

    public void OnSwitchedView(string viewId, ViewState state)
    {
        for (int i = 0; i < m_viewListeners.Count; i++) m_viewListeners[i].OnChangeVisibility(viewId, (int)state);
    }

    public void UpdateViewManager(float dt) => m_tweener.Update(dt);
}

/// <summary>One screen: its object is shown and hidden by the manager, with the tweens found on and below it.</summary>
public sealed class CScreen : ViewComponent, IView
{
    public ViewData m_data = new();

    IViewManager? m_viewManager;
    readonly List<ITween> m_tweens = new();

    public ViewData ViewData => m_data;
    public IReadOnlyList<ITween> Tweens => m_tweens;

    public bool Visible
    {
        get => Owner.ActiveSelf;
        set => Owner.SetActive(value);
    }

    public override void Setup(ISceneStarter sceneStarter, IViewManager viewManager)
    {
        m_viewManager = viewManager;
        m_tweens.Clear();
        Owner.GetComponentsInChildren(m_tweens, includeInactive: true);
        viewManager.AddView(this, m_data.m_isDefault);
    }

    public IViewManager? ViewManager => m_viewManager;
}

/// <summary>The scene controller that owns a view manager: sets up its screens and navigators and advances its tweens.</summary>
public sealed class CScreenManager : Component, ISceneController
{
    public TweenerType m_transitionType = TweenerType.Simultaneous;
    public ViewComponent?[] m_viewComponents = Array.Empty<ViewComponent?>();
    public bool m_isStackable;
    public string m_onShowTweenId = "onshowscreen";
    public string m_onHideTweenId = "onhidescreen";

    CViewManager? m_viewManager;

    public CViewManager? ViewManager => m_viewManager;

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        m_viewManager = new CViewManager(m_transitionType, m_isStackable, m_onShowTweenId, m_onHideTweenId);
        m_viewManager.SetupViewComponents(sceneStarter, m_viewComponents);
        m_viewManager.StartView();
    }

    public void StartSceneController(ISceneStarter sceneStarter) { }

    public void UpdateSceneController(float dt) => m_viewManager?.UpdateViewManager(dt);

    public void FixedUpdateSceneController(float dt) { }

    public bool ShowScreen(string screenId, bool flag) => m_viewManager?.SwitchView(screenId, flag) ?? false;

    public bool ShowScreen(ViewNavigatorData navData) => navData != null && ShowScreen(navData.m_viewId, navData.m_flag);

    public void AddScreenListener(IViewListener listener) => m_viewManager?.AddViewListener(listener);
}

/// <summary>
/// A button that switches one screen on a tap (with its sound when the switch happens) and keeps
/// its listener objects shown exactly while that screen is.
/// </summary>
public sealed class ScreenNavigator : ViewComponent, IViewListener
{
    public ViewNavigatorData m_data = new();
    public SceneObject?[] m_listeners = Array.Empty<SceneObject?>();

    IViewManager? m_viewManager;
    CGestureHandler? m_tapHandler;
    SfxManager? m_sfxManager;

    public override void Setup(ISceneStarter sceneStarter, IViewManager viewManager)
    {
        m_viewManager = viewManager;
        m_sfxManager = sceneStarter?.Engine?.GetSystem<AudioSystem>()?.SfxManager;
        m_tapHandler ??= new CGestureHandler(Owner);
        m_tapHandler.SetTappable();
        m_tapHandler.OnTapListeners = OnTap;
        if (m_listeners.Length > 0) viewManager.AddViewListener(this);
    }

    /// <summary>The tap: switch, and sound only when the switch took place.</summary>
    public void OnTap(System.Numerics.Vector2 pos)
    {
        if (m_viewManager != null && m_viewManager.SwitchView(m_data.m_viewId, m_data.m_flag))
            m_sfxManager?.PlaySound(m_data.m_sfx);
    }

    public void OnChangeVisibility(string viewId, int state)
    {
        if (!string.Equals(viewId, m_data.m_viewId, StringComparison.Ordinal)) return;
        bool active = state == (int)ViewState.WillAppear || state == (int)ViewState.DidAppear;
        for (int i = 0; i < m_listeners.Length; i++) m_listeners[i]?.SetActive(active);
    }
}
