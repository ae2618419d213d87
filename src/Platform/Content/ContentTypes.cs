using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Scene;

namespace Platform.Content;

/// <summary>
/// Finds component and record types by the names content files use: the simple class name, or the
/// namespace-qualified name when two assemblies (or namespaces) share a simple name. Only
/// assemblies built on the platform are searched (the platform itself, the framework, the game, the
/// executable, test assemblies); referenced ones that are not loaded yet are loaded first, so a
/// type is found even before code has touched it.
/// </summary>
public static class ContentTypes
{
    static readonly object gate = new();
    static readonly HashSet<Assembly> extra = new();
    static Dictionary<string, List<Type>>? bySimpleName;
    static Dictionary<string, Type>? byFullName;
    static int indexedAssemblyCount = -1;
    // Every loaded assembly the index has looked at: one loaded later (the runtime loads many as
    // code first runs) is indexed again only when it is built on the platform.
    static readonly HashSet<Assembly> looked = new();
    static bool walked;
    static readonly Dictionary<(string, Type), Type> resolved = new();

    static Task? preparing;

    /// <summary>
    /// Builds the type index on a worker thread (a host calls this at start, so the first scene's
    /// load finds it ready or nearly so); the first lookup waits for it.
    /// </summary>
    public static void Prepare()
    {
        lock (gate)
        {
            if (bySimpleName != null || preparing != null) return;
            preparing = Task.Run(() =>
            {
                lock (gate) EnsureIndex();
            });
        }
    }

