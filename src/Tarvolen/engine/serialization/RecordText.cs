using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tarvolen.Serialization;

/// <summary>Text that does not hold a record of the asked type.</summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The save-file form of a plain record: one compact JSON object whose keys are the record's
/// public instance fields, spelled as declared, in declaration order (base type first); no
/// properties, statics or private fields. Enums are integers, an empty string reference is "",
/// a list or array is an array (an empty reference is []), nested records are objects, numbers
/// use the invariant form that reads back unchanged. On reading, a key missing from the text
/// keeps the field's initial value and a key the record does not have is ignored.
/// </summary>
public static class RecordText
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Save files are never embedded in a page: plain escapes keep them readable.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>A new record read from the text; none when the text is the JSON null.</summary>
    public static T? FromJson<T>(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new RecordFormatException(e.Message, e);
        }
    }

    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var order = DeclaredFields(info.Type);
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is not FieldInfo f || f.IsStatic || !order.TryGetValue(f, out int index))
            {
                info.Properties.RemoveAt(i);
                continue;
            }
            p.Order = index;
            NeverNull(p);
        }
    }

    static Dictionary<FieldInfo, int> DeclaredFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var order = new Dictionary<FieldInfo, int>();
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields) order[f] = order.Count;
        }
        return order;
    }

    // Strings and lists are never written or read back as null.
    static void NeverNull(JsonPropertyInfo p)
    {
        var type = p.PropertyType;
        Func<object?>? empty = null;
        if (type == typeof(string)) empty = () => "";
        else if (type.IsArray) empty = () => Array.CreateInstance(type.GetElementType()!, 0);
        else if (typeof(IList).IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface) empty = () => Activator.CreateInstance(type);
        if (empty == null) return;
        var get = p.Get;
        if (get != null) p.Get = o => get(o) ?? empty();
        var set = p.Set;
        if (set != null) p.Set = (o, v) => set(o, v ?? empty());
    }
}
