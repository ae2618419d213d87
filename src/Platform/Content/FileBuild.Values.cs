using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;

namespace Platform.Content;

internal sealed partial class FileBuild
{
    /// <summary>
    /// Reads a JSON value as <paramref name="type"/>. <paramref name="existing"/> is the field's
    /// current value: a nested record given as a JSON object is applied over a copy of it, so the
    /// fields the file leaves out keep their initialisers.
    /// </summary>
    public object? ReadValue(JsonElement e, Type type, object? existing, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // After unwrapping, everything below sees the plain type: an "int?" field given 5 returns
        // a boxed int, which reflection accepts for the nullable field. Null is a real value only
        // on this branch.
        if (underlying != null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null means "" for a string, which keeps string fields non-null as StringFields does,
            // and null for other reference types. A value type has no null, so null for an int
            // fails with "expected a whole number, got null".
            if (type == typeof(string)) return "";
            if (type.IsValueType) throw Error(path, $"expected {Expected(type)}, got null");
            return null;
        }

        if (type == typeof(string)) return ReadString(e, path);
        // bool counts as a primitive type, so it has to be tested before the numeric line below.
        if (type == typeof(bool)) return ReadBool(e, path);
        if (type.IsEnum) return ReadEnum(e, type, path);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, path);
        if (type == typeof(Vector2)) { var f = ReadFloats(e, 2, 2, path, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = ReadFloats(e, 3, 3, path, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = ReadFloats(e, 4, 4, path, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        // An object form such as {"field": value} is let through here and tried as a record
        // further down, where the fields it leaves out keep their current values. RectF below does
        // the same.
        if (type == typeof(Color) && e.ValueKind != JsonValueKind.Object) return ReadColor(e, path);
        if (type == typeof(RectF) && e.ValueKind != JsonValueKind.Object)
        {
            var f = ReadFloats(e, 4, 4, path, "[x, y, width, height]");
            return new RectF(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(SceneObject))
        {
            var s = ReadString(e, path);
            // A leading '@' points at something in this file; any other string is handed to the
            // load operation as the name of a template.
            return s.StartsWith('@') ? ResolveReference(s, type, path) : op.FieldTemplate(s, this, path);
        }
        if (type == typeof(UiRect) || typeof(Component).IsAssignableFrom(type))
        {
            // Rectangles and components belong to an object, so a field can only point at one; an
            // inline JSON object is refused here.
            if (e.ValueKind != JsonValueKind.String || !(e.GetString()!.StartsWith('@')))
                throw Error(path, $"expected a reference \"@id\" to {Article(type)}, got {Got(e)}");
            return ResolveReference(e.GetString()!, type, path);
        }
        // This comes before the "@" test for interfaces, so a type that ContentAssets knows reads
        // every string as an asset name. Other JSON kinds fall through to the readers below.
        if (e.ValueKind == JsonValueKind.String && ContentAssets.Find(type, op.Loader.LocalAssets) is { } asset)
            return ReadAsset(e.GetString()!, asset.type, asset.resolve, path);
        // The declared type says little here, so ResolveReference checks that the target really is
        // an instance of it. A string without '@' goes on and is refused later.
        if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith('@') && (type.IsInterface || type == typeof(object)))
            return ResolveReference(e.GetString()!, type, path);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(e, type.GetElementType()!, path);
        if (ListElement(type) is { } item) return ReadList(e, item, path);
        if (DictionaryTypes(type) is { } kv) return ReadDictionary(e, kv.key, kv.value, path);
        // Has to come before ReadRecord, which accepts only JSON objects and would refuse the bare
        // number.
        if (e.ValueKind == JsonValueKind.Number && type.GetCustomAttribute<ContentNumberAttribute>(false) is { } number)
            return ReadNumberRecord(e, type, number, existing, path);
        // Interfaces and abstract classes are not readable records themselves, but are passed on
        // because "$type" or the existing value can supply a concrete type.
        if (IsReadableRecord(type) || type.IsInterface || type.IsAbstract) return ReadRecord(e, type, existing, path);
        throw Error(path, $"a field of type {type.Name} cannot be set from content");
    }

    // ---- scalars -------------------------------------------------------------------------------

    object ReadNumber(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error(path, $"expected {Expected(type)}, got {Got(e)}");
        if (type == typeof(float))
        {
            double d = e.GetDouble();
            // The range is tested as a double, before narrowing: 1e39 is a valid double above
            // float.MaxValue (about 3.4e38), and the cast would quietly make it infinity.
            if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw Error(path, $"{e.GetRawText()} does not fit a float");
            return (float)d;
        }
        if (type == typeof(double)) return e.GetDouble();
        // Integers go through decimal, which holds the whole long and ulong ranges exactly,
        // whereas a double would round large values.
        if (!e.TryGetDecimal(out var m)) throw Error(path, $"{e.GetRawText()} is out of range");
        if (type == typeof(decimal)) return m;
        // The value counts, not the spelling: 3.0 is accepted for an int and becomes 3, while 3.5
        // is refused.
        if (m != decimal.Truncate(m)) throw Error(path, $"expected a whole number, got {e.GetRawText()}");
        // ChangeType does the range check: 300 for a byte overflows. Primitives that are not
        // numbers, such as char, also get this far, and their InvalidCastException becomes the
        // "cannot be set" message.
        try { return Convert.ChangeType(m, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Error(path, $"{e.GetRawText()} is out of range for {type.Name}"); }
        catch (InvalidCastException) { throw Error(path, $"a field of type {type.Name} cannot be set from content"); }
    }

    object ReadEnum(JsonElement e, Type type, string path)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Enum.TryParse also accepts numbers written as text, so "7" would yield a value with
            // no name. Strings that begin with a digit or sign are therefore refused; a number has
            // to be given as a JSON number.
            bool numeric = s.Length > 0 && (char.IsDigit(s[0]) || s[0] is '-' or '+');
            // Names are case-sensitive. A flags enum skips IsDefined because a combination such as
            // "A, B" is no single defined name, and TryParse then checks each part.
            if (!numeric && (flags || Enum.IsDefined(type, s)) && Enum.TryParse(type, s, false, out var v)) return v!;
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            var v = Enum.ToObject(type, n);
            // A plain enum takes only numbers that match a member; a flags enum also takes
            // combinations that have no name of their own.
            if (flags || Enum.IsDefined(type, v)) return v;
        }
        throw Error(path, $"expected {Expected(type)}, got {Got(e)}");
    }

    float[] ReadFloats(JsonElement e, int min, int max, string path, string shape)
    {
        // Both bounds are inclusive, and the length is checked before any element is read, so
        // callers can index the result up to min - 1 without a further test.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw Error(path, $"expected {shape}, got {Got(e)}");
        var r = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // Each element extends the path, so a bad second number in "$.pos" is reported at
            // "$.pos[1]".
            r[i] = (float)ReadNumber(x, typeof(float), $"{path}[{i}]");
            i++;
        }
        return r;
    }

    object ReadColor(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // A string that fails to parse falls out of the if chain to the final throw, as does
            // an array of the wrong length, so both get the message listing the accepted forms.
            if (Color.TryParseHex(e.GetString()!, out var c)) return c;
        }
        else if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var f = ReadFloats(e, 3, 4, path, "[r, g, b, a]");
            for (int i = 0; i < f.Length; i++)
                if (f[i] is < 0f or > 1f) throw Error($"{path}[{i}]", $"colour channels are 0..1, got {f[i].ToString(CultureInfo.InvariantCulture)}");
            // Alpha defaults to 1, so [1, 0, 0] and [1, 0, 0, 1] give the same colour.
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Error(path, $"expected {Expected(typeof(Color))}, got {Got(e)}");
    }

