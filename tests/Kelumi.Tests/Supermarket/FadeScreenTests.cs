/*
 * Checks how FadeScreen raises an overlay's alpha over time. A scene with a single object runs
 * headless at 0.1 s per frame, the test feeds the fade its time by hand, and the image's alpha is
 * sampled after each of ten steps.
 */
using Kelumi.Supermarket;
using Platform;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Tests.Supermarket;

[Collection(EngineCollection.Name)]
public class FadeScreenTests
{
    [Fact]
    public void The_overlay_fades_from_its_start_colour_to_its_own_in_the_fade_duration()
    {
        FadeScreen fade = null!;
        var provider = new CodeSceneProvider().Add("S", () =>
        {
            var o = new SceneObject("Overlay");
            o.AddComponent<UiImage>().Color = new Color(1f, 1f, 1f, 0.6f);
            fade = o.AddComponent<FadeScreen>();
            return new[] { o };
        });
        var host = new HeadlessHost(provider, new[] { "S" }, frameSeconds: 0.1f);
        Assert.True(host.Start("S"));
        host.Step();
        fade.InitComponent();
        fade.InitProperty();
        // Hidden first, so the ActiveSelf check below shows that Show itself switches the overlay
        // on.
        fade.Owner.SetActive(false);
        fade.Show();
        var image = fade.image!;
        Assert.True(fade.Owner.ActiveSelf);
        Assert.Equal(0f, image.Color.A);
        var alphas = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            fade.UpdateComponentAnimation(0.1f); // the owner hands it the frame time
            host.Step();
            alphas.Add(image.Color.A);
        }
        Assert.Equal(0.6f * 0.5f, alphas[3], 3); // 0.4 s of 0.8 s
        // Index 7 is the eighth update, 0.8 s, where the fade ends; index 9 shows that later
        // updates don't overshoot.
        Assert.Equal(0.6f, alphas[7], 3);
        Assert.Equal(0.6f, alphas[9], 3);
        Assert.Equal(1f, image.Color.R, 3);
    }
}
