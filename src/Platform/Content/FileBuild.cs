/*
 * Builds live objects and components from a file's JSON, refusing unknown or repeated keys and
 * reporting each problem with the file and a JSON path. BuildRoots has to run first: it recurses
 * through the tree, attaches components, registers ids and queues component fields and override
 * blocks. Finish then works through both queues, when every id of the file is known. Both passes
 * get their typed values from ReadValue, which comes back to ApplyFields for nested records. A
 * build created without an ids table can still read values but rejects "@" references.
 */
using System.Reflection;
using System.Text.Json;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// Builds the objects of one content file in two passes: first the tree (objects, rectangles,
/// components, ids, placed templates), then the field values and template overrides, so that
/// references may point forwards. Ids are local to the file.
/// </summary>
internal sealed partial class FileBuild
{
    static readonly string[] objectKeys = { "name", "id", "active", "layer", "rect", "components", "children" };
    /// <summary>
    /// The object keys plus "template" and "overrides", so a key added for plain objects usually
    /// belongs here too.
    /// </summary>
    static readonly string[] placementKeys = { "template", "name", "id", "active", "layer", "rect", "components", "children", "overrides" };
    /// <summary>
    /// Keys of a component entry that are not fields; ApplyFields skips them, apart from applying
    /// "enabled".
    /// </summary>
    static readonly string[] componentKeys = { "type", "id", "enabled" };

    readonly LoadOperation op;
    /// <summary>
    /// Holds both SceneObjects and Components under one set of case-sensitive names, and is null
    /// when the build was created without ids. ResolveReference relies on nothing else being
    /// stored.
    /// </summary>
    readonly Dictionary<string, object>? ids;
    /// <summary>
    /// A JsonElement is a view into its JsonDocument, so a disposable document has to stay open
    /// until Finish has run.
    /// </summary>
    readonly List<(Component target, JsonElement json, string path)> pendingFields = new();
    /// <summary>
    /// Keeps the template's own build, because keys in an override block may be component ids from
    /// that file and not from this one.
    /// </summary>
    readonly List<(SceneObject instance, JsonElement block, string path, FileBuild template)> pendingOverrides = new();

    public FileBuild(LoadOperation op, string file, bool withIds)
    {
        this.op = op;
        File = file;
        if (withIds) ids = new Dictionary<string, object>(StringComparer.Ordinal);
    }

    public string File { get; }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, which allows "?? throw Error(...)"
    /// and tells the compiler that the path ends there.
    /// </summary>
    public ContentException Error(string path, string problem) => new(File, path, problem);

    // ---- pass 1: structure ---------------------------------------------------------------------

    public List<SceneObject> BuildRoots(JsonElement doc)
    {
        if (doc.ValueKind != JsonValueKind.Object) throw Error("$", $"expected an object with \"objects\", got {Got(doc)}");
        JsonElement? objects = null;
        foreach (var (key, value) in Props(doc, "$"))
        {
            // Unknown keys are refused, so a misspelt "objects" is named in the message instead of
            // passing for an empty file.
            if (key == "objects") objects = value;
            else if (key != "$comment") throw Error(Path("$", key), $"unknown key '{key}' (a file has \"objects\")");
        }
        // A missing list is an error, while an empty one is valid and gives no roots.
        if (objects == null) throw Error("$", "missing \"objects\"");
        if (objects.Value.ValueKind != JsonValueKind.Array) throw Error("$.objects", $"expected an array, got {Got(objects.Value)}");
        var roots = new List<SceneObject>();
        int i = 0;
        foreach (var e in objects.Value.EnumerateArray())
        {
            roots.Add(BuildObject(e, null, $"$.objects[{i}]"));
            i++;
        }
        return roots;
    }