    // ---- references and assets -----------------------------------------------------------------

    /// <summary>"@id" (an object or component of this file) or "@id/child/path" (an object below it).</summary>
    object ResolveReference(string text, Type type, string path)
    {
        // The table exists only when the build was created with ids, and without it there is
        // nothing to look up.
        if (ids == null) throw Error(path, $"references like \"{text}\" only work in scene and template files");
        var reference = text[1..];
        int slash = reference.IndexOf('/');
        var id = slash < 0 ? reference : reference[..slash];
        var below = slash < 0 ? "" : reference[(slash + 1)..];
        if (!ids.TryGetValue(id, out var target)) throw Error(path, $"no object or component with id '{id}' in this file");
        if (below.Length > 0)
        {
            // RegisterId is given only objects and components, so whatever is not a SceneObject
            // can be cast to Component. A path below a component's id starts at its owner.
            var start = target as SceneObject ?? ((Component)target).Owner;
            target = start.Find(below) ?? throw Error(path, $"no object '{below}' below '@{id}'");
        }
        // The wanted type decides what the id stands for. A component's id also serves where an
        // object or a rectangle is wanted, through its owner; an object's id serves where a
        // component is wanted, through GetComponent below. A component of the wrong type is an
        // error, and its owner is not searched for a better match.
        if (type == typeof(SceneObject)) return target as SceneObject ?? ((Component)target).Owner;
        if (type == typeof(UiRect)) return (target as SceneObject ?? ((Component)target).Owner).Rect;
        if (type.IsInstanceOfType(target)) return target;
        if (target is SceneObject o)
            return o.GetComponent(type) ?? throw Error(path, $"'{text}' has no {type.Name}");
        throw Error(path, $"'{text}' is {Article(target.GetType())}, not {Article(type)}");
    }

