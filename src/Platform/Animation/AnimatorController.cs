/*
 * Loads animation state machines from JSON into read-only definition objects and samples keyframe
 * tracks. Load looks in a per-store cache, then LoadUncached reads the text and Parse gives the
 * root element to a new Reader, which checks fields as it goes and turns names into indices. Its
 * order matters: parameters come before layers, and a layer's states before its transitions,
 * because conditions and transitions refer back to them by name. Malformed content raises
 * AnimationFormatException with file and JSON path, which LoadUncached logs and turns into null,
 * while direct callers of Parse receive it. The resulting objects hold no playback position, so
 * animators can share them.
 */
using System.Text.Json;
using Platform.Assets;
using Platform.Content;

namespace Platform.Animation;

public enum AnimatorParameterType { Bool, Float, Trigger }

public enum AnimatedProperty
{
    /// <summary>Anchored position (x, y) of the target's rectangle.</summary>
    Position,
    /// <summary>Local scale (x, y).</summary>
    Scale,
    /// <summary>Z rotation in degrees.</summary>
    Rotation,
    /// <summary>The alpha group's alpha when the target has one, else its graphic's colour alpha.</summary>
    Alpha,
    /// <summary>The graphic's colour (r, g, b, a).</summary>
    Color,
    /// <summary>The image's picture, by name (switches, never blends).</summary>
    Sprite,
}

/// <summary>
/// Linear blends between the two keys around the sampled time; Step holds the earlier key's value
/// until the later key's time is reached.
/// </summary>
public enum TrackInterpolation { Linear, Step }

/// <summary>
/// Reader.Transition accepts True and False only for bool parameters, Greater and Less only for
/// float ones, and Trigger only for triggers; it refuses other pairings while loading.
/// </summary>
public enum ConditionMode { True, False, Greater, Less, Trigger }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>
    /// One float serves all three types: a bool default is stored as 1 or 0, a float as written,
    /// and a trigger as 0.
    /// </summary>
    public float DefaultValue { get; }
}