    SceneObject BuildObject(JsonElement e, SceneObject? parent, string path)
    {
        // Has to come first: TryGetProperty throws its own exception on anything but a JSON
        // object, and that would carry no content path.
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object, got {Got(e)}");
        // The mere presence of the key makes this a placement; whether its value is a string is
        // checked there.
        if (e.TryGetProperty("template", out _)) return BuildPlacement(e, parent, path);

        var props = Props(e, path);
        CheckKeys(props, objectKeys, path, "an object");
        var o = new SceneObject(props.TryGetValue("name", out var n) ? ReadString(n, Path(path, "name")) : "object");
        if (parent != null) o.SetParent(parent, false);
        ApplyObjectSettings(o, props, path);
        if (props.TryGetValue("components", out var comps)) BuildComponents(o, comps, Path(path, "components"));
        if (props.TryGetValue("children", out var kids)) BuildChildren(o, kids, Path(path, "children"));
        return o;
    }

    /// <summary>
    /// Creates an instance of the template, then treats it like a plain object: this file's
    /// settings, components and children are put on the instance's root, and its id goes into this
    /// file's table. Overrides reach into what the template itself brought along.
    /// </summary>
    SceneObject BuildPlacement(JsonElement e, SceneObject? parent, string path)
    {
        var props = Props(e, path);
        CheckKeys(props, placementKeys, path, "a template placement");
        // The indexer cannot miss, because BuildObject comes here only after finding the key.
        var templatePath = ReadString(props["template"], Path(path, "template"));
        var o = op.Place(templatePath, this, Path(path, "template"), out var templateBuild);
        if (props.TryGetValue("name", out var n)) o.Name = ReadString(n, Path(path, "name"));
        if (parent != null) o.SetParent(parent, false);
        ApplyObjectSettings(o, props, path);
        if (props.TryGetValue("components", out var comps)) BuildComponents(o, comps, Path(path, "components"));
        if (props.TryGetValue("children", out var kids)) BuildChildren(o, kids, Path(path, "children"));
        if (props.TryGetValue("overrides", out var ov)) PrepareOverride(o, ov, Path(path, "overrides"), templateBuild);
        return o;
    }

