using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;
using Tarvolen.Tests.Pretend;

namespace Tarvolen.Tests.Families;

/// <summary>Small builders for the component family tests.</summary>
public static class Fam
{
    /// <summary>A pretend object with a touchable image of the given size at (x, y).</summary>
    public static SceneObject Thing(SceneObject parent, string name, float x, float y, float size = 100, bool saveable = false)
    {
        var o = Tree.Obj(parent, name, saveable: saveable).At(x, y);
        o.Rect.SizeDelta = new Vector2(size, size);
        o.AddComponent<UiImage>();
        return o;
    }

    public static T With<T>(this SceneObject o, Action<T>? set = null) where T : Component, new()
    {
        var c = o.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    public static Probe Listen(this SceneObject o, List<string> journal, string eventId, EventScope scope = EventScope.Global, string tag = "") =>
        o.With<Probe>(p =>
        {
            p.Journal = journal;
            p.Tag = tag.Length > 0 ? tag : o.Name;
            p.m_receivers = new[] { Tree.Hear(eventId, scope, ev: ComparisonType.StartsWith) };
        });

    /// <summary>A root canvas of 1920 × 1080 canvas units at scale 1, for tests without a running scene.</summary>
    public static SceneObject Canvas()
    {
        var c = new SceneObject("Canvas");
        c.AddComponent<Canvas>();
        c.AddComponent<CanvasScaler>();
        return c;
    }
}
