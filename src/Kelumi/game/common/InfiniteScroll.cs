using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;

namespace Kelumi.Supermarket;

/// <summary>What an endless carousel needs from the screen it serves.</summary>
public interface IInfiniteScrollOwner
{
    /// <summary>The card chosen last, counted from 1 (0: none yet).</summary>
    int LastChosen { get; }

    void PlayScrollSound(SfxData sfx);
}

/// <summary>
/// An endless horizontal row of cards: cards that leave one side come back at the other, so a
/// finger can swipe through a fixed set for ever. After a swipe the card nearest the centre glides
/// there; the centred card is drawn 0.2 larger and the dot row marks it.
/// </summary>
public sealed class InfiniteScroll : Component, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    public Vector2 m_offset = new(600f, 0f);
    public bool m_playScrollAtBegin;
    public SfxData m_beginScrollSound = new();
    public SfxData m_endScrollSound = new();

    readonly List<InfiniteScrollUnit> m_units = new();
    IInfiniteScrollOwner? _controller;
    UiRect? _rt;
    UiRect? _rootCanvas;
    Vector2 _lastDragPos;
    bool m_initialised;

    public bool IsDragging { get; private set; }
    public IReadOnlyList<InfiniteScrollUnit> Units => m_units;
    public InfiniteScrollAutoCenter? AutoCenter { get; private set; }
    public InfiniteScrollIndicator? Indicator { get; private set; }
    public Observable<bool> OnBeginScroll { get; private set; } = new(false);
    public Observable<float> OnScroll { get; private set; } = new(0f);
    public Observable<bool> OnEndScroll { get; private set; } = new(false);
    /// <summary>The index of a centred card that was tapped.</summary>
    public Observable<int> OnChooseUnit { get; private set; } = new(0);
    public UiRect? Area => _rt;
    public bool IsInitialised => m_initialised;

    /// <summary>The card to start on: the one chosen last (counted from 1), else the first.</summary>
    public int StartIndex
    {
        get
        {
            int last = _controller?.LastChosen ?? 0;
            return last > 0 ? last - 1 : 0;
        }
    }

    public void InitInfiniteScroll(IInfiniteScrollOwner? controller)
    {
        _controller = controller;
        OnBeginScroll = new Observable<bool>(false);
        OnScroll = new Observable<float>(0f);
        OnEndScroll = new Observable<bool>(false);
        OnChooseUnit = new Observable<int>(0);
        _rt = Rect;
        _rootCanvas = Owner.Root.Rect;

        m_units.Clear();
        Owner.GetComponentsInChildren(m_units, includeInactive: true);
        for (int k = 0; k < m_units.Count; k++) m_units[k].InitInfiniteScrollUnit(this, m_offset * k, k);

        AutoCenter = Owner.GetComponent<InfiniteScrollAutoCenter>();
        if (AutoCenter == null) Platform.Log.Error($"carousel {Owner.Path}: no InfiniteScrollAutoCenter on the carousel; it will not centre");
        AutoCenter?.InitInfiniteScrollAutoCenter(this);
        Indicator = Owner.GetComponentInChildren<InfiniteScrollIndicator>(includeInactive: true);
        Indicator?.InitInfiniteScrollIndicator(this);
        m_initialised = true;

        Scroll(new Vector2(1f, 1f));
        if (m_units.Count == 0) return;
        int start = StartIndex;
        var unit = FindUnitByIndex(start);
        if (unit == null)
        {
            Platform.Log.Error($"carousel {Owner.Path}: no card {start} to start on; starting on the first");
            unit = FindUnitByIndex(0) ?? m_units[0];
        }
        SnapCenter(unit, m_playScrollAtBegin);
    }

    public void UpdateInfiniteScroll(float dt)
    {
        if (!m_initialised) return;
        for (int i = 0; i < m_units.Count; i++) m_units[i].UpdateInfiniteScrollUnit(dt);
        AutoCenter?.UpdateInfiniteScrollAutoCenter(dt);
    }

    /// <summary>
    /// Moves every card sideways by delta.x, bringing the card that left one side round to the
    /// other. A long move goes in steps of at most one card distance, so a jump leaves no gap.
    /// </summary>
    public void Scroll(Vector2 delta)
    {
        float dx = delta.X;
        if (!float.IsFinite(dx) || dx == 0f || m_units.Count == 0) return;
        float stepMax = MathF.Abs(m_offset.X);
        if (!(stepMax > 0f)) stepMax = MathF.Abs(dx);
        while (dx != 0f)
        {
            float step = MathF.Abs(dx) <= stepMax ? dx : MathF.CopySign(stepMax, dx);
            ScrollStep(step);
            dx = MathF.Abs(dx) <= stepMax ? 0f : dx - step;
        }
    }

    void ScrollStep(float dx)
    {
        int s = MathF.Sign(dx);
        int n = m_units.Count;
        if (s < 0)
        {
            var first = m_units[0];
            if (!Overlaps(first.RT))
            {
                first.RT.AnchoredPosition = m_units[n - 1].RT.AnchoredPosition + m_offset;
                m_units.RemoveAt(0);
                m_units.Add(first);
            }
        }
        else
        {
            var last = m_units[n - 1];
            if (!Overlaps(last.RT))
            {
                last.RT.AnchoredPosition = m_units[0].RT.AnchoredPosition - m_offset;
                m_units.RemoveAt(n - 1);
                m_units.Insert(0, last);
            }
        }
        for (int i = 0; i < n; i++)
        {
            var rt = m_units[i].RT;
            rt.AnchoredPosition += new Vector2(dx, 0f);
            bool visible = Overlaps(rt);
            if (rt.Owner.ActiveSelf != visible) rt.Owner.SetActive(visible);
        }
        OnScroll.Next(dx);
    }

    /// <summary>
    /// Whether a card's rectangle (centred on its position) meets the carousel's area, edges
    /// included. The area is taken centred on the cards' origin, the point cards are centred on.
    /// </summary>
    public bool Overlaps(UiRect card)
    {
        if (_rt == null) return false;
        var p = card.AnchoredPosition;
        float hw = (card.Width + _rt.Width) * 0.5f, hh = (card.Height + _rt.Height) * 0.5f;
        return MathF.Abs(p.X) <= hw && MathF.Abs(p.Y) <= hh;
    }

    public InfiniteScrollUnit? FindUnitByIndex(int index)
    {
        for (int i = 0; i < m_units.Count; i++)
            if (m_units[i].Index == index) return m_units[i];
        return null;
    }

    /// <summary>The card nearest the centre; on a tie the later one in the row.</summary>
    public InfiniteScrollUnit? NearestUnit()
    {
        InfiniteScrollUnit? best = null;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < m_units.Count; i++)
        {
            float d = m_units[i].DistanceToCenter;
            if (d <= bestD)
            {
                bestD = d;
                best = m_units[i];
            }
        }
        return best;
    }

    public void SnapCenter(InfiniteScrollUnit? unit, bool withScroll)
    {
        if (unit == null) return;
        AutoCenter?.SetSnapTarget(unit, withScroll);
        Indicator?.SetActiveIndicator(unit.Index);
    }

    public void SnapCenterByIndex(int index, bool withScroll) => SnapCenter(FindUnitByIndex(index), withScroll);

    public void OnBeginDrag(PointerEvent e)
    {
        if (!m_initialised || _rt == null) return;
        IsDragging = true;
        OnBeginScroll.Next(true);
        PlaySound(m_beginScrollSound);
        AutoCenter?.SetSnapTarget(null, false);
        _lastDragPos = _rt.ScreenToLocal(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsDragging || _rt == null) return;
        var pos = _rt.ScreenToLocal(e.Position);
        Scroll(pos - _lastDragPos);
        _lastDragPos = pos;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!IsDragging) return;
        PlaySound(m_endScrollSound);
        IsDragging = false;
        var nearest = NearestUnit();
        if (AutoCenter != null && nearest != null) SnapCenter(nearest, true);
        else OnEndScroll.Next(true);
    }

    public void ChooseUnit(InfiniteScrollUnit unit) => OnChooseUnit.Next(unit.Index);

    public void PlayTapSound(SfxData sfx) => PlaySound(sfx);

    void PlaySound(SfxData sfx)
    {
        if (!string.IsNullOrEmpty(sfx.m_sfxName)) _controller?.PlayScrollSound(sfx);
    }

    /// <summary>The converter from screen pixels, for owners that move the carousel themselves.</summary>
    public UiRect? RootCanvas => _rootCanvas;
}