    /// <summary>Adds an assembly to the search even if it does not reference the platform.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (gate)
        {
            if (extra.Add(assembly)) Invalidate();
        }
    }

    static void Invalidate()
    {
        bySimpleName = null;
        byFullName = null;
        resolved.Clear();
    }

    /// <summary>
    /// The concrete type named <paramref name="name"/> that is assignable to <paramref name="baseType"/>,
    /// or none with a reason (unknown, ambiguous) in <paramref name="error"/>.
    /// </summary>
    public static Type? Find(string name, Type baseType, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "empty type name";
            return null;
        }
        lock (gate)
        {
            EnsureIndex();
            if (resolved.TryGetValue((name, baseType), out var hit)) return hit;

            List<Type> candidates;
            if (name.Contains('.'))
            {
                candidates = byFullName!.TryGetValue(name, out var t) ? new List<Type> { t } : new List<Type>();
            }
            else
            {
                candidates = bySimpleName!.TryGetValue(name, out var l) ? l : new List<Type>();
            }
            candidates = candidates.Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false)).ToList();
            var fitting = candidates.Where(t => baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface).ToList();
            if (fitting.Count == 1)
            {
                resolved[(name, baseType)] = fitting[0];
                return fitting[0];
            }
            if (fitting.Count > 1)
            {
                error = $"ambiguous type name '{name}': write one of {string.Join(", ", fitting.Select(QualifiedName).OrderBy(n => n, StringComparer.Ordinal))}";
                return null;
            }
            error = candidates.Count > 0
                ? $"type '{name}' is not {Describe(baseType)}"
                : $"unknown type '{name}'";
            return null;
        }
    }

    static string Describe(Type baseType) =>
        baseType == typeof(Component) ? "a component" : $"a {baseType.Name}";

    /// <summary>The name a content file uses to qualify a type: namespace and class, nested classes joined by '.'.</summary>
    public static string QualifiedName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    static void EnsureIndex()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (bySimpleName != null && loaded.Length == indexedAssemblyCount) return;
        if (bySimpleName != null)
        {
            bool searched = false;
            foreach (var a in loaded)
                if (looked.Add(a) && IsSearched(a)) searched = true;
            indexedAssemblyCount = loaded.Length;
            if (!searched) return;
        }

        if (!walked)
        {
            walked = true;
            LoadReferencedAssemblies(loaded);
            loaded = AppDomain.CurrentDomain.GetAssemblies();
        }
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in loaded.Where(IsSearched).Concat(extra).Distinct())
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // Compiler-made types mostly carry a '<' in their name; the rest are left out when looked up.
                if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>();
                list.Add(t);
                full[QualifiedName(t)] = t;
            }
        }
        looked.UnionWith(loaded);
        bySimpleName = simple;
        byFullName = full;
        resolved.Clear();
        indexedAssemblyCount = loaded.Length;
    }

    static readonly string platformName = typeof(Component).Assembly.GetName().Name!;

    static bool IsSearched(Assembly a)
    {
        if (a == typeof(Component).Assembly) return true;
        if (a.IsDynamic) return false;
        try { return a.GetReferencedAssemblies().Any(n => n.Name == platformName); }
        catch { return false; }
    }

    static bool IsFrameworkName(string? name) =>
        name == null || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal)
        || name.StartsWith("testhost", StringComparison.Ordinal) || name.StartsWith("Newtonsoft", StringComparison.Ordinal);

    static IEnumerable<string> SafeFiles(string dir)
    {
        try { return Directory.GetFiles(dir, "*.dll"); }
        catch (Exception) { return Array.Empty<string>(); }
    }

    // Assemblies that reference the platform may not be loaded until code touches one of their
    // types; content names them first, so load them along the reference graph. An assembly beside
    // the program is read without loading it (loading every library there costs tens of
    // milliseconds of a scene's first load) and loaded only when it is built on the platform.
    static void LoadReferencedAssemblies(Assembly[] loaded)
    {
        var seen = new HashSet<string>(loaded.Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        var pending = new Queue<string>();
        void Follow(IEnumerable<string?> names)
        {
            foreach (var n in names)
                if (!IsFrameworkName(n) && seen.Add(n!)) pending.Enqueue(n!);
        }
        foreach (var a in loaded.Where(a => !a.IsDynamic && !IsFrameworkName(a.GetName().Name))) Follow(ReferencesOf(a));
        var entry = Assembly.GetEntryAssembly();
        if (entry != null) Follow(ReferencesOf(entry));
        // The compiler drops references nothing in code uses, so also look beside the program.
        var beside = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, references) in LibrariesBeside())
            if (!IsFrameworkName(name) && beside.TryAdd(name, references) && seen.Add(name))
                pending.Enqueue(name);
        while (pending.Count > 0)
        {
            var name = pending.Dequeue();
            if (beside.TryGetValue(name, out var references))
            {
                Follow(references);
                if (!references.Contains(platformName)) continue;
            }
            try
            {
                var a = Assembly.Load(new AssemblyName(name));
                if (references == null) Follow(ReferencesOf(a));
            }
            catch (Exception e) { Log.Info($"content types: could not load {name}: {e.Message}"); }
        }
    }

    /// <summary>
    /// The libraries beside the program, each with the libraries it is built on: from the program's
    /// dependency file when it has one (each with everything it depends on, directly or not, so
    /// nothing needs opening), else read from each library's metadata.
    /// </summary>
    static IEnumerable<(string Name, string[] References)> LibrariesBeside()
    {
        var fromDeps = DependencyFile.Libraries(AppContext.GetData("APP_CONTEXT_DEPS_FILES") as string, AppContext.BaseDirectory);
        if (fromDeps != null) return fromDeps;
        return SafeFiles(AppContext.BaseDirectory).Select(ReadReferences).OfType<(string, string[])>();
    }

    static IEnumerable<string?> ReferencesOf(Assembly a)
    {
        try { return a.GetReferencedAssemblies().Select(r => r.Name); }
        catch { return Array.Empty<string?>(); }
    }

    /// <summary>An assembly file's name and the names it references, read from its metadata; none for a file that is not an assembly.</summary>
    internal static (string Name, string[] References)? ReadReferences(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            if (!pe.HasMetadata) return null;
            var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
            if (!md.IsAssembly) return null;
            var name = md.GetString(md.GetAssemblyDefinition().Name);
            var refs = md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToArray();
            return (name, refs);
        }
        catch (Exception) { return null; } // a native library, unreadable or not an assembly
    }
}

