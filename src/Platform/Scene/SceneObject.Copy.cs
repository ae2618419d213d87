using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Assets;
using Platform.Content;
using Platform.UI;

namespace Platform.Scene;

public sealed partial class SceneObject
{
    /// <summary>
    /// Copies <paramref name="original"/> (a detached template or a live object) with its subtree:
    /// names, active flags, layers, rectangles and components in order, including those added at run
    /// time. Every component is built new (its private state starts from its initialisers) and gets
    /// the original's public fields: plain records, lists and arrays are deep-copied; references to
    /// objects, components and rectangles inside the copied subtree point to their copies, all other
    /// references (outside objects, assets, detached templates) are shared.
    /// The copy goes under <paramref name="parent"/> when given (a live parent brings it to life, its
    /// creation hooks seeing the copied fields), else becomes a root of the original's loop when the
    /// original is live, else stays detached. With <paramref name="worldPositionStays"/> it keeps the
    /// original's on-screen placement instead of its local values.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copier = new ObjectCopier();
        var copy = copier.CopyTree(original, null);
        copier.CopyFields();

        var rootLoop = parent == null ? original.loop : null;
        if (parent == null && rootLoop == null) return copy;

        // Hold the copy inactive while it is placed, so its hooks run once, at its final placement.
        bool active = copy.activeSelf;
        copy.activeSelf = false;
        var world = worldPositionStays ? original.Rect.CaptureWorldPlacement() : default;
        if (parent != null) copy.SetParent(parent, false);
        else rootLoop!.AddRoot(copy);
        if (worldPositionStays) copy.Rect.RestoreWorldPlacement(world);
        copy.SetActive(active);
        return copy;
    }
}

/// <summary>One copy operation: the map from originals to copies and the deep-copied values.</summary>
internal sealed class ObjectCopier
{
    readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, object> values = new(ReferenceEqualityComparer.Instance);
    readonly List<(Component from, Component to)> pairs = new();

    public SceneObject CopyTree(SceneObject o, SceneObject? parent)
    {
        var c = new SceneObject(o.Name);
        c.SetActive(o.ActiveSelf);
        c.Layer = o.Layer;
        c.Rect.CopyFrom(o.Rect);
        map[o] = c;
        if (parent != null) c.SetParent(parent, false);
        foreach (var comp in o.Components)
        {
            if (comp.IsDestroyed) continue;
            Component made;
            try { made = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!; }
            catch (MissingMethodException)
            {
                throw new InvalidOperationException($"cannot copy {comp.GetType().Name} on {o.Path}: it has no parameterless constructor");
            }
            made.Enabled = comp.Enabled;
            c.AddComponent(made);
            map[comp] = made;
            pairs.Add((comp, made));
        }
        foreach (var child in o.Children)
            if (!child.IsDestroyed) CopyTree(child, c);
        return c;
    }

    public void CopyFields()
    {
        foreach (var (from, to) in pairs)
            foreach (var f in AuthoredFields.Of(from.GetType()))
                f.SetValue(to, Copy(f.GetValue(from)));
    }

    object? Copy(object? v)
    {
        if (v == null) return null;
        var t = v.GetType();
        switch (CopyKinds.Of(t))
        {
            case CopyKind.Shared:
                return v;
            case CopyKind.Remapped:
                if (v is UiRect r) return map.TryGetValue(r.Owner, out var ro) ? ((SceneObject)ro).Rect : r;
                return map.TryGetValue(v, out var m) ? m : v;
        }
        if (!t.IsValueType && values.TryGetValue(v, out var done)) return done;

