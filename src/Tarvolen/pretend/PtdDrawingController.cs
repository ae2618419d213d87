namespace Tarvolen.Pretend;

/// <summary>While an object with a drawer is dragged, leaves dots of its colour on the canvases it passes over.</summary>
public sealed class PtdDrawingController : PtdComponentControllerBase
{
    readonly List<PtdCanvas> m_canvases = new();
    PtdDrawer? m_drawer;

    public IReadOnlyList<PtdCanvas> Canvases => m_canvases;
    public PtdDrawer? Drawer => m_drawer;

    public override void RetainComponent(IComponent comp)
    {
        if (comp is PtdCanvas c && !m_canvases.Contains(c)) m_canvases.Add(c);
    }

    public override void BeginInteraction(PtdObject obj) => m_drawer = obj.ComponentSystem.GetComponent<PtdDrawer>();

    public override void ProcessInteraction(PtdObject obj) => m_drawer = null;

    public override void UpdateController(float dt)
    {
        var drawer = m_drawer;
        if (drawer?.m_drawArea == null) return;
        var pen = WorldArea(drawer.m_drawArea);
        for (int i = 0; i < m_canvases.Count; i++)
        {
            var canvas = m_canvases[i];
            if (canvas.m_canvasArea == null) continue;
            var area = WorldArea(canvas.m_canvasArea);
            if (area.XMin <= pen.XMax && pen.XMin <= area.XMax && area.YMin <= pen.YMax && pen.YMin <= area.YMax)
                canvas.Draw(drawer.m_drawArea.WorldPosition, drawer.m_color);
        }
    }

    /// <summary>A rectangle centred on its world position with its own width and height.</summary>
    static Platform.RectF WorldArea(Platform.UI.UiRect r)
    {
        var p = r.WorldPosition;
        var s = r.Size;
        return new Platform.RectF(p.X - s.X / 2, p.Y - s.Y / 2, s.X, s.Y);
    }
}
