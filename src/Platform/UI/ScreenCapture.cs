using Platform.Assets;

namespace Platform.UI;

/// <summary>
/// Reads the drawn screen back. The window backend installs itself as the loop's
/// <see cref="Scene.GameLoop.ScreenCapture"/>; a request made during a frame is served after that
/// frame is drawn, with an opaque picture of the whole screen (rows bottom first). Headless there
/// is none: callers check for it.
/// </summary>
public interface IScreenCapture
{
    void RequestScreenCapture(Action<PixelTexture> onCaptured);
}
