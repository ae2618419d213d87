/*
 * Pins down what SceneObject.Instantiate copies, shares, remaps and leaves out. Tree builds a
 * small hierarchy whose holders reference objects inside and outside it, and the first test checks
 * each kind of reference in the copy. The other tests build their own objects, some attached to a
 * GameLoop, to check settings on live objects, where the copy is placed, when creation hooks run
 * and how world position is kept.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.Content;

public class CopyTests
{
    /// <summary>Root(holder) → Child(holder, image) → Grandchild; plus an object outside the copied subtree.</summary>
    static (SceneObject root, SceneObject child, SceneObject grandchild, SceneObject outside) Tree()
    {
        // Has no parent, so it stays out of the subtree under root and references to it must
        // survive a copy unchanged.
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        var grandchild = new SceneObject("Grandchild", child);
        var holder = root.AddComponent<FixtureHolder>();
        var peer = child.AddComponent<FixtureHolder>();
        child.AddComponent<UiImage>();

        var picture = FixtureSprites.Make("shared");
        // The inner note points outside while the outer one points to the grandchild, so remapping
        // has to reach through nested records and still leave foreign objects alone.
        var note = new FixtureNote { Title = "n", Who = grandchild, Values = { 1, 2 }, Next = new FixtureNote { Who = outside } };
        holder.Target = child;
        holder.Peer = peer;
        holder.Image = child.GetComponent<UiImage>();
        holder.Area2 = grandchild.Rect;
        holder.Items = new List<SceneObject> { grandchild, outside };
        holder.Note = note;
        // The same instance as Note, which shows whether a copier keeps identity or makes two
        // separate records.
        holder.Alias = note;
        holder.Pair = new FixturePair { A = 4, Tags = new List<string> { "x" } };
        holder.Numbers = new[] { 5, 6 };
        holder.Scores["a"] = 1;
        holder.Seen.Add(grandchild);
        holder.Undo.Push(1);
        holder.Undo.Push(2);
        holder.Picture = picture;
        holder.Shape = new FixtureCircle { Radius = 8 };
        peer.Target = outside;
        // Closes a loop: the root's holder names the child's, which names the root's. A copier
        // must remember what it has already copied, or following these references would never end.
        peer.Peer = holder;
        return (root, child, grandchild, outside);
    }

    [Fact]
    public void References_inside_the_subtree_point_to_the_copies_and_others_are_shared()
    {
        var (root, child, grandchild, outside) = Tree();
        // No parent is given and Root isn't on a loop, so the copy is a detached tree whose
        // objects can be found by the same paths as the originals.
        var copy = SceneObject.Instantiate(root);
        var h = copy.GetComponent<FixtureHolder>()!;
        var copyChild = copy.Find("Child")!;
        var copyGrandchild = copy.Find("Child/Grandchild")!;

        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, h.Target);
        Assert.Same(copyChild.GetComponent<FixtureHolder>(), h.Peer);
        Assert.Same(copyChild.GetComponent<UiImage>(), h.Image);
        Assert.Same(copyGrandchild.Rect, h.Area2);
        // Order matters here, and one list mixes both cases: the first entry is remapped to the
        // copy, the second is the same object as before.
        Assert.Equal(new[] { copyGrandchild, outside }, h.Items);
        Assert.Same(copy.GetComponent<FixtureHolder>(), copyChild.GetComponent<FixtureHolder>()!.Peer);
        Assert.Same(outside, copyChild.GetComponent<FixtureHolder>()!.Target);

        // Records, lists and arrays are new; references inside them are remapped the same way.
        var original = root.GetComponent<FixtureHolder>()!;
        Assert.NotSame(original.Note, h.Note);
        Assert.Equal("n", h.Note.Title);
        Assert.Same(copyGrandchild, h.Note.Who);
        Assert.Same(outside, h.Note.Next!.Who);
        Assert.Same(h.Note, h.Alias); // two fields naming one record still name one record
        Assert.NotSame(original.Note.Values, h.Note.Values);
        Assert.NotSame(original.Numbers, h.Numbers);
        Assert.NotSame(original.Scores, h.Scores);
        Assert.Equal(1, h.Scores["a"]);
        Assert.Equal(new[] { copyGrandchild }, h.Seen);
        // A stack enumerates from the top, so pushing the items in that order would turn 2, 1 into
        // 1, 2. The copier has to reverse them first.
        Assert.Equal(new[] { 2, 1 }, h.Undo); // same order, top first
        Assert.NotSame(original.Pair.Tags, h.Pair.Tags);
        Assert.Equal(4, h.Pair.A);
        Assert.IsType<FixtureCircle>(h.Shape);
        Assert.NotSame(original.Shape, h.Shape);
        // Changing the copy and then reading the original proves that no list is shared, including
        // the one held inside the struct.
        h.Note.Values.Add(3);
        h.Pair.Tags!.Add("y");
        Assert.Equal(new[] { 1, 2 }, original.Note.Values);
        Assert.Single(original.Pair.Tags!);

        Assert.Same(original.Picture, h.Picture); // assets are shared
        Assert.Equal(5, h.RunTimeOnly);           // not copied: keeps its initialiser
    }

    /// <summary>
    /// Sets values that differ from the initialisers, so that a field which was skipped can be told
    /// from one which was copied. Number 42 must carry over, while RunTimeOnly 99 must come back as
    /// 5 and the private tick count of 1 as 0.
    /// </summary>
    [Fact]
    public void A_live_object_copies_its_structure_and_settings_but_not_private_state()
    {
        var loop = new GameLoop();
        var root = new SceneObject("Root", loop);
        root.Layer = 3;
        root.Rect.AnchoredPosition = new Vector2(10, 20);
        root.Rect.SizeDelta = new Vector2(30, 40);
        root.Rect.LocalRotation = 45;
        var off = new SceneObject("Off", root);
        off.SetActive(false);
        var holder = root.AddComponent<FixtureHolder>();
        holder.Number = 42;
        holder.RunTimeOnly = 99;
        holder.Tick();
        holder.Enabled = false;
        // Steps the loop before adding the probe, so the copy has to reflect the components
        // present now and not just those the object started with.
        loop.Step(1 / 60f);
        var added = root.AddComponent<FixtureProbe>(); // added at run time
        added.Value = 11;

        var copy = SceneObject.Instantiate(root);

        // Nothing but the source was passed in, so the copy took its loop from the source and
        // became a root there.
        Assert.True(copy.IsLive);
        Assert.Contains(copy, loop.Roots);
        Assert.Equal(new[] { typeof(FixtureHolder), typeof(FixtureProbe) }, copy.Components.Select(c => c.GetType()));
        var h = copy.GetComponent<FixtureHolder>()!;
        Assert.Equal(42, h.Number);
        Assert.Equal(0, h.Ticks);
        Assert.Equal(5, h.RunTimeOnly);
        Assert.False(h.Enabled);
        Assert.Equal(11, copy.GetComponent<FixtureProbe>()!.Value);
        Assert.Equal(3, copy.Layer);
        Assert.Equal(root.Rect.AnchoredPosition, copy.Rect.AnchoredPosition);
        Assert.Equal(root.Rect.SizeDelta, copy.Rect.SizeDelta);
        Assert.Equal(45, copy.Rect.LocalRotation);
        Assert.False(copy.Find("Off")!.ActiveSelf);
    }

    /// <summary>
    /// Covers four cases: a detached template, a template placed under a live parent, a copy of a
    /// live object with no parent named, and an inactive template. The probe counts its creation
    /// hooks and records the Value it saw, which shows both whether the hook ran and whether it ran
    /// after the fields were filled.
    /// </summary>
    [Fact]
    public void Where_the_copy_goes_and_when_its_hooks_run()
    {
        var loop = new GameLoop();
        var template = new SceneObject("Template");
        template.AddComponent<FixtureProbe>().Value = 7;
        var liveParent = new SceneObject("Parent", loop);

        var detached = SceneObject.Instantiate(template);
        Assert.False(detached.IsLive);
        Assert.Null(detached.Parent);
        // With no loop to live on, the copy gets no creation hook, even though its fields are
        // already filled.
        Assert.Equal(0, detached.GetComponent<FixtureProbe>()!.Creates);

        var placed = SceneObject.Instantiate(template, liveParent);
        var probe = placed.GetComponent<FixtureProbe>()!;
        Assert.Same(liveParent, placed.Parent);
        // The hook has run by the time Instantiate returns; no loop step is needed.
        Assert.Equal(1, probe.Creates);
        Assert.Equal(7, probe.SeenAtCreate); // the creation hook already sees the copied fields

        // The source sits under a parent, yet its copy becomes a root of the loop instead of a
        // sibling.
        var ofLive = SceneObject.Instantiate(placed);
        Assert.Contains(ofLive, loop.Roots);
        Assert.Equal(7, ofLive.GetComponent<FixtureProbe>()!.SeenAtCreate);
        // The source's own count is already 1, so a copied count would read 2 here. The copy
        // starts again from zero.
        Assert.Equal(1, ofLive.GetComponent<FixtureProbe>()!.Creates);

        var inactive = new SceneObject("Sleeping");
        inactive.SetActive(false);
        inactive.AddComponent<FixtureProbe>();
        var sleeping = SceneObject.Instantiate(inactive, liveParent);
        Assert.False(sleeping.ActiveSelf);
        // A live parent isn't enough: an inactive object is placed without its creation hook being
        // run.
        Assert.Equal(0, sleeping.GetComponent<FixtureProbe>()!.Creates);
    }

    /// <summary>
    /// The parent is both moved and scaled, so keeping the placement means recomputing position and
    /// scale alike. Without those offsets the two modes would give the same result and the test
    /// would prove nothing.
    /// </summary>
    [Fact]
    public void World_position_stays_keeps_the_on_screen_placement()
    {
        var loop = new GameLoop();
        var parent = new SceneObject("Parent", loop);
        parent.Rect.AnchoredPosition = new Vector2(100, 50);
        parent.Rect.LocalScale = new Vector2(2, 2);
        var original = new SceneObject("Thing", loop);
        original.Rect.AnchoredPosition = new Vector2(300, 200);

        var kept = SceneObject.Instantiate(original, parent, worldPositionStays: true);
        // Here (300, 200) is kept as written but now counts within the parent's shifted and
        // doubled space, so the copy appears somewhere else on screen.
        var local = SceneObject.Instantiate(original, parent, worldPositionStays: false);

        Assert.Equal(original.Rect.WorldPosition, kept.Rect.WorldPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), kept.Rect.LocalScale); // the parent doubles it back
        Assert.Equal(original.Rect.AnchoredPosition, local.Rect.AnchoredPosition);
        Assert.NotEqual(original.Rect.WorldPosition, local.Rect.WorldPosition);
    }
}