    object ReadAsset(string name, Type assetType, Func<ContentStore, string, object?> resolve, string path)
    {
        object? asset;
        // Failures of other kinds are wrapped so that the message names the content file and path.
        // A ContentException already carries its own location and passes through unchanged.
        try { asset = resolve(op.Loader.Store, name); }
        catch (Exception ex) when (ex is not ContentException)
        {
            throw Error(path, $"{AssetKind(assetType)} '{name}' could not be loaded: {ex.Message}");
        }
        return asset ?? throw Error(path, $"{AssetKind(assetType)} '{name}' not found");
    }

    static string AssetKind(Type t) => t == typeof(Sprite) ? "sprite" : t.Name;

    // ---- collections ---------------------------------------------------------------------------

    Array ReadArray(JsonElement e, Type item, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array, got {Got(e)}");
        var a = Array.CreateInstance(item, e.GetArrayLength());
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // Elements get null as their existing value, so an array from the file replaces the
            // field's old one whole and never merges with it element by element. Lists and
            // dictionaries work the same way.
            a.SetValue(ReadValue(x, item, null, $"{path}[{i}]"), i);
            i++;
        }
        return a;
    }

    IList ReadList(JsonElement e, Type item, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, $"expected an array, got {Got(e)}");
        // The result is a List of the item type even when the field is declared as an interface;
        // ListElement admits only interfaces that List implements, so the assignment works.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(item))!;
        int i = 0;
        foreach (var x in e.EnumerateArray()) list.Add(ReadValue(x, item, null, $"{path}[{i++}]"));
        return list;
    }

    IDictionary ReadDictionary(JsonElement e, Type key, Type value, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected an object, got {Got(e)}");
        var d = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, value))!;
        foreach (var (k, v) in Props(e, path))
        {
            // The key's own path is used both for a bad key and for problems inside its value.
            var kp = Path(path, k);
            object keyValue;
            if (key == typeof(string)) keyValue = k;
            else if (key.IsEnum && Enum.TryParse(key, k, false, out var ek) && Enum.IsDefined(key, ek!)) keyValue = ek!;
            else if (key == typeof(int) && int.TryParse(k, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ik)) keyValue = ik;
            else throw Error(kp, $"'{k}' is not a key of type {key.Name}");
            d[keyValue] = ReadValue(v, value, null, kp);
        }
        return d;
    }

    /// <summary>
    /// Returns the item type, or null to let ReadValue try its next case. The generic definition
    /// has to match exactly, so a class derived from List is not treated as a list.
    /// </summary>
    static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        return g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(ICollection<>)
            || g == typeof(IReadOnlyCollection<>) || g == typeof(IEnumerable<>)
            ? t.GetGenericArguments()[0] : null;
    }

    static (Type key, Type value)? DictionaryTypes(Type t)
    {
        if (!t.IsGenericType) return null;
        var g = t.GetGenericTypeDefinition();
        // Only the types a Dictionary can be assigned to, since that is what ReadDictionary
        // creates.
        if (g != typeof(Dictionary<,>) && g != typeof(IDictionary<,>) && g != typeof(IReadOnlyDictionary<,>)) return null;
        var a = t.GetGenericArguments();
        return (a[0], a[1]);
    }

    // ---- records -------------------------------------------------------------------------------

    /// <summary>A plain data type: a class with a parameterless constructor or a struct, outside the runtime library.</summary>
    static bool IsReadableRecord(Type t)
    {
        if (t.IsInterface || t.IsAbstract || t.IsPointer || t.IsByRef || typeof(Delegate).IsAssignableFrom(t)) return false;
        // These have readers of their own in ReadValue. Excluding them here also stops "$type" or
        // an existing value from getting one built as a loose record.
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(UiRect) || typeof(IAsset).IsAssignableFrom(t)) return false;
        if (t.IsGenericTypeDefinition || CopyKinds.IsFrameworkType(t)) return false;
        // A non-public constructor is enough, in step with the nonPublic: true used when the
        // record is created. A struct needs no declared constructor.
        return t.IsValueType || t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) != null;
    }

    /// <summary>
    /// ReadRecord has already used "$type" when the fields are applied, so ApplyFields must not
    /// look for a field of that name.
    /// </summary>
    static readonly string[] recordKeys = { "$type" };
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. The copy is shallow, but a nested record
    /// that the file changes is copied in its turn, because ApplyFields hands its current value
    /// back to ReadValue.
    /// </summary>
    static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    object ReadRecord(JsonElement e, Type declared, object? existing, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, $"expected {Expected(declared)}, got {Got(e)}");
        Type actual;
        // The concrete type comes from "$type" if given, else from the declared type if that can
        // be created, else from the value already in the field. So an interface field with an
        // initialiser can be adjusted without naming its type.
        if (e.TryGetProperty("$type", out var tn))
        {
            var name = ReadString(tn, Path(path, "$type"));
            actual = ContentTypes.Find(name, declared, out var why) ?? throw Error(Path(path, "$type"), why);
        }
        else if (!declared.IsInterface && !declared.IsAbstract && declared != typeof(object)) actual = declared;
        else if (existing != null) actual = existing.GetType();
        else throw Error(path, $"a {declared.Name} needs \"$type\" to say which kind it is");
        // Checked again because "$type" or the existing value may have brought in a type that
        // ReadValue never tested.
        if (!IsReadableRecord(actual)) throw Error(path, $"a value of type {actual.Name} cannot be set from content");

        object target;
        // Only a value of exactly the chosen type is a starting point; if "$type" names another
        // type, a new instance is made and the old values are dropped.
        if (existing != null && existing.GetType() == actual)
        {
            // Apply over a copy: the file's values join the initialisers, and an initial value that
            // happens to be shared (a static default) is never changed under its other users.
            target = actual.IsValueType ? RuntimeHelpers.GetObjectValue(existing)! : memberwiseClone.Invoke(existing, null)!;
        }
        else
        {
            try { target = Activator.CreateInstance(actual, nonPublic: true)!; }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
            {
                // An exception thrown inside the constructor arrives wrapped, so the inner one has
                // the useful message.
                throw Error(path, $"cannot create {actual.Name}: {(ex.InnerException ?? ex).Message}");
            }
        }
        // A struct is a box at this point. Reflection writes into that box, and the caller stores
        // the same box in the field, so the changes are kept.
        ApplyFields(target, e, path, recordKeys);
        return target;
    }

    /// <summary>A record given as one number: every field the type's <see cref="ContentNumberAttribute"/> names gets it.</summary>
    object ReadNumberRecord(JsonElement e, Type type, ContentNumberAttribute number, object? existing, string path)
    {
        if (!IsReadableRecord(type)) throw Error(path, $"a value of type {type.Name} cannot be set from content");
        // Starts from a copy as ReadRecord does, so fields the attribute does not name keep their
        // current values.
        object target = existing != null && existing.GetType() == type
            ? (type.IsValueType ? RuntimeHelpers.GetObjectValue(existing)! : memberwiseClone.Invoke(existing, null)!)
            : Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var name in number.Fields)
        {
            // A wrong name here is a mistake in the type's attribute, not in the content, hence an
            // exception without a file or path.
            var f = AuthoredFields.Find(type, name)
                ?? throw new InvalidOperationException($"{type.Name} names '{name}' for a plain number, but has no such public field");
            // The number is read afresh for each field's own type: 4 sets all of them to 4, while
            // 2.5 suits a float field and is refused for an int field.
            f.SetValue(target, ReadNumber(e, f.FieldType, path));
        }
        return target;
    }

    // ---- messages ------------------------------------------------------------------------------

    static string Expected(Type t)
    {
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char)) return "a whole number";
        if (t.IsEnum)
        {
            var names = Enum.GetNames(t);
            // At most 12 names are listed, so a large enum does not swamp the message.
            return $"a {t.Name} name ({string.Join(", ", names.Take(12))}{(names.Length > 12 ? ", …" : "")})";
        }
        if (t == typeof(Color)) return "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1)";
        if (t == typeof(string)) return "a string";
        return $"a {t.Name} object";
    }

    /// <summary>
    /// Goes by the first letter alone and expects a capital: "an Int32", "a String".
    /// </summary>
    static string Article(Type t) => ("AEIOU".Contains(t.Name[0]) ? "an " : "a ") + t.Name;
}

