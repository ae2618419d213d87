/*
 * Checks how JSON content becomes object trees and data records, and how faults in it are
 * reported. A test writes files into a temporary content folder, loads them through a
 * ContentLoader, or through a ContentSceneProvider installed in a headless loop, and then compares
 * the built objects or the error text. Loader tests work on detached trees, while provider tests
 * start a loop first, because build lists, scene switches and scenes built ahead only show there.
 * The badge and shelf templates are shared by several tests, and the fixture components with odd
 * field mixes exist to be filled from this JSON.
 */
using System.Numerics;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.Content;

public class LoaderTests
{
    const string HolderScene = """
    {
      "objects": [
        {
          "name": "Root", "id": "root",
          "components": [
            {
              "type": "FixtureHolder", "id": "holder",
              "Number": 12, "Text": null, "Flag": true,
              "Mood": "Happy", "Sides": "Left, Right",
              "Tint": "#FF800080", "Area": [1, 2, 3, 4],
              "Numbers": [1, 2, 3], "Names": ["a", null], "Scores": {"x": 1},
              "Note": {"Title": "hello", "Values": [4]},
              "Pair": {"A": 5},
              "Shape": {"$type": "FixtureSquare", "Size": 3},
              "Shapes": [{"$type": "FixtureCircle"}, {"$type": "FixtureSquare", "Label": "sq"}],
              "Target": "@kid", "Peer": "@other", "Image": "@kid", "Area2": "@kid/Deep",
              "Items": ["@kid", "@root", "@kid/Deep"],
              "Picture": "demo/star", "Probe": "@probe"
            }
          ],
          "children": [
            {
              "name": "Kid", "id": "kid", "active": false, "layer": 4,
              "components": [{"type": "UiImage", "Color": [0, 0.5, 1]}, {"type": "FixtureProbe", "id": "probe", "enabled": false}],
              "children": [{"name": "Deep"}]
            },
            {"name": "Other", "components": [{"type": "Platform.Tests.Content.FixtureHolder", "id": "other", "Mood": 0, "Tint": [1, 0, 0, 0.5]}]}
          ]
        }
      ]
    }
    """;

    [Fact]
    public void Values_of_every_kind_and_references_are_read()
    {
        using var c = new TempContent().Write("scenes/S.json", HolderScene);
        // The loader is given the one sprite name that Picture refers to; an unknown sprite name
        // makes a load fail.
        var roots = FixtureSprites.Loader(c.Root, "demo/star").LoadScene("S");

        var root = Assert.Single(roots);
        var kid = root.Find("Kid")!;
        var h = root.GetComponent<FixtureHolder>()!;
        Assert.Equal(12, h.Number);
        Assert.True(h.Flag);
        Assert.Equal(FixtureMood.Happy, h.Mood);
        // A flags enum is written as names separated by commas, and the values are combined.
        Assert.Equal(FixtureSides.Left | FixtureSides.Right, h.Sides);
        // Hex colours are read as red, green, blue, alpha: FF is 1, 80 is 128/255, 00 is 0, and
        // the last 80 is an alpha of 128/255.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), h.Tint);
        Assert.Equal(new RectF(1, 2, 3, 4), h.Area);
        Assert.Equal(new[] { 1, 2, 3 }, h.Numbers);
        // The rule that a null string becomes empty reaches inside arrays too.
        Assert.Equal(new[] { "a", "" }, h.Names);
        Assert.Equal(1, h.Scores["x"]);
        Assert.Equal("hello", h.Note.Title);
        Assert.Equal(9, h.Note.Count); // the component's initialiser for the record survives
        Assert.Equal(new[] { 4 }, h.Note.Values);
        Assert.Equal(5, h.Pair.A);
        // "$type" picks the concrete class for a field declared with a base type, and the other
        // keys are then read against that class.
        Assert.Equal(3, Assert.IsType<FixtureSquare>(h.Shape).Size);
        Assert.Equal("", ((FixtureSquare)h.Shape!).Label); // strings left null become empty
        Assert.IsType<FixtureCircle>(h.Shapes[0]);
        Assert.Equal("sq", ((FixtureSquare)h.Shapes[1]).Label);

        Assert.Same(kid, h.Target);
        Assert.Same(root.Find("Other")!.GetComponent<FixtureHolder>(), h.Peer);
        Assert.Same(kid.GetComponent<UiImage>(), h.Image);
        // A field that holds a rect takes the Rect of the object at the end of the path.
        Assert.Same(kid.Find("Deep")!.Rect, h.Area2);
        Assert.Equal(new[] { kid, root, kid.Find("Deep")! }, h.Items);
        Assert.Same(kid.GetComponent<FixtureProbe>(), h.Probe);
        Assert.Equal("demo/star", h.Picture!.Name);

        // Omitted fields keep their initialisers; strings are never null.
        Assert.Equal(1.5f, h.Speed);
        Assert.Equal(new Vector2(1, 2), h.Offset);
        Assert.Equal("", h.Text);
        Assert.Equal("", h.Unset);
        Assert.Null(h.Alias);

        Assert.False(kid.ActiveSelf);
        Assert.Equal(4, kid.Layer);
        // Three numbers make an opaque colour: the alpha left out becomes 1. The other holder's
        // Tint gives four numbers and so sets its own alpha.
        Assert.Equal(new Color(0, 0.5f, 1, 1), kid.GetComponent<UiImage>()!.Color);
        Assert.False(kid.GetComponent<FixtureProbe>()!.Enabled);
        var other = root.Find("Other")!.GetComponent<FixtureHolder>()!;
        // An enum may also be given as a number, and 0 is Calm here.
        Assert.Equal(FixtureMood.Calm, other.Mood);
        Assert.Equal(new Color(1, 0, 0, 0.5f), other.Tint);
        // Text is left out for this holder, so its initialiser stays. The first holder writes
        // null, which counts as given and replaces the initialiser with an empty string.
        Assert.Equal("initial", other.Text);
    }

