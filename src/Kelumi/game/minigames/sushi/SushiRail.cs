using System.Numerics;
using Platform;
using Platform.Scene;

namespace Kelumi.Minigames.Sushi;

/// <summary>
/// The belt's picture: copies of one segment side by side across the rail, riding left; the
/// segment that leaves on the left goes round to the right end.
/// </summary>
public sealed class SushiRail : Component
{
    /// <summary>The segment to copy; hidden once the belt is built.</summary>
    public SceneObject? sampleRail;
    /// <summary>Belt speed, canvas units per second (leftwards).</summary>
    public float movementSpeed = 100f;
    public float betweenConveyer = 156f;
    public float yPos = -14f;

    /// <summary>How far the belt moved in the current frame.</summary>
    [NonSerialized] public float Moved;
    [NonSerialized] public List<SceneObject> ConveyerList = new();
    [NonSerialized] public float currentDeltaTime;

    public void GenerateInitialRail()
    {
        foreach (var s in ConveyerList) s.Destroy();
        ConveyerList.Clear();
        if (sampleRail == null || !(betweenConveyer > 0f))
        {
            Log.Error($"sushi belt on {Owner.Path}: needs a segment and a positive spacing");
            return;
        }
        float w = Rect.Width, sw = sampleRail.Rect.Width;
        int n = (int)MathF.Ceiling((w + sw) / betweenConveyer);
        for (int i = 1; i <= n; i++)
        {
            var seg = SceneObject.Instantiate(sampleRail, Owner, false);
            seg.Name = sampleRail.Name + " " + i;
            seg.SetActive(true);
            seg.Rect.AnchoredPosition = new Vector2(-w / 2f + (i - 1) * betweenConveyer, yPos);
            ConveyerList.Add(seg);
        }
        sampleRail.SetActive(false);
    }

    public void MoveRail(float dt)
    {
        currentDeltaTime = dt;
        Moved = movementSpeed * dt;
        int n = ConveyerList.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var r = ConveyerList[i].Rect;
            r.AnchoredPosition = new Vector2(r.AnchoredPosition.X - Moved, r.AnchoredPosition.Y);
        }
        var first = ConveyerList[0];
        if (first.Rect.AnchoredPosition.X + first.Rect.Width / 2f >= -Rect.Width / 2f) return;
        first.Rect.AnchoredPosition = ConveyerList[n - 1].Rect.AnchoredPosition + new Vector2(betweenConveyer, 0f);
        first.SetAsLastSibling();
        ConveyerList.RemoveAt(0);
        ConveyerList.Add(first);
    }
}