/// <summary>Makes every string field of loaded components and records non-null (empty when unset).</summary>
internal static class StringFields
{
    public static void NormaliseTree(SceneObject o)
    {
        // One set serves the whole tree, so a record shared by several components is visited once.
        // It compares by reference because records may define Equals, and two equal but separate
        // instances both need the visit.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(o, seen);
    }

    static void Walk(SceneObject o, HashSet<object> seen)
    {
        foreach (var c in o.Components) Fields(c, seen);
        foreach (var child in o.Children) Walk(child, seen);
    }

    /// <summary>
    /// The result can be ignored because records, arrays, lists and boxed structs are all changed
    /// in place.
    /// </summary>
    public static void Normalise(object value) => Visit(value, new HashSet<object>(ReferenceEqualityComparer.Instance));

    /// <summary>
    /// Returns the value the caller should hold afterwards. That matters for structs, where the box
    /// is a copy; other kinds come back as the same instance.
    /// </summary>
    static object? Visit(object? v, HashSet<object> seen)
    {
        if (v == null) return null;
        switch (CopyKinds.Of(v.GetType()))
        {
            case CopyKind.Record:
                // Added before its fields are visited, so a record that leads back to itself ends
                // the recursion here.
                if (seen.Add(v)) Fields(v, seen);
                return v;
            case CopyKind.Struct:
                Fields(v, seen); // v is a box; the caller stores it back
                return v;
            case CopyKind.Array:
            case CopyKind.List:
                if (!seen.Add(v)) return v;
                var list = (IList)v;
                // A null element has no type of its own, so the declared item type tells whether
                // it is a missing string to fill or a null to leave alone.
                var item = v.GetType().IsArray ? v.GetType().GetElementType()! : v.GetType().GetGenericArguments()[0];
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] == null) { if (item == typeof(string)) list[i] = ""; continue; }
                    var t = list[i]!.GetType();
                    var kind = CopyKinds.Of(t);
                    // Reading a struct element yields a boxed copy, so it has to be written back
                    // or the change is lost.
                    if (kind == CopyKind.Struct) list[i] = Visit(list[i], seen);
                    else if (kind is CopyKind.Record or CopyKind.Array or CopyKind.List) Visit(list[i], seen);
                }
                return v;
        }
        // Kinds without a case above are returned as they are, and nothing inside them is visited.
        return v;
    }

    static void Fields(object target, HashSet<object> seen)
    {
        foreach (var f in AuthoredFields.Of(target.GetType()))
        {
            if (f.FieldType == typeof(string))
            {
                if (f.GetValue(target) == null) f.SetValue(target, "");
                continue;
            }
            // These can hold no string, so the reflective read and its boxing are skipped.
            if (f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
            var v = f.GetValue(target);
            if (v == null) continue;
            // The kind comes from the value's runtime type, so a field declared as an interface or
            // base class is handled by what it holds.
            var kind = CopyKinds.Of(v.GetType());
            // GetValue boxes a copy of a struct field, which must be stored again; reference kinds
            // are altered in place.
            if (kind == CopyKind.Struct) f.SetValue(target, Visit(v, seen));
            else if (kind is CopyKind.Record or CopyKind.Array or CopyKind.List) Visit(v, seen);
        }
    }
}