/// <summary>One card of a carousel; it grows as it nears the centre.</summary>
public sealed class InfiniteScrollUnit : Component
{
    public UiRect? m_scaleTarget;

    float _origScale = 1f;
    Action<float>? m_onScroll;

    public InfiniteScroll? Parent { get; private set; }
    public UiRect RT => Rect;
    public int Index { get; private set; }
    public float OrigScale => _origScale;

    /// <summary>How far the card is from the centre (the length of its position).</summary>
    public float DistanceToCenter
    {
        get
        {
            var p = RT.AnchoredPosition;
            // On the row's line the distance is exactly |x|, so centring can land on exactly 0.
            return p.Y == 0f ? MathF.Abs(p.X) : p.Length();
        }
    }

    public void InitInfiniteScrollUnit(InfiniteScroll scroller, Vector2 pos, int index)
    {
        if (Parent != null && m_onScroll != null) Parent.OnScroll.Unsubscribe(m_onScroll);
        Parent = scroller;
        Index = index;
        RT.AnchoredPosition = pos;
        m_scaleTarget ??= RT;
        _origScale = m_scaleTarget.LocalScale.X;
        m_onScroll ??= OnScrolled;
        scroller.OnScroll.Subscribe(m_onScroll);
    }

    public void SnapUnit() => Parent?.SnapCenter(this, true);