        switch (CopyKinds.Of(t))
        {
            case CopyKind.Array:
            {
                var a = (Array)v;
                var n = Array.CreateInstance(t.GetElementType()!, a.Length);
                values[v] = n;
                for (int i = 0; i < a.Length; i++) n.SetValue(Copy(a.GetValue(i)), i);
                return n;
            }
            case CopyKind.List:
            {
                var src = (IList)v;
                var n = (IList)Activator.CreateInstance(t)!;
                values[v] = n;
                foreach (var item in src) n.Add(Copy(item));
                return n;
            }
            case CopyKind.Dictionary:
            {
                var src = (IDictionary)v;
                var n = (IDictionary)Activator.CreateInstance(t)!;
                values[v] = n;
                foreach (DictionaryEntry e in src) n[Copy(e.Key)!] = Copy(e.Value);
                return n;
            }
            case CopyKind.Collection:
            {
                // Sets, queues, stacks: rebuilt from their copied items through the constructor taking
                // a sequence; a stack enumerates top first, so its items go in reversed.
                var items = new List<object?>();
                foreach (var item in (IEnumerable)v) items.Add(Copy(item));
                if (t.GetGenericTypeDefinition() == typeof(Stack<>)) items.Reverse();
                var element = t.GetGenericArguments()[0];
                var typed = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in items) typed.Add(item);
                var n = Activator.CreateInstance(t, typed)!;
                values[v] = n;
                return n;
            }
            case CopyKind.Struct:
            {
                // The box is already a copy of every field; only the references inside need deep copies.
                var box = RuntimeHelpers.GetObjectValue(v);
                foreach (var f in AuthoredFields.Of(t))
                    if (!f.FieldType.IsValueType || CopyKinds.Of(f.FieldType) != CopyKind.Shared)
                        f.SetValue(box, Copy(f.GetValue(v)));
                return box;
            }
            case CopyKind.Record:
            {
                var n = Activator.CreateInstance(t, nonPublic: true)!;
                values[v] = n;
                foreach (var f in AuthoredFields.Of(t)) f.SetValue(n, Copy(f.GetValue(v)));
                return n;
            }
        }
        return v;
    }
}

internal enum CopyKind { Shared, Remapped, Array, List, Dictionary, Collection, Struct, Record }

/// <summary>How values of a type are copied, decided once per type.</summary>
internal static class CopyKinds
{
    static readonly ConcurrentDictionary<Type, CopyKind> cache = new();

    public static CopyKind Of(Type t) => cache.GetOrAdd(t, Decide);

    static CopyKind Decide(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t.IsPointer) return CopyKind.Shared;
        if (typeof(SceneObject) == t || typeof(Component).IsAssignableFrom(t) || t == typeof(UiRect)) return CopyKind.Remapped;
        if (typeof(IAsset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t == typeof(PixelTexture)
            || typeof(Type).IsAssignableFrom(t) || typeof(MemberInfo).IsAssignableFrom(t)) return CopyKind.Shared;
        if (t.IsArray) return t.GetArrayRank() == 1 ? CopyKind.Array : CopyKind.Shared;
        if (t.IsGenericType)
        {
            var g = t.GetGenericTypeDefinition();
            if (g == typeof(List<>)) return CopyKind.List;
            if (g == typeof(Dictionary<,>)) return CopyKind.Dictionary;
            if (g == typeof(HashSet<>) || g == typeof(SortedSet<>) || g == typeof(Queue<>) || g == typeof(Stack<>) || g == typeof(LinkedList<>))
                return CopyKind.Collection;
        }
        if (IsFrameworkType(t)) return CopyKind.Shared;
        if (t.IsValueType) return HasDeepFields(t) ? CopyKind.Struct : CopyKind.Shared;
        if (t.IsAbstract || t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) == null)
            return CopyKind.Shared;
        return CopyKind.Record;
    }

    /// <summary>Types of the runtime library (other than the collections above) are values or services, not records.</summary>
    internal static bool IsFrameworkType(Type t)
    {
        var ns = t.Namespace ?? "";
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    static bool HasDeepFields(Type t)
    {
        foreach (var f in AuthoredFields.Of(t))
        {
            var ft = f.FieldType;
            if (ft == t) continue;
            if (!ft.IsValueType) { if (ft != typeof(string)) return true; }
            else if (!ft.IsPrimitive && !ft.IsEnum && CopyKinds.Of(ft) != CopyKind.Shared) return true;
        }
        return false;
    }
}
