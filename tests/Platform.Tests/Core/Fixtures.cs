/*
 * Supplies what the other tests build on: a component that writes down the lifecycle hooks it
 * receives, and builders for small canvas trees. Spies that share one journal show the order in
 * which the loop called different objects. The builders stack up, with Image calling Child and
 * then adding the graphic.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Platform.Tests.Core;

/// <summary>Records lifecycle calls as "name:hook" into a shared journal.</summary>
public sealed class Spy : Component
{
    public List<string>? Journal;
    public string Tag = "";
    public int UpdateOrderValue;
    public Action<Spy>? OnStartAction, OnUpdateAction, OnCreateAction;

    public override int UpdateOrder => UpdateOrderValue;

    /// <summary>
    /// Without a journal the hook is dropped, so a spy also serves as a plain component.
    /// </summary>
    void Note(string hook) => Journal?.Add($"{Tag}:{hook}");

    /// <summary>
    /// The entry is written before the action runs, so whatever the action journals comes after its
    /// hook.
    /// </summary>
    protected internal override void OnCreate() { Note("create"); OnCreateAction?.Invoke(this); }
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnStart() { Note("start"); OnStartAction?.Invoke(this); }
    protected internal override void OnUpdate(float dt) { Note("update"); OnUpdateAction?.Invoke(this); }
    protected internal override void OnFixedUpdate(float dt) => Note("fixed");
    protected internal override void OnDestroy() => Note("destroy");
}

public static class Build
{
    /// <summary>A root canvas at 1920 × 1080 reference (factor 1 on a 1920 × 1080 screen).</summary>
    public static SceneObject Canvas(string name = "Canvas")
    {
        // The object gets no loop here; the caller must pass it to AddRoot.
        var o = new SceneObject(name);
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        return o;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.Rect.AnchoredPosition = pos;
        o.Rect.SizeDelta = size;
        return o;
    }

    public static SceneObject Image(SceneObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = Child(parent, name, pos, size);
        o.AddComponent<UiImage>();
        return o;
    }
}
