/*
 * Pins down the JSON text that RecordJson writes and what it accepts when reading. The nested
 * classes are sample records, some supported and some with fields it must reject. Bad input text
 * is answered with a result holding an error and its place, while an unsupported record type
 * throws, since the fault then lies in the code and not in the data. Several tests compare exact
 * text, so a change of field order, number form or spacing breaks them.
 */
using System.Numerics;
using Platform.IO;

namespace Platform.Tests.IO;

public class RecordJsonTests
{
    /// <summary>
    /// Values that jump and go below zero show that the number is written, not the name or
    /// position.
    /// </summary>
    public enum Fruit { Apple, Banana = 5, Cherry = -2 }

    public class KV
    {
        public string k = "";
        public string v = "";
        public KV() { }
        public KV(string k, string v) { this.k = k; this.v = v; }
    }

    public class Bag
    {
        public string id = "rec";
        public List<KV> kv = new();
    }

    public class BaseRecord
    {
        public int m_base = 7;
        /// <summary>
        /// Static, constant, private and property members must not turn up in the text; s_static,
        /// Constant, m_private and Property are here to prove it.
        /// </summary>
        public static int s_static = 3;
    }

    public class Sample : BaseRecord
    {
        public const int Constant = 9;
        public float m_volume = 0.1f;
        public int m_negative = -3;
        public bool m_on = true;
        public string m_name = "jar \"A\"";
        public string? m_nothing = null;
        public Fruit m_fruit = Fruit.Cherry;
        public List<Bag> m_bags = new() { new Bag { id = "a", kv = { new KV("n", "1") } } };
        public List<int> m_empty = new();
        public int[]? m_nullArray = null;
        public Bag m_nested = new();
        public Vector2 m_point = new(1.5f, -2f);
        public double m_precise = 1.0 / 3.0;
        int m_private = 1;
        public int Property { get; set; } = 2;
        public int Private => m_private;
    }

    /// <summary>
    /// m_base comes first, from the base class. Cherry becomes -2, -2f is written without a decimal
    /// part, and a null string or array is written as "" or [].
    /// </summary>
    const string SampleJson =
        "{\"m_base\":7,\"m_volume\":0.1,\"m_negative\":-3,\"m_on\":true,\"m_name\":\"jar \\\"A\\\"\",\"m_nothing\":\"\"," +
        "\"m_fruit\":-2,\"m_bags\":[{\"id\":\"a\",\"kv\":[{\"k\":\"n\",\"v\":\"1\"}]}],\"m_empty\":[],\"m_nullArray\":[]," +
        "\"m_nested\":{\"id\":\"rec\",\"kv\":[]},\"m_point\":{\"X\":1.5,\"Y\":-2},\"m_precise\":0.3333333333333333}";

    [Fact]
    public void Writes_public_fields_base_first_in_declared_order_compactly()
    {
        Assert.Equal(SampleJson, RecordJson.Write(new Sample()));
    }

    [Fact]
    public void Reading_what_was_written_gives_the_same_text_back()
    {
        var r = RecordJson.Read<Sample>(SampleJson);
        Assert.True(r.Success, r.Error);
        Assert.Empty(r.Value!.m_empty);
        // The null array was written as [] and comes back empty, so the object isn't restored
        // exactly, but its text is.
        Assert.NotNull(r.Value.m_nullArray);
        Assert.Equal("", r.Value.m_nothing);
        Assert.Equal(SampleJson, RecordJson.Write(r.Value));
    }

    // The shape of the game's pretend save file, as its record defines it.
    public class SceneData { public string m_sceneId = ""; public List<Bag> m_saveables = new(); }
    public class PersisterData
    {
        public float m_soundVolume = 1;
        public float m_bgmVolume = 1;
        public List<SceneData> m_sceneData = new();
        public Bag m_records = new() { id = "rec" };
        public Bag m_processedRecords = new() { id = "processed_rec" };
    }

