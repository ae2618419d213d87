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
        Assert.Null(ContentTypes.ReadReferences(Path.Combine(dir, "no-such-file.dll")));
    }

    [Fact]
    public void A_prepared_index_finds_the_same_types()
    {
        ContentTypes.Prepare();
        Assert.Equal(typeof(Platform.UI.UiImage), ContentTypes.Find("UiImage", typeof(Platform.Scene.Component), out var error));
        Assert.Equal("", error);
    }
}