/// <summary>Keyframes of one property of one object (by path below the animator's object, "" for itself).</summary>
public sealed class ClipTrack
{
    /// <summary>
    /// Takes over the arrays without copying them. Needs at least one key and times in
    /// non-descending order, both of which Reader.Track enforces, since sampling reads Times[0]
    /// unchecked and searches forward by time.
    /// </summary>
    internal ClipTrack(string path, AnimatedProperty property, TrackInterpolation interpolation, float[] times, float[] values, Sprite?[] sprites)
    {
        Path = path;
        Property = property;
        // Pictures can't be blended, so a sprite track is Step even if the file says "linear" or
        // leaves the interpolation out.
        Interpolation = property == AnimatedProperty.Sprite ? TrackInterpolation.Step : interpolation;
        Times = times;
        Values = values;
        Sprites = sprites;
        // Derived from the property rather than passed in, so the stride used when sampling
        // matches the one Reader.Track checked the key values against.
        Width = Animator.WidthOf(property);
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public TrackInterpolation Interpolation { get; }
    internal readonly float[] Times;
    /// <summary>Key values, <see cref="Width"/> floats per key.</summary>
    internal readonly float[] Values;
    /// <summary>
    /// One picture per key on a sprite track, where Values stays empty; on other tracks this is the
    /// empty array. A null entry comes from a key whose sprite name is "".
    /// </summary>
    internal readonly Sprite?[] Sprites;
    internal readonly int Width;
    public int KeyCount => Times.Length;

    /// <summary>Samples the track at a clip time into <paramref name="into"/> (Width floats).</summary>
    internal void Sample(float t, Span<float> into)
    {
        int n = Times.Length;
        // Times at or before the first key, or a track with a single key, give the first key's
        // values; the track is never extrapolated.
        if (t <= Times[0] || n == 1) { Values.AsSpan(0, Width).CopyTo(into); return; }
        // Past the last key its values hold. Nothing blends from the last key back to the first,
        // so a smooth loop needs matching first and last keys.
        if (t >= Times[n - 1]) { Values.AsSpan((n - 1) * Width, Width).CopyTo(into); return; }
        // Finds the first key whose time is at or after t, so keys k-1 and k enclose it. The two
        // returns above guarantee that such a pair exists.
        int k = 1;
        while (k < n - 1 && Times[k] < t) k++;
        float t0 = Times[k - 1], t1 = Times[k];
        // With linear keys (0, 0) at 0 s and (0, 12) at 0.5 s, t = 0.125 gives f = 0.25 and so (0,
        // 3). Step starts at 0, which keeps the earlier key.
        float f = Interpolation == TrackInterpolation.Step || t1 <= t0 ? 0f : (t - t0) / (t1 - t0);
        // The search stops on key k when t equals its time, so Step has to switch to that key
        // here; otherwise it would show the previous value at the exact moment of the key.
        if (Interpolation == TrackInterpolation.Step && t >= t1) f = 1f;
        for (int i = 0; i < Width; i++)
        {
            // Values is flat: with a Width of 2, key 1 occupies indices 2 and 3.
            float a = Values[(k - 1) * Width + i], b = Values[k * Width + i];
            into[i] = a + (b - a) * f;
        }
    }

    /// <summary>
    /// Picks the last key at or before t. With keys at 0, 1 and 2 s, t = 1.5 gives key 1 and t = 1
    /// also gives key 1; a time before the first key gives key 0. Null means that the key names no
    /// picture.
    /// </summary>
    internal Sprite? SampleSprite(float t)
    {
        int n = Times.Length;
        int k = 0;
        while (k + 1 < n && Times[k + 1] <= t) k++;
        return Sprites[k];
    }
}

/// <summary>A named moment in a clip; it reaches the animator's <see cref="Animator.ClipEvent"/>.</summary>
public readonly struct ClipEventDefinition
{
    /// <summary>
    /// Null texts become "", but a default(ClipEventDefinition) bypasses this constructor and still
    /// holds null in both.
    /// </summary>
    public ClipEventDefinition(float time, string name, string argument)
    {
        Time = time;
        Name = name ?? "";
        Argument = argument ?? "";
    }

    public float Time { get; }
    public string Name { get; }
    public string Argument { get; }
}

/// <summary>
/// One instance may be held by several states, even in different layers, because Reader.Clip
/// returns the same object for a reference by name.
/// </summary>
public sealed class AnimationClip
{
    internal AnimationClip(string name, float length, bool loop, ClipTrack[] tracks, ClipEventDefinition[] events)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = tracks;
        Events = events;
    }

    public string Name { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipTrack> Tracks { get; }
    /// <summary>Authored events, by time.</summary>
    public IReadOnlyList<ClipEventDefinition> Events { get; }
}

public sealed class AnimatorState
{
    internal AnimatorState(string name, int index, AnimationClip clip, float speed, bool randomStart)
    {
        Name = name;
        Index = index;
        Clip = clip;
        Speed = speed;
        RandomStart = randomStart;
    }

    public string Name { get; }
    /// <summary>
    /// Position in the owning layer's States, in the same numbering that AnimatorTransition.From
    /// and To use.
    /// </summary>
    public int Index { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }
    /// <summary>On first entry (or entry after another state) it restarts at a random point, so copies run out of step.</summary>
    public bool RandomStart { get; }
}

public readonly struct TransitionCondition
{
    internal TransitionCondition(int parameter, ConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    /// <summary>
    /// Index into AnimatorController.Parameters, resolved from the name while loading; reordering
    /// that list would break it.
    /// </summary>
    public int Parameter { get; }
    public ConditionMode Mode { get; }
    /// <summary>
    /// Read from the file whatever the mode, with 0 when absent; it is the number for Greater and
    /// Less to compare with.
    /// </summary>
    public float Threshold { get; }
}

public sealed class AnimatorTransition
{
    internal AnimatorTransition(int from, int to, TransitionCondition[] conditions, bool hasExitTime, float exitTime, float duration, float offset, bool toSelf)
    {
        From = from;
        To = to;
        Conditions = conditions;
        HasExitTime = hasExitTime;
        ExitTime = exitTime;
        Duration = duration;
        Offset = offset;
        CanTransitionToSelf = toSelf;
    }

    /// <summary>Source state index, or −1 for any state.</summary>
    public int From { get; }
    public int To { get; }
    public IReadOnlyList<TransitionCondition> Conditions { get; }
    /// <summary>
    /// When false, the transition has at least one condition, because Reader.Transition refuses one
    /// that has neither conditions nor an exit time. ExitTime still holds a value then, 1 unless
    /// the file gives another.
    /// </summary>
    public bool HasExitTime { get; }
    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float ExitTime { get; }
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; }
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; }
    public bool CanTransitionToSelf { get; }
}

