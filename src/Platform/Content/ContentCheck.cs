using Platform.Assets;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// Loads every scene and template of a content folder and runs each for a few headless frames,
/// collecting what goes wrong: loader errors, exceptions from components, error log lines. The
/// content tests call it so that broken content fails a test instead of reaching a child.
/// </summary>
public static class ContentCheck
{
    /// <summary>Problems found, one line each (file first); empty when all content is sound.</summary>
    public static IReadOnlyList<string> Run(ContentStore store, int frames = 3)
    {
        var problems = new List<string>();
        ContentSceneProvider? provider = null;
        try { provider = new ContentSceneProvider(store); }
        catch (ContentException e) { problems.Add(e.Message); }

        var loader = provider?.Loader ?? new ContentLoader(store);
        foreach (var file in store.List(ContentLoader.ScenesFolder, ".json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Check(problems, file, frames, host =>
            {
                if (provider != null && provider.Scenes.Contains(name))
                {
                    loader.LoadScene(name); // throws the content error itself, before the scene manager logs it
                    provider.Install(host.Loop);
                    if (!host.Start(name)) throw new InvalidOperationException("the scene did not load");
                }
                else
                {
                    foreach (var root in loader.LoadScene(name)) host.Loop.AddRoot(root);
                }
            });
        }
        foreach (var file in TemplateFiles(store))
        {
            var path = file[(ContentLoader.TemplatesFolder.Length + 1)..^".json".Length];
            Check(problems, file, frames, host => host.Loop.AddRoot(loader.LoadTemplate(path)));
        }
        return problems;
    }

    /// <summary>Every .json file below templates/, sub-folders included, in a stable order.</summary>
    public static IReadOnlyList<string> TemplateFiles(ContentStore store)
    {
        var files = new List<string>();
        var folders = new Queue<string>();
        folders.Enqueue(ContentLoader.TemplatesFolder);
        while (folders.Count > 0)
        {
            var folder = folders.Dequeue();
            files.AddRange(store.List(folder, ".json"));
            foreach (var s in store.ListFolders(folder)) folders.Enqueue(s);
        }
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    static void Check(List<string> problems, string file, int frames, Action<HeadlessHost> load)
    {
        using var log = Log.Capture();
        try
        {
            var host = new HeadlessHost();
            load(host);
            host.Step(frames);
        }
        catch (ContentException e)
        {
            problems.Add(e.Message);
        }
        catch (Exception e)
        {
            problems.Add($"{file}: {e.GetType().Name}: {e.Message}");
        }
        foreach (var line in log.Messages(LogLevel.Error)) problems.Add($"{file}: logged: {line}");
    }
}
