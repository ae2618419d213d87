using Platform.Animation;
using Platform.Scene;

namespace Tarvolen.Animation;

/// <summary>Reports the start and the end of every clip of an animator by the clip's name.</summary>
public sealed class AnimEvents : Component
{
    public const string StartEvent = "HandleAnimationStart";
    public const string CompleteEvent = "HandleAnimationComplete";

    Animator? m_animator;

    public Action<string>? OnAnimStart;
    public Action<string>? OnAnimComplete;

    public Animator? Animator => m_animator;

    /// <summary>Adds a start event at time 0 and a completion event at the clip's length to every clip.</summary>
    public void InitAnimEvents(Animator animator)
    {
        if (m_animator != null) m_animator.ClipEvent -= OnClipEvent;
        m_animator = animator;
        foreach (var clip in animator.Clips)
        {
            animator.AddClipEvent(clip.Name, 0f, StartEvent, clip.Name);
            animator.AddClipEvent(clip.Name, clip.Length, CompleteEvent, clip.Name);
        }
        animator.ClipEvent += OnClipEvent;
    }

    void OnClipEvent(Animator a, AnimationEventInfo e)
    {
        if (e.Name == StartEvent) OnAnimStart?.Invoke(e.Argument);
        else if (e.Name == CompleteEvent) OnAnimComplete?.Invoke(e.Argument);
    }
}

/// <summary>Starts every newly entered state from a random point, so copies of one animation run out of step.</summary>
public sealed class RandomFrameStart : Component
{
    public int currentPath;

    Animator? m_animator;

    protected override void OnStart()
    {
        m_animator = Owner.GetComponent<Animator>();
        if (m_animator != null) m_animator.StateEntered += OnEntered;
    }

    void OnEntered(Animator animator, AnimatorState state, int layer)
    {
        int path = state.Name.GetHashCode(StringComparison.Ordinal);
        if (path == currentPath) return;
        currentPath = path;
        var random = Loop?.Random;
        animator.Play(state.Name, layer, random?.Value ?? 0f);
    }

    protected override void OnDestroy()
    {
        if (m_animator != null) m_animator.StateEntered -= OnEntered;
    }
}
