using System.Numerics;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;

namespace Tarvolen.Tween;

/// <summary>One frame of a sprite animation.</summary>
[Serializable]
public class SpriteAnimData
{
    public Sprite? m_sprite;
    /// <summary>Seconds the frame is shown.</summary>
    public float m_duration = 0.1f;
    /// <summary>Above 0: the image takes the sprite's own size, shrunk so its larger side is at most this.</summary>
    public float m_maxSize;
}

/// <summary>A flip-book: one tween segment per frame, played with the authored loop.</summary>
public sealed class TweenSpriteAnim : Component, ITween, ITweenTarget<TweenAnimData>
{
    public TweenCommonData m_tweenData = new();
    public SpriteAnimData[] m_clips = Array.Empty<SpriteAnimData>();
    public Vector2[] m_clipPositions = Array.Empty<Vector2>();
    public LoopData m_loopData;

    CTween<TweenAnimData>? m_tween;
    UiImage? m_image;

    public string TweenId => m_tweenData.m_id;
    public bool IsPlaying => m_tween?.IsPlaying ?? false;
    public UiImage? Image => m_image;

    public void Setup()
    {
        m_image = m_tweenData.GetTweenObject(Owner).GetComponent<UiImage>();
        m_tween = new CTween<TweenAnimData>(this, m_tweenData.m_id);
    }

    public void Play()
    {
        if (m_tween == null) return;
        var segments = new TweenLerpData[m_clips.Length];
        for (int i = 0; i < segments.Length; i++) segments[i] = new TweenLerpData(0f, 1f, m_clips[i]?.m_duration ?? 0f, 0f);
        m_tween.Play(segments, m_loopData);
    }

    public void Stop() => m_tween?.Stop();
    public void FastForward() => m_tween?.FastForward();
    public bool UpdateTween(float dt) => m_tween?.UpdateTween(dt) ?? false;

    public void Replay()
    {
        Stop();
        Play();
    }

    public TweenAnimData GetTargetData(TweenAnimData data)
    {
        data.Read(0f);
        return data;
    }

    /// <summary>Shows the frame of the segment being played.</summary>
    public void SetTargetData(TweenAnimData data)
    {
        int i = data.CurIdx;
        if (m_image == null || i < 0 || i >= m_clips.Length || m_clips[i] == null) return;
        var clip = m_clips[i];
        m_image.Sprite = clip.m_sprite;
        if (clip.m_maxSize > 0) m_image.SetMaxSize(clip.m_maxSize);
        if (i < m_clipPositions.Length) m_image.Rect.AnchoredPosition = m_clipPositions[i];
    }
}
