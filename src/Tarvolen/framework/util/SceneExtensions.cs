using Platform.Scene;

namespace Tarvolen;

/// <summary>The visit of a child in <see cref="SceneObjectExt.IterateChildren"/>; true walks into its children too.</summary>
public delegate bool ShouldRecursive(SceneObject child);

public static class ComponentExt
{
    /// <summary>A new object named <paramref name="objName"/> under <paramref name="parent"/> carrying a new <typeparamref name="T"/>.</summary>
    public static T CreateComponent<T>(SceneObject parent, string objName) where T : Component, new()
    {
        var obj = new SceneObject(objName);
        obj.SetParent(parent, false);
        return obj.AddComponent<T>();
    }

    /// <summary>Every <typeparamref name="T"/> on the component's object and below it, except the component itself.</summary>
    public static List<T> GetComponentsWithoutSelf<T>(this Component obj, bool includeInactive) where T : class
    {
        var all = obj.Owner.GetComponentsInChildren<T>(includeInactive);
        all.RemoveAll(c => ReferenceEquals(c, obj));
        return all;
    }

    public static void SetVisible(this Component c, bool flag) => c.Owner.SetActive(flag);
}

public static class SceneObjectExt
{
    /// <summary>Depth-first over the children; the callback visits each child and decides whether to descend.</summary>
    public static void IterateChildren(this SceneObject obj, ShouldRecursive shouldRecursive)
    {
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (shouldRecursive(child)) child.IterateChildren(shouldRecursive);
        }
    }
}
