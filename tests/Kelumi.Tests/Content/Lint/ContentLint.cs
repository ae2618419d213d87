using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Kelumi.Supermarket;
using Platform.Assets;
using Platform.Content;
using Platform.Scene;
using Tarvolen;
using Tarvolen.Pretend;
using Tarvolen.Tween;

namespace Kelumi.Tests.Content.Lint;

/// <summary>
/// Reads scenes and templates as the loader builds them (nothing runs) and reports what cannot
/// work: receivers of exact event ids that nothing sends, sender ids on receivers whose scope
/// ignores them, scene names outside the build, tweens an object does not have, art folders
/// that do not exist, and a lobby whose barriers, navigators and aisle mapping disagree. What code
/// sends or plays, and what a string field names, comes from the markers on the types
/// (<see cref="SendsEventsAttribute"/>, <see cref="SceneNameAttribute"/> ...). One line per
/// finding, file first.
/// </summary>
public sealed class ContentLint
{
    readonly ContentStore store;
    readonly ContentLoader loader;
    readonly HashSet<string> build;
    readonly HashSet<string> barred;

    /// <param name="store">The content to read (test content may lie over the game's).</param>
    /// <param name="buildScenes">The scenes of the build list.</param>
    /// <param name="comingScenes">Scenes still being made that content may already name (their buttons stay hidden until then).</param>
    public ContentLint(ContentStore store, IEnumerable<string> buildScenes, IEnumerable<string>? comingScenes = null)
    {
        this.store = store;
        loader = new ContentSceneProvider(store).Loader;
        build = buildScenes.Concat(comingScenes ?? Array.Empty<string>()).ToHashSet(StringComparer.Ordinal);
        // The lobby opens only the aisles its record lists; the others stay barred, so their scenes may be missing.
        var listed = loader.TryLoadRecord<KSMAisle>("aisles/aisle")?.m_items.SelectMany(c => c.item).Select(i => i.name).ToHashSet()
            ?? new HashSet<string>();
        barred = KSMSceneAisleMapping.Mapping.Where(m => !listed.Contains(m.Key)).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);
    }

    public ContentLoader Loader => loader;

    public IReadOnlyList<string> Scene(string name)
    {
        var file = $"{ContentLoader.ScenesFolder}/{name}.json";
        try { return Check(file, loader.LoadScene(name), events: true); }
        catch (ContentException e) { return new[] { e.Message }; }
    }

    /// <summary>A template alone: its receivers may wait for what the scenes that place it send, so events are checked in those scenes.</summary>
    public IReadOnlyList<string> Template(string path)
    {
        var file = $"{ContentLoader.TemplatesFolder}/{path}.json";
        try { return Check(file, new[] { loader.LoadTemplate(path) }, events: false); }
        catch (ContentException e) { return new[] { e.Message }; }
    }

    // ---- one tree -------------------------------------------------------------------------------

    sealed class Tree
    {
        public required string File;
        public required List<SceneObject> Objects;
        public readonly List<string> Problems = new();
        public readonly List<(string where, BaseReceiverEv r, SceneObject owner)> Receivers = new();
        /// <summary>Exact ids sent, each with the pretend object that sends it and its sender id (none when code picks it).</summary>
        public readonly Dictionary<string, List<(SceneObject? owner, string? sender)>> Sent = new(StringComparer.Ordinal);
        public readonly List<string> SentPrefixes = new();
        public readonly List<string> SentEndings = new();
        public readonly List<(string where, NavigatorSceneEv nav)> Navigators = new();

        public void Add(string where, string problem) => Problems.Add($"{File}: {where}: {problem}");

        /// <summary>An id sent by an object (none: handed to other objects directly, heard in any scope).</summary>
        public void Send(string id, SceneObject? owner, string? sender)
        {
            if (!Sent.TryGetValue(id, out var l)) Sent[id] = l = new();
            l.Add((owner, sender));
        }
    }

    IReadOnlyList<string> Check(string file, IReadOnlyList<SceneObject> roots, bool events)
    {
        var objects = new List<SceneObject>();
        foreach (var r in roots) Collect(r, objects);
        var tree = new Tree { File = file, Objects = objects };
        foreach (var o in objects)
            foreach (var c in o.Components)
            {
                var where = $"{o.Path} {c.GetType().Name}";
                var owner = OwnerObject(o);
                ReadTypeMarkers(tree, c, owner, where);
                WalkFields(tree, c, c, owner, where, 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
            }
        if (events) CheckEvents(tree);
        foreach (var lobby in objects.SelectMany(o => o.GetComponents<LobbyController>())) CheckLobby(tree, lobby);
        return tree.Problems;
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Children) Collect(c, into);
    }

    /// <summary>The scene object of the pretend object a component belongs to (the nearest one up), or its own object.</summary>
    static SceneObject OwnerObject(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<PtdObject>() != null) return p;
        return o;
    }

    static string OwnName(SceneObject owner) => owner.Name;

    void ReadTypeMarkers(Tree tree, Component c, SceneObject owner, string where)
    {
        foreach (var s in c.GetType().GetCustomAttributes<SendsEventsAttribute>(true))
        {
            foreach (var id in s.Ids) tree.Send(id, owner, null);
            tree.SentEndings.AddRange(s.Endings);
            if (s.SuffixesFrom == null) tree.SentPrefixes.AddRange(s.Prefixes);
            else
                foreach (var suffix in Strings(Member(c, s.SuffixesFrom)))
                    foreach (var p in s.Prefixes) tree.Send(p + suffix, owner, null);
        }
        foreach (var p in c.GetType().GetCustomAttributes<PlaysTweensAttribute>(true))
        {
            var targets = p.On == null ? new List<SceneObject> { owner } : Objects(Member(c, p.On)).ToList();
            foreach (var target in targets)
                foreach (var id in p.Ids)
                    if (!TweenIds(OwnerObject(target)).Contains(id))
                        tree.Add(where, $"plays tween '{id}' on {target.Path}, which has no tween of that id");
        }
    }

    static object? Member(object o, string name)
    {
        var t = o.GetType();
        var f = t.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
        if (f != null) return f.GetValue(o);
        return t.GetProperty(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(o);
    }

    static IEnumerable<string> Strings(object? v) => v switch
    {
        string s => new[] { s },
        IEnumerable e => e.OfType<string>(),
        _ => Array.Empty<string>(),
    };

    static IEnumerable<SceneObject> Objects(object? v) => v switch
    {
        SceneObject o => new[] { o },
        Component c => new[] { c.Owner },
        IEnumerable e => e.Cast<object?>().SelectMany(Objects),
        _ => Array.Empty<SceneObject>(),
    };

    /// <summary>The tween ids of an object and everything below it.</summary>
    static HashSet<string> TweenIds(SceneObject o)
    {
        var l = new List<ITween>();
        o.GetComponentsInChildren(l, true);
        return l.Select(t => t.TweenId).ToHashSet(StringComparer.Ordinal);
    }

    static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(Component).IsAssignableFrom(t)
        && !typeof(SceneObject).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), false)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    void WalkFields(Tree tree, Component c, object value, SceneObject owner, string where, int depth, HashSet<object> seen)
    {
        if (depth > 8 || !seen.Add(value)) return;
        foreach (var f in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
            var v = f.GetValue(value);
            if (v == null) continue;
            var at = $"{where}.{f.Name}";
            CheckMarkedField(tree, f, v, owner, at);
            if (v is string) continue;
            if (v is IEnumerable list && f.FieldType != typeof(string))
            {
                int i = 0;
                foreach (var item in list)
                {
                    if (item != null && IsRecord(item.GetType())) Visit(tree, c, f, item, owner, $"{at}[{i}]", depth, seen);
                    i++;
                }
            }
            else if (IsRecord(v.GetType())) Visit(tree, c, f, v, owner, at, depth, seen);
        }
    }

    void Visit(Tree tree, Component c, FieldInfo f, object v, SceneObject owner, string at, int depth, HashSet<object> seen)
    {
        switch (v)
        {
            case BaseReceiverEv r:
                var id = r.m_eventId.Replace("$", OwnName(owner));
                if (r.m_type == EventScope.Internal && r.m_senderId.Length > 0)
                    tree.Add(at, $"sender id '{r.m_senderId}' is set on an Internal receiver, which ignores sender ids");
                if (id.Length > 0 && r.m_compareEvType == ComparisonType.Match) tree.Receivers.Add((at, r, owner));
                if (r is NavigatorSceneEv nav) tree.Navigators.Add((at, nav));
                break;
            case BaseSenderEv s when s.m_eventId.Length > 0:
                var sent = s.m_eventId.Replace("$", OwnName(owner));
                if (f.IsDefined(typeof(SentAsPrefixAttribute))) tree.SentPrefixes.Add(sent);
                else tree.Send(sent, f.IsDefined(typeof(ReachesOtherObjectAttribute)) ? null : owner, s.m_senderId);
                break;
        }
        WalkFields(tree, c, v, owner, at, depth + 1, seen);
    }

    void CheckMarkedField(Tree tree, FieldInfo f, object v, SceneObject owner, string at)
    {
        if (f.IsDefined(typeof(SceneNameAttribute)))
            foreach (var scene in Strings(v).Where(s => s.Length > 0))
                if (!build.Contains(scene) && !barred.Contains(scene))
                    tree.Add(at, $"scene '{scene}' is not in the build list (nor an aisle the lobby keeps barred)");
        if (f.IsDefined(typeof(SpriteFolderAttribute)))
            foreach (var folder in Strings(v).Where(s => s.Length > 0))
                if (store.List("art/" + folder.Trim('/'), ".svg").Count + store.List("art/" + folder.Trim('/'), ".png").Count == 0)
                    tree.Add(at, $"art folder '{folder}' holds no pictures (art/{folder})");
        if (f.GetCustomAttribute<TweenIdAttribute>() is { } tw)
            foreach (var id in Strings(v).Where(s => s.Length > 0))
            {
                bool found = tw.OnAnyObject ? tree.Objects.Any(o => TweenIds(o).Contains(id)) : TweenIds(owner).Contains(id);
                if (!found) tree.Add(at, tw.OnAnyObject ? $"tween '{id}' exists on no object of this file" : $"tween '{id}' does not exist on {owner.Path}");
            }
    }

    void CheckEvents(Tree tree)
    {
        foreach (var (where, r, owner) in tree.Receivers)
        {
            var id = r.m_eventId.Replace("$", OwnName(owner));
            // Ids built at run time: their senders and scopes are not known here.
            if (tree.SentPrefixes.Any(p => id.StartsWith(p, StringComparison.Ordinal))
                || tree.SentEndings.Any(e => id.EndsWith(e, StringComparison.Ordinal))) continue;
            if (!tree.Sent.TryGetValue(id, out var senders))
            {
                tree.Add(where, $"waits for '{id}', which nothing in the scene sends");
                continue;
            }
            var inScope = senders.Where(s => s.owner == null || ScopeOf(s.owner, owner) == r.m_type).ToList();
            if (inScope.Count == 0)
            {
                var scopes = string.Join(", ", senders.Select(s => $"{s.owner!.Path} ({ScopeOf(s.owner, owner)})").Distinct());
                tree.Add(where, $"listens for '{id}' in scope {r.m_type}, but it arrives only from {scopes}");
                continue;
            }
            if (r.m_type != EventScope.Internal
                && !inScope.Any(s => s.sender == null || StringExt.Matches(s.sender, r.m_senderId, r.m_compareSenderType)))
                tree.Add(where, $"listens for '{id}' from sender '{r.m_senderId}' ({r.m_compareSenderType}), but it is sent by "
                    + string.Join(", ", inScope.Select(s => $"'{s.sender}'").Distinct()));
        }
    }

    /// <summary>The scope an event of one pretend object reaches another in, as the game controller decides it.</summary>
    static EventScope ScopeOf(SceneObject sender, SceneObject receiver)
    {
        if (sender == receiver) return EventScope.Internal;
        var senderParent = PretendParent(sender);
        var receiverParent = PretendParent(receiver);
        bool sibling = senderParent != null
            ? senderParent == receiver || (receiverParent != null && receiverParent == senderParent)
            : receiverParent != null && receiverParent == sender;
        return sibling ? EventScope.Sibling : EventScope.Global;
    }

    static SceneObject? PretendParent(SceneObject owner)
    {
        for (var p = owner.Parent; p != null; p = p.Parent)
            if (p.GetComponent<PtdObject>() != null) return p;
        return null;
    }

    /// <summary>Barrier i names aisle "aisle" + i of the mapping, and the navigator of its walk event leads to that aisle's scene.</summary>
    static void CheckLobby(Tree tree, LobbyController lobby)
    {
        var where = lobby.Host.Path + " LobbyController";
        var names = lobby.AisleNames.ToList();
        if (names.Count != KSMSceneAisleMapping.Mapping.Count)
            tree.Add(where, $"{names.Count} barriers, but the aisle mapping has {KSMSceneAisleMapping.Mapping.Count} aisles");
        for (int i = 0; i < names.Count; i++)
        {
            var key = "aisle" + (i + 1);
            if (!KSMSceneAisleMapping.Mapping.TryGetValue(key, out var scene))
            {
                tree.Add(where, $"barrier {i + 1} ('{lobby.m_aisleBlockers[i]?.Name}') has no aisle '{key}' in the mapping");
                continue;
            }
            if (names[i].Length == 0)
            {
                tree.Add(where, $"barrier {i + 1} names no aisle (expected 'Blocker' + a name)");
                continue;
            }
            // The walk from the list ("ev_" + name) and a tap on the arch ("arch_" + name) both lead into the aisle.
            var walks = tree.Navigators.Where(n => n.nav.m_eventId == "ev_" + names[i]).ToList();
            var taps = tree.Navigators.Where(n => n.nav.m_eventId == "ev_tap_aisle" && n.nav.m_senderId == "arch_" + names[i]).ToList();
            if (walks.Count == 0) tree.Add(where, $"no navigator leads anywhere on 'ev_{names[i]}' (barrier {i + 1}, aisle {key} → {scene})");
            if (taps.Count == 0) tree.Add(where, $"no navigator leads anywhere on a tap of 'arch_{names[i]}' (barrier {i + 1}, aisle {key} → {scene})");
            foreach (var (at, nav) in walks.Concat(taps))
                if (nav.m_sceneId != scene)
                    tree.Add(at, $"'{nav.m_eventId}' from '{nav.m_senderId}' leads to '{nav.m_sceneId}', but {key} (barrier {i + 1}) is the aisle of '{scene}'");
        }
    }

    // ---- whole content ----------------------------------------------------------------------------

    /// <summary>Simple names that more than one content type carries (content names types by simple name).</summary>
    public static IReadOnlyList<string> SharedTypeNames(IEnumerable<Type> types) =>
        types.Where(IsContentType).GroupBy(t => t.Name)
            .Where(g => g.Count() > 1)
            .Select(g => $"type name '{g.Key}' is shared by {string.Join(", ", g.Select(t => t.FullName).OrderBy(n => n, StringComparer.Ordinal))}")
            .OrderBy(s => s, StringComparer.Ordinal).ToList();

    static bool IsContentType(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsGenericTypeDefinition && !t.Name.Contains('<')
        && (typeof(Component).IsAssignableFrom(t) || (t.IsDefined(typeof(SerializableAttribute), false) && t.IsPublic || t.IsNestedPublic && t.IsDefined(typeof(SerializableAttribute), false)));

    /// <summary>Pictures below art/ that no content file, art-folder field or code names.</summary>
    public IReadOnlyList<string> UnusedArt(IEnumerable<string> codeFolders)
    {
        var art = new List<string>();
        var folders = new Queue<string>(new[] { "art" });
        while (folders.Count > 0)
        {
            var f = folders.Dequeue();
            foreach (var ext in new[] { ".svg", ".png" })
                art.AddRange(store.List(f, ext).Select(p => p["art/".Length..^ext.Length]));
            foreach (var sub in store.ListFolders(f)) folders.Enqueue(sub);
        }
        var named = new HashSet<string>(StringComparer.Ordinal);
        // Quoted strings of JSON and C#, escapes included, so a \" inside a text does not shift the pairs.
        var quoted = new Regex("\"((?:[^\"\\\\\n]|\\\\.)*)\"");
        foreach (var text in ContentTexts().Concat(codeFolders.SelectMany(CodeTexts)))
            foreach (Match m in quoted.Matches(text)) named.Add(m.Groups[1].Value.Trim('/'));
        return art.Distinct().Where(a => !named.Contains(a) && !named.Contains(Folder(a)))
            .OrderBy(a => a, StringComparer.Ordinal).ToList();
    }

    static string Folder(string name) => name.Contains('/') ? name[..name.LastIndexOf('/')] : "";

    IEnumerable<string> ContentTexts()
    {
        var folders = new Queue<string>(new[] { "scenes", "templates", "data" });
        while (folders.Count > 0)
        {
            var f = folders.Dequeue();
            foreach (var file in store.List(f, ".json")) yield return store.ReadText(file) ?? "";
            foreach (var sub in store.ListFolders(f)) folders.Enqueue(sub);
        }
    }

    static IEnumerable<string> CodeTexts(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories).Select(File.ReadAllText)
            : Array.Empty<string>();
}
