/*
 * Times copying a wide, flat object tree and building a scene through a loader, both prepared once
 * in setup so that neither benchmark pays for creating them.
 */
using BenchmarkDotNet.Attributes;
using Platform.Assets;
using Platform.Content;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Benchmarks;

/// <summary>Copying a 201-object tree, and building the demo scene from its (cached) file.</summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    SceneObject template = null!;
    ContentLoader loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        template = new SceneObject("Template");
        // The root and its 200 direct children make the 201 objects.
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("item" + i, template);
            o.AddComponent<UiImage>();
            o.AddComponent<UiText>().Text = "label";
        }
        var store = ContentStore.FindDefault() ?? throw new InvalidOperationException("no content folder");
        loader = new ContentLoader(store);
        // The result is dropped: this first load keeps one-time work out of LoadDemoScene's
        // measurements.
        loader.LoadScene("Demo");
    }

    [Benchmark]
    public SceneObject InstantiateTree() => SceneObject.Instantiate(template);

    [Benchmark]
    public int LoadDemoScene() => loader.LoadScene("Demo").Count;
}
