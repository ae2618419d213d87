using System.Collections;
using Platform;
using Platform.Assets;
using Platform.Native;
using Platform.Scene;

namespace Tarvolen.Native;

/// <summary>Takes a picture of the screen as a routine that runs across frames.</summary>
public interface ICamera
{
    IEnumerator CaptureScreen();
}

/// <summary>
/// Keeps a picture of the whole screen through the platform's screenshot bridge, under a new name
/// each time (the prefix, a fresh identifier, ".png"), so no earlier picture is replaced.
/// </summary>
public sealed class CAndroidCamera : ICamera
{
    readonly string m_fileName;
    readonly Func<Guid> m_newId;
    Action<PixelTexture>? m_onCaptured;

    public CAndroidCamera(string fileName) : this(fileName, Guid.NewGuid) { }

    /// <param name="newId">Where the names' identifiers come from (tests give fixed ones).</param>
    public CAndroidCamera(string fileName, Func<Guid> newId)
    {
        m_fileName = fileName ?? "";
        m_newId = newId;
    }

    /// <summary>Where the last picture was kept; none before the first or when the bridge refused it.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>Told once a picture has been handed to the bridge, with where it was kept (none when refused).</summary>
    public Action<string?>? OnSaved { get; set; }

    public IEnumerator CaptureScreen()
    {
        // After everything of this frame has been drawn.
        yield return WaitEndOfFrame.Instance;
        var screen = GameLoop.Current?.ScreenCapture;
        if (screen == null)
        {
            Log.Info("camera: this host cannot read the screen; no picture taken");
            OnSaved?.Invoke(null);
            yield break;
        }
        screen.RequestScreenCapture(m_onCaptured ??= Save);
    }

    void Save(PixelTexture pixels)
    {
        var name = m_fileName + m_newId().ToString("D") + ".png";
        LastSavedPath = ScreenshotBridge.SaveScreenshot(null, Convert.ToBase64String(pixels.EncodePng()), name);
        OnSaved?.Invoke(LastSavedPath);
    }
}

/// <summary>Reads the screen back and keeps nothing: this platform has no place for the picture.</summary>
public sealed class CIosCamera : ICamera
{
    Action<PixelTexture>? m_onCaptured;

    public IEnumerator CaptureScreen()
    {
        yield return WaitEndOfFrame.Instance;
        GameLoop.Current?.ScreenCapture?.RequestScreenCapture(m_onCaptured ??= static _ => { });
    }
}
