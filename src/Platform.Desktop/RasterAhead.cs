using Platform.Assets;

namespace Platform.Desktop;

/// <summary>
/// Vector rasters a frame is about to upload, made on worker threads ahead of the draws that need
/// them: a scene's first frame rasterises its pictures side by side instead of one after another,
/// while the render thread loads fonts and uploads what is ready. Jobs run in draw order and only
/// a few are held at once, so memory stays near what rasterising one at a time costs. Each picture
/// is rasterised whole, exactly as on the render thread, so the pixels are the same. A raster lies
/// outside the managed heap; whoever takes it frees it after its upload.
/// </summary>
internal sealed class RasterAhead
{
    struct Job
    {
        public Sprite Sprite;
        public int Step;
        public bool Mask;
        public Task<NativeRaster?>? Task;
        public bool Taken;
        public long Bytes;
    }

    readonly List<Job> jobs = new();
    readonly Func<Sprite, int, NativeRaster?> rasterise;
    int started;

    /// <summary>Jobs running or finished but not taken at most (the render thread works beside them).</summary>
    public int Window { get; set; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    /// <summary>Raster bytes those jobs may hold at once (one job always runs, however large).</summary>
    public long BudgetBytes { get; set; } = 48L << 20;

    public RasterAhead(Func<Sprite, int, NativeRaster?> rasterise) => this.rasterise = rasterise;

    /// <summary>Rasters handed out that a worker made, since start.</summary>
    public int Made { get; private set; }

    /// <summary>Jobs planned for this frame.</summary>
    public int Count => jobs.Count;

    /// <summary>A job for the sprite at this step or a step <see cref="TextureCache"/> would take in its place.</summary>
    public bool Covers(Sprite sprite, int step, bool mask)
    {
        foreach (var j in jobs)
            if (ReferenceEquals(j.Sprite, sprite) && j.Mask == mask && j.Step - step is >= -1 and <= 2) return true;
        return false;
    }

    public void Add(Sprite sprite, int step, bool mask, long bytes) => jobs.Add(new Job { Sprite = sprite, Step = step, Mask = mask, Bytes = bytes });

    /// <summary>Starts the first jobs; one job alone is left to the render thread.</summary>
    public void Start()
    {
        if (jobs.Count < 2) return;
        StartMore();
    }

    void StartMore()
    {
        int running = 0;
        long held = 0;
        for (int i = 0; i < started; i++)
            if (!jobs[i].Taken)
            {
                running++;
                held += jobs[i].Bytes;
            }
        while (started < jobs.Count && running < Window && (running == 0 || held + jobs[started].Bytes <= BudgetBytes))
        {
            var j = jobs[started];
            var sprite = j.Sprite;
            int step = j.Step;
            j.Task = Task.Run(() => rasterise(sprite, step));
            jobs[started++] = j;
            running++;
            held += j.Bytes;
        }
    }

    /// <summary>
    /// The raster of a planned job (waiting for it if it is still being made), or none when the job
    /// was not planned or not started (the caller then rasterises it itself).
    /// </summary>
    public NativeRaster? Take(Sprite sprite, int step, bool mask)
    {
        for (int i = 0; i < jobs.Count; i++)
        {
            var j = jobs[i];
            if (j.Taken || j.Step != step || j.Mask != mask || !ReferenceEquals(j.Sprite, sprite)) continue;
            j.Taken = true;
            jobs[i] = j;
            if (j.Task == null) return null;
            var px = j.Task.GetAwaiter().GetResult();
            Made++;
            StartMore();
            return px;
        }
        return null;
    }

    /// <summary>Forgets the frame's jobs; a job no draw took (its draw failed) is waited for and dropped.</summary>
    public void EndFrame()
    {
        if (jobs.Count == 0) return;
        foreach (var j in jobs)
            if (!j.Taken && j.Task != null)
                try { j.Task.GetAwaiter().GetResult()?.Dispose(); } catch (Exception) { }
        jobs.Clear();
        started = 0;
    }
}
