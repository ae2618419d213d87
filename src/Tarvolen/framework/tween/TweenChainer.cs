using Platform.Scene;

namespace Tarvolen.Tween;

/// <summary>How a player advances its chunks: all together, or only the oldest unfinished one.</summary>
public enum TweenerType { Simultaneous = 0, StepByStep = 1 }

/// <summary>The authored id of a tween component and the object it drives instead of its own.</summary>
public sealed class TweenCommonData
{
    public string m_id = "";
    public SceneObject? m_otherTarget;

    public SceneObject GetTweenObject(SceneObject go) => m_otherTarget ?? go;
}

/// <summary>One play request: its tweens (each once) and the callback for when all have ended.</summary>
public sealed class TweenChunk
{
    // A list without duplicates; removals during an update leave holes closed afterwards, so a
    // tween's callback may take tweens out of the chunk that is being advanced.
    readonly List<ITween?> m_tweens = new();
    OnCompleteCallback? m_callback;
    bool m_updating;
    int m_holes;

    public TweenChunk(IEnumerable<ITween> tweens, OnCompleteCallback? callback)
    {
        foreach (var t in tweens)
            if (t != null && !m_tweens.Contains(t)) m_tweens.Add(t);
        m_callback = callback;
    }

    internal TweenChunk() => IsPooled = true;

    /// <summary>Made by a player for reuse (chunks made by others are never taken over).</summary>
    internal bool IsPooled { get; }

    public int Count => m_tweens.Count - m_holes;

    /// <summary>Empties a finished chunk for another play (chunks are kept by their player and reused).</summary>
    internal void Reset(OnCompleteCallback? callback)
    {
        m_tweens.Clear();
        m_holes = 0;
        m_callback = callback;
    }

    internal void AddTween(ITween tween)
    {
        if (!m_tweens.Contains(tween)) m_tweens.Add(tween);
    }

    public void Start()
    {
        for (int i = 0; i < m_tweens.Count; i++) m_tweens[i]?.Play();
    }

    public void FastForward()
    {
        for (int i = 0; i < m_tweens.Count; i++) m_tweens[i]?.FastForward();
    }

    public void Stop()
    {
        for (int i = 0; i < m_tweens.Count; i++) m_tweens[i]?.Stop();
    }

    /// <summary>Stops the tweens with this id and takes them out of the chunk.</summary>
    public void Stop(string tweenId)
    {
        for (int i = 0; i < m_tweens.Count; i++)
        {
            var t = m_tweens[i];
            if (t == null || !t.TweenId.IsEqual(tweenId)) continue;
            t.Stop();
            if (m_updating)
            {
                m_tweens[i] = null;
                m_holes++;
            }
            else
            {
                m_tweens.RemoveAt(i);
                i--;
            }
        }
    }

    public bool Contains(ITween tween) => m_tweens.Contains(tween);

    /// <summary>Advances every tween; when none runs any more, calls back. True while any runs.</summary>
    public bool UpdateChunk(float dt)
    {
        bool running = false;
        m_updating = true;
        try
        {
            for (int i = 0; i < m_tweens.Count; i++)
            {
                var t = m_tweens[i];
                if (t != null && t.UpdateTween(dt)) running = true;
            }
        }
        finally
        {
            m_updating = false;
            if (m_holes > 0)
            {
                m_tweens.RemoveAll(t => t == null);
                m_holes = 0;
            }
        }
        if (!running) m_callback?.Invoke();
        return running;
    }
}

/// <summary>The chunks under way, oldest first.</summary>
public sealed class TweenPlayer
{
    readonly List<TweenChunk> m_chunks = new();
    readonly Stack<TweenChunk> m_free = new();
    readonly TweenerType m_type;

    /// <summary>An empty chunk: one that finished earlier, or a new one.</summary>
    internal TweenChunk Rent(OnCompleteCallback? callback)
    {
        var chunk = m_free.Count > 0 ? m_free.Pop() : new TweenChunk();
        chunk.Reset(callback);
        return chunk;
    }

    /// <summary>Takes back a chunk that was rented and never added.</summary>
    internal void Return(TweenChunk chunk) => m_free.Push(chunk);

    public TweenPlayer(TweenerType type) => m_type = type;

    public int Count => m_chunks.Count;
    public TweenerType Type => m_type;

    /// <summary>Starts the chunk at once (its tweens read their start values now) and queues it.</summary>
    public void Add(TweenChunk chunk)
    {
        chunk.Start();
        m_chunks.Add(chunk);
    }

    public void FastForward()
    {
        while (m_chunks.Count > 0)
        {
            var chunk = m_chunks[0];
            m_chunks.RemoveAt(0);
            chunk.FastForward();
        }
    }

    public void Stop()
    {
        while (m_chunks.Count > 0)
        {
            var chunk = m_chunks[0];
            m_chunks.RemoveAt(0);
            chunk.Stop();
        }
    }

    public void Remove(string tweenId)
    {
        for (int i = 0; i < m_chunks.Count; i++) m_chunks[i].Stop(tweenId);
    }

    public void Clear() => m_chunks.Clear();

    public bool Contains(ITween tween)
    {
        foreach (var c in m_chunks)
            if (c.Contains(tween)) return true;
        return false;
    }

