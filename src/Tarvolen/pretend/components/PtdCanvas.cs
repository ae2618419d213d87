/*
 * Draws a trail of dots from a pool of images built once: InitComponent takes the reference image
 * as the first, copies it for the rest and hides them, and Draw then places, sizes, colours and
 * shows one per call. The two share m_renderers and m_curIdx, which names the image the next dot
 * takes. Until InitComponent has run with both a reference and an area, the pool is empty and Draw
 * does nothing.
 */
using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;

namespace Tarvolen.Pretend;

/// <summary>A surface that collects coloured dots from a dragged drawer, from a fixed stock of images.</summary>
public class PtdCanvas : PtdComponentBase
{
    public UiRect? m_canvasArea;
    public UiImage? m_reference;
    public Vector2 m_size = new(20, 20);
    public int m_maxCapacity = 100;
    public bool m_isRecycleable;

    readonly List<UiImage> m_renderers = new();
    int m_curIdx;

    public IReadOnlyList<UiImage> Renderers => m_renderers;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        m_renderers.Clear();
        m_curIdx = 0;
        if (m_reference == null || m_canvasArea == null) return;
        var refObj = m_reference.Owner;
        // A capacity of 0 or less still yields one image, the reference itself.
        for (int i = 0; i < Math.Max(1, m_maxCapacity); i++)
        {
            UiImage img;
            if (i == 0) img = m_reference;
            else
            {
                var copy = new SceneObject(refObj.Name);
                copy.Rect.CopyFrom(refObj.Rect);
                img = copy.AddComponent<UiImage>();
                img.Sprite = m_reference.Sprite;
                img.Color = m_reference.Color;
                img.ReceivesPointer = m_reference.ReceivesPointer;
                img.PreserveAspect = m_reference.PreserveAspect;
            }
            img.Owner.SetParent(m_canvasArea.Owner, false);
            img.Rect.AnchoredPosition = Vector2.Zero;
            img.Owner.SetActive(false);
            m_renderers.Add(img);
        }
    }

    /// <summary>Places the next dot at a world position, unless one already sits there.</summary>
    public void Draw(Vector2 position, Color colour)
    {
        if (m_renderers.Count == 0) return;
        for (int i = 0; i < m_renderers.Count; i++)
        {
            var r = m_renderers[i];
            if (!r.Owner.ActiveSelf) continue;
            var p = r.Rect.WorldPosition;
            // Without this return a pen held still would use up an image per call.
            if (Approximately(p.X, position.X) && Approximately(p.Y, position.Y)) return;
        }
        // m_curIdx stands one past the end after the last image. With 3 images the fourth dot
        // takes image 0 when recycling; otherwise it moves image 2 again.
        if (m_curIdx >= m_renderers.Count) m_curIdx = m_isRecycleable ? 0 : m_renderers.Count - 1;
        var img = m_renderers[m_curIdx];
        img.Rect.WorldPosition = position;
        img.Rect.SetSize(m_size);
        img.Color = colour;
        img.Owner.SetActive(true);
        m_curIdx++;
    }

    /// <summary>
    /// The tolerance is a millionth of the larger magnitude, about 0.001 at 1000; the tiny floor
    /// lets 0 equal 0 under the strict comparison.
    /// </summary>
    static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);
}

/// <summary>Marks a draggable object as a pen: its draw area leaves dots of its colour on canvases.</summary>
public class PtdDrawer : PtdComponentBase
{
    public UiRect? m_drawArea;
    public Color m_color = Color.White;
}