    /// <summary>
    /// First pass over an override block and the "children" blocks in it: every path is looked up
    /// among the template's own names before anything is renamed, then "name" is applied and the
    /// "addChildren" objects are built, so references anywhere in this file see the final names and
    /// the added objects' ids. The blocks' other keys wait for the second pass.
    /// </summary>
    void PrepareOverride(SceneObject o, JsonElement block, string path, FileBuild template)
    {
        if (block.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an override object, got {Got(block)}");
        // Queued before the recursion below, so Finish applies an outer block before the blocks
        // inside it.
        pendingOverrides.Add((o, block, path, template));
        var props = Props(block, path);
        if (props.TryGetValue("children", out var kids))
        {
            var kp = Path(path, "children");
            if (kids.ValueKind != JsonValueKind.Object) throw Error(kp, $"expected an object of child paths, got {Got(kids)}");
            // All siblings are found before any is processed, because the recursion renames. With
            // blocks for "A", renamed to "B", and for "A/C", a single loop would rename first and
            // then fail to find "A/C".
            var found = new List<(SceneObject, JsonElement, string)>();
            foreach (var (childPath, childBlock) in Props(kids, kp))
                found.Add((o.Find(childPath) ?? throw Error(Path(kp, childPath), $"no object '{childPath}' below '{o.Name}'"), childBlock, Path(kp, childPath)));
            foreach (var (child, childBlock, cp) in found) PrepareOverride(child, childBlock, cp, template);
        }
        if (props.TryGetValue("name", out var n)) o.Name = ReadString(n, Path(path, "name"));
        // Built by this build and not the template's, so the ids of added objects belong to this
        // file and its references can reach them.
        if (props.TryGetValue("addChildren", out var added)) BuildChildren(o, added, Path(path, "addChildren"));
    }

    /// <summary>
    /// Shared by plain objects and placements. It can run in the first pass because these settings
    /// are only strings, booleans and numbers, never references that might point forwards.
    /// </summary>
    void ApplyObjectSettings(SceneObject o, Dictionary<string, JsonElement> props, string path)
    {
        if (props.TryGetValue("id", out var id)) RegisterId(ReadString(id, Path(path, "id")), o, Path(path, "id"));
        if (props.TryGetValue("active", out var a)) o.SetActive(ReadBool(a, Path(path, "active")));
        if (props.TryGetValue("layer", out var l)) o.Layer = ReadLayer(l, Path(path, "layer"));
        if (props.TryGetValue("rect", out var r)) ApplyRect(o.Rect, r, Path(path, "rect"));
    }

    int ReadLayer(JsonElement e, string path)
    {
        // Goes through the general number reader, so 3.0 is accepted as 3, and 3.5 or null is
        // refused before the range check.
        var v = (int)ReadValue(e, typeof(int), null, path)!;
        if (v is < 0 or > 31) throw Error(path, $"a layer is 0..31, got {v}");
        return v;
    }

    void BuildChildren(SceneObject o, JsonElement kids, string path)
    {
        if (kids.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array, got {Got(kids)}");
        int i = 0;
        // The returned object is not needed here: BuildObject has already attached it to the
        // parent.
        foreach (var k in kids.EnumerateArray()) BuildObject(k, o, $"{path}[{i++}]");
    }

    /// <summary>
    /// Creates and attaches each component but leaves its fields to Finish, since they may refer to
    /// ids further down the file. A misspelt field name therefore shows up only in the second pass.
    /// </summary>
    void BuildComponents(SceneObject o, JsonElement comps, string path)
    {
        if (comps.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array, got {Got(comps)}");
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            var cp = $"{path}[{i++}]";
            if (c.ValueKind != JsonValueKind.Object) throw Error(cp, $"expected a component object, got {Got(c)}");
            var props = Props(c, cp);
            if (!props.TryGetValue("type", out var typeName)) throw Error(cp, "a component needs \"type\"");
            var name = ReadString(typeName, Path(cp, "type"));
            var type = ContentTypes.Find(name, typeof(Component), out var why) ?? throw Error(Path(cp, "type"), why);
            Component comp;
            try { comp = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
            {
                // Names the cause inside the wrapper when the component's constructor itself
                // threw.
                throw Error(Path(cp, "type"), $"cannot create {type.Name}: {(ex.InnerException ?? ex).Message}");
            }
            // Set before AddComponent, so the component is attached already in the state the file
            // asks for.
            if (props.TryGetValue("enabled", out var en)) comp.Enabled = ReadBool(en, Path(cp, "enabled"));
            o.AddComponent(comp);
            if (props.TryGetValue("id", out var id)) RegisterId(ReadString(id, Path(cp, "id")), comp, Path(cp, "id"));
            pendingFields.Add((comp, c, cp));
        }
    }

    void RegisterId(string id, object target, string path)
    {
        if (id.Length == 0 || id.Contains('/') || id.StartsWith('@')) throw Error(path, $"an id is a non-empty name without '/' or a leading '@', got \"{id}\"");
        // Objects and components share the table, so an object and a component cannot have the
        // same id either. The build must have been created with ids.
        if (!ids!.TryAdd(id, target)) throw Error(path, $"id '{id}' is used twice in this file");
    }

    // ---- rectangles ----------------------------------------------------------------------------

    static readonly string[] rectKeys = { "stretch", "anchor", "anchorMin", "anchorMax", "pivot", "pos", "size", "scale", "rotation", "offsetMin", "offsetMax" };

    /// <summary>
    /// Writes only what the file gives, so an override with just "pos" leaves the anchors, size and
    /// the rest of the placed rectangle alone.
    /// </summary>
    void ApplyRect(UI.UiRect rect, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected a rect object, got {Got(e)}");
        var p = Props(e, path);
        CheckKeys(p, rectKeys, path, "a rect");
        // Expects the key to be present; each caller tests for it first, since the indexer would
        // throw.
        System.Numerics.Vector2 V(string key) => (System.Numerics.Vector2)ReadValue(p[key], typeof(System.Numerics.Vector2), null, Path(path, key))!;

        // Fixed order whatever the file's order: stretch resets, then anchors, pivot, position, size, offsets.
        if (p.TryGetValue("stretch", out var st) && ReadBool(st, Path(path, "stretch")))
        {
            // Only true resets these four; "stretch": false has the same effect as leaving the key
            // out.
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
        }
        // Sets both corners, which the next two keys can then refine: "anchor" [0, 0] with
        // "anchorMax" [1, 0] ends as min (0, 0) and max (1, 0).
        if (p.ContainsKey("anchor")) rect.AnchorMin = rect.AnchorMax = V("anchor");
        if (p.ContainsKey("anchorMin")) rect.AnchorMin = V("anchorMin");
        if (p.ContainsKey("anchorMax")) rect.AnchorMax = V("anchorMax");
        if (p.ContainsKey("pivot")) rect.Pivot = V("pivot");
        if (p.ContainsKey("pos")) rect.AnchoredPosition = V("pos");
        if (p.ContainsKey("size")) rect.SizeDelta = V("size");
        if (p.TryGetValue("scale", out var sc))
        {
            // One number scales both axes, so 2 means (2, 2); any other value has to be an [x, y]
            // array.
            rect.LocalScale = sc.ValueKind == JsonValueKind.Number
                ? new System.Numerics.Vector2((float)ReadValue(sc, typeof(float), null, Path(path, "scale"))!)
                : V("scale");
        }
        if (p.TryGetValue("rotation", out var rot)) rect.LocalRotation = (float)ReadValue(rot, typeof(float), null, Path(path, "rotation"))!;
        if (p.ContainsKey("offsetMin")) rect.OffsetMin = V("offsetMin");
        if (p.ContainsKey("offsetMax")) rect.OffsetMax = V("offsetMax");
    }

    // ---- pass 2: fields and overrides ----------------------------------------------------------

    public void Finish()
    {
        // Own fields go before overrides, because a block may name by type a component that this
        // file added to the placement, and the override then has the last word. The queues are not
        // cleared, so a second call would apply everything again.
        foreach (var (target, json, path) in pendingFields) ApplyFields(target, json, path, componentKeys);
        foreach (var (instance, block, path, template) in pendingOverrides) ApplyOverride(instance, block, path, template);
    }

    /// <summary>
    /// Second pass of one override block (its "children" blocks are entries of their own): object
    /// settings ("active", "layer", "rect") and component fields keyed by a component id of the
    /// template or a component type on this object.
    /// </summary>
    void ApplyOverride(SceneObject o, JsonElement block, string path, FileBuild template)
    {
        foreach (var (key, value) in Props(block, path))
        {
            var kp = Path(path, key);
            switch (key)
            {
                // Here "continue" moves on to the next key of the block; only keys that match no
                // case reach the component lookup below.
                case "active": o.SetActive(ReadBool(value, kp)); continue;
                case "layer": o.Layer = ReadLayer(value, kp); continue;
                case "rect": ApplyRect(o.Rect, value, kp); continue;
                case "name" or "children" or "addChildren" or "$comment": continue; // the first pass's
            }
            Component target;
            // An id from the template wins over a component type of the same name. An id that
            // belongs to an object is passed over, and the key is then tried as a type. A
            // component found by id need not sit on this object, whereas a type is looked for on
            // this object only.
            if (template.ids != null && template.ids.TryGetValue(key, out var byId) && byId is Component c)
            {
                target = c;
            }
            else
            {
                var type = ContentTypes.Find(key, typeof(Component), out var why)
                    ?? throw Error(kp, $"'{key}' is neither a component id of the template nor a component type ({why})");
                target = o.GetComponent(type) ?? throw Error(kp, $"'{o.Name}' has no {type.Name}");
            }
            if (value.ValueKind != JsonValueKind.Object) throw Error(kp, $"expected an object of fields, got {Got(value)}");
            // Applied over the values the component has now, so fields the block leaves out stay
            // as the template set them.
            ApplyFields(target, value, kp, overrideComponentKeys);
        }
    }

    /// <summary>
    /// "type" and "id" are not reserved in an override: they are looked up as field names, as the
    /// component's kind and id are already settled.
    /// </summary>
    static readonly string[] overrideComponentKeys = { "enabled" };

    /// <summary>Sets the fields a JSON object names on a component or record; reserved keys are skipped.</summary>
    void ApplyFields(object target, JsonElement json, string path, string[] reserved)
    {
        var type = target.GetType();
        foreach (var (key, value) in Props(json, path))
        {
            if (Array.IndexOf(reserved, key) >= 0)
            {
                // For a component listed in this file the value was already set in the first pass
                // and is set again here; for an override this is the only place. Records do not
                // reserve the key, so there "enabled" is an ordinary field.
                if (key == "enabled" && target is Component comp) comp.Enabled = ReadBool(value, Path(path, key));
                continue;
            }
            var f = AuthoredFields.Find(type, key);
            if (f == null)
            {
                // Without this check a misspelt name would be dropped silently and the field would
                // keep its default.
                var near = AuthoredFields.NearMiss(type, key);
                throw Error(Path(path, key), $"unknown field '{key}' on {type.Name}" + (near != null ? $" (did you mean '{near}'?)" : ""));
            }
            // The current value goes in as the existing one, which lets a nested record keep the
            // fields the file does not mention.
            f.SetValue(target, ReadValue(value, f.FieldType, f.GetValue(target), Path(path, key)));
        }
    }

    // ---- helpers -------------------------------------------------------------------------------

    /// <summary>The properties of a JSON object; a key given twice is an error.</summary>
    Dictionary<string, JsonElement> Props(JsonElement obj, string path)
    {
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // JsonElement by itself would let the last of two equal keys win unnoticed.
        // EnumerateObject throws on anything but an object, so callers check the kind first.
        foreach (var p in obj.EnumerateObject())
            if (!d.TryAdd(p.Name, p.Value)) throw Error(Path(path, p.Name), $"key '{p.Name}' is given twice");
        return d;
    }

    void CheckKeys(Dictionary<string, JsonElement> props, string[] allowed, string path, string what)
    {
        foreach (var k in props.Keys)
            if (Array.IndexOf(allowed, k) < 0 && k != "$comment")
                throw Error(Path(path, k), $"unknown key '{k}' in {what} (expected one of {string.Join(", ", allowed)})");
    }

    /// <summary>
    /// Null is refused here: "name": null is an error, although a string field set to null becomes
    /// "" in ReadValue before this is called.
    /// </summary>
    string ReadString(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(path, $"expected a string, got {Got(e)}");

    bool ReadBool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(path, $"expected true or false, got {Got(e)}"),
    };

    /// <summary>A JSON path step: ".name" for plain names, "['a/b']" otherwise.</summary>
    public static string Path(string path, string key)
    {
        // A plain key starts with a letter, '_' or '$' and goes on with those or digits. Under
        // "$", "rect" gives "$.rect", while "2x" gives "$['2x']" and an empty key "$['']".
        bool plain = key.Length > 0 && (char.IsLetter(key[0]) || key[0] is '_' or '$');
        foreach (var ch in key)
            if (!(char.IsLetterOrDigit(ch) || ch is '_' or '$')) { plain = false; break; }
        return plain ? $"{path}.{key}" : $"{path}['{key.Replace("'", "\\'")}']";
    }

    /// <summary>How a wrong value reads in a message.</summary>
    public static string Got(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => Quote(e.GetString()!),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Cuts long text for the message: 61 characters show as the first 60 followed by an ellipsis.
    /// </summary>
    static string Quote(string s) => "\"" + (s.Length > 60 ? s[..60] + "…" : s) + "\"";
}
