/*
 * Checks the key-value save record, and how a pretend object writes itself into one and restores
 * itself from it. Objects are built with Obj and must go through TestController.Start before
 * OnSave or OnLoad is called. Restoring a parent relies on a data provider: AreaProvider answers
 * for a record that names its object as parent and supplies the rectangle the loaded object moves
 * into.
 */
using System.Numerics;
using Platform;
using Platform.Scene;
using Tarvolen.Pretend;
using static Tarvolen.Tests.Pretend.Tree;

namespace Tarvolen.Tests.Pretend;

public class PretendSaveDataTests
{
    [Fact]
    public void Keys_ignore_case_values_repeat_in_order_and_integers_parse_strictly()
    {
        var d = new SaveObjectData("apple");
        d.AddPair(new KVData("X", 12));
        d.AddPair(new KVData("pool_release3", "a"));
        d.AddPairWithValue("pool_release3", "b");
        d.AddPairWithValue("POOL_RELEASE3", "A"); // already there, ignoring case
        // InsertPair overwrites the 12 stored under "X" instead of adding a pair. The final count
        // of 3 is therefore x, word and the one pool_release3 value left after the removal.
        d.InsertPair(new KVData("x", "7"));
        d.AddPair(new KVData("word", "12.5"));

        Assert.True(d.TryGetInt("x", out int x) && x == 7);
        Assert.Equal(new[] { "a", "b" }, d.GetStrings("Pool_Release3"));
        // Integers are parsed strictly, so "12.5" is refused rather than cut to 12.
        Assert.False(d.TryGetInt("word", out _));
        Assert.False(d.TryGetInt("missing", out int missing));
        // A failed read still sets its out value: -1 for an integer and an empty string for text.
        Assert.Equal(-1, missing);
        Assert.False(d.TryGetString("missing", out var s));
        Assert.Equal("", s);
        Assert.True(d.RemovePairWithValue("pool_release3", "B"));
        Assert.Equal(new[] { "a" }, d.GetStrings("pool_release3"));
        Assert.Equal(3, d.Count());
    }

    [Theory]
    [InlineData(12.7f, -12.7f, 12, -12)]
    [InlineData(-0.9f, 0.9f, 0, 0)]
    [InlineData(300f, -45.5f, 300, -45)]
    public void Position_is_saved_truncated_toward_zero_and_restored(float x, float y, int ex, int ey)
    {
        // The pair -0.9 and 0.9 tells truncation from rounding: both must give 0, where rounding
        // down would turn -0.9 into -1.
        var o = Obj(null, "box", saveable: true).At(x, y);
        TestController.Start(o);
        var saved = o.Ptd().OnSave();
        Assert.True(saved.TryGetString("x", out var sx) && sx == ex.ToString());
        Assert.True(saved.TryGetString("y", out var sy) && sy == ey.ToString());
        Assert.True(saved.TryGetString("parent", out var p) && p == "");

        // The second box starts at (500, 500), so the expected position can only come from the
        // record.
        var back = Obj(null, "box", saveable: true).At(500, 500);
        TestController.Start(back);
        back.Ptd().OnLoad(saved);
        Assert.Equal(new Vector2(ex, ey), back.Rect.AnchoredPosition);
    }

    [Fact]
    public void Saving_twice_writes_the_same_record_without_doubling()
    {
        var o = Obj(null, "box", saveable: true).At(3, 4);
        TestController.Start(o);
        // The pairs are turned into strings at once, so the first list stays as it was even if the
        // second save reuses the same record.
        var first = o.Ptd().OnSave().kv.Select(p => p.ToString()).ToList();
        var second = o.Ptd().OnSave().kv.Select(p => p.ToString()).ToList();
        Assert.Equal(new[] { "x=3", "y=4", "parent=" }, second);
        Assert.Equal(first, second);
    }

