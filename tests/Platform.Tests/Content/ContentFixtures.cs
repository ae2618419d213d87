/*
 * Supplies the components, records, enums and helpers that the content and copy tests work on. The
 * fixture types cover the kinds of field a loader or copier has to handle, and many start from
 * distinctive values so a test can tell an untouched field from one that was set. TempContent
 * writes JSON into a folder of its own, and FixtureSprites.Loader opens a loader over such a
 * folder with a fixed set of sprite names. A few fixtures keep static records that outlive a
 * single test.
 */
using System.Numerics;
using Platform.Assets;
using Platform.Content;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.Content;

// Types named by the fixture files of these tests. Their names are distinctive so that types other
// test classes add to this assembly do not make them ambiguous.

public enum FixtureMood { Calm, Happy, Sleepy }

[Flags]
public enum FixtureSides { None = 0, Left = 1, Right = 2 }

/// <summary>
/// Has initial values that differ from the type defaults, and can point to a scene object and to
/// another note, so nested and shared references can be tested.
/// </summary>
public sealed class FixtureNote
{
    public string Title = "untitled";
    public int Count = 3;
    public SceneObject? Who;
    public List<int> Values = new();
    public FixtureNote? Next;
}

/// <summary>
/// Assigning this struct copies A but shares the Tags list, so a deep copy has to replace the list
/// inside it. A default value leaves Tags null.
/// </summary>
public struct FixturePair
{
    public int A;
    public List<string>? Tags;
}

/// <summary>
/// Being abstract, this can't be created itself, so a field of this type forces the concrete class
/// to be worked out from the value.
/// </summary>
public abstract class FixtureShape { public float Size = 1; }
public sealed class FixtureCircle : FixtureShape { public float Radius = 2; }
public sealed class FixtureSquare : FixtureShape { public string? Label; }

/// <summary>Counts how many were built.</summary>
public sealed class FixtureBuiltOn : Component
{
    /// <summary>
    /// Shared by the whole process and never reset, so compare readings taken before and after.
    /// Interlocked keeps the count right if components are built on several threads.
    /// </summary>
    static int built;
    public static int Built => Volatile.Read(ref built);
    public FixtureBuiltOn() => Interlocked.Increment(ref built);
}

/// <summary>Records the build index it was asked to prepare for, with its tag.</summary>
public sealed class FixturePreparer : Component, IPrepareAhead
{
    /// <summary>
    /// Static, so entries from different tests land in one queue; the tag tells them apart.
    /// </summary>
    public static readonly System.Collections.Concurrent.ConcurrentQueue<(string Tag, int Index)> Prepared = new();
    public string Tag = "";
    public void PrepareAhead(int buildIndex) => Prepared.Enqueue((Tag, buildIndex));
}

/// <summary>A component with one field of each kind content can hold.</summary>
public sealed class FixtureHolder : Component
{
    public int Number = 7;
    public float Speed = 1.5f;
    public string Text = "initial";
    public string? Unset;
    public bool Flag;
    public FixtureMood Mood = FixtureMood.Sleepy;
    public FixtureSides Sides;
    public Vector2 Offset = new(1, 2);
    public Color Tint = Color.White;
    public RectF Area;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Names = new();
    public Dictionary<string, int> Scores = new();
    public HashSet<SceneObject> Seen = new();
    public Stack<int> Undo = new();
    public FixtureNote Note = new() { Title = "from initialiser", Count = 9 };
    public FixtureNote? Alias;
    public FixturePair Pair;
    public FixtureShape? Shape;
    public List<FixtureShape> Shapes = new();
    public SceneObject? Target;
    public SceneObject? Template;
    public FixtureHolder? Peer;
    public UiImage? Image;
    public UiRect? Area2;
    public List<SceneObject> Items = new();
    public Sprite? Picture;
    public IPointerProbe? Probe;
    /// <summary>
    /// Marks a public field that must be left out of copying; a fresh component shows 5.
    /// </summary>
    [NonSerialized] public int RunTimeOnly = 5;

    int ticks;
    public int Ticks => ticks;
    public void Tick() => ticks++;
}

public interface IPointerProbe { }

public sealed class FixtureProbe : Component, IPointerProbe
{
    public int Value;
    /// <summary>
    /// Starts at -1 so that a hook that never ran differs from one that ran while Value was 0.
    /// </summary>
    int seenAtCreate = -1;
    public int SeenAtCreate => seenAtCreate;
    public int Creates { get; private set; }

    protected internal override void OnCreate()
    {
        Creates++;
        seenAtCreate = Value;
    }
}

/// <summary>A component whose constructor content cannot call.</summary>
public sealed class FixtureNoDefault : Component
{
    /// <summary>
    /// Declaring this constructor removes the implicit parameterless one.
    /// </summary>
    public FixtureNoDefault(int x) { }
}

public static class FixtureSprites
{
    /// <summary>A loader over a content folder with sprites resolved from a fixed set of names.</summary>
    public static ContentLoader Loader(string root, params string[] spriteNames)
    {
        var loader = new ContentLoader(new ContentStore(root));
        // An unlisted name resolves to null, which lets tests exercise a missing sprite.
        loader.RegisterAsset<Sprite>((_, name) => Array.IndexOf(spriteNames, name) >= 0 ? Make(name) : null);
        return loader;
    }

    public static Sprite Make(string name) => new TextureSprite(name, new PixelTexture(2, 2));
}

/// <summary>A throwaway content folder for one test.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        // The GUID gives each instance its own folder, so tests running in parallel don't collide.
        Root = Path.Combine(Path.GetTempPath(), "kelumi-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>
    /// Creates missing subfolders, overwrites an existing file and returns itself for chaining. The
    /// path must be relative, as Path.Combine drops Root when given a rooted one.
    /// </summary>
    public TempContent Write(string path, string json)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public void Dispose()
    {
        // A file still held open, or a folder already gone, raises an IOException and must not
        // fail the test; other exceptions still surface.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class FixtureClip : IAsset
{
    public FixtureClip(string name) => Name = name;
    public string Name { get; }
}

public sealed class FixtureAisle
{
    public string Id = "";
    public int Items = 1;
}

public sealed class FixtureClipUser : Component
{
    public FixtureClip? Clip;
    public FixtureAisle? Aisle;
    public FixtureAisle? Inline;
}