/// <summary>The public instance fields of a type (its authored settings), looked up once per type.</summary>
internal static class AuthoredFields
{
    sealed class Entry
    {
        public required FieldInfo[] List;
        public required Dictionary<string, FieldInfo> ByName;
    }

    static readonly ConcurrentDictionary<Type, Entry> cache = new();

    static Entry Get(Type t) => cache.GetOrAdd(t, static type =>
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .ToArray();
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in fields) byName.TryAdd(f.Name, f); // a derived field hides a base field of the same name
        return new Entry { List = fields, ByName = byName };
    });

    /// <summary>Public instance fields, those marked <see cref="NonSerializedAttribute"/> left out.</summary>
    public static FieldInfo[] Of(Type t) => Get(t).List;

    public static FieldInfo? Find(Type t, string name) => Get(t).ByName.TryGetValue(name, out var f) ? f : null;

    /// <summary>A field whose name differs only in letter case (for "did you mean" hints).</summary>
    public static string? NearMiss(Type t, string name) =>
        Get(t).ByName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)
            || string.Equals(k, "m_" + name, StringComparison.OrdinalIgnoreCase));
}

/// <summary>Reads a program's dependency file (its .deps.json) for the libraries it ships and what each depends on.</summary>
internal static class DependencyFile
{
    /// <summary>
    /// The libraries the dependency file among <paramref name="depsFiles"/> (';'-separated) that lies
    /// in <paramref name="folder"/> names, by assembly name, each with the assembly names it depends
    /// on directly or not; none when there is no such file or it does not read.
    /// </summary>
    public static IReadOnlyList<(string Name, string[] References)>? Libraries(string? depsFiles, string folder)
    {
        if (string.IsNullOrEmpty(depsFiles)) return null;
        var full = Path.GetFullPath(folder);
        var file = depsFiles.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(f => string.Equals(Path.GetDirectoryName(Path.GetFullPath(f))?.TrimEnd('/'), full.TrimEnd('/'), StringComparison.Ordinal));
        if (file == null) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
            var packages = new Dictionary<string, (string[] Dependencies, string[] Assemblies)>(StringComparer.Ordinal);
            foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
                foreach (var lib in target.Value.EnumerateObject())
                {
                    var name = lib.Name.Split('/')[0];
                    string[] deps = lib.Value.TryGetProperty("dependencies", out var d) ? d.EnumerateObject().Select(p => p.Name).ToArray() : [];
                    string[] assemblies = lib.Value.TryGetProperty("runtime", out var r)
                        ? r.EnumerateObject().Select(p => Path.GetFileNameWithoutExtension(p.Name)).ToArray() : [];
                    if (!packages.TryGetValue(name, out var known) || known.Assemblies.Length < assemblies.Length) packages[name] = (deps, assemblies);
                }
            var result = new List<(string, string[])>();
            foreach (var (name, info) in packages)
            {
                var closure = new HashSet<string>(StringComparer.Ordinal);
                var stack = new Stack<string>(info.Dependencies);
                while (stack.Count > 0)
                {
                    var dep = stack.Pop();
                    if (!packages.TryGetValue(dep, out var depInfo) || !closure.Add(dep)) continue;
                    foreach (var next in depInfo.Dependencies) stack.Push(next);
                }
                var references = closure.SelectMany(p => packages[p].Assemblies).Distinct(StringComparer.Ordinal).ToArray();
                foreach (var assembly in info.Assemblies) result.Add((assembly, references));
            }
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Info($"content types: the dependency file {file} did not read ({e.Message}); the libraries are looked at one by one");
            return null;
        }
    }
}
