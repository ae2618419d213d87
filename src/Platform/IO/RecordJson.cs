using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Platform.IO;

/// <summary>The outcome of reading a record: the filled record, or why the text could not be used.</summary>
public readonly struct RecordReadResult<T>
{
    RecordReadResult(bool success, T? value, string error)
    {
        Success = success;
        Value = value;
        Error = error;
    }

    public bool Success { get; }

    /// <summary>The record when <see cref="Success"/>; otherwise the type's default.</summary>
    public T? Value { get; }

    /// <summary>Empty on success; otherwise what was wrong and where ("$.m_data[2].obtain: expected true or false").</summary>
    public string Error { get; }

    internal static RecordReadResult<T> Ok(T value) => new(true, value, "");
    internal static RecordReadResult<T> Fail(string error) => new(false, default, error);
}

/// <summary>
/// JSON for plain save records. A record is one JSON object whose keys are the type's public
/// instance fields, spelled as declared and in declaration order (fields of a base class come
/// before those of the class that extends it). Static fields, constants, private fields and
/// properties are not written.
/// Output is compact. bool → true/false; integers and floats → numbers in invariant culture, floats
/// in their shortest form that reads back to the same value (NaN and the infinities, which JSON
/// cannot hold as numbers, become the strings "NaN", "Infinity", "-Infinity"); a string → a JSON
/// string, a null string → ""; an enum → its integer value; a nested record → an object (a null one
/// → the record's defaults, as a fresh instance writes them); a list or array → an array, also when empty or null ([]). A field is written by its
/// declared type.
///
/// Reading fills a newly created record: keys fill the fields of the same name (exact spelling),
/// unknown keys are ignored, fields without a key keep their initialisers (also inside nested
/// records, which are filled in place when the initialiser made one). Text that is not JSON, is
/// not an object, or holds a value of the wrong kind for a field does not throw: the result says
/// it failed and where, and the caller decides what to do with the file.
///
/// A record type with a field of an unsupported type (dictionaries, interfaces, object, System types
/// other than the primitives) is a programming error and throws <see cref="NotSupportedException"/>
/// on first use, in both directions.
/// </summary>
public static class RecordJson
{
    const int MaxDepth = 64;
    // Record types being written, outermost first, so a type's missing self-reference stays null.
    [ThreadStatic] static List<Type>? openRecordTypes;