    public void UpdateInfiniteScrollUnit(float dt) { }

    void OnScrolled(float dx)
    {
        if (Parent == null || m_scaleTarget == null) return;
        float half = 0.5f * Parent.m_offset.X;
        float t = half > 0f ? Math.Clamp(DistanceToCenter / half, 0f, 1f) : 1f;
        float big = _origScale + 0.2f;
        float s = big + t * (_origScale - big);
        m_scaleTarget.LocalScale = new Vector2(s, s);
    }
}

/// <summary>Brings a chosen card to the centre, gliding at a fixed speed or in one jump.</summary>
public sealed class InfiniteScrollAutoCenter : Component
{
    public float m_snapSpeed = 500f;

    InfiniteScroll? _scroller;
    float _snapTo;

    public bool WithScroll { get; private set; }
    public InfiniteScrollUnit? snapTarget { get; private set; }
    public bool IsCentring => snapTarget != null;

    public void InitInfiniteScrollAutoCenter(InfiniteScroll scroller)
    {
        _scroller = scroller;
        WithScroll = true;
    }

    public void SetSnapTarget(InfiniteScrollUnit? target, bool withScroll)
    {
        snapTarget = target;
        WithScroll = withScroll;
        _snapTo = target == null ? 0f : -target.RT.AnchoredPosition.X;
    }

    public void UpdateInfiniteScrollAutoCenter(float dt)
    {
        var target = snapTarget;
        if (target == null || _scroller == null) return;
        float d = target.DistanceToCenter;
        if (d == 0f)
        {
            snapTarget = null;
            _scroller.OnEndScroll.Next(true);
            return;
        }
        if (WithScroll) d = MathF.Min(m_snapSpeed * dt, d);
        _scroller.Scroll(new Vector2(d * (_snapTo >= 0f ? 1f : -1f), 0f));
    }
}

/// <summary>The row of dots under a carousel: one per card, the centred card's lit; a dot's tap centres its card.</summary>
public sealed class InfiniteScrollIndicator : Component
{
    public InfiniteScrollIndicatorUnit? m_indicatorTemplate;
    /// <summary>Distance between dots; 0 takes the dot's own width.</summary>
    public float m_dotSpacing;

    InfiniteScroll? _scroller;
    readonly List<InfiniteScrollIndicatorUnit> m_units = new();
    Action<int>? m_onClick;

    public Observable<int> OnClickIndicator { get; } = new(0);
    public IReadOnlyList<InfiniteScrollIndicatorUnit> Units => m_units;