public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, AnimatorState[] states, int defaultState, AnimatorTransition[] transitions)
    {
        Name = name;
        States = states;
        DefaultState = defaultState;
        Transitions = transitions;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States { get; }
    /// <summary>
    /// Index into States; 0, the first authored state, when the file names none.
    /// </summary>
    public int DefaultState { get; }
    /// <summary>Any-state transitions first, then per-state ones, each group in authored order.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    /// <summary>
    /// Linear search by exact, case-sensitive name; -1 when there is no such state. Names are
    /// unique within a layer but may repeat across layers, so the result is only valid for this
    /// layer.
    /// </summary>
    public int FindState(string name)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        return -1;
    }
}

/// <summary>The content's error in an animation controller file: file and JSON path.</summary>
public sealed class AnimationFormatException : Exception
{
    public AnimationFormatException(string message) : base(message) { }
}

/// <summary>
/// A state machine definition shared by every animator that uses it, loaded from JSON:
/// <code>
/// { "parameters": [ { "name": "Captured", "type": "bool", "default": false },
///                   { "name": "Motion", "type": "float" }, { "name": "Happy", "type": "trigger" } ],
///   "layers": [ { "name": "Base", "defaultState": "idle",
///     "states": [ { "name": "idle", "speed": 1, "randomStart": false,
///       "clip": { "name": "fish_idle", "length": 1.0, "loop": true,
///         "tracks": [ { "path": "", "property": "position", "interpolation": "linear",
///                       "keys": [ { "t": 0, "v": [0, 0] }, { "t": 0.5, "v": [0, 12] } ] },
///                     { "path": "tail", "property": "sprite", "keys": [ { "t": 0, "sprite": "fish/tail1" } ] } ],
///         "events": [ { "time": 0.5, "name": "splash", "argument": "" } ] } } ],
///     "transitions": [ { "from": "any" | "idle", "to": "caught",
///       "conditions": [ { "parameter": "Captured", "mode": "true" | "false" | "greater" | "less" | "trigger", "threshold": 0 } ],
///       "hasExitTime": false, "exitTime": 1, "duration": 0.1, "offset": 0, "canTransitionToSelf": false } ] } ] }
/// </code>
/// Properties: position, scale, rotation, alpha, color, sprite. Times and durations are seconds;
/// exit time and offset are normalised (fractions of the state's clip). A clip may be shared by
/// several states by giving only its "name" after its first full definition.
/// </summary>
public sealed class AnimatorController : IAsset
{
    readonly Dictionary<string, int> parameterIndex;