    /// <summary>One frame; true while chunks remain. Callbacks may add, stop or clear chunks meanwhile.</summary>
    public bool UpdateContainer(float dt)
    {
        int i = 0;
        while (i < m_chunks.Count)
        {
            var chunk = m_chunks[i];
            bool running = chunk.UpdateChunk(dt);
            // A callback may have changed the list: find the chunk again before touching it.
            int at = i < m_chunks.Count && ReferenceEquals(m_chunks[i], chunk) ? i : m_chunks.IndexOf(chunk);
            if (at < 0)
            {
                // Only stopping, fast-forwarding or clearing removes chunks, and they empty the whole
                // list: whatever is there now was added since and has not been advanced yet.
                i = 0;
                if (m_type == TweenerType.StepByStep) break;
                continue;
            }
            if (running)
            {
                if (m_type == TweenerType.StepByStep) break;
                i = at + 1;
            }
            else
            {
                m_chunks.RemoveAt(at);
                if (chunk.IsPooled) m_free.Push(chunk);
                i = at;
            }
        }
        return m_chunks.Count > 0;
    }
}

/// <summary>
/// Plays registered tweens by id. Each play is a chunk with its own callback, fired once in the
/// frame its last tween ends. Ids match ignoring letter case.
/// </summary>
public sealed class CTweenChainer
{
    readonly TweenPlayer m_tweener;
    readonly List<ITween> m_tweens = new();

    public CTweenChainer() : this(TweenerType.Simultaneous) { }

    public CTweenChainer(TweenerType type) => m_tweener = new TweenPlayer(type);

    public bool IsPlaying => m_tweener.Count > 0;

    public IReadOnlyList<ITween> Tweens => m_tweens;

    /// <summary>Registers the tween components on each object (not its children).</summary>
    public CTweenChainer Add(SceneObject[] objs)
    {
        foreach (var o in objs)
            if (o != null) Add(o.GetComponents<ITween>());
        return this;
    }

    /// <summary>Registers the tween components on the object, or on it and everything below it (inactive too).</summary>
    public CTweenChainer Add(SceneObject obj, bool includeChildren)
    {
        Add(includeChildren ? obj.GetComponentsInChildren<ITween>(includeInactive: true) : obj.GetComponents<ITween>());
        return this;
    }

    /// <summary>Sets the tween up (again) and registers it.</summary>
    public CTweenChainer Add(ITween node)
    {
        node.Setup();
        if (!m_tweens.Contains(node)) m_tweens.Add(node);
        return this;
    }

    public CTweenChainer Add(IEnumerable<ITween> nodes)
    {
        foreach (var n in nodes) Add(n);
        return this;
    }

    /// <summary>Plays the given tweens as one chunk; they need not be registered.</summary>
    public void PlayOnly(IEnumerable<ITween> tweens, OnCompleteCallback? callback) => m_tweener.Add(new TweenChunk(tweens, callback));

    public bool PlayExistingTween(string tweenId, OnCompleteCallback? callback = null)
    {
        var chunk = m_tweener.Rent(callback);
        for (int i = 0; i < m_tweens.Count; i++)
        {
            var t = m_tweens[i];
            if (t.TweenId.IsEqual(tweenId) && !t.IsPlaying) chunk.AddTween(t);
        }
        return Start(chunk);
    }

    bool Start(TweenChunk chunk)
    {
        if (chunk.Count == 0)
        {
            m_tweener.Return(chunk);
            return false;
        }
        m_tweener.Add(chunk);
        return true;
    }

    /// <summary>
    /// Plays, as one chunk, every registered tween whose id is among the ids and that is not
    /// already playing. False when nothing started; the callback then never runs.
    /// </summary>
    public bool PlayExistingTween(IReadOnlyList<string> tweenIds, OnCompleteCallback? callback)
    {
        if (tweenIds.Count == 0) return false;
        var chunk = m_tweener.Rent(callback);
        for (int k = 0; k < tweenIds.Count; k++)
            for (int i = 0; i < m_tweens.Count; i++)
            {
                var t = m_tweens[i];
                if (t.TweenId.IsEqual(tweenIds[k]) && !t.IsPlaying) chunk.AddTween(t);
            }
        return Start(chunk);
    }

    public void PlayExistingAll(OnCompleteCallback? callback) => m_tweener.Add(new TweenChunk(m_tweens, callback));

    public bool Update(float dt) => m_tweener.UpdateContainer(dt);

    /// <summary>Ends every chunk with its final values; no callbacks.</summary>
    public void FastForward() => m_tweener.FastForward();

    /// <summary>Stops every chunk where it is; no callbacks.</summary>
    public void Stop() => m_tweener.Stop();

    /// <summary>Forgets every chunk; their tweens are no longer advanced here.</summary>
    public void Clear() => m_tweener.Clear();

    public bool IsTweenPlaying(string id)
    {
        foreach (var t in m_tweens)
            if (t.IsPlaying && t.TweenId.IsEqual(id)) return true;
        return false;
    }

    public bool IsTweensPlaying(IEnumerable<string> ids)
    {
        foreach (var id in ids)
            if (IsTweenPlaying(id)) return true;
        return false;
    }

    public void StopTween(string id) => m_tweener.Remove(id);

    public ITween? GetExistingTween(string id)
    {
        foreach (var t in m_tweens)
            if (t.TweenId.IsEqual(id)) return t;
        return null;
    }

    public HashSet<ITween> GetExistingTweens(string id)
    {
        var set = new HashSet<ITween>(ReferenceEqualityComparer.Instance);
        foreach (var t in m_tweens)
            if (t.TweenId.IsEqual(id)) set.Add(t);
        return set;
    }
}