    [Fact]
    public void Rect_settings_and_shorthands()
    {
        // The canvas has a fixed size of 400 by 200, so the sizes of its stretched children can be
        // worked out by hand. "stretch" and "anchor" are shorthands that set both anchors, while
        // Mirror gives anchorMin and anchorMax separately.
        using var c = new TempContent().Write("scenes/S.json", """
        {"objects": [{"name": "Canvas", "rect": {"size": [400, 200]}, "children": [
          {"name": "Fill", "rect": {"stretch": true, "offsetMin": [10, 20], "offsetMax": [-30, -40]}},
          {"name": "Corner", "rect": {"anchor": [1, 0], "pivot": [1, 0], "pos": [-5, 5], "size": [50, 60], "scale": 2, "rotation": -90}},
          {"name": "Mirror", "rect": {"anchorMin": [0, 0.5], "anchorMax": [0.5, 0.5], "scale": [-1, 1]}}
        ]}]}
        """);
        var root = new ContentLoader(new Platform.Assets.ContentStore(c.Root)).LoadScene("S")[0];

        var fill = root.Find("Fill")!.Rect;
        Assert.Equal(Vector2.Zero, fill.AnchorMin);
        Assert.Equal(Vector2.One, fill.AnchorMax);
        // The offsets are insets from the parent's edges: 400 - 10 - 30 = 360 wide and 200 - 20 -
        // 40 = 140 high.
        Assert.Equal(new Vector2(360, 140), fill.Size);
        Assert.Equal(new Vector2(10, 20), fill.OffsetMin);
        var corner = root.Find("Corner")!.Rect;
        Assert.Equal(new Vector2(1, 0), corner.AnchorMax);
        Assert.Equal(new Vector2(1, 0), corner.Pivot);
        Assert.Equal(new Vector2(-5, 5), corner.AnchoredPosition);
        Assert.Equal(new Vector2(50, 60), corner.SizeDelta);
        // A single number for scale applies to both axes; Mirror gives the axes separately, which
        // allows a negative one.
        Assert.Equal(new Vector2(2, 2), corner.LocalScale);
        // Rotation reads back in the positive range, so -90 comes out as 270.
        Assert.Equal(270, corner.LocalRotation);
        var mirror = root.Find("Mirror")!.Rect;
        Assert.Equal(new Vector2(0, 0.5f), mirror.AnchorMin);
        Assert.Equal(new Vector2(-1, 1), mirror.LocalScale);
    }