    static object? CreateDefault(Type type)
    {
        try { return Activator.CreateInstance(type, nonPublic: true); }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException) { return null; }
    }

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>The record as compact JSON text.</summary>
    public static string Write<T>(T record) => Write(record, typeof(T));

    public static string Write(object? record, Type type)
    {
        var shape = ShapeOf(type);
        if (shape.Kind != Kind.Record) throw new NotSupportedException($"{type} is not a record type");
        var sb = new StringBuilder(256);
        WriteValue(sb, shape, record, 0);
        return sb.ToString();
    }

    static void WriteValue(StringBuilder sb, Shape shape, object? value, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"record nesting deeper than {MaxDepth} levels (a record that contains itself?)");
        switch (shape.Kind)
        {
            case Kind.Bool:
                sb.Append((bool)value! ? "true" : "false");
                break;
            case Kind.Signed:
                sb.Append(Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case Kind.Unsigned:
                sb.Append(Convert.ToUInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                break;
            case Kind.Single:
                WriteFloating(sb, (float)value!, double.NaN, isSingle: true);
                break;
            case Kind.Double:
                WriteFloating(sb, float.NaN, (double)value!, isSingle: false);
                break;
            case Kind.Decimal:
                sb.Append(((decimal)value!).ToString(CultureInfo.InvariantCulture));
                break;
            case Kind.String:
                WriteString(sb, (string?)value ?? "");
                break;
            case Kind.Char:
                WriteString(sb, value!.ToString()!);
                break;
            case Kind.Enum:
                var underlying = shape.Element!;
                var raw = Convert.ChangeType(value!, underlying.Type, CultureInfo.InvariantCulture);
                WriteValue(sb, underlying, raw, depth);
                break;
            case Kind.List:
            case Kind.Array:
                sb.Append('[');
                if (value is IList list)
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        WriteValue(sb, shape.Element!, list[i], depth + 1);
                    }
                }
                sb.Append(']');
                break;
            case Kind.Record:
                // A missing nested record is stored as its defaults, the same rule as its parent, so
                // a reader that expects an object finds one. A type that nests itself stops at null.
                var open = openRecordTypes ??= new List<Type>();
                if (value == null && !open.Contains(shape.Type)) value = CreateDefault(shape.Type);
                if (value == null)
                {
                    sb.Append("null");
                    break;
                }
                open.Add(shape.Type);
                try
                {
                    sb.Append('{');
                    for (int i = 0; i < shape.Fields!.Length; i++)
                    {
                        var f = shape.Fields[i];
                        if (i > 0) sb.Append(',');
                        WriteString(sb, f.Info.Name);
                        sb.Append(':');
                        WriteValue(sb, f.Shape, f.Info.GetValue(value), depth + 1);
                    }
                    sb.Append('}');
                }
                finally { open.RemoveAt(open.Count - 1); }
                break;
        }
    }

    static void WriteFloating(StringBuilder sb, float f, double d, bool isSingle)
    {
        bool finite = isSingle ? float.IsFinite(f) : double.IsFinite(d);
        if (!finite)
        {
            bool nan = isSingle ? float.IsNaN(f) : double.IsNaN(d);
            bool negative = isSingle ? f < 0 : d < 0;
            sb.Append(nan ? "\"NaN\"" : negative ? "\"-Infinity\"" : "\"Infinity\"");
            return;
        }
        // .NET's default formatting is the shortest text that parses back to the same value.
        sb.Append(isSingle ? f.ToString(CultureInfo.InvariantCulture) : d.ToString(CultureInfo.InvariantCulture));
    }

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (char.IsSurrogate(c))
                    {
                        // A lone surrogate cannot be stored as UTF-8; it would become this anyway.
                        sb.Append('\uFFFD');
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>Reads text into a new <typeparamref name="T"/>; never throws for bad text.</summary>
    public static RecordReadResult<T> Read<T>(string? text)
    {
        return TryRead(typeof(T), text, out var value, out var error)
            ? RecordReadResult<T>.Ok((T)value!)
            : RecordReadResult<T>.Fail(error);
    }

    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? record, out string error)
    {
        var r = Read<T>(text);
        record = r.Value;
        error = r.Error;
        return r.Success;
    }

    public static bool TryRead(Type type, string? text, [NotNullWhen(true)] out object? record, out string error)
    {
        record = null;
        error = "";
        var shape = ShapeOf(type);
        if (shape.Kind != Kind.Record) throw new NotSupportedException($"{type} is not a record type");
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return false;
        }
        if (text[0] == '\uFEFF') text = text.Substring(1);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth + 2 });
        }
        catch (JsonException e)
        {
            error = $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"$: expected an object, found {Describe(doc.RootElement.ValueKind)}";
                return false;
            }
            try
            {
                record = ReadValue(doc.RootElement, shape, null, "$")!;
                return true;
            }
            catch (ReadError e)
            {
                error = e.Message;
                return false;
            }
            catch (TargetInvocationException e)
            {
                error = $"a record could not be created: {e.InnerException?.Message ?? e.Message}";
                return false;
            }
        }
    }

    sealed class ReadError : Exception
    {
        public ReadError(string path, string message) : base(path + ": " + message) { }
    }

    static object? ReadValue(JsonElement e, Shape shape, object? existing, string path)
    {
        switch (shape.Kind)
        {
            case Kind.Bool:
                if (e.ValueKind == JsonValueKind.True) return true;
                if (e.ValueKind == JsonValueKind.False) return false;
                throw new ReadError(path, $"expected true or false, found {Describe(e.ValueKind)}");
            case Kind.Signed:
            case Kind.Unsigned:
                return ReadInteger(e, shape.Type, path);
            case Kind.Single:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)) return f;
                if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString(), out var fs)) return (float)fs;
                throw new ReadError(path, $"expected a number in single-precision range, found {Describe(e)}");
            case Kind.Double:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d)) return d;
                if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString(), out var ds)) return ds;
                throw new ReadError(path, $"expected a number, found {Describe(e)}");
            case Kind.Decimal:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m)) return m;
                throw new ReadError(path, $"expected a decimal number, found {Describe(e)}");
            case Kind.String:
                if (e.ValueKind == JsonValueKind.Null) return "";
                if (e.ValueKind == JsonValueKind.String) return GetString(e, path);
                throw new ReadError(path, $"expected a string, found {Describe(e.ValueKind)}");
            case Kind.Char:
                if (e.ValueKind == JsonValueKind.String && GetString(e, path) is { Length: 1 } one) return one[0];
                throw new ReadError(path, $"expected a one-character string, found {Describe(e)}");
            case Kind.Enum:
                return Enum.ToObject(shape.Type, ReadInteger(e, shape.Element!.Type, path));
            case Kind.List:
            case Kind.Array:
                return ReadList(e, shape, path);
            case Kind.Record:
                return ReadRecord(e, shape, existing, path);
        }
        throw new InvalidOperationException("unknown shape");
    }

    static object ReadInteger(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new ReadError(path, $"expected an integer, found {Describe(e.ValueKind)}");
        decimal value;
        if (e.TryGetInt64(out var l)) value = l;
        else if (e.TryGetUInt64(out var u)) value = u;
        else if (e.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) < 1e28 && d == Math.Floor(d)) value = (decimal)d;
        else throw new ReadError(path, $"expected an integer, found {e.GetRawText()}");
        try
        {
            return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ReadError(path, $"{e.GetRawText()} is out of range for {type.Name}");
        }
    }

    static bool TryNonFinite(string? s, out double value)
    {
        value = s switch { "NaN" => double.NaN, "Infinity" => double.PositiveInfinity, "-Infinity" => double.NegativeInfinity, _ => 0 };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    static string GetString(JsonElement e, string path)
    {
        try { return e.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            throw new ReadError(path, "the string holds an invalid character escape");
        }
    }

    static object ReadList(JsonElement e, Shape shape, string path)
    {
        var element = shape.Element!;
        int count = e.ValueKind switch
        {
            JsonValueKind.Array => e.GetArrayLength(),
            JsonValueKind.Null => 0,
            _ => throw new ReadError(path, $"expected an array, found {Describe(e.ValueKind)}"),
        };
        IList target = shape.Kind == Kind.Array
            ? Array.CreateInstance(element.Type, count)
            : (IList)Activator.CreateInstance(shape.Type, count)!;
        if (e.ValueKind == JsonValueKind.Null) return target;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var v = ReadValue(item, element, null, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            if (shape.Kind == Kind.Array) target[i] = v;
            else target.Add(v);
            i++;
        }
        return target;
    }

    static object? ReadRecord(JsonElement e, Shape shape, object? existing, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (shape.Type.IsValueType) throw new ReadError(path, "expected an object, found null");
            return null;
        }
        if (e.ValueKind != JsonValueKind.Object) throw new ReadError(path, $"expected an object, found {Describe(e.ValueKind)}");
        var target = existing ?? CreateRecord(shape.Type);
        foreach (var prop in e.EnumerateObject())
        {
            if (!shape.FieldsByName!.TryGetValue(prop.Name, out var field)) continue;
            var fieldPath = path + "." + prop.Name;
            object? current = field.Shape.Kind == Kind.Record ? field.Info.GetValue(target) : null;
            var value = ReadValue(prop.Value, field.Shape, current, fieldPath);
            field.Info.SetValue(target, value);
        }
        return target;
    }

    static object CreateRecord(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            throw new NotSupportedException($"record type {type} has no parameterless constructor");
        return Activator.CreateInstance(type, nonPublic: true)!;
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    static string Describe(JsonElement e) => e.ValueKind is JsonValueKind.Number or JsonValueKind.String ? e.GetRawText() : Describe(e.ValueKind);

    // ---- type shapes ---------------------------------------------------------------------------

    enum Kind { Bool, Signed, Unsigned, Single, Double, Decimal, String, Char, Enum, List, Array, Record }

    sealed class Shape
    {
        public required Type Type;
        public Kind Kind;
        public Shape? Element;          // list/array element, or an enum's underlying integer
        public FieldShape[]? Fields;    // records, in written order
        public Dictionary<string, FieldShape>? FieldsByName;
    }

    sealed class FieldShape
    {
        public required FieldInfo Info;
        public required Shape Shape;
    }

    static readonly ConcurrentDictionary<Type, Shape> Shapes = new();

    /// <summary>The public instance fields a record is written with, in order.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type)
    {
        var shape = ShapeOf(type);
        if (shape.Kind != Kind.Record) throw new NotSupportedException($"{type} is not a record type");
        return shape.Fields!.Select(f => f.Info).ToArray();
    }

    static Shape ShapeOf(Type type)
    {
        if (Shapes.TryGetValue(type, out var known)) return known;
        lock (Shapes)
        {
            if (Shapes.TryGetValue(type, out known)) return known;
            var building = new Dictionary<Type, Shape>();
            var shape = Build(type, building);
            foreach (var (t, s) in building) Shapes.TryAdd(t, s);
            return shape;
        }
    }

    static Shape Build(Type type, Dictionary<Type, Shape> building)
    {
        if (Shapes.TryGetValue(type, out var known) || building.TryGetValue(type, out known)) return known;
        var shape = new Shape { Type = type };
        building[type] = shape; // registered first so records that refer to themselves resolve
        if (type == typeof(bool)) shape.Kind = Kind.Bool;
        else if (type == typeof(sbyte) || type == typeof(short) || type == typeof(int) || type == typeof(long)) shape.Kind = Kind.Signed;
        else if (type == typeof(byte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong)) shape.Kind = Kind.Unsigned;
        else if (type == typeof(float)) shape.Kind = Kind.Single;
        else if (type == typeof(double)) shape.Kind = Kind.Double;
        else if (type == typeof(decimal)) shape.Kind = Kind.Decimal;
        else if (type == typeof(string)) shape.Kind = Kind.String;
        else if (type == typeof(char)) shape.Kind = Kind.Char;
        else if (type.IsEnum)
        {
            shape.Kind = Kind.Enum;
            shape.Element = Build(Enum.GetUnderlyingType(type), building);
        }
        else if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw Unsupported(type, "only one-dimensional arrays are records' lists");
            shape.Kind = Kind.Array;
            shape.Element = Build(type.GetElementType()!, building);
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            shape.Kind = Kind.List;
            shape.Element = Build(type.GetGenericArguments()[0], building);
        }
        else
        {
            CheckRecordType(type);
            shape.Kind = Kind.Record;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<FieldShape>();
            var byName = new Dictionary<string, FieldShape>(StringComparer.Ordinal);
            foreach (var t in chain)
            {
                var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .OrderBy(f => f.MetadataToken);
                foreach (var f in declared)
                {
                    var fs = new FieldShape { Info = f, Shape = Build(f.FieldType, building) };
                    if (!byName.TryAdd(f.Name, fs))
                        throw Unsupported(type, $"two fields are named '{f.Name}' (one hides the other)");
                    fields.Add(fs);
                }
            }
            shape.Fields = fields.ToArray();
            shape.FieldsByName = byName;
        }
        return shape;
    }

    static void CheckRecordType(Type type)
    {
        if (type.IsInterface || type.IsAbstract) throw Unsupported(type, "interfaces and abstract types cannot be created");
        if (type == typeof(object) || type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type))
            throw Unsupported(type, "not a plain record");
        if (Nullable.GetUnderlyingType(type) != null) throw Unsupported(type, "nullable values are not supported");
        if (type.IsGenericTypeDefinition || type.ContainsGenericParameters) throw Unsupported(type, "open generic type");
        var ns = type.Namespace ?? "";
        if ((ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)) && ns != "System.Numerics")
            throw Unsupported(type, "only primitives, strings, List<T> and arrays are supported from the System library");
    }

    static NotSupportedException Unsupported(Type type, string why) => new($"{type} cannot be a save record field: {why}");
}
