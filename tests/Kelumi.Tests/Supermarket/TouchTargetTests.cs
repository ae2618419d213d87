using System.Numerics;
using Kelumi.Minigames.Sweet;
using Kelumi.Supermarket;
using Platform.Input;
using Platform.Scene;
using Tarvolen.Pretend;

namespace Kelumi.Tests.Supermarket;

/// <summary>Every touch target of every scene in the build keeps out of the bottom 8 % and is at least 1.5 cm across on a 10-inch tablet: 90 px at 1280 × 720, as much of the height elsewhere.</summary>
[Collection(EngineCollection.Name)]
public sealed class TouchTargetTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    static (Vector2 min, Vector2 max) ScreenBox(SceneObject o)
    {
        var r = o.Rect.LocalRect;
        var a = o.Rect.LocalToScreen(new Vector2(r.X, r.Y));
        var b = o.Rect.LocalToScreen(new Vector2(r.X + r.Width, r.Y + r.Height));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The part of the object that takes touches: its rectangle cut by every masking parent.</summary>
    static (Vector2 size, float bottom) OnScreen(SceneObject o)
    {
        var (min, max) = ScreenBox(o);
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<Platform.UI.RectMask>() == null) continue;
            var (pmin, pmax) = ScreenBox(p);
            min = Vector2.Max(min, pmin);
            max = Vector2.Min(max, pmax);
        }
        return (Vector2.Max(Vector2.Zero, max - min), min.Y);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_touch_target_is_big_enough(int width, int height)
    {
        var small = new List<string>();
        foreach (var scene in game.Scenes.BuildScenes)
        {
            game.Start(scene, width, height);
            // The sweet aisle's jar appears once a box is chosen.
            var box = game.Host.Loop.FindFirst<SweetBox>();
            if (box != null)
            {
                game.Host.Tap(box.Owner);
                game.Host.RunSeconds(1.5f);
            }
            var targets = game.Host.Loop.FindAll<KSMMenuButton>(includeInactive: true).Select(b => b.Owner)
                .Concat(game.Host.Loop.FindAll<PtdTappable>(includeInactive: true).Select(t => t.Host))
                .Concat(game.Host.Loop.FindAll<IPointerClickReceiver>().OfType<Component>().Select(c => c.Owner))
                .Concat(game.Host.Loop.FindAll<IPointerDownReceiver>().OfType<Component>().Select(c => c.Owner))
                .Append(game.Host.Loop.Find("Canvas/MainScreen/HintBubble"))
                .Where(o => o != null).Distinct();
            int count = 0;
            foreach (var o in targets)
            {
                count++;
                var (s, bottom) = OnScreen(o!);
                if (s.X == 0 || s.Y == 0) continue; // wholly masked (a mole down its hole): nothing to touch now
                // 90 px at 720 lines, the same share of the height on other screens.
                if (MathF.Min(s.X, s.Y) < 90f * height / 720f)
                    small.Add($"{scene}: {o!.Path} is {s.X:0}×{s.Y:0} px");
                // The bottom 8 % stays free for resting wrists (full-screen backdrops aside).
                if (s.Y < height && bottom < 0.08f * height)
                    small.Add($"{scene}: {o!.Path} reaches into the bottom 8 % (bottom edge at {bottom:0} px)");
            }
            if (scene is "Menu" or "Lobby" or "Candy") Assert.True(count > 5, $"{scene}: only {count} touch targets found");
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }
}