    /// <summary>
    /// Two templates that the tests below build on. The badge refers to its own label by id and
    /// names itself in the Template field, which must not make a load run forever; a field only
    /// points at a template, while a "template" key places a copy. The shelf places a badge inside
    /// itself and overrides Number, to exercise nesting. Callers add their own files to the
    /// returned folder and must dispose of it.
    /// </summary>
    static TempContent WithTemplates() => new TempContent()
        .Write("templates/ui/badge.json", """
        {"objects": [{"name": "Badge", "id": "badge", "rect": {"size": [80, 80]},
          "components": [{"type": "FixtureHolder", "id": "holder", "Number": 1, "Target": "@label", "Template": "ui/badge"}],
          "children": [{"name": "Label", "id": "label", "components": [{"type": "UiText", "id": "text", "Text": "badge"}],
                        "children": [{"name": "Icon", "components": [{"type": "UiImage"}]}]}]}]}
        """)
        .Write("templates/shelf.json", """
        {"objects": [{"name": "Shelf", "children": [
          {"template": "ui/badge", "name": "Slot", "overrides": {"holder": {"Number": 2}}}
        ]}]}
        """);

    [Fact]
    public void Placed_templates_take_overrides_and_stay_separate_instances()
    {
        // The first placement uses the different ways to address an override: "FixtureHolder" by
        // component type, "text" by a component id that sits on the Label child, and "children" by
        // a path of names below the template's root. Its own "components" and "children" are added
        // to what the template brings. The second placement changes only its active state, so it
        // shows what leaks between instances if copies are shared. Pointer refers to both
        // placements through the ids given in this scene file.
        using var c = WithTemplates().Write("scenes/S.json", """
        {"objects": [
          {"template": "ui/badge", "name": "First", "id": "first", "rect": {"pos": [10, 0]},
           "overrides": {"FixtureHolder": {"Speed": 4}, "text": {"Text": "one"},
                         "children": {"Label/Icon": {"active": false, "UiImage": {"Color": "#00FF00"}}}},
           "components": [{"type": "FixtureProbe", "Value": 3}],
           "children": [{"name": "Extra"}]},
          {"template": "ui/badge", "id": "second", "active": false},
          {"template": "shelf"},
          {"name": "Pointer", "components": [{"type": "FixtureHolder", "Target": "@first/Label", "Image": "@second/Label/Icon", "Peer": "@first"}]}
        ]}
        """);
        var roots = new ContentLoader(new Platform.Assets.ContentStore(c.Root)).LoadScene("S");

        var first = roots[0];
        var second = roots[1];
        Assert.Equal("First", first.Name);
        Assert.Equal("Badge", second.Name); // a placement without a name keeps the template's
        Assert.Equal(new Vector2(10, 0), first.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(80, 80), first.Rect.SizeDelta); // rect keys not given keep the template's
        Assert.False(second.ActiveSelf);
        var h1 = first.GetComponent<FixtureHolder>()!;
        Assert.Equal(4, h1.Speed);
        // Only the keys in an override are written, so Number keeps the template's 1 while Speed
        // changes to 4.
        Assert.Equal(1, h1.Number);
        Assert.Equal("one", first.Find("Label")!.GetComponent<UiText>()!.Text);
        // The second badge still has the template's text, so the first one's override changed its
        // own copy only.
        Assert.Equal("badge", second.Find("Label")!.GetComponent<UiText>()!.Text);
        Assert.False(first.Find("Label/Icon")!.ActiveSelf);
        Assert.Equal(new Color(0, 1, 0, 1), first.Find("Label/Icon")!.GetComponent<UiImage>()!.Color);
        Assert.Equal(3, first.GetComponent<FixtureProbe>()!.Value);
        Assert.NotNull(first.Find("Extra"));

        // The template's own references point into each instance.
        Assert.Same(first.Find("Label"), h1.Target);
        Assert.Same(second.Find("Label"), second.GetComponent<FixtureHolder>()!.Target);
        // A template named by a field is a detached tree, shared within the load, even from itself.
        Assert.False(h1.Template!.IsLive);
        Assert.Null(h1.Template.Parent);
        Assert.Same(h1.Template, second.GetComponent<FixtureHolder>()!.Template);
        Assert.NotSame(first, h1.Template);

        Assert.Equal(2, roots[2].Find("Slot")!.GetComponent<FixtureHolder>()!.Number); // nested placement's override
        var p = roots[3].GetComponent<FixtureHolder>()!;
        // A path after a placement's id walks into the objects that came from the template.
        Assert.Same(first.Find("Label"), p.Target);
        Assert.Same(second.Find("Label/Icon")!.GetComponent<UiImage>(), p.Image);
        Assert.Same(h1, p.Peer);
    }