    [Fact]
    public void A_fresh_save_record_and_one_with_content_have_the_expected_text()
    {
        var data = new PersisterData();
        Assert.Equal(
            "{\"m_soundVolume\":1,\"m_bgmVolume\":1,\"m_sceneData\":[],\"m_records\":{\"id\":\"rec\",\"kv\":[]},\"m_processedRecords\":{\"id\":\"processed_rec\",\"kv\":[]}}",
            RecordJson.Write(data));

        data.m_bgmVolume = 0.35f;
        data.m_sceneData.Add(new SceneData { m_sceneId = "sweet", m_saveables = { new Bag { id = "jar", kv = { new KV("pos_x", "-12") } } } });
        Assert.Equal(
            "{\"m_soundVolume\":1,\"m_bgmVolume\":0.35,\"m_sceneData\":[{\"m_sceneId\":\"sweet\",\"m_saveables\":[{\"id\":\"jar\",\"kv\":[{\"k\":\"pos_x\",\"v\":\"-12\"}]}]}]," +
            "\"m_records\":{\"id\":\"rec\",\"kv\":[]},\"m_processedRecords\":{\"id\":\"processed_rec\",\"kv\":[]}}",
            RecordJson.Write(data));
    }

    [Fact]
    public void Missing_keys_keep_initialisers_also_inside_nested_records_and_unknown_keys_are_ignored()
    {
        var r = RecordJson.Read<PersisterData>(
            "{\"m_bgmVolume\":0.5,\"m_processedRecords\":{\"kv\":[{\"k\":\"a\"}]},\"m_unknown\":{\"deep\":[1,2]},\"m_sceneData\":null}");
        Assert.True(r.Success, r.Error);
        var d = r.Value!;
        Assert.Equal((1f, 0.5f), (d.m_soundVolume, d.m_bgmVolume));
        // The text gives no id here. The result is the one PersisterData set, not Bag's own rec,
        // so the reader must fill the existing nested object and not a new one.
        Assert.Equal("processed_rec", d.m_processedRecords.id);
        Assert.Equal(("a", ""), (d.m_processedRecords.kv[0].k, d.m_processedRecords.kv[0].v));
        Assert.Equal("rec", d.m_records.id);
        // A null list reads as an empty one.
        Assert.Empty(d.m_sceneData);
    }

    public class Numbers
    {
        public float f;
        public double d;
        public long l;
        public byte b;
        public uint u;
    }

    /// <summary>
    /// Chosen for the edges: fractions with no exact binary form, the largest and smallest
    /// magnitudes, negative zero, and the three values that JSON has no number for.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-123456.79f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(1e-7f)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_read_back_bit_for_bit(float value)
    {
        var text = RecordJson.Write(new Numbers { f = value, d = value * 1.1 });
        var back = RecordJson.Read<Numbers>(text);
        Assert.True(back.Success, back.Error + " in " + text);
        // Bits are compared because == treats 0 and -0 as equal and NaN as unequal to itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.Value!.f));
        Assert.Equal(BitConverter.DoubleToInt64Bits(value * 1.1), BitConverter.DoubleToInt64Bits(back.Value.d));
    }

    [Fact]
    public void Numbers_use_the_shortest_invariant_form_and_integral_floats_fill_integers()
    {
        Assert.Equal("{\"f\":1E-07,\"d\":1E+300,\"l\":-9223372036854775808,\"b\":255,\"u\":4294967295}",
            RecordJson.Write(new Numbers { f = 1e-7f, d = 1e300, l = long.MinValue, b = 255, u = uint.MaxValue }));
        // NaN and the infinities are written as strings, which keeps the text valid JSON.
        Assert.Equal("{\"f\":\"NaN\",\"d\":\"-Infinity\",\"l\":0,\"b\":0,\"u\":0}",
            RecordJson.Write(new Numbers { f = float.NaN, d = double.NegativeInfinity }));
        // 2.0 and 1e2 are whole in value, so they fit integers as 2 and 100; 1.5 is refused in the
        // cases below.
        var r = RecordJson.Read<Numbers>("{\"l\":2.0,\"b\":1e2,\"f\":3}");
        Assert.True(r.Success, r.Error);
        Assert.Equal((2L, (byte)100, 3f), (r.Value!.l, r.Value.b, r.Value.f));
    }

