namespace Tarvolen.Drawing;

/// <summary>
/// The pixels of one grid as they were before a stroke: each row is copied the first time the
/// stroke is about to change it. Buffers are kept between uses, so a running scene stops allocating.
/// </summary>
public sealed class CanvasUndoStep
{
    int[] m_rowSlot = Array.Empty<int>();
    byte[] m_data = Array.Empty<byte>();
    int m_used;
    int m_rows;

    public PixelGrid? Grid { get; private set; }

    /// <summary>No row has been saved: the stroke changed nothing.</summary>
    public bool IsEmpty => m_used == 0;

    internal void Begin(PixelGrid grid)
    {
        Grid = grid;
        m_rows = grid.Height;
        if (m_rowSlot.Length < m_rows) m_rowSlot = new int[m_rows];
        Array.Fill(m_rowSlot, -1, 0, m_rows);
        m_used = 0;
    }

    internal void SaveRows(PixelGrid grid, int r0, int r1)
    {
        if (!ReferenceEquals(grid, Grid)) return;
        int rowBytes = grid.Width * 4;
        var src = grid.GetTexture().Pixels;
        r0 = Math.Max(0, r0);
        r1 = Math.Min(m_rows - 1, r1);
        for (int r = r0; r <= r1; r++)
        {
            if (m_rowSlot[r] >= 0) continue;
            if (m_data.Length < m_used + rowBytes) Array.Resize(ref m_data, Math.Max(m_used + rowBytes, m_data.Length * 2));
            Buffer.BlockCopy(src, r * rowBytes, m_data, m_used, rowBytes);
            m_rowSlot[r] = m_used;
            m_used += rowBytes;
        }
    }

    /// <summary>Writes the saved rows back and marks them for upload.</summary>
    internal void Restore()
    {
        var grid = Grid;
        if (grid == null || m_used == 0) return;
        var texture = grid.GetTexture();
        int rowBytes = grid.Width * 4;
        for (int r = 0; r < m_rows; r++)
        {
            int slot = m_rowSlot[r];
            if (slot < 0) continue;
            Buffer.BlockCopy(m_data, slot, texture.Pixels, r * rowBytes, rowBytes);
            texture.MarkDirty(0, r, grid.Width, 1);
        }
    }

    internal void Reset()
    {
        Grid = null;
        m_used = 0;
    }
}

/// <summary>
/// The last strokes over any number of canvases, newest last. A stroke is recorded between
/// <see cref="Begin"/> and <see cref="End"/>; one that changed nothing is dropped, and beyond the
/// capacity the oldest is forgotten.
/// </summary>
public sealed class CanvasHistory
{
    readonly List<CanvasUndoStep> m_steps = new();
    readonly Stack<CanvasUndoStep> m_free = new();
    CanvasUndoStep? m_open;

    public CanvasHistory(int capacity = 10) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    /// <summary>Finished strokes that can be undone.</summary>
    public int Count => m_steps.Count;

    public bool IsRecording => m_open != null;

    /// <summary>Starts recording changes of <paramref name="grid"/>; an open stroke ends first.</summary>
    public void Begin(PixelGrid grid)
    {
        End();
        var step = m_free.Count > 0 ? m_free.Pop() : new CanvasUndoStep();
        step.Begin(grid);
        grid.Recorder = step;
        m_open = step;
    }

    public void End()
    {
        var step = m_open;
        if (step == null) return;
        m_open = null;
        if (step.Grid != null && ReferenceEquals(step.Grid.Recorder, step)) step.Grid.Recorder = null;
        if (step.IsEmpty)
        {
            Recycle(step);
            return;
        }
        if (m_steps.Count == Capacity)
        {
            Recycle(m_steps[0]);
            m_steps.RemoveAt(0);
        }
        m_steps.Add(step);
    }

    /// <summary>Puts back the pixels before the newest stroke; the grid it changed, or none.</summary>
    public PixelGrid? Undo()
    {
        End();
        if (m_steps.Count == 0) return null;
        var step = m_steps[^1];
        m_steps.RemoveAt(m_steps.Count - 1);
        var grid = step.Grid;
        step.Restore();
        Recycle(step);
        return grid;
    }

    /// <summary>Forgets every stroke (after a reset, nothing older can come back).</summary>
    public void Clear()
    {
        End();
        foreach (var s in m_steps) Recycle(s);
        m_steps.Clear();
    }

    void Recycle(CanvasUndoStep step)
    {
        step.Reset();
        m_free.Push(step);
    }
}