    AnimatorController(string name, AnimatorParameter[] parameters, AnimatorLayer[] layers, AnimationClip[] clips)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
        Clips = clips;
        parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // Reader.Controller rejects duplicate names, so no entry is overwritten here and each
        // index matches the position in Parameters.
        for (int i = 0; i < parameters.Length; i++) parameterIndex[parameters[i].Name] = i;
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }
    /// <summary>Every distinct clip, in the order first met.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>
    /// Returns -1 for an unknown name. Null is looked up as "", since a dictionary key can't be
    /// null.
    /// </summary>
    public int FindParameter(string name) => parameterIndex.TryGetValue(name ?? "", out var i) ? i : -1;

    /// <summary>
    /// Weak on the store: an entry doesn't keep its store alive, and a store's controllers leave
    /// the table with it. The inner dictionary is shared between threads, so Load locks it around
    /// each access.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ContentStore, Dictionary<string, AnimatorController>> cache = new();

    /// <summary>
    /// Loads "animation/&lt;name&gt;.json" from content, once per store; sprites are looked up with
    /// the store's own picture loader unless another is given. None (and a log line) when missing
    /// or malformed.
    /// </summary>
    public static AnimatorController? Load(ContentStore store, string name, Func<string, Sprite?>? sprites = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        var byName = cache.GetOrCreateValue(store);
        lock (byName)
        {
            // A hit returns the existing instance and ignores the sprites argument, so the picture
            // lookup only matters on the call that loads the controller.
            if (byName.TryGetValue(name ?? "", out var known)) return known;
        }
        // Runs outside the lock so that file reading and parsing don't block other lookups. Two
        // threads that miss together may both parse, and the one that finishes last leaves its
        // result in the cache.
        var loaded = LoadUncached(store, name ?? "", sprites ?? store.LoadSprite);
        // A failed load is not remembered, so the next call reads the file again and logs again if
        // it still fails.
        if (loaded != null)
            lock (byName) byName[name ?? ""] = loaded;
        return loaded;
    }

    static AnimatorController? LoadUncached(ContentStore store, string name, Func<string, Sprite?> sprites)
    {
        var path = "animation/" + name + ".json";
        var text = store.ReadText(path);
        if (text == null)
        {
            Log.Error($"animation controller not found: {path}");
            return null;
        }
        try
        {
            return Parse(name, text, sprites, path);
        }
        catch (AnimationFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Parses a controller; malformed content throws <see cref="AnimationFormatException"/> naming the file and JSON path.</summary>
    public static AnimatorController Parse(string name, string json, Func<string, Sprite?>? sprites = null, string? file = null)
    {
        // The file name is only used in error messages; Parse itself reads no file.
        file ??= name;
        // The callback turns JSON syntax problems into the same exception type as format errors,
        // so LoadUncached's single catch covers both. The document is disposed on return, so the
        // Reader must copy out strings and numbers and keep no JsonElement.
        using (var doc = ContentJson.Parse(json, (problem, _) => new AnimationFormatException($"{file}: {problem}")))
        {
            var r = new Reader(file, sprites);
            return r.Controller(name, doc.RootElement);
        }
    }

    /// <summary>
    /// Holds the state of one parse: the parameters and clips met so far. Use a new one for each
    /// document, or clips of the previous one would count as already defined.
    /// </summary>
    sealed class Reader
    {
        readonly string file;
        readonly Func<string, Sprite?>? sprites;
        /// <summary>
        /// Clips by name across all layers of the document, which lets a state in a later layer
        /// reuse a clip defined in an earlier one.
        /// </summary>
        readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
        readonly List<AnimationClip> clipOrder = new();
        AnimatorParameter[] parameters = Array.Empty<AnimatorParameter>();

        public Reader(string file, Func<string, Sprite?>? sprites)
        {
            this.file = file;
            this.sprites = sprites;
        }

        AnimationFormatException Fail(string path, string message) => new($"{file}: {path}: {message}");

        /// <summary>
        /// Rejects unknown fields, so a misspelt optional field fails loudly instead of silently
        /// taking its default. It also proves that the element is an object, which Has needs
        /// because TryGetProperty throws on other kinds; call it before reading fields. A new field
        /// must be added to the matching name list.
        /// </summary>
        void Known(JsonElement e, string path, params string[] names)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0) throw Fail(path + "." + p.Name, "unknown field");
        }

        /// <summary>
        /// An explicit JSON null counts as absent, so it gets the fallback or the "missing" error.
        /// </summary>
        static bool Has(JsonElement e, string name, out JsonElement v) => e.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null;

        /// <summary>
        /// A null fallback makes the field required. An empty string in the file counts as present
        /// and is returned as it is.
        /// </summary>
        string Str(JsonElement e, string name, string path, string? fallback = null)
        {
            if (!Has(e, name, out var v))
            {
                if (fallback != null) return fallback;
                throw Fail(path + "." + name, "missing");
            }
            if (v.ValueKind != JsonValueKind.String) throw Fail(path + "." + name, "expected a string");
            return v.GetString()!;
        }

        float Num(JsonElement e, string name, string path, float? fallback = null)
        {
            if (!Has(e, name, out var v))
            {
                if (fallback.HasValue) return fallback.Value;
                throw Fail(path + "." + name, "missing");
            }
            // The finite check catches numbers too large for a float: 1e39 is valid JSON but
            // becomes infinity here.
            if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw Fail(path + "." + name, "expected a number");
            return v.GetSingle();
        }

        bool Bool(JsonElement e, string name, string path, bool fallback)
        {
            if (!Has(e, name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False) throw Fail(path + "." + name, "expected true or false");
            return v.GetBoolean();
        }

        JsonElement Arr(JsonElement e, string name, string path, bool required)
        {
            if (!Has(e, name, out var v))
            {
                if (required) throw Fail(path + "." + name, "missing");
                // A default JsonElement has the kind Undefined, which Items recognises as an
                // absent array.
                return default;
            }
            if (v.ValueKind != JsonValueKind.Array) throw Fail(path + "." + name, "expected an array");
            return v;
        }

        /// <summary>The entries of an array field, each with its JSON path; none when an optional field is absent.</summary>
        List<(JsonElement Item, string Path)> Items(JsonElement e, string name, string path, bool required)
        {
            var items = new List<(JsonElement, string)>();
            var a = Arr(e, name, path, required);
            if (a.ValueKind != JsonValueKind.Array) return items;
            int i = 0;
            // Builds paths such as $.layers[0].states[2], which nested readers extend for their
            // own errors.
            foreach (var x in a.EnumerateArray()) items.Add((x, $"{path}.{name}[{i++}]"));
            return items;
        }

        public AnimatorController Controller(string name, JsonElement root)
        {
            Known(root, "$", "parameters", "layers");
            var ps = new List<AnimatorParameter>();
            foreach (var (p, path) in Items(root, "parameters", "$", false))
            {
                Known(p, path, "name", "type", "default");
                var pname = Str(p, "name", path);
                if (ps.Any(x => x.Name == pname)) throw Fail(path + ".name", $"duplicate parameter '{pname}'");
                var typeText = Str(p, "type", path);
                var type = typeText switch
                {
                    "bool" => AnimatorParameterType.Bool,
                    "float" => AnimatorParameterType.Float,
                    "trigger" => AnimatorParameterType.Trigger,
                    _ => throw Fail(path + ".type", $"unknown parameter type '{typeText}' (bool, float, trigger)"),
                };
                float def = 0;
                if (type == AnimatorParameterType.Float) def = Num(p, "default", path, 0);
                else if (type == AnimatorParameterType.Bool) def = Bool(p, "default", path, false) ? 1 : 0;
                else if (Has(p, "default", out _)) throw Fail(path + ".default", "a trigger has no default");
                ps.Add(new AnimatorParameter(pname, type, def));
            }
            // Must be set before the layers are read, because Transition looks up condition
            // parameters in this field.
            parameters = ps.ToArray();

            var layers = new List<AnimatorLayer>();
            foreach (var (l, lp) in Items(root, "layers", "$", true)) layers.Add(Layer(l, lp));
            if (layers.Count == 0) throw Fail("$.layers", "needs at least one layer");
            // clipOrder is complete only now, after the last layer has been read.
            return new AnimatorController(name, parameters, layers.ToArray(), clipOrder.ToArray());
        }

        AnimatorLayer Layer(JsonElement l, string path)
        {
            Known(l, path, "name", "defaultState", "states", "transitions");
            var states = new List<AnimatorState>();
            foreach (var (s, sp) in Items(l, "states", path, true))
            {
                Known(s, sp, "name", "clip", "speed", "randomStart");
                var sname = Str(s, "name", sp);
                if (states.Any(x => x.Name == sname)) throw Fail(sp + ".name", $"duplicate state '{sname}'");
                if (!Has(s, "clip", out var clipEl)) throw Fail(sp + ".clip", "missing");
                var clip = Clip(clipEl, sp + ".clip");
                // states.Count is taken before the add, so it equals the position this state will
                // have in the array.
                states.Add(new AnimatorState(sname, states.Count, clip, Num(s, "speed", sp, 1f), Bool(s, "randomStart", sp, false)));
            }
            if (states.Count == 0) throw Fail(path + ".states", "needs at least one state");
            var arr = states.ToArray();
            // Without a defaultState field, the layer starts in its first state.
            int def = 0;
            if (Has(l, "defaultState", out _))
            {
                var dn = Str(l, "defaultState", path);
                def = Array.FindIndex(arr, x => x.Name == dn);
                if (def < 0) throw Fail(path + ".defaultState", $"no state '{dn}'");
            }

            var anyFirst = new List<AnimatorTransition>();
            var perState = new List<AnimatorTransition>();
            // Read after the states wherever the field stands in the JSON, so a transition may
            // name any state of its layer.
            foreach (var (t, tp) in Items(l, "transitions", path, false))
            {
                var tr = Transition(t, tp, arr);
                (tr.From < 0 ? anyFirst : perState).Add(tr);
            }
            // Authored idle→a, any→b, any→c becomes any→b, any→c, idle→a.
            // AnimatorLayer.Transitions promises this order, so keep both lists in authored order.
            anyFirst.AddRange(perState);
            return new AnimatorLayer(Str(l, "name", path, "Base"), arr, def, anyFirst.ToArray());
        }

        AnimatorTransition Transition(JsonElement t, string path, AnimatorState[] states)
        {
            Known(t, path, "from", "to", "conditions", "hasExitTime", "exitTime", "duration", "offset", "canTransitionToSelf");
            int StateIndex(string field, bool allowAny)
            {
                var n = Str(t, field, path);
                // "any" is reserved as a source, even if a state has that name. As a destination
                // it is an ordinary state name.
                if (allowAny && n == "any") return -1;
                int i = Array.FindIndex(states, x => x.Name == n);
                if (i < 0) throw Fail(path + "." + field, $"no state '{n}'");
                return i;
            }
            int from = StateIndex("from", true), to = StateIndex("to", false);
            var conds = new List<TransitionCondition>();
            foreach (var (c, cp) in Items(t, "conditions", path, false))
            {
                Known(c, cp, "parameter", "mode", "threshold");
                var pn = Str(c, "parameter", cp);
                int pi = Array.FindIndex(parameters, x => x.Name == pn);
                if (pi < 0) throw Fail(cp + ".parameter", $"no parameter '{pn}'");
                var type = parameters[pi].Type;
                // The mode may be left out only for a trigger, which has just one; for bool and
                // float parameters a null fallback makes it required.
                var modeText = Str(c, "mode", cp, type == AnimatorParameterType.Trigger ? "trigger" : null);
                var mode = modeText switch
                {
                    "true" => ConditionMode.True,
                    "false" => ConditionMode.False,
                    "greater" => ConditionMode.Greater,
                    "less" => ConditionMode.Less,
                    "trigger" => ConditionMode.Trigger,
                    _ => throw Fail(cp + ".mode", $"unknown mode '{modeText}'"),
                };
                bool fits = type switch
                {
                    AnimatorParameterType.Bool => mode is ConditionMode.True or ConditionMode.False,
                    AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
                    _ => mode == ConditionMode.Trigger,
                };
                if (!fits) throw Fail(cp + ".mode", $"mode '{modeText}' does not fit a {type.ToString().ToLowerInvariant()} parameter");
                conds.Add(new TransitionCondition(pi, mode, Num(c, "threshold", cp, 0)));
            }
            bool exit = Bool(t, "hasExitTime", path, false);
            // Without this check, a transition could have nothing that says when it may start.
            if (!exit && conds.Count == 0) throw Fail(path, "a transition needs conditions or an exit time");
            float duration = Num(t, "duration", path, 0);
            if (duration < 0) throw Fail(path + ".duration", "must not be negative");
            // An absent exitTime becomes 1, the end of the source clip in normalised time.
            return new AnimatorTransition(from, to, conds.ToArray(), exit, Num(t, "exitTime", path, 1f), duration,
                Num(t, "offset", path, 0), Bool(t, "canTransitionToSelf", path, false));
        }

        AnimationClip Clip(JsonElement c, string path)
        {
            Known(c, path, "name", "length", "loop", "tracks", "events");
            var name = Str(c, "name", path);
            // A clip with only a name is a reference to an earlier definition. Giving length,
            // tracks, events or loop makes it a definition, even when the values equal the known
            // clip's.
            bool reference = !Has(c, "length", out _) && !Has(c, "tracks", out _) && !Has(c, "events", out _) && !Has(c, "loop", out _);
            if (clips.TryGetValue(name, out var known))
            {
                if (!reference) throw Fail(path + ".name", $"clip '{name}' is already defined; refer to it by name only");
                return known;
            }
            // Definitions count in reading order, layer by layer and state by state, so the full
            // one must be in the earliest state that uses the clip.
            if (reference) throw Fail(path + ".name", $"clip '{name}' is not defined before this use");
            float length = Num(c, "length", path);
            if (length <= 0) throw Fail(path + ".length", "must be positive");
            var tracks = new List<ClipTrack>();
            foreach (var (t, tp) in Items(c, "tracks", path, false)) tracks.Add(Track(t, tp));
            var events = new List<ClipEventDefinition>();
            foreach (var (e, ep) in Items(c, "events", path, false))
            {
                Known(e, ep, "time", "name", "argument");
                float time = Num(e, "time", ep);
                // Both ends are allowed: in a clip of 1 s, events at 0 and at 1 are accepted.
                if (time < 0 || time > length) throw Fail(ep + ".time", $"outside the clip (0..{length})");
                events.Add(new ClipEventDefinition(time, Str(e, "name", ep), Str(e, "argument", ep, "")));
            }
            // Events may be authored in any order; sorting gives the by-time order that
            // AnimationClip.Events promises.
            events.Sort((a, b) => a.Time.CompareTo(b.Time));
            var clip = new AnimationClip(name, length, Bool(c, "loop", path, false), tracks.ToArray(), events.ToArray());
            // Registered only once fully read; both collections must be updated together, one for
            // lookup by name and the other for the order of Clips.
            clips[name] = clip;
            clipOrder.Add(clip);
            return clip;
        }

        ClipTrack Track(JsonElement t, string path)
        {
            Known(t, path, "path", "property", "interpolation", "keys");
            var propText = Str(t, "property", path);
            var prop = propText switch
            {
                "position" => AnimatedProperty.Position,
                "scale" => AnimatedProperty.Scale,
                "rotation" => AnimatedProperty.Rotation,
                "alpha" => AnimatedProperty.Alpha,
                "color" => AnimatedProperty.Color,
                "sprite" => AnimatedProperty.Sprite,
                _ => throw Fail(path + ".property", $"unknown property '{propText}' (position, scale, rotation, alpha, color, sprite)"),
            };
            var interpText = Str(t, "interpolation", path, "linear");
            var interp = interpText switch
            {
                "linear" => TrackInterpolation.Linear,
                "step" => TrackInterpolation.Step,
                _ => throw Fail(path + ".interpolation", $"unknown interpolation '{interpText}' (linear, step)"),
            };
            int width = Animator.WidthOf(prop);
            var times = new List<float>();
            var values = new List<float>();
            var sps = new List<Sprite?>();
            float last = float.NegativeInfinity;
            foreach (var (k, kp) in Items(t, "keys", path, true))
            {
                Known(k, kp, "t", "v", "sprite");
                float time = Num(k, "t", kp);
                // Equal times are allowed and make a jump: with keys at 0, 1, 1 and 2 s, Sample
                // gives the first of the pair at t = 1 and blends from the second just after it.
                if (time < last) throw Fail(kp + ".t", "keys must be in time order");
                last = time;
                times.Add(time);
                if (prop == AnimatedProperty.Sprite)
                {
                    var sn = Str(k, "sprite", kp);
                    Sprite? sprite = null;
                    // An empty name is a deliberate "no picture" and stays null. Any other name
                    // must resolve, so parsing without a sprite lookup fails on the first named
                    // picture.
                    if (sn.Length > 0)
                    {
                        sprite = sprites?.Invoke(sn);
                        if (sprite == null) throw Fail(kp + ".sprite", $"sprite '{sn}' not found");
                    }
                    sps.Add(sprite);
                    continue;
                }
                if (!Has(k, "v", out var v)) throw Fail(kp + ".v", "missing");
                // Single-float properties may be written bare or as an array, so 15 and [15] mean
                // the same; wider ones need an array of exactly width numbers.
                if (width == 1 && v.ValueKind == JsonValueKind.Number)
                {
                    if (!float.IsFinite(v.GetSingle())) throw Fail(kp + ".v", "expected a finite number");
                    values.Add(v.GetSingle());
                }
                else
                {
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != width) throw Fail(kp + ".v", $"expected {width} numbers");
                    foreach (var n in v.EnumerateArray())
                    {
                        if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle())) throw Fail(kp + ".v", "expected finite numbers");
                        values.Add(n.GetSingle());
                    }
                }
            }
            // Sample and SampleSprite index the first key without checking, so an empty track must
            // not get past this point.
            if (times.Count == 0) throw Fail(path + ".keys", "needs at least one key");
            return new ClipTrack(Str(t, "path", path, ""), prop, interp, times.ToArray(), values.ToArray(), sps.ToArray());
        }
    }
}