    /// <summary>
    /// Errors name the place as a path from $, such as $.m_bags[0].kv[0].k. 3000000000 is whole but
    /// above the int limit of 2147483647, and 1e50 is above the float limit of about 3.4e38. null
    /// is refused for m_point because a Vector2 is a struct and can't hold it.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"m_base\":1", "not valid JSON")]
    [InlineData("{} trailing", "not valid JSON")]
    [InlineData("{\"m_base\":1,}", "not valid JSON")]
    [InlineData("[1]", "$: expected an object")]
    [InlineData("{\"m_on\":1}", "$.m_on: expected true or false")]
    [InlineData("{\"m_negative\":1.5}", "$.m_negative: expected an integer")]
    [InlineData("{\"m_negative\":3000000000}", "$.m_negative: 3000000000 is out of range")]
    [InlineData("{\"m_negative\":\"4\"}", "$.m_negative: expected an integer")]
    [InlineData("{\"m_volume\":1e50}", "$.m_volume: expected a number")]
    [InlineData("{\"m_name\":5}", "$.m_name: expected a string")]
    [InlineData("{\"m_bags\":{}}", "$.m_bags: expected an array")]
    [InlineData("{\"m_bags\":[{\"kv\":[{\"k\":true}]}]}", "$.m_bags[0].kv[0].k: expected a string")]
    [InlineData("{\"m_nested\":[]}", "$.m_nested: expected an object")]
    [InlineData("{\"m_point\":null}", "$.m_point: expected an object")]
    [InlineData("{\"m_name\":\"\\ud800\"}", "$.m_name: the string holds an invalid")]
    public void Unusable_text_fails_with_where_and_why_without_throwing(string text, string expected)
    {
        var r = RecordJson.Read<Sample>(text);
        Assert.False(r.Success);
        Assert.Null(r.Value);
        Assert.Contains(expected, r.Error);
        // Both entry points must report the same error.
        Assert.False(RecordJson.TryRead<Sample>(text, out _, out var error));
        Assert.Equal(r.Error, error);
    }

    [Fact]
    public void Strings_are_escaped_only_where_json_needs_it()
    {
        var kv = new KV("quote\"back\\slash/", "line\nfeed\ttab\u0001é🙂\ud800");
        var text = RecordJson.Write(kv);
        Assert.Equal("{\"k\":\"quote\\\"back\\\\slash/\",\"v\":\"line\\nfeed\\ttab\\u0001é🙂\uFFFD\"}", text);
        var back = RecordJson.Read<KV>(text).Value!;
        Assert.Equal(kv.k, back.k);
        Assert.Equal("line\nfeed\ttab\u0001é🙂\uFFFD", back.v);
        // A byte order mark before the text is skipped.
        Assert.True(RecordJson.Read<KV>("\uFEFF{\"k\":\"bom\"}").Success);
    }

    public class WithDictionary { public Dictionary<string, int> m_map = new(); }
    public class WithObject { public object? m_any; }
    public class WithInterface { public IList<int> m_list = new List<int>(); }
    public class WithDate { public DateTime m_when; }
    /// <summary>
    /// Hides the base field, so two fields would claim the key m_base.
    /// </summary>
    public class Hidden : BaseRecord { public new int m_base; }
    public class Looping { public Looping? m_next; }

    [Theory]
    [InlineData(typeof(WithDictionary))]
    [InlineData(typeof(WithObject))]
    [InlineData(typeof(WithInterface))]
    [InlineData(typeof(WithDate))]
    [InlineData(typeof(Hidden))]
    public void Unsupported_field_types_are_a_programming_error(Type type)
    {
        var record = Activator.CreateInstance(type);
        Assert.Throws<NotSupportedException>(() => RecordJson.Write(record, type));
        // {} names no field at all, so the type itself is checked and not just the values met.
        // TryRead throws here too and does not return false.
        Assert.Throws<NotSupportedException>(() => RecordJson.TryRead(type, "{}", out _, out _));
    }

    [Fact]
    public void Self_referring_records_nest_until_null_and_a_cycle_is_stopped()
    {
        // Filling in defaults for a null Looping would never end, as each one holds a further null
        // Looping, so null is written instead.
        Assert.Equal("{\"m_next\":{\"m_next\":null}}", RecordJson.Write(new Looping { m_next = new Looping() }));
        var cycle = new Looping();
        cycle.m_next = cycle;
        // The object contains itself, so writing it must end in an exception and not in endless
        // nesting.
        Assert.Throws<InvalidOperationException>(() => RecordJson.Write(cycle));
        var r = RecordJson.Read<Looping>("{\"m_next\":{\"m_next\":null}}");
        Assert.True(r.Success);
        Assert.Null(r.Value!.m_next!.m_next);
    }
}