    /// <summary>Answers with a fixed area for records that name its object as parent.</summary>
    sealed class AreaProvider : PtdComponentBase, IDataProvider<ParentAreaData>
    {
        public SceneObject? Area;
        /// <summary>
        /// Returning null means that this provider has no answer, which is the case for a record
        /// without a parent or with another object's id.
        /// </summary>
        public ParentAreaData? ProvideData(SaveObjectData data) =>
            data.TryGetString(SaveKeys.Parent, out var p) && StringExt.IsEqual(p, Owner!.ObjectId) ? new ParentAreaData(Area!.Rect) : null;
    }

    [Fact]
    public void Saved_parent_is_restored_into_the_providers_area_at_the_saved_position()
    {
        var scene = Obj(null, "screen", pretend: false);
        var basket = Obj(scene, "basket").At(200, 0);
        // The area is a plain scene node without a pretend object, so the apple ends up with two
        // different parents: the basket as its pretend parent and this node in the scene tree.
        var area = Obj(basket, "inside", pretend: false).At(10, 10);
        basket.AddComponent(new AreaProvider { Area = area });
        var apple = Obj(scene, "apple", saveable: true).At(-300, 0);
        TestController.Start(scene);

        var record = new SaveObjectData("apple");
        record.AddPair(new KVData("x", 5));
        record.AddPair(new KVData("y", -6));
        record.AddPair(new KVData("parent", "basket"));
        apple.Ptd().OnLoad(record);

        Assert.Same(basket.Ptd(), apple.Ptd().Parent);
        Assert.Same(area, apple.Parent);
        // The saved position is applied relative to the new area, so it reads (5, -6) there,
        // wherever the basket stands.
        Assert.Equal(new Vector2(5, -6), apple.Rect.AnchoredPosition);
        Assert.True(apple.Ptd().OnSave().TryGetString("parent", out var p) && p == "basket");
    }

    [Theory]
    [InlineData("box")]       // itself
    [InlineData("lid")]       // its own pretend child
    public void Saved_parent_naming_the_object_or_a_descendant_is_refused_with_a_log_line(string parentId)
    {
        var scene = Obj(null, "screen", pretend: false);
        var box = Obj(scene, "box", saveable: true);
        var lid = Obj(box, "lid");
        // The lid offers itself as an area, so without the refusal the box would be hung under its
        // own child and the tree would form a loop.
        lid.AddComponent(new AreaProvider { Area = lid });
        TestController.Start(scene);

        var record = new SaveObjectData("box");
        record.AddPair(new KVData("parent", parentId));
        using var log = Log.Capture();
        box.Ptd().OnLoad(record);

        Assert.Null(box.Ptd().Parent);
        Assert.Same(scene, box.Parent);
        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(parentId) && m.Contains("descendant"));
    }

    [Fact]
    public void Without_a_parent_the_area_keys_are_dropped_and_an_unknown_parent_changes_nothing()
    {
        var scene = Obj(null, "screen", pretend: false);
        var bowl = Obj(scene, "bowl");
        var cherry = Obj(bowl, "cherry", saveable: true).At(1, 2);
        TestController.Start(scene);

        var record = new SaveObjectData("cherry");
        record.AddPair(new KVData("parent", "gone"));
        record.AddPair(new KVData("x", "1.5"));
        // This y is a valid integer, yet it is not applied either: the position is restored only
        // when both coordinates parse.
        record.AddPair(new KVData("y", 9));
        cherry.Ptd().OnLoad(record);
        Assert.Same(bowl.Ptd(), cherry.Ptd().Parent);
        Assert.Equal(new Vector2(1, 2), cherry.Rect.AnchoredPosition); // x is no integer: position kept

        var loose = Obj(scene, "loose", saveable: true);
        TestController.Start(loose);
        // Both keys are put straight into the live record, so their absence afterwards shows that
        // saving without a pretend parent removes them.
        loose.Ptd().ObjectData.AddPair(new KVData("collider_area", "jar"));
        loose.Ptd().ObjectData.AddPair(new KVData("stick_to_other", "ev_attach"));
        var saved = loose.Ptd().OnSave();
        Assert.False(saved.TryGetPair("collider_area", out _));
        Assert.False(saved.TryGetPair("stick_to_other", out _));
    }
}
