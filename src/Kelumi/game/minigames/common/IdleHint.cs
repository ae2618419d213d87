using System.Numerics;
using Kelumi.Supermarket;
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Pretend;
using SceneTransition;

namespace Kelumi.Minigames;

/// <summary>What the child should do next: touch <see cref="Source"/>, and when there is a <see cref="Target"/>, drag it there.</summary>
public struct HintStep
{
    public SceneObject? Source;
    /// <summary>Where the source goes; none for a tap.</summary>
    public SceneObject? Target;
    /// <summary>Seconds without a touch before the finger shows; 0 for the hint's own wait.</summary>
    public float Delay;
}

/// <summary>An aisle piece that knows the step its child is waiting on.</summary>
public interface IHintStep
{
    /// <summary>
    /// The step the aisle waits on, or false while it is not waiting for the child (something
    /// moves on its own, the step is done). Asked every frame: it must not allocate.
    /// </summary>
    bool GetHintStep(ref HintStep step);
}

/// <summary>
/// The idle finger of an aisle: after a few seconds with no touch anywhere while the aisle waits
/// for the child, the finger shows what to touch and, for a drag, glides from there to where it
/// goes, again and again with a short pause. Any touch hides it at once and the wait starts over;
/// it stays away while the aisle is busy on its own, during a scene change and once the aisle's
/// list is done. The tip rests a little below and right of the point, so the finger does not hide
/// what it shows.
/// </summary>
public sealed class IdleHint : KSMComponent, IUpdateableComponent
{
    /// <summary>The pointing finger (template common/finger: its tip is the pivot).</summary>
    public SceneObject? m_finger;
    /// <summary>Who knows the step, asked in order; the first that waits wins. Empty: the steps on this object.</summary>
    public List<IHintStep> m_steps = new();
    /// <summary>While any of these shows (the dimming of a finished aisle, a show of the goods), no finger.</summary>
    public List<SceneObject> m_busyWhile = new();
    /// <summary>
    /// The button that takes the finished aisle's goods away: once it shows, it is the one step left,
    /// whatever else is busy or done.
    /// </summary>
    public SceneObject? m_doneButton;
    /// <summary>The finger goes for good once the aisle's list is done; off in a scene without a list of its own (the cashier).</summary>
    public bool m_endsWithList = true;
    /// <summary>Seconds without a touch before the finger shows.</summary>
    public float m_delay = 5f;
    /// <summary>Seconds of one glide from the source to the target, and of the rest after it.</summary>
    public float m_glide = 1.2f;
    public float m_pause = 0.6f;
    /// <summary>The tip from the point shown, in canvas units.</summary>
    public Vector2 m_offset = new(20f, -90f);
    /// <summary>How far a tap's finger bobs towards the point, in canvas units, and how long one bob takes.</summary>
    public float m_bob = 16f;
    public float m_bobTime = 0.7f;

    string m_aisle = "";
    SceneTransitionManager? m_transition;
    float m_idle;
    float m_shownFor;
    bool m_shown;
    SceneObject? m_source, m_target;

    public bool IsShown => m_shown && m_finger != null && m_finger.ActiveSelf;
    public SceneObject? ShownSource => IsShown ? m_source : null;
    public SceneObject? ShownTarget => IsShown ? m_target : null;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_aisle = GameSystem?.GetAisleData()?.m_aisleName ?? "";
        m_transition = Engine?.GetSystem<SceneTransitionManager>();
        if (m_steps.Count == 0) Host.GetComponents(m_steps);
        m_idle = 0f;
        Hide();
    }

    /// <summary>Every listed item of the aisle is in: nothing more to show.</summary>
    bool ListDone()
    {
        if (!m_endsWithList || m_aisle.Length == 0 || GamePersister == null) return false;
        var left = GamePersister.GetItemList(m_aisle);
        return left == null || left.Count == 0;
    }

    bool Busy()
    {
        if (m_transition != null && m_transition.IsChanging) return true;
        for (int i = 0; i < m_busyWhile.Count; i++)
            if (m_busyWhile[i] != null && m_busyWhile[i].ActiveInHierarchy) return true;
        return false;
    }

    bool CurrentStep(ref HintStep step)
    {
        for (int i = 0; i < m_steps.Count; i++)
        {
            var s = m_steps[i];
            if (s == null) continue;
            step = default;
            if (!s.GetHintStep(ref step) || step.Source == null || !step.Source.ActiveInHierarchy) continue;
            return true;
        }
        return false;
    }

    public void UpdateComponent(float dt)
    {
        var step = default(HintStep);
        bool touched = (Loop?.Input.TouchCount ?? 0) > 0;
        bool finished = m_doneButton != null && m_doneButton.ActiveInHierarchy;
        if (finished) step.Source = m_doneButton;
        if (touched || !IsActive || m_finger == null || (m_transition != null && m_transition.IsChanging)
            || (!finished && (Busy() || ListDone() || !CurrentStep(ref step))))
        {
            m_idle = 0f;
            Hide();
            return;
        }
        m_idle += dt;
        if (m_idle < (step.Delay > 0f ? step.Delay : m_delay)) return;
        if (!m_shown || step.Source != m_source || step.Target != m_target) Show(step.Source!, step.Target);
        else m_shownFor += dt;
        Place();
    }

    void Show(SceneObject source, SceneObject? target)
    {
        m_source = source;
        m_target = target;
        m_shownFor = 0f;
        m_shown = true;
        var finger = m_finger!;
        finger.SetActive(true);
        // Above everything of the aisle; what covers it at the end (the dimming) keeps it away.
        finger.SetAsLastSibling();
    }

    void Place()
    {
        var finger = m_finger!;
        float scale = finger.Root.Rect.LocalScale.X;
        if (scale <= 0f) scale = 1f;
        var offset = m_offset * scale;
        var from = m_source!.Rect.WorldPosition;
        if (m_target == null)
        {
            // A tap: the finger bobs towards the point.
            float b = 0.5f - 0.5f * MathF.Cos(m_shownFor / MathF.Max(0.05f, m_bobTime) * 2f * MathF.PI);
            var towards = offset.LengthSquared() > 0f ? -Vector2.Normalize(offset) : Vector2.Zero;
            finger.Rect.WorldPosition = from + offset + towards * (b * m_bob * scale);
            return;
        }
        finger.Rect.WorldPosition = Glide(from, m_target.Rect.WorldPosition, m_shownFor, m_glide, m_pause) + offset;
    }

    /// <summary>Where a finger gliding from <paramref name="from"/> to <paramref name="to"/> is after <paramref name="t"/> seconds: eased out and in, resting at the end before it starts again.</summary>
    static Vector2 Glide(Vector2 from, Vector2 to, float t, float glide, float pause)
    {
        glide = MathF.Max(0.05f, glide);
        float u = MathF.Min(1f, (t % (glide + MathF.Max(0f, pause))) / glide);
        float e = u * u * (3f - 2f * u);
        return Vector2.Lerp(from, to, e);
    }

    void Hide()
    {
        if (!m_shown) return;
        m_shown = false;
        m_source = m_target = null;
        if (m_finger != null && m_finger.ActiveSelf) m_finger.SetActive(false);
    }
}
