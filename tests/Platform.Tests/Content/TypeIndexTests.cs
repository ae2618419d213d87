/*
 * Checks that assembly references can be read from one library file and from the program's
 * dependency file, and that a component type is found by its simple name. The tests read the build
 * output beside the running program, so Platform.dll and Platform.Tests.dll must lie there. Inputs
 * that cannot be read give null, not an exception, and temporary files are deleted in finally
 * blocks even when an assertion fails.
 */
using Platform.Content;

namespace Platform.Tests.Content;

public class TypeIndexTests
{
    [Fact]
    public void Assembly_references_are_read_from_the_file_without_loading_it()
    {
        var dir = AppContext.BaseDirectory;
        var tests = ContentTypes.ReadReferences(Path.Combine(dir, "Platform.Tests.dll"));
        Assert.NotNull(tests);
        Assert.Equal("Platform.Tests", tests.Value.Name);
        Assert.Contains("Platform", tests.Value.References);

        var platform = ContentTypes.ReadReferences(Path.Combine(dir, "Platform.dll"))!.Value;
        Assert.DoesNotContain("Platform", platform.References);

        var notAssembly = Path.Combine(Path.GetTempPath(), $"typeindex-{Guid.NewGuid():N}.dll");
        File.WriteAllText(notAssembly, "not a library");
        try { Assert.Null(ContentTypes.ReadReferences(notAssembly)); }
        finally { File.Delete(notAssembly); }
        // A missing file gives the same null as a file that is no assembly, so callers need one
        // check for both.
        Assert.Null(ContentTypes.ReadReferences(Path.Combine(dir, "no-such-file.dll")));
    }

    [Fact]
    public void The_programs_dependency_file_gives_each_library_with_everything_it_is_built_on()
    {
        var dir = AppContext.BaseDirectory;
        var libraries = DependencyFile.Libraries(AppContext.GetData("APP_CONTEXT_DEPS_FILES") as string, dir);
        Assert.NotNull(libraries);
        // ToDictionary throws on a repeated key, so this also requires each library name to appear
        // once.
        var byName = libraries.ToDictionary(l => l.Name, l => l.References);
        Assert.Contains("Platform", byName["Platform.Tests"]);
        Assert.DoesNotContain("Platform", byName["Platform"]);
        Assert.Contains("SkiaSharp", byName["Platform"]);
        Assert.Contains("SkiaSharp", byName["Platform.Tests"]); // through the platform

        var folder = Path.Combine(Path.GetTempPath(), $"typeindex-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var deps = Path.Combine(folder, "game.deps.json");
            // The JSON breaks off after its first key, so parsing fails on a file that does exist.
            File.WriteAllText(deps, "{ \"targets\": ");
            Assert.Null(DependencyFile.Libraries(deps, folder)); // does not read: the libraries are opened instead
            Assert.Null(DependencyFile.Libraries(Path.Combine(dir, "elsewhere.deps.json"), folder));
            Assert.Null(DependencyFile.Libraries(null, folder));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_prepared_index_finds_the_same_types()
    {
        ContentTypes.Prepare();
        // Find reports through both the returned type and the error text, which must stay empty on
        // success.
        Assert.Equal(typeof(Platform.UI.UiImage), ContentTypes.Find("UiImage", typeof(Platform.Scene.Component), out var error));
        Assert.Equal("", error);
    }
}
