/*
 * Gathers the clip names that content and code use and fails with a list of those the clip library
 * does not know. Collect goes down the object tree and hands each component to Walk, which follows
 * public fields by reflection until it meets a sound record; a regular expression then adds names
 * written as literals in the source. All of them land in one sorted dictionary that maps a name to
 * the first place it was found, so the failure message has a stable order.
 */
using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Platform.Assets;
using Platform.Audio.Synth;
using Platform.Content;
using Platform.Scene;
using Tarvolen.Audio;

namespace Kelumi.Tests.Content;

/// <summary>A sound named in content or code but missing from content/audio plays nothing: catch it here.</summary>
public class ClipNameTests
{
    static readonly ContentStore Store = ContentStore.FindDefault()
        ?? throw new InvalidOperationException("no content/build.json above " + AppContext.BaseDirectory);

    [Fact]
    public void Every_clip_named_in_scenes_templates_and_code_exists()
    {
        var known = new HashSet<string>(ClipLibrary.ListNames(Store), StringComparer.Ordinal);
        var used = new SortedDictionary<string, string>(StringComparer.Ordinal);

        var loader = new ContentLoader(Store);
        var provider = new ContentSceneProvider(loader);
        foreach (var scene in provider.Scenes)
            foreach (var root in loader.LoadScene(scene))
                Collect(root, $"scenes/{scene}.json", used);
        foreach (var file in ContentCheck.TemplateFiles(Store))
        {
            // Cuts the folder, its slash and the extension, because LoadTemplate wants the bare
            // path: "templates/ui/button.json" becomes "ui/button".
            var path = file[(ContentLoader.TemplatesFolder.Length + 1)..^".json".Length];
            Collect(loader.LoadTemplate(path), file, used);
        }

        // Literal names handed to the sound manager in code.
        var src = Path.GetFullPath(Path.Combine(Store.Root, "..", "src"));
        // Matches only a plain string literal as first argument; a name passed through a variable,
        // a constant or an interpolated string is not seen.
        var call = new Regex(@"\b(?:PlaySound|PlayLoop|StopSound|IsSoundPlaying|PlayMusic|PlayBGM)\(\s*""([^""]+)""");
        foreach (var cs in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in call.Matches(File.ReadAllText(cs)))
                used.TryAdd(m.Groups[1].Value, Path.GetRelativePath(src, cs));

        // Without this, a walk that found no names at all would pass, as nothing could be missing.
        Assert.NotEmpty(used);
        var missing = used.Where(u => !known.Contains(u.Key)).Select(u => $"'{u.Key}' (in {u.Value})").ToList();
        Assert.True(missing.Count == 0, "clips missing from content/audio: " + string.Join(", ", missing));
    }

    static void Collect(SceneObject o, string file, IDictionary<string, string> used)
    {
        foreach (var c in o.Components) Walk(c, file, used, 0);
        foreach (var child in o.Children) Collect(child, file, used);
    }

    // Follows authored values (public fields, records, arrays, lists) down to the sound records.
    static void Walk(object? value, string file, IDictionary<string, string> used, int depth)
    {
        // No visited set is kept, so the depth limit is also what ends a cycle of references.
        if (value == null || depth > 8) return;
        switch (value)
        {
            case SfxData sfx:
                Add(sfx.m_sfxName, file, used);
                return;
            case BgmLevelData bgm:
                Add(bgm.m_name, file, used);
                return;
            // Must stand before the list case, since a string is itself enumerable. Scene objects
            // stop here because Collect reaches them through the tree.
            case string or SceneObject or Platform.UI.UiRect or Platform.Assets.IAsset:
                return;
            case IEnumerable list when value is not IDictionary:
                foreach (var item in list) Walk(item, file, used, depth + 1);
                return;
        }
        var t = value.GetType();
        // Only the component Walk was started on is opened; one referenced from a field is left to
        // the Collect call of its own object.
        if (t.IsPrimitive || t.IsEnum || (depth > 0 && value is Component)) return;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
            Walk(f.GetValue(value), file, used, depth + 1);
        }
    }

    static void Add(string? name, string file, IDictionary<string, string> used)
    {
        // An empty name counts as no sound. TryAdd keeps the first file that named the clip.
        if (!string.IsNullOrEmpty(name)) used.TryAdd(name, file);
    }
}
