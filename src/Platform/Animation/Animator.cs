using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Platform.Animation;

/// <summary>An event met in a playing clip, as delivered to <see cref="Animator.ClipEvent"/>.</summary>
public readonly struct AnimationEventInfo
{
    public AnimationEventInfo(string name, string argument, AnimationClip clip, AnimatorState state, int layer, float time)
    {
        Name = name;
        Argument = argument;
        Clip = clip;
        State = state;
        Layer = layer;
        Time = time;
    }

    public string Name { get; }
    public string Argument { get; }
    public AnimationClip Clip { get; }
    public AnimatorState State { get; }
    public int Layer { get; }
    /// <summary>The event's time in the clip, seconds.</summary>
    public float Time { get; }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and the objects below it. It advances in
/// its per-frame update by the loop's delta time: (1) each layer's clip time moves on and the clip
/// events it passes are collected; (2) transitions are checked (any-state ones first, then the
/// current state's, in authored order; none while a cross-fade runs) and a transition taken starts
/// its cross-fade, consuming the triggers it used, and collects the destination's events at its
/// start time; (3) the pose is written (source first, destination blended over it); (4) the events
/// collected are delivered, in order, to <see cref="ClipEvent"/>.
/// <see cref="Play"/> and <see cref="CrossFade"/> switch at once; their pose and start-time events
/// follow in the next update. During a cross-fade the destination is the current state; events
/// come only from the current state. Switching the animator (or its object) off and on restarts it
/// from the default states with default parameters.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The state machine; in content, the controller's name under "animation/" (without ".json").</summary>
    public AnimatorController? Controller;
    /// <summary>Multiplies every state's speed.</summary>
    public float Speed = 1f;

    /// <summary>Clip events of this instance (authored ones and those added by <see cref="AddClipEvent"/>).</summary>
    public event Action<Animator, AnimationEventInfo>? ClipEvent;
    /// <summary>A state was entered (by transition, play or restart): animator, state, layer.</summary>
    public event Action<Animator, AnimatorState, int>? StateEntered;

    AnimatorController? bound;
    float[] parameters = Array.Empty<float>();
    LayerState[] layers = Array.Empty<LayerState>();
    readonly Dictionary<AnimationClip, List<ClipEventDefinition>> instanceEvents = new();
    readonly List<AnimationEventInfo> pendingEvents = new();
    readonly List<(AnimatorState state, int layer)> pendingEntries = new();
    readonly Dictionary<string, Bound> targets = new(StringComparer.Ordinal);
    bool reportedMissing;

    sealed class LayerState
    {
        public AnimatorState? Current;
        public float Time; // seconds in the current state, speed applied, not wrapped
        public bool JustEntered;
        public AnimatorState? Source;
        public float SourceTime;
        public float FadeDuration, FadeElapsed;
        public AnimatorState? LastRandomized;
        // Per destination track during a fade: the value to blend from (4 floats each), and
        // whether the source animates the same thing (then the source's live value is the base).
        public float[] FadeBase = Array.Empty<float>();
        public bool[] FadeFromSource = Array.Empty<bool>();
        public bool Fading => Source != null;
    }

    sealed class Bound
    {
        public SceneObject? Target;
        public AlphaGroup? Group;
        public Graphic? Graphic;
        public UiImage? Image;
    }

    internal static int WidthOf(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Position or AnimatedProperty.Scale => 2,
        AnimatedProperty.Rotation or AnimatedProperty.Alpha => 1,
        AnimatedProperty.Color => 4,
        _ => 0,
    };

    // ---- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable() => Restart(quiet: true);

    // Code often adds the component and then sets its controller; only a start without one is a fault.
    protected internal override void OnStart() => Bind();

    protected internal override void OnUpdate(float dt) => Evaluate(dt);

    /// <summary>Back to every layer's default state at time 0, parameters at their defaults; animated objects are looked up again.</summary>
    public void Restart() => Restart(quiet: false);

    void Restart(bool quiet)
    {
        var before = bound;
        if (!Bind(quiet)) return;
        var c = bound!;
        if (before != c) return; // just bound: already at the defaults
        targets.Clear(); // objects and their graphics are looked up afresh
        for (int i = 0; i < parameters.Length; i++) parameters[i] = c.Parameters[i].DefaultValue;
        for (int l = 0; l < layers.Length; l++)
        {
            var ls = layers[l];
            ls.Source = null;
            ls.LastRandomized = null;
            Enter(ls, l, c.Layers[l].States[c.Layers[l].DefaultState], 0f, true);
        }
    }

    bool Bind(bool quiet = false)
    {
        var c = Controller;
        if (c == null)
        {
            if (quiet) return false;
            if (!reportedMissing && HasOwner) Log.Error($"animator on {Owner.Path} has no controller");
            reportedMissing = true;
            return false;
        }
        if (c == bound) return true;
        bound = c;
        parameters = new float[c.Parameters.Count];
        layers = new LayerState[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++) layers[i] = new LayerState();
        targets.Clear();
        for (int i = 0; i < parameters.Length; i++) parameters[i] = c.Parameters[i].DefaultValue;
        for (int l = 0; l < layers.Length; l++) Enter(layers[l], l, c.Layers[l].States[c.Layers[l].DefaultState], 0f, true);
        return true;
    }

    // ---- parameters -------------------------------------------------------------------------

    int Param(string name, AnimatorParameterType type)
    {
        if (!Bind()) return -1;
        int i = bound!.FindParameter(name);
        if (i < 0 || bound.Parameters[i].Type != type)
        {
            Log.Error($"animator on {Owner.Path}: no {type.ToString().ToLowerInvariant()} parameter '{name}' in {bound.Name}");
            return -1;
        }
        return i;
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        if (i >= 0) parameters[i] = value ? 1 : 0;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        return i >= 0 && parameters[i] != 0;
    }

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i >= 0) parameters[i] = float.IsFinite(value) ? value : 0f;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float);
        return i >= 0 ? parameters[i] : 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) parameters[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) parameters[i] = 0;
    }

    public bool IsTriggerSet(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        return i >= 0 && parameters[i] != 0;
    }

    // ---- playing ----------------------------------------------------------------------------

    /// <summary>Jumps to a state at a normalised time (0 = start); false (and a log line) when there is no such state.</summary>
    public bool Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (!FindState(state, layer, out var s)) return false;
        var ls = layers[layer];
        ls.Source = null;
        Enter(ls, layer, s, NormalizedToTime(s, normalizedTime), true);
        return true;
    }

    /// <summary>
    /// Cross-fades to a state. <paramref name="normalizedDuration"/> is a fraction of the current
    /// state's length; <paramref name="normalizedTime"/> is where the destination starts.
    /// </summary>
    public bool CrossFade(string state, float normalizedDuration, int layer = 0, float normalizedTime = 0f)
    {
        if (!FindState(state, layer, out var s)) return false;
        var from = layers[layer].Current;
        float seconds = from == null ? 0f : MathF.Max(0f, normalizedDuration) * from.Clip.Length;
        return CrossFadeInFixedTime(s, layer, seconds, normalizedTime);
    }

    /// <summary>Cross-fades to a state over a duration in seconds.</summary>
    public bool CrossFadeInFixedTime(string state, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        if (!FindState(state, layer, out var s)) return false;
        return CrossFadeInFixedTime(s, layer, seconds, normalizedTime);
    }

    bool CrossFadeInFixedTime(AnimatorState s, int layer, float seconds, float normalizedTime)
    {
        var ls = layers[layer];
        StartFade(ls, layer, s, seconds, NormalizedToTime(s, normalizedTime));
        return true;
    }

    bool FindState(string state, int layer, out AnimatorState s)
    {
        s = null!;
        if (!Bind()) return false;
        if ((uint)layer >= (uint)layers.Length)
        {
            Log.Error($"animator on {Owner.Path}: no layer {layer}");
            return false;
        }
        int i = bound!.Layers[layer].FindState(state ?? "");
        if (i < 0)
        {
            Log.Error($"animator on {Owner.Path}: no state '{state}' in layer {layer} of {bound.Name}");
            return false;
        }
        s = bound.Layers[layer].States[i];
        return true;
    }

    static float NormalizedToTime(AnimatorState s, float normalized) =>
        (float.IsFinite(normalized) ? MathF.Max(0f, normalized) : 0f) * s.Clip.Length;

    void StartFade(LayerState ls, int layer, AnimatorState to, float seconds, float startTime)
    {
        if (seconds <= 0f || ls.Current == null)
        {
            ls.Source = null;
            Enter(ls, layer, to, startTime, true);
            return;
        }
        ls.Source = ls.Current;
        ls.SourceTime = ls.Time;
        ls.FadeDuration = seconds;
        ls.FadeElapsed = 0f;
        CaptureFadeBase(ls, to.Clip);
        Enter(ls, layer, to, startTime, true);
    }

    void CaptureFadeBase(LayerState ls, AnimationClip to)
    {
        var tracks = to.Tracks;
        if (ls.FadeFromSource.Length < tracks.Count)
        {
            ls.FadeFromSource = new bool[tracks.Count];
            ls.FadeBase = new float[tracks.Count * 4];
        }
        var from = ls.Source!.Clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            bool shared = false;
            for (int j = 0; j < from.Count && !shared; j++)
                shared = from[j].Property == t.Property && from[j].Path == t.Path;
            ls.FadeFromSource[i] = shared;
            if (!shared && t.Property != AnimatedProperty.Sprite)
            {
                var b = Resolve(t.Path);
                if (b.Target != null) Read(b, t.Property, ls.FadeBase.AsSpan(i * 4, 4));
            }
        }
    }

    void Enter(LayerState ls, int layer, AnimatorState s, float time, bool notify)
    {
        if (s.RandomStart && ls.LastRandomized != s)
        {
            ls.LastRandomized = s;
            time = (Loop?.Random.Value ?? 0f) * s.Clip.Length;
        }
        else if (!s.RandomStart) ls.LastRandomized = null;
        ls.Current = s;
        ls.Time = time;
        ls.JustEntered = true;
        if (notify) pendingEntries.Add((s, layer));
    }

    // ---- queries ----------------------------------------------------------------------------

    public int LayerCount => layers.Length;

    public string GetCurrentStateName(int layer = 0) => LayerOk(layer) ? layers[layer].Current?.Name ?? "" : "";

    public string CurrentStateName => GetCurrentStateName(0);

    public bool IsName(string state, int layer = 0) => GetCurrentStateName(layer) == state;

    /// <summary>Time in the current state as a fraction of its clip; grows past 1 (loops count up).</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        if (!LayerOk(layer) || layers[layer].Current == null) return 0f;
        return layers[layer].Time / layers[layer].Current!.Clip.Length;
    }

    public bool IsInTransition(int layer = 0) => LayerOk(layer) && layers[layer].Fading;

    /// <summary>The clip of the current state (for "the clip now playing").</summary>
    public AnimationClip? GetCurrentClip(int layer = 0) => LayerOk(layer) ? layers[layer].Current?.Clip : null;

    public string GetCurrentClipName(int layer = 0) => GetCurrentClip(layer)?.Name ?? "";

    /// <summary>The controller's clips (empty until a controller is bound).</summary>
    public IReadOnlyList<AnimationClip> Clips => Bind(quiet: true) ? bound!.Clips : Array.Empty<AnimationClip>();

    /// <summary>A clip's length in seconds, or 0 when the controller has no such clip.</summary>
    public float GetClipLength(string clip)
    {
        foreach (var c in Clips)
            if (c.Name == clip) return c.Length;
        return 0f;
    }

    bool LayerOk(int layer)
    {
        Bind(quiet: true);
        return (uint)layer < (uint)layers.Length;
    }

    /// <summary>Adds an event to a clip for this animator only; false when the clip is unknown or the time is outside it.</summary>
    public bool AddClipEvent(string clip, float time, string name, string argument = "")
    {
        AnimationClip? found = null;
        foreach (var c in Clips)
            if (c.Name == clip) { found = c; break; }
        if (found == null || !(time >= 0 && time <= found.Length))
        {
            Log.Error($"animator on {(HasOwner ? Owner.Path : "?")}: cannot add event '{name}' at {time} to clip '{clip}'");
            return false;
        }
        if (!instanceEvents.TryGetValue(found, out var list)) instanceEvents[found] = list = new List<ClipEventDefinition>();
        int at = 0;
        while (at < list.Count && list[at].Time <= time) at++;
        list.Insert(at, new ClipEventDefinition(time, name, argument));
        return true;
    }

    public void ClearClipEvents() => instanceEvents.Clear();

    // ---- evaluation -------------------------------------------------------------------------

    /// <summary>Advances by <paramref name="dt"/> seconds, applies the pose and delivers events (the per-frame update calls this).</summary>
    public void Evaluate(float dt)
    {
        if (!Bind(quiet: reportedMissing)) return;
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        var c = bound!;
        for (int l = 0; l < layers.Length; l++)
        {
            var ls = layers[l];
            var s = ls.Current;
            if (s == null) continue;
            float step = dt * Speed * s.Speed;
            float prev = ls.Time;
            bool entered = ls.JustEntered;
            ls.JustEntered = false;
            ls.Time += step;
            if (ls.Fading)
            {
                ls.SourceTime += dt * Speed * ls.Source!.Speed;
                ls.FadeElapsed += dt;
                if (ls.FadeElapsed >= ls.FadeDuration) ls.Source = null;
            }
            CollectEvents(s, l, prev, ls.Time, entered);

            if (!ls.Fading)
            {
                var t = FindTransition(c.Layers[l], ls, prev);
                if (t != null)
                {
                    ConsumeTriggers(t);
                    var to = c.Layers[l].States[t.To];
                    StartFade(ls, l, to, t.Duration, t.Offset * to.Clip.Length);
                    ls.JustEntered = false;
                    CollectEvents(to, l, ls.Time, ls.Time, true);
                }
            }
            ApplyPose(ls);
        }
        Deliver();
    }

    AnimatorTransition? FindTransition(AnimatorLayer layer, LayerState ls, float prevTime)
    {
        var s = ls.Current!;
        float len = s.Clip.Length;
        float prevN = prevTime / len, curN = ls.Time / len;
        // Indexed loops: a foreach over these read-only lists would box an enumerator every frame.
        var transitions = layer.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.From >= 0 && t.From != s.Index) continue;
            if (t.From < 0 && t.To == s.Index && !t.CanTransitionToSelf) continue;
            if (t.HasExitTime && !ExitTimeReached(t.ExitTime, s.Clip.Loop, prevN, curN)) continue;
            if (!ConditionsHold(t)) continue;
            return t;
        }
        return null;
    }

    static bool ExitTimeReached(float exit, bool loop, float prevN, float curN)
    {
        if (!loop || exit > 1f) return curN >= exit;
        // A looping state offers its exit time once per loop, when its time passes it.
        return MathF.Floor(curN - exit) > MathF.Floor(prevN - exit);
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            float v = parameters[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.True => v != 0,
                ConditionMode.False => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                _ => v != 0,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Mode == ConditionMode.Trigger) parameters[conditions[i].Parameter] = 0;
    }

    void CollectEvents(AnimatorState s, int layer, float from, float to, bool includeStart)
    {
        var clip = s.Clip;
        instanceEvents.TryGetValue(clip, out var extra);
        if (clip.Events.Count == 0 && (extra == null || extra.Count == 0)) return;
        float len = clip.Length;
        // An event at clip time e happens at k·len + e for every loop k (only k = 0 without looping).
        int kFrom = 0, kTo = 0;
        if (clip.Loop)
        {
            kFrom = Math.Max(0, (int)MathF.Floor(from / len) - 1);
            kTo = (int)MathF.Floor(to / len);
            if (kTo - kFrom > 8) kFrom = kTo - 8; // a stalled frame reports its last few loops only
        }
        for (int k = kFrom; k <= kTo; k++)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                IReadOnlyList<ClipEventDefinition>? list = pass == 0 ? clip.Events : extra;
                if (list == null) continue;
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    float g = k * len + e.Time;
                    bool hit = (includeStart ? g >= from : g > from) && g <= to;
                    if (hit) pendingEvents.Add(new AnimationEventInfo(e.Name, e.Argument, clip, s, layer, e.Time));
                }
            }
        }
    }

    void Deliver()
    {
        if (pendingEntries.Count > 0)
        {
            for (int i = 0; i < pendingEntries.Count; i++)
            {
                var (s, l) = pendingEntries[i];
                try { StateEntered?.Invoke(this, s, l); }
                catch (Exception e) { Log.Error($"animator state handler on {Owner.Path} failed: {e}"); }
            }
            pendingEntries.Clear();
        }
        if (pendingEvents.Count == 0) return;
        // Handlers may play, restart or switch this animator off; the events collected still arrive.
        for (int i = 0; i < pendingEvents.Count; i++)
        {
            try { ClipEvent?.Invoke(this, pendingEvents[i]); }
            catch (Exception e) { Log.Error($"animation event '{pendingEvents[i].Name}' on {Owner.Path} failed: {e}"); }
        }
        pendingEvents.Clear();
    }

    // ---- pose -------------------------------------------------------------------------------

    void ApplyPose(LayerState ls)
    {
        if (ls.Fading)
        {
            ApplyClip(ls.Source!.Clip, ls.SourceTime, 1f, null);
            float w = ls.FadeDuration > 0 ? Math.Clamp(ls.FadeElapsed / ls.FadeDuration, 0f, 1f) : 1f;
            ApplyClip(ls.Current!.Clip, ls.Time, w, ls);
        }
        else ApplyClip(ls.Current!.Clip, ls.Time, 1f, null);
    }

    /// <summary>Writes a clip's pose; with a weight below 1 it blends from the fade's base values.</summary>
    void ApplyClip(AnimationClip clip, float time, float weight, LayerState? fade)
    {
        float t = clip.Loop ? Wrap(time, clip.Length) : Math.Clamp(time, 0f, clip.Length);
        Span<float> v = stackalloc float[4];
        Span<float> cur = stackalloc float[4];
        var tracks = clip.Tracks;
        for (int ti = 0; ti < tracks.Count; ti++)
        {
            var track = tracks[ti];
            var b = Resolve(track.Path);
            var o = b.Target;
            if (o == null || o.IsDestroyed) continue;
            if (track.Property == AnimatedProperty.Sprite)
            {
                if (weight >= 0.5f && b.Image != null) b.Image.Sprite = track.SampleSprite(t);
                continue;
            }
            track.Sample(t, v);
            if (weight < 1f && fade != null)
            {
                if (fade.FadeFromSource[ti]) Read(b, track.Property, cur);
                else fade.FadeBase.AsSpan(ti * 4, 4).CopyTo(cur);
                for (int i = 0; i < track.Width; i++) v[i] = cur[i] + (v[i] - cur[i]) * weight;
            }
            Write(b, track.Property, v);
        }
    }

    static float Wrap(float time, float len)
    {
        float r = time % len;
        if (r < 0) r += len;
        // The last instant of a loop shows the end pose rather than jumping back to the start.
        return r == 0f && time > 0f ? len : r;
    }

    Bound Resolve(string path)
    {
        if (!targets.TryGetValue(path, out var b))
        {
            b = new Bound();
            targets[path] = b;
        }
        if (b.Target == null || b.Target.IsDestroyed)
        {
            b.Target = path.Length == 0 ? Owner : Owner.Find(path);
            if (b.Target != null)
            {
                b.Group = b.Target.GetComponent<AlphaGroup>();
                b.Graphic = b.Target.GetComponent<Graphic>();
                b.Image = b.Target.GetComponent<UiImage>();
            }
        }
        return b;
    }

    static void Read(Bound b, AnimatedProperty p, Span<float> into)
    {
        var r = b.Target!.Rect;
        switch (p)
        {
            case AnimatedProperty.Position: { var a = r.AnchoredPosition; into[0] = a.X; into[1] = a.Y; break; }
            case AnimatedProperty.Scale: { var s = r.LocalScale; into[0] = s.X; into[1] = s.Y; break; }
            case AnimatedProperty.Rotation: into[0] = r.LocalRotation; break;
            case AnimatedProperty.Alpha: into[0] = b.Group != null ? b.Group.Alpha : b.Graphic?.Color.A ?? 1f; break;
            case AnimatedProperty.Color:
                {
                    var c = b.Graphic?.Color ?? Color.White;
                    into[0] = c.R; into[1] = c.G; into[2] = c.B; into[3] = c.A;
                    break;
                }
        }
    }

    static void Write(Bound b, AnimatedProperty p, ReadOnlySpan<float> v)
    {
        var r = b.Target!.Rect;
        switch (p)
        {
            case AnimatedProperty.Position: r.AnchoredPosition = new Vector2(v[0], v[1]); break;
            case AnimatedProperty.Scale: r.LocalScale = new Vector2(v[0], v[1]); break;
            case AnimatedProperty.Rotation: r.LocalRotation = v[0]; break;
            case AnimatedProperty.Alpha:
                if (b.Group != null) b.Group.Alpha = v[0];
                else if (b.Graphic != null) { var c = b.Graphic.Color; b.Graphic.Color = new Color(c.R, c.G, c.B, v[0]); }
                break;
            case AnimatedProperty.Color:
                if (b.Graphic != null) b.Graphic.Color = new Color(v[0], v[1], v[2], v[3]);
                break;
        }
    }
}
