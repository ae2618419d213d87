using System.Collections;
using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Tarvolen;

namespace Kelumi.Minigames.Sweet;

public delegate void SweetCorrectionAnimationDelegate(SceneObject jar);

/// <summary>
/// The container of finished jars: each delivered jar flies into it in an arc, two to a row; when
/// the last expected jar has landed, the container's group is shown.
/// </summary>
public sealed class SweetCorrectAnimation : CorrectAnimation
{
    /// <summary>A jar has landed in the container.</summary>
    public event SweetCorrectionAnimationDelegate? OnCheckCorrection;

    public float moveToContainerTime = 0.8f;
    public float heightPerStack = 35f;
    /// <summary>The container; its parent is the group shown at the end.</summary>
    public UiRect? Container;
    public int numberTarget;

    readonly List<SceneObject> inPlace = new();

    public IReadOnlyList<SceneObject> InPlace => inPlace;

    public void putSweet(SceneObject jar)
    {
        inPlace.Add(jar);
        StartRoutine(MoveToContainer(jar));
    }

    IEnumerator MoveToContainer(SceneObject jar)
    {
        yield return null;
        if (Container == null) yield break;
        int i = inPlace.IndexOf(jar);
        int row = i / 2;
        int rows = (numberTarget + 1) / 2;
        var cs = Container.LossyScale;
        float offset = ((i % 2) - 0.5f) * jar.Rect.Width * cs.X;
        // The last jar of an odd number sits alone in the middle of its row.
        if (row + 1 >= rows && numberTarget % 2 == 1) offset = 0f;
        var c = Container.WorldPosition;
        var target = new Vector2(c.X + offset, c.Y + heightPerStack * row * cs.Y);
        var p0 = jar.Rect.WorldPosition;
        var path = AnimMath.ArcPath(p0, target, Loop?.Random.Value ?? 0.5f);
        var startScale = jar.Rect.LocalScale;
        var endScale = AnimMath.ScaleOf(Container, startScale);
        yield return null;
        yield return AnimMath.FlyAlong(jar.Rect, path, startScale, endScale, moveToContainerTime, () => currentDeltaTime);
        jar.SetParent(Container.Owner, true);
        jar.SetAsFirstSibling();
        OnCheckCorrection?.Invoke(jar);
        if (inPlace.Count >= numberTarget && Container.Owner.Parent is { } group)
        {
            StartRoutine(WaitTillFinish(group));
            StartRoutine(MoveToCenter(group));
        }
    }
}