    [Fact]
    public void Every_load_builds_a_fresh_detached_tree()
    {
        using var c = WithTemplates();
        var loader = new ContentLoader(new Platform.Assets.ContentStore(c.Root));
        var a = loader.LoadTemplate("ui/badge");
        // The first tree is changed on purpose before the second load. If the loader handed out a
        // cached tree, the second badge would have Number 50 and no child called "Label".
        a.GetComponent<FixtureHolder>()!.Number = 50;
        a.Find("Label")!.Name = "Changed";
        var b = loader.LoadTemplate("ui/badge");

        Assert.NotSame(a, b);
        Assert.False(b.IsLive);
        Assert.Equal(1, b.GetComponent<FixtureHolder>()!.Number);
        Assert.NotNull(b.Find("Label"));
    }

    [Fact]
    public void Data_records_load_with_the_same_rules()
    {
        // The inner record gives only Count, so its Title must come from the record's own
        // initialiser. The second file holds a reference, which is refused in a data file.
        using var c = new TempContent()
            .Write("data/aisles/sweets.json", """{"Title": "sweets", "Values": [1, 2], "Next": {"Count": 4}}""")
            .Write("data/bad.json", """{"Title": "x", "Who": "@someone"}""");
        var loader = new ContentLoader(new Platform.Assets.ContentStore(c.Root));

        var note = loader.LoadRecord<FixtureNote>("aisles/sweets");
        Assert.Equal("sweets", note.Title);
        // Count was left out, so this 3 is the record's own default. The holder in the first test
        // shows 9 for the same field because the component sets up its Note differently.
        Assert.Equal(3, note.Count);
        Assert.Equal(4, note.Next!.Count);
        Assert.Equal("untitled", note.Next.Title);
        var e = Assert.Throws<ContentException>(() => loader.LoadRecord<FixtureNote>("bad"));
        Assert.StartsWith("data/bad.json: $.Who: references", e.Message);
        Assert.Throws<ContentException>(() => loader.LoadRecord<FixtureNote>("missing"));
        // The capture opens after the throwing loads, just before the two Try calls, so the exact
        // list below covers those calls alone. They turn a missing file into null and one logged
        // error, where the plain load methods throw.
        using var log = Log.Capture();
        Assert.Null(loader.TryLoadRecord<FixtureNote>("missing"));
        Assert.Null(loader.TryLoadTemplate("missing"));
        Assert.Equal(new[] { "data/missing.json: data record 'missing' not found", "templates/missing.json: template 'missing' not found" },
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Registered_asset_types_resolve_names_and_still_read_inline_records()
    {
        // A resolver gets the content store and the name from the JSON. Returning null is how it
        // says the name is unknown, and the loader turns that into the "not found" error with the
        // field's path, as the "boom" scene shows.
        ContentAssets.Register<FixtureClip>((_, name) => name == "pop" ? new FixtureClip(name) : null);
        // A resolver may load further content: the name "fish" is turned into the record file
        // data/aisles/fish.json.
        ContentAssets.Register<FixtureAisle>((store, name) => new ContentLoader(store).LoadRecord<FixtureAisle>("aisles/" + name));
        using var c = new TempContent()
            .Write("data/aisles/fish.json", """{"Id": "fish", "Items": 4}""")
            .Write("scenes/S.json", """{"objects": [{"components": [{"type": "FixtureClipUser", "Clip": "pop", "Aisle": "fish", "Inline": {"Id": "here"}}]}]}""")
            .Write("scenes/Bad.json", """{"objects": [{"components": [{"type": "FixtureClipUser", "Clip": "boom"}]}]}""");
        var loader = new ContentLoader(new Platform.Assets.ContentStore(c.Root));

        var user = loader.LoadScene("S")[0].GetComponent<FixtureClipUser>()!;
        Assert.Equal("pop", user.Clip!.Name);
        Assert.Equal(4, user.Aisle!.Items);
        // An object in place of a name is read directly as a record, so no file is looked up, and
        // Items keeps its default of 1 because the JSON leaves it out.
        Assert.Equal("here", user.Inline!.Id);
        Assert.Equal(1, user.Inline.Items);
        var e = Assert.Throws<ContentException>(() => loader.LoadScene("Bad"));
        Assert.Equal("scenes/Bad.json: $.objects[0].components[0].Clip: FixtureClip 'boom' not found", e.Message);
    }

    /// <summary>
    /// Pairs of a scene's JSON and the beginning of the message it must give. A path counts array
    /// entries from 0, so the misspelled field on the second child is found at children[1]. The
    /// file named is the one holding the fault: a bad value inside a placed template is reported
    /// against the template's file, while a bad override or an unknown template name is reported
    /// against the scene. Changing the wording of a loader message means changing the matching pair
    /// here.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{"objects": [{"components": [{"type": "Nope"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].type: unknown type 'Nope'" },
        { """{"objects": [{"components": [{"type": "FixtureNote"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].type: type 'FixtureNote' is not a component" },
        { """{"objects": [{"children": [{}, {"components": [{"type": "FixtureHolder", "number": 3}]}]}]}""",
          "scenes/S.json: $.objects[0].children[1].components[0].number: unknown field 'number' on FixtureHolder (did you mean 'Number'?)" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Speed": "fast"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Speed: expected a number, got \"fast\"" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Number": 1.5}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Number: expected a whole number, got 1.5" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Mood": "Angry"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Mood: expected a FixtureMood name (Calm, Happy, Sleepy), got \"Angry\"" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Tint": "red"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Tint: expected a colour" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Offset": [1]}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Offset: expected [x, y], got an array" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Note": {"Cuont": 1}}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Note.Cuont: unknown field 'Cuont' on FixtureNote" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Shape": {"Size": 1}}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Shape: a FixtureShape needs \"$type\"" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Items": ["@a", "@nobody"]}]}, {"id": "a"}]}""",
          "scenes/S.json: $.objects[0].components[0].Items[1]: no object or component with id 'nobody' in this file" },
        { """{"objects": [{"id": "a", "components": [{"type": "FixtureHolder", "Image": "@a"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Image: '@a' has no UiImage" },
        { """{"objects": [{"id": "a", "components": [{"type": "FixtureHolder", "Target": "@a/Missing"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Target: no object 'Missing' below '@a'" },
        { """{"objects": [{"id": "a"}, {"id": "a"}]}""",
          "scenes/S.json: $.objects[1].id: id 'a' is used twice in this file" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Picture": "nope"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Picture: sprite 'nope' not found" },
        { """{"objects": [{"template": "nope"}]}""",
          "scenes/S.json: $.objects[0].template: template 'nope' not found (templates/nope.json)" },
        { """{"objects": [{"components": [{"type": "FixtureHolder", "Template": "nope"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].Template: template 'nope' not found (templates/nope.json)" },
        { """{"objects": [{"template": "broken"}]}""",
          "templates/broken.json: $.objects[0].components[0].Number: expected a whole number, got \"x\"" },
        { """{"objects": [{"template": "loop"}]}""",
          "templates/loop.json: $.objects[0].children[0].template: template 'loop' places itself" },
        { """{"objects": [{"template": "ui/badge", "overrides": {"UiImage": {}}}]}""",
          "scenes/S.json: $.objects[0].overrides.UiImage: 'Badge' has no UiImage" },
        { """{"objects": [{"template": "ui/badge", "overrides": {"children": {"Label/Nope": {}}}}]}""",
          "scenes/S.json: $.objects[0].overrides.children['Label/Nope']: no object 'Label/Nope' below 'Badge'" },
        { """{"objects": [{"template": "ui/badge", "overrides": {"text": {"Txet": "a"}}}]}""",
          "scenes/S.json: $.objects[0].overrides.text.Txet: unknown field 'Txet' on UiText" },
        { """{"objects": [{"nmae": "x"}]}""",
          "scenes/S.json: $.objects[0].nmae: unknown key 'nmae' in an object" },
        { """{"objects": [{"components": [{"type": "FixtureTwin"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].type: ambiguous type name 'FixtureTwin': write one of Platform.Tests.Content.Left.FixtureTwin, Platform.Tests.Content.Right.FixtureTwin" },
        { """{"objects": [{"components": [{"type": "FixtureNoDefault"}]}]}""",
          "scenes/S.json: $.objects[0].components[0].type: cannot create FixtureNoDefault" },
        { """{"objects": [{"layer": 40}]}""",
          "scenes/S.json: $.objects[0].layer: a layer is 0..31, got 40" },
        { """{"objects": [{"name": "a", "name": "b"}]}""",
          "scenes/S.json: $.objects[0].name: key 'name' is given twice" },
        { """{"objects": [{"name": "a"}""",
          "scenes/S.json: not valid JSON" },
        { """{"roots": []}""",
          "scenes/S.json: $.roots: unknown key 'roots'" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Broken_content_names_the_file_and_the_json_path(string scene, string expected)
    {
        // The two faulty templates are written for every case, but only the cases that place
        // "broken" or "loop" expect a message about them. The rest show that a bad template nobody
        // places does not disturb a scene.
        using var c = WithTemplates()
            .Write("templates/broken.json", """{"objects": [{"components": [{"type": "FixtureHolder", "Number": "x"}]}]}""")
            .Write("templates/loop.json", """{"objects": [{"children": [{"template": "loop"}]}]}""")
            .Write("scenes/S.json", scene);
        // No sprite names are passed to the loader, which is what makes the Picture case fail.
        var e = Assert.Throws<ContentException>(() => FixtureSprites.Loader(c.Root).LoadScene("S"));
        // Only the beginning is compared, so a case can leave out the rest of a message.
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void Qualified_names_pick_one_of_twins()
    {
        // The short name "FixtureTwin" fits a class in Left and one in Right and is refused as
        // ambiguous; the full name with its namespace decides, and Side tells which class was
        // built.
        using var c = new TempContent().Write("scenes/S.json",
            """{"objects": [{"components": [{"type": "Platform.Tests.Content.Right.FixtureTwin"}]}]}""");
        var o = new ContentLoader(new Platform.Assets.ContentStore(c.Root)).LoadScene("S")[0];
        Assert.Equal(2, o.GetComponent<Right.FixtureTwin>()!.Side);
    }

    [Fact]
    public void The_scene_provider_follows_the_build_list_and_survives_a_broken_scene()
    {
        // Broken has to exist as a file, since a listed scene without one is refused when the
        // provider is created. Its unknown component type only comes to light when the scene is
        // loaded.
        using var c = new TempContent()
            .Write("build.json", """{"scenes": ["Intro", "Broken"], "firstScene": "Intro"}""")
            .Write("scenes/Intro.json", """{"objects": [{"name": "Hello", "components": [{"type": "FixtureProbe", "Value": 6}]}]}""")
            .Write("scenes/Broken.json", """{"objects": [{"components": [{"type": "Nope"}]}]}""");
        var provider = new ContentSceneProvider(new Platform.Assets.ContentStore(c.Root));
        var host = new HeadlessHost();
        provider.Install(host.Loop);
        var loaded = new List<SceneLoadedInfo>();
        // The handler is attached before Start, so the first scene's load is recorded as well.
        host.Loop.Scenes.SceneLoaded += loaded.Add;

        Assert.Equal(new[] { "Intro", "Broken" }, host.Loop.Scenes.BuildList);
        Assert.Same(provider.Loader, ContentLoader.Of(host.Loop));
        Assert.True(host.Start(provider.FirstScene));
        // The probe has already seen 6 at creation, so fields are filled from the JSON before a
        // component's creation step runs.
        Assert.Equal(6, host.Require("Hello").GetComponent<FixtureProbe>()!.SeenAtCreate);
        using (var log = Log.Capture())
        {
            // A broken scene gives false and a logged error instead of an exception.
            Assert.False(host.Loop.Scenes.LoadNow("Broken"));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("scenes/Broken.json: $.objects[0].components[0].type: unknown type 'Nope'"));
        }
        // The failed load must leave the running scene in place and raise no loaded event, so the
        // list below holds Intro alone.
        Assert.Equal("Intro", host.Loop.Scenes.ActiveSceneName);
        Assert.Equal(new[] { new SceneLoadedInfo("Intro", 0) }, loaded);
    }

    [Fact]
    public void A_scene_built_ahead_lets_its_components_prepare_for_it_inactive_ones_too_and_a_direct_load_does_not()
    {
        // The record of prepared components is static and shared with anything else that uses the
        // fixture, so a fresh tag marks the entries that belong to this test.
        var tag = Guid.NewGuid().ToString("N");
        using var c = new TempContent()
            .Write("build.json", """{"scenes": ["Intro", "Shop"]}""")
            .Write("scenes/Intro.json", """{"objects": []}""")
            .Write("scenes/Shop.json", $$"""{"objects": [{"name": "A", "active": false, "components": [{"type": "FixturePreparer", "Tag": "{{tag}}"}]}]}""");
        var provider = new ContentSceneProvider(new Platform.Assets.ContentStore(c.Root));
        var host = new HeadlessHost();
        provider.Install(host.Loop);
        Assert.True(host.Start("Intro"));
        // First comes a load with nothing built ahead, which must leave no entry for the tag. The
        // same scene is then built ahead and loaded again, so the single entry found at the end
        // can only come from that second round, although the object carrying the component is
        // inactive.
        Assert.True(host.Loop.Scenes.LoadNow("Shop"));
        Assert.DoesNotContain(FixturePreparer.Prepared, p => p.Tag == tag);
        provider.Prebuild("Shop");
        Assert.True(host.Loop.Scenes.LoadNow("Shop"));
        Assert.Equal([(tag, 1)], FixturePreparer.Prepared.Where(p => p.Tag == tag));
    }

    /// <summary>A scene built ahead on a worker (while a window opens) is the next load of it, once; a broken one fails as it would.</summary>
    [Fact]
    public void A_scene_built_ahead_is_taken_by_its_next_load_and_fails_as_a_direct_load_would()
    {
        using var c = new TempContent()
            .Write("build.json", """{"scenes": ["Intro", "Broken"]}""")
            .Write("scenes/Intro.json", """{"objects": [{"name": "Hello", "components": [{"type": "FixtureProbe", "Value": 6}, {"type": "FixtureBuiltOn"}]}]}""")
            .Write("scenes/Broken.json", """{"objects": [{"components": [{"type": "Nope"}]}]}""");
        var provider = new ContentSceneProvider(new Platform.Assets.ContentStore(c.Root));
        var host = new HeadlessHost();
        provider.Install(host.Loop);
        // The counter is static and may already have a value, so the checks below compare against
        // this starting count.
        int built = FixtureBuiltOn.Built;

        provider.Prebuild("Intro");
        Assert.True(host.Start("Intro"));
        var first = host.Require("Hello");
        Assert.Equal(6, first.GetComponent<FixtureProbe>()!.SeenAtCreate);
        Assert.Equal(built + 1, FixtureBuiltOn.Built); // the load took what was built ahead
        // What was built ahead is used up by the first load. Loading the same scene again must
        // build new objects, which both the different instance and the count of two show.
        Assert.True(host.Loop.Scenes.LoadNow("Intro"));
        Assert.NotSame(first, host.Require("Hello"));
        Assert.Equal(built + 2, FixtureBuiltOn.Built); // built afresh

        // Built ahead for one scene, another asked for: the other loads, and the one built ahead is let go.
        provider.Prebuild("Intro");
        using (var log = Log.Capture())
        {
            Assert.False(host.Loop.Scenes.LoadNow("Broken"));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("unknown type 'Nope'"));
        }
        // Building a broken scene ahead does not throw here. The failure is kept for the load,
        // which then returns false and logs the same message with file and path as a direct load.
        provider.Prebuild("Broken");
        using (var log = Log.Capture())
        {
            Assert.False(host.Loop.Scenes.LoadNow("Broken"));
            Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("scenes/Broken.json: $.objects[0].components[0].type: unknown type 'Nope'"));
        }
        // Neither failed load has replaced the scene that was running.
        Assert.Equal("Intro", host.Loop.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("""{"scenes": ["Intro", "Gone"]}""", "build.json: $.scenes[1]: scene 'Gone' not found (scenes/Gone.json)")]
    [InlineData("""{"scenes": ["Intro"], "firstScene": "Other"}""", "build.json: $.firstScene: 'Other' is not in the build list")]
    [InlineData("""{"scenes": []}""", "build.json: $.scenes: the build list names no scene")]
    [InlineData("""{"scenes": ["Intro"], "first": "Intro"}""", "build.json: $.first: unknown key")]
    public void A_bad_build_list_is_refused(string build, string expected)
    {
        // Intro exists in each case, so the build list is the only thing at fault. The error comes
        // from creating the provider, before it is installed in a loop or asked for a scene.
        using var c = new TempContent().Write("build.json", build).Write("scenes/Intro.json", """{"objects": []}""");
        var e = Assert.Throws<ContentException>(() => new ContentSceneProvider(new Platform.Assets.ContentStore(c.Root)));
        Assert.StartsWith(expected, e.Message);
    }
}