    public void InitInfiniteScrollIndicator(InfiniteScroll scroller)
    {
        _scroller = scroller;
        for (int i = 1; i < m_units.Count; i++) m_units[i].Owner.Destroy();
        m_units.Clear();
        var template = m_indicatorTemplate;
        int n = scroller.Units.Count;
        if (template == null)
        {
            if (n > 0) Platform.Log.Warning($"carousel dots {Owner.Path}: no dot to copy");
            return;
        }
        var trt = template.Rect;
        float spacing = m_dotSpacing > 0f ? m_dotSpacing : trt.Width;
        float y = trt.AnchoredPosition.Y;
        for (int i = 0; i < n; i++)
        {
            InfiniteScrollIndicatorUnit dot;
            if (i == 0) dot = template;
            else
            {
                var copy = SceneObject.Instantiate(template.Owner, Owner, worldPositionStays: true);
                dot = copy.GetComponent<InfiniteScrollIndicatorUnit>()!;
            }
            dot.Owner.Name = "indikator_" + i;
            dot.Rect.LocalScale = Vector2.One;
            // Laid out as a row centred under the carousel.
            dot.Rect.AnchoredPosition = new Vector2((i - (n - 1) * 0.5f) * spacing, y);
            dot.InitInfiniteScrollIndicatorUnit(this, i);
            m_units.Add(dot);
        }
        if (template.Owner.Parent != Owner) template.Owner.SetParent(Owner, true);
        m_onClick ??= OnClick;
        OnClickIndicator.Unsubscribe(m_onClick);
        OnClickIndicator.Subscribe(m_onClick);
    }

    void OnClick(int index)
    {
        if (_scroller == null || _scroller.IsDragging) return;
        _scroller.PlayTapSound(_scroller.m_beginScrollSound);
        _scroller.SnapCenterByIndex(index, true);
    }

    public void SetActiveIndicator(int index)
    {
        for (int i = 0; i < m_units.Count; i++) m_units[i].SetActiveState(index);
    }

    public int ActiveIndex
    {
        get
        {
            for (int i = 0; i < m_units.Count; i++)
                if (m_units[i].IsActive) return i;
            return -1;
        }
    }
}

/// <summary>One dot of the row; its "current" look is a child shown while its card is centred.</summary>
public sealed class InfiniteScrollIndicatorUnit : Component, IPointerClickReceiver
{
    public SceneObject? m_activeState;

    InfiniteScrollIndicator? _indicator;
    int _index;

    public int DotIndex => _index;
    public bool IsActive => m_activeState != null && m_activeState.ActiveSelf;

    public void InitInfiniteScrollIndicatorUnit(InfiniteScrollIndicator indicator, int index)
    {
        _indicator = indicator;
        _index = index;
        m_activeState?.SetActive(false);
    }

    public void SetActiveState(int index) => m_activeState?.SetActive(index == _index);

    public void OnPointerClick(PointerEvent e) => _indicator?.OnClickIndicator.Next(_index);
}

/// <summary>
/// A card's tap: ignored while the row is dragged; a card off centre glides to the centre, the
/// centred one is chosen (<see cref="InfiniteScroll.OnChooseUnit"/>).
/// </summary>
public sealed class InfiniteScrollCardTap : Component, IPointerClickReceiver, IPointerDownReceiver, IPointerUpReceiver
{
    public SfxData m_tapSfx = new("pop");
    /// <summary>The card's picture, lent to whatever asks about the chosen card.</summary>
    public UiImage? m_picture;
    /// <summary>Dips while a finger is on the card (none: nothing dips).</summary>
    public UiRect? m_pressTarget;
    public float m_pressScale = 0.94f;

    InfiniteScrollUnit? m_unit;
    Vector2 m_pressBase = Vector2.One;
    bool m_pressed;

    public InfiniteScrollUnit? Unit => m_unit ??= Owner.GetComponentInParent<InfiniteScrollUnit>();

    public bool IsCentred => Unit != null && MathExtensions.Approximately(Unit.DistanceToCenter, 0f);

    // The finger's landing is answered at once; the choice comes with the release.
    public void OnPointerDown(PointerEvent e)
    {
        var scroll = Unit?.Parent;
        if (scroll == null || scroll.IsDragging) return;
        scroll.PlayTapSound(m_tapSfx);
        if (m_pressTarget == null) return;
        if (!m_pressed) m_pressBase = m_pressTarget.LocalScale;
        m_pressed = true;
        m_pressTarget.LocalScale = m_pressBase * m_pressScale;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (m_pressed && m_pressTarget != null) m_pressTarget.LocalScale = m_pressBase;
        m_pressed = false;
    }

    public void OnPointerClick(PointerEvent e)
    {
        var unit = Unit;
        var scroll = unit?.Parent;
        if (unit == null || scroll == null || scroll.IsDragging) return;
        if (IsCentred) scroll.ChooseUnit(unit);
        else unit.SnapUnit();
    }
}

/// <summary>
/// A carousel's owner for scenes that need nothing more: starts on an authored card, plays the
/// carousel's sounds and, when the centred card is tapped, asks with the yes/no alert (in
/// pictures) before taking it as the choice.
/// </summary>
public sealed class CarouselController : Component, Tarvolen.Core.ISceneController, IInfiniteScrollOwner
{
    public InfiniteScroll? m_infiniteScroll;
    /// <summary>The card to start on, counted from 1 (0: the first).</summary>
    public int m_lastChosen;
    public Tarvolen.UI.UIAlert? m_alert;
    public SfxData m_chosenSfx = new("sparkle");
    /// <summary>Shown (active) once a card has been chosen; its first image shows the chosen card.</summary>
    public UiImage? m_chosenPicture;
    /// <summary>A screen shown once a card has been chosen (none when empty).</summary>
    public Tarvolen.UI.CScreenManager? m_screens;
    public string m_chosenScreen = "";

    SfxManager? m_sfxManager;
    InfiniteScrollUnit? m_asking;
    Action<int>? m_onChoose;
    Action? m_onYes, m_onNo;

    public int LastChosen => m_lastChosen;
    public int ChosenCount { get; private set; }

    public void InitSceneController(Tarvolen.Core.ISceneStarter sceneStarter)
    {
        m_sfxManager = sceneStarter?.Engine?.GetSystem<AudioSystem>()?.SfxManager;
        m_onChoose ??= OnChoose;
        m_onYes ??= OnYes;
        m_onNo ??= OnNo;
        if (m_infiniteScroll == null)
        {
            Platform.Log.Error($"carousel controller {Owner.Path}: no carousel is set");
            return;
        }
        m_infiniteScroll.InitInfiniteScroll(this);
        m_infiniteScroll.OnChooseUnit.Subscribe(m_onChoose);
    }

    public void StartSceneController(Tarvolen.Core.ISceneStarter sceneStarter) =>
        sceneStarter?.Engine?.GetSystem<SceneTransition.SceneTransitionManager>()?.OnSceneReady();

    public void UpdateSceneController(float dt) => m_infiniteScroll?.UpdateInfiniteScroll(dt);

    public void FixedUpdateSceneController(float dt) { }

    public void PlayScrollSound(SfxData sfx) => m_sfxManager?.PlaySound(sfx);

    void OnChoose(int index)
    {
        var unit = m_infiniteScroll?.FindUnitByIndex(index);
        if (unit == null) return;
        if (m_alert == null)
        {
            Take(unit);
            return;
        }
        m_asking = unit;
        var tap = unit.Owner.GetComponentInChildren<InfiniteScrollCardTap>(includeInactive: true);
        m_alert.Show(true).SetPicture(tap?.m_picture?.Sprite).BindYes(m_onYes).BindNo(m_onNo);
    }

    void OnYes()
    {
        var unit = m_asking;
        m_asking = null;
        if (unit != null) Take(unit);
    }

    void OnNo() => m_asking = null;

    void Take(InfiniteScrollUnit unit)
    {
        m_lastChosen = unit.Index + 1;
        ChosenCount++;
        PlayScrollSound(m_chosenSfx);
        if (m_chosenPicture != null)
        {
            var tap = unit.Owner.GetComponentInChildren<InfiniteScrollCardTap>(includeInactive: true);
            if (tap?.m_picture != null) m_chosenPicture.Sprite = tap.m_picture.Sprite;
            m_chosenPicture.Owner.SetActive(true);
        }
        if (m_screens != null && m_chosenScreen.Length > 0) m_screens.ShowScreen(m_chosenScreen, true);
    }
}
