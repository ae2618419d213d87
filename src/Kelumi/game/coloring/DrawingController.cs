using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using SceneTransition;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Drawing;
using Tarvolen.Serialization;
using Tarvolen.Tween;

namespace Kelumi.Supermarket;

/// <summary>
/// The colouring scene: one picture of regions, a palette, a spray can that follows the finger
/// with droplets, splashes and glitter flecks, glitter and fill modes, undo, reset, two-finger
/// zoom, and a choice of pictures.
/// </summary>
public sealed class DrawingController : Component, ISceneController, IPrepareAhead
{
    public void PrepareAhead(int buildIndex) => Platform.Audio.Synth.ClipLibrary.PrepareMusic(DrawingLevelController.Music);

    public UiRect? m_content;
    public UiRect? m_canvasParent;
    /// <summary>Side of the round brush and eraser stamps, in canvas units (at most 50: the grid margin is 25).</summary>
    public int m_brushSize = 48;
    public int m_eraserSize = 48;
    public UiRect? m_spray;
    public UiImage? m_sprayTubeColor;
    public SprayParticleController? m_sprayParticleController;
    public SpraySmallParticleController? m_spraySmallParticleController;
    public ShineParticleController? m_shineParticleController;
    public ColorCollection? m_colorCollection;
    public DrawingCanvasMoveController? m_canvasMoveController;
    public UiImage? m_selectedColorIndicator;
    public SceneObject? m_resetConfirmationPanel;
    /// <summary>Shown while glitter mode is on (a ring round its button).</summary>
    public SceneObject? m_glitterOnMark;
    /// <summary>Shown while the fill tool is on.</summary>
    public SceneObject? m_fillOnMark;
    /// <summary>Pictures "paint/level1" … up to this number.</summary>
    public int m_levelCount = 8;
    /// <summary>Keeps the paintings between visits (found beside the controller when not set).</summary>
    public SaveTextureController? m_saveController;
    [SceneName] public string m_backScene = "PaintSelect";
    /// <summary>Pictures of the painting are kept under this name and a fresh identifier.</summary>
    public string m_photoFilePrefix = "kelumi_painting_";
    /// <summary>A white flash over the screen once a picture has been taken.</summary>
    public UiImage? m_photoFlash;
    public float m_photoFlashFadeSpeed = 2.5f;

    /// <summary>The picture the scene opens with (until a saved choice of pictures says otherwise).</summary>
    public int m_firstLevel = 1;

    DrawingCanvasZoomController? m_canvasZoomController;
    SceneObject? m_selectedShape;
    DrawingMask[] m_drawingMask = Array.Empty<DrawingMask>();
    UiImage? m_sprayImg;
    UiRect? m_sprayParticleSpawnPlace;
    SfxManager? m_sfxManager;
    SceneTransitionManager? m_sceneManager;
    Random m_rand = new(Guid.NewGuid().GetHashCode());
    CTweenChainer? m_mainObjectTweener;
    ColoringCanvasSizeData? m_mainCanvasSize;
    bool m_isGlitter;
    bool m_isPinch;
    bool m_playLock;
    bool m_isFill;
    bool m_leaving;
    DrawingLevelPersister? m_levelPersister;
    int m_currentLevel = 1;
    Platform.Color m_color;
    readonly Vector2 m_sprayOffset = new(100, 50);
    readonly CanvasHistory m_history = new(10);
    PixelTexture? m_brush, m_eraser;
    Vector2 m_homePos;
    Tarvolen.Native.CAndroidCamera? m_camera;
    Action<string?>? m_onPhotoSaved;
    bool m_photoTaking;
    ColorSelect[] m_colorSelects = Array.Empty<ColorSelect>();

    public int CurrentLevel => m_currentLevel;
    public CanvasHistory History => m_history;
    public PixelTexture BrushTexture => m_brush ??= BrushStamps.SoftDisc(m_brushSize);
    public PixelTexture EraserTexture => m_eraser ??= BrushStamps.SolidDisc(m_eraserSize);
    public IReadOnlyList<DrawingMask> Regions => m_drawingMask;
    public SceneObject? Picture => m_selectedShape;
    public bool IsGlitter => m_isGlitter;
    public bool IsFillMode => m_isFill;
    public Platform.Color SelectedColor => m_color;
    public DrawingCanvasZoomController? Zoom => m_canvasZoomController;
    internal Random Rand => m_rand;

    /// <summary>Painting is allowed: not locked by a pinch, and not a second finger landing this frame.</summary>
    public bool CanPaint => !m_playLock && (Loop?.Input.TouchCount ?? 0) < 2;

    /// <summary>Repeatable particles and sparkles (tests).</summary>
    public void Seed(int seed) => m_rand = new Random(seed);

    // ---- set-up ------------------------------------------------------------------------------

    /// <summary>The picture chosen last opens again (a fresh save opens picture 1).</summary>
    int OpeningLevel(DrawingLevelPersister? persister) =>
        Math.Clamp(persister?.GetLastSelectedLevel() ?? m_firstLevel, 1, Math.Max(1, m_levelCount));

    protected override void OnCreate()
    {
        // The scene's first frame, where the picture is built, is some way off: the pictures and the
        // stored painting of the picture it opens are read meanwhile (when the game's engine is
        // already there to say which).
        var persister = TarvEngine.Of(Loop)?.GetSystem<GamePersisters>()?.GetPersister<DrawingLevelPersister>();
        if (persister == null) return;
        int level = OpeningLevel(persister);
        (Loop?.Scenes.Provider as Platform.Content.ContentSceneProvider)?.Loader.LoadTemplateSpritesAhead(PictureTemplate(level));
        (m_saveController ?? Owner.GetComponent<SaveTextureController>())?.ReadAhead(level);
    }

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        m_canvasZoomController = Owner.GetComponent<DrawingCanvasZoomController>();
        var engine = sceneStarter.Engine;
        m_sfxManager = engine?.GetSystem<KSMSystem>()?.Sfx ?? engine?.GetSystem<AudioSystem>()?.SfxManager;
        m_sceneManager = engine?.GetSystem<SceneTransitionManager>();
        m_saveController ??= Owner.GetComponent<SaveTextureController>();
        m_levelPersister = engine?.GetSystem<GamePersisters>()?.GetPersister<DrawingLevelPersister>();
        DrawingLevelController.PlayPaintMusic(engine, m_sfxManager);
        m_currentLevel = OpeningLevel(m_levelPersister);
        // Sparkles and particles draw from the loop's generator, so a seeded run repeats.
        if (Loop != null) m_rand = new Random(Loop.Random.Next());

        if (m_canvasParent != null)
        {
            // Centre anchors keep the zoom maths about the area's own middle.
            var size = m_canvasParent.Size;
            var pos = m_canvasParent.AnchoredPosition;
            m_canvasParent.AnchorMin = m_canvasParent.AnchorMax = new Vector2(0.5f, 0.5f);
            m_canvasParent.SizeDelta = size;
            m_mainCanvasSize = new ColoringCanvasSizeData(pos.X, pos.Y, size.X, size.Y, m_canvasParent);
            m_homePos = pos;
        }

        LoadPicture(m_currentLevel);

        if (m_spray != null)
        {
            m_sprayImg = m_spray.Owner.GetComponent<UiImage>();
            if (m_spray.Owner.ChildCount > 0) m_sprayParticleSpawnPlace = m_spray.Owner.GetChild(0).Rect;
            m_spray.Owner.SetActive(false);
        }
        var half = m_sprayParticleSpawnPlace != null ? m_sprayParticleSpawnPlace.Size * 0.5f : new Vector2(10, 10);
        m_sprayParticleController?.InitSprayParticleController(this, half);
        m_shineParticleController?.InitShineParticleController(this, half);
        m_spraySmallParticleController?.InitSpraySmallParticleController(this);

        (m_colorCollection ?? Owner.GetComponent<ColorCollection>())?.InitColorCollection(this);
        m_colorSelects = Loop?.FindAll<ColorSelect>(true).ToArray() ?? Array.Empty<ColorSelect>();
        foreach (var s in m_colorSelects) s.m_controller ??= this;

        SelectSpray(new Platform.Color(1f, 0f, 0f, 1f));
        m_canvasMoveController?.InitMoveController(this);
        m_canvasZoomController?.InitZoomController(this);
        SetGlitterMode(false);
        SetFillMode(false);
        m_resetConfirmationPanel?.SetActive(false);
        m_photoFlash?.Owner.SetActive(false);
    }

    public void StartSceneController(ISceneStarter sceneStarter) => m_sceneManager?.OnSceneReady();

    void LoadPicture(int level)
    {
        // The stored painting is read and decoded while the picture's regions are built.
        m_saveController?.ReadAhead(level);
        m_history.Clear();
        if (m_selectedShape != null)
        {
            m_selectedShape.Destroy();
            m_selectedShape = null;
        }
        m_drawingMask = Array.Empty<DrawingMask>();
        m_mainObjectTweener = null;
        ResetZoom();
        var loader = (Loop?.Scenes.Provider as Platform.Content.ContentSceneProvider)?.Loader;
        var picture = m_canvasParent == null ? null : loader?.TryLoadTemplate(PictureTemplate(level));
        if (picture == null)
        {
            Log.Error("colouring picture " + PictureTemplate(level) + " not found");
            return;
        }
        picture.SetParent(m_canvasParent!.Owner, false);
        picture.SetActive(true);
        picture.Rect.LocalScale = Vector2.One;
        m_selectedShape = picture;
        m_drawingMask = picture.GetComponentsInChildren<DrawingMask>(true).ToArray();
        foreach (var m in m_drawingMask) m.InitDrawingMask(this);
        InitClipMasks(m_drawingMask, loader?.Store.Masks);
        m_mainObjectTweener = new CTweenChainer().Add(picture, false);
        foreach (var m in m_drawingMask)
        {
            m.Canvas?.SetColor(m_color);
            m.Canvas?.SetGlitter(m_isGlitter);
        }
        m_saveController?.InitSaveTexture(m_drawingMask, level);
    }

    /// <summary>The template of colouring picture <paramref name="level"/> (from 1).</summary>
    public static string PictureTemplate(int level) => "paint/level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Every region's clip mask: those kept in the cache are read in turn, and any others made side by
    /// side (each rasterises its own picture).
    /// </summary>
    static void InitClipMasks(DrawingMask[] regions, MaskCache? cache)
    {
        var missing = new List<DrawingMask>();
        foreach (var m in regions)
            if (!m.InitClipMask(cache, cachedOnly: true)) missing.Add(m);
        if (missing.Count == 1) missing[0].InitClipMask(cache);
        else if (missing.Count > 1) Parallel.ForEach(missing, m => m.InitClipMask(cache));
    }

    /// <summary>
    /// A stroke or fill changed a region: it is stored at once, so what the child made is kept
    /// even if the window is closed without leaving the scene.
    /// </summary>
    public void OnRegionPainted(DrawingMask region) => m_saveController?.SaveRegion(region);

    void ResetZoom()
    {
        if (m_canvasParent == null || m_mainCanvasSize == null) return;
        m_canvasParent.LocalScale = Vector2.One;
        m_canvasParent.AnchoredPosition = m_homePos;
        m_mainCanvasSize.Resize(m_homePos.X, m_homePos.Y, m_mainCanvasSize.screen_w, m_mainCanvasSize.screen_h);
    }

    // ---- frame -------------------------------------------------------------------------------

    public void UpdateSceneController(float dt)
    {
        m_canvasZoomController?.UpdateZoomController(dt);
        m_mainObjectTweener?.Update(dt);
        m_sprayParticleController?.UpdateSprayParticleController(dt);
        m_spraySmallParticleController?.UpdateSpraySmallParticleController(dt);
        m_shineParticleController?.UpdateShineParticleController(dt);
        FadePhotoFlash(dt);
    }

    public void FixedUpdateSceneController(float dt) { }

    // ---- spray can ---------------------------------------------------------------------------

    Vector2 ContentPoint(Vector2 screen)
    {
        if (m_content == null) return screen;
        return m_content.ScreenToLocal(screen) - m_content.LocalRect.Center;
    }

    public void OnBeginDrag(Vector2 pos)
    {
        ShowSpray(pos);
        m_sprayParticleController?.SetActive(true);
        if (m_sfxManager != null && !m_sfxManager.IsSoundPlaying("spray")) m_sfxManager.PlaySound("spray", -1, 0f, false);
    }

    public void OnDrag(Vector2 pos)
    {
        ShowSpray(pos);
        if (m_isGlitter && m_rand.Next(0, 10) > 6) m_shineParticleController?.ShowOne();
    }

    public void OnEndDrag(Vector2 pos) => EndPaint();

    public void OnPointerDown(Vector2 pos) { }

    void ShowSpray(Vector2 pos)
    {
        if (m_spray == null) return;
        m_spray.Owner.SetActive(true);
        m_spray.AnchoredPosition = ContentPoint(pos) + m_sprayOffset;
    }

    public void EndPaint()
    {
        m_spray?.Owner.SetActive(false);
        m_sprayParticleController?.SetActive(false);
        m_sfxManager?.StopAudioByName("spray", false);
    }

    public Vector2 GetParticleSpawnerPos() => m_sprayParticleSpawnPlace?.WorldPosition ?? Vector2.Zero;

    public void OnSprayParticleDone(Vector2 donePos) => m_spraySmallParticleController?.Burst(donePos);

    // ---- palette and tools -------------------------------------------------------------------

    public void SelectSpray(Platform.Color newColor)
    {
        m_color = newColor;
        foreach (var m in m_drawingMask) m.Canvas?.SetColor(newColor);
        // The eraser's colour is see-through; show the can and droplets in white then.
        var shown = newColor.A <= 0f ? Platform.Color.White : newColor.WithAlpha(1f);
        if (m_sprayTubeColor != null) m_sprayTubeColor.Color = shown;
        m_sprayParticleController?.SetColor(shown);
        m_spraySmallParticleController?.SetColor(shown);
        if (m_selectedColorIndicator != null) m_selectedColorIndicator.Color = shown;
        foreach (var s in m_colorSelects) s.SetSelected(s.Color == newColor);
    }

    /// <summary>Toggles glitter mode on every region (button action).</summary>
    public void SetGlitter()
    {
        SetGlitterMode(!m_isGlitter);
        PlaySound("sparkle");
    }

    void SetGlitterMode(bool on)
    {
        m_isGlitter = on;
        foreach (var m in m_drawingMask) m.Canvas?.SetGlitter(on);
        m_glitterOnMark?.SetActive(on);
    }

    /// <summary>Toggles the fill tool: a tap colours the whole region under it.</summary>
    public void ToggleFill()
    {
        SetFillMode(!m_isFill);
    }

    void SetFillMode(bool on)
    {
        m_isFill = on;
        m_fillOnMark?.SetActive(on);
    }

    /// <summary>Colours the whole region with the current colour, as one undo step, with its own sound.</summary>
    public void FillRegion(DrawingMask region)
    {
        var canvas = region.CanvasBase;
        if (canvas == null) return;
        if (!canvas.FillAll()) return;
        PlaySound("fill");
        OnRegionPainted(region);
    }

    /// <summary>Takes back the newest stroke or fill, in whichever region it was.</summary>
    public void Undo()
    {
        EndPaint();
        foreach (var m in m_drawingMask) m.Interrupt();
        bool undone = m_history.Undo() != null;
        PlaySound(undone ? "whoosh" : "tick");
        if (undone) m_saveController?.SaveTexture();
    }

    public void ToggleResetPanel(bool statement)
    {
        m_resetConfirmationPanel?.SetActive(statement);
        if (statement) PlaySound("popup");
    }

    /// <summary>Every region back to blank, and nothing left to undo.</summary>
    public void Reset()
    {
        EndPaint();
        foreach (var m in m_drawingMask)
        {
            m.Interrupt();
            m.CanvasBase?.Clear();
        }
        m_history.Clear();
        // The cleared picture is what is kept now.
        m_saveController?.SaveTexture();
        m_resetConfirmationPanel?.SetActive(false);
        PlaySound("watersplash");
    }

    /// <summary>Opens the next (+1) or previous (−1) picture, wrapping round.</summary>
    public void ChangePicture(int step)
    {
        if (m_levelCount <= 0) return;
        EndPaint();
        int n = m_levelCount;
        m_saveController?.SaveTexture();
        m_currentLevel = ((m_currentLevel - 1 + step) % n + n) % n + 1;
        m_levelPersister?.SetLastSelectedLevel(m_currentLevel);
        LoadPicture(m_currentLevel);
        PlaySound("whoosh");
    }

    /// <summary>
    /// Keeps a picture of the screen, taken at the end of this frame (before anything of the
    /// camera shows); the shutter sounds at once and a white flash follows once it is taken.
    /// </summary>
    public void TakePhoto()
    {
        if (m_photoTaking) return;
        EndPaint();
        PlaySound("camera");
        m_photoTaking = true;
        m_camera ??= new Tarvolen.Native.CAndroidCamera(m_photoFilePrefix);
        m_camera.OnSaved = m_onPhotoSaved ??= OnPhotoSaved;
        StartRoutine(m_camera.CaptureScreen());
    }

    public string? LastPhotoPath => m_camera?.LastSavedPath;

    void OnPhotoSaved(string? path)
    {
        m_photoTaking = false;
        if (path == null || m_photoFlash == null) return;
        m_photoFlash.Color = m_photoFlash.Color.WithAlpha(1f);
        m_photoFlash.Owner.SetActive(true);
    }

    void FadePhotoFlash(float dt)
    {
        var flash = m_photoFlash;
        if (flash == null || !flash.Owner.ActiveSelf) return;
        float a = flash.Color.A - m_photoFlashFadeSpeed * dt;
        if (a <= 0f) flash.Owner.SetActive(false);
        else flash.Color = flash.Color.WithAlpha(a);
    }

    public void Back()
    {
        if (m_leaving) return;
        m_leaving = true;
        EndPaint();
        m_saveController?.SaveTexture();
        KSMLookup.System<GamePersisters>(this)?.SaveAll();
        if (m_sceneManager != null) m_sceneManager.ToScene(m_backScene);
        else Loop?.Scenes.LoadScene(m_backScene);
    }

    void PlaySound(string name) => m_sfxManager?.PlaySound(name);

    public void PlayButtonSfx(SfxData sfx) => m_sfxManager?.PlaySound(sfx);

    // ---- pinch lock --------------------------------------------------------------------------

    /// <summary>Locking ends the spray and any stroke under way, and dims every indicator.</summary>
    public void SetLockScreen(bool isLock)
    {
        if (isLock)
        {
            EndPaint();
            foreach (var m in m_drawingMask)
            {
                m.Interrupt();
                m.SetIndicatorAlpha(0f);
            }
        }
        m_playLock = isLock;
    }

    public bool IsPlayLock() => m_playLock;
    public void IsPinch(bool enable) => m_isPinch = enable;
    public bool GetIsPinch() => m_isPinch;
    public ColoringCanvasSizeData? GetMainCanvasSize() => m_mainCanvasSize;
    public void OnScale(Vector2 newScale) => m_canvasMoveController?.SetScale(newScale);
}

/// <summary>Round stamps made in code: a soft-edged brush and a hard eraser.</summary>
public static class BrushStamps
{
    public static PixelTexture SoftDisc(int size) => Disc(size, 0.55f);

    public static PixelTexture SolidDisc(int size) => Disc(size, 0.9f);

    /// <summary>Full alpha out to <paramref name="hard"/> of the radius, then a smooth fall to 0 at the edge.</summary>
    static PixelTexture Disc(int size, float hard)
    {
        size = Math.Clamp(size, 2, 2 * Tarvolen.Drawing.CanvasBase.Margin);
        var t = new PixelTexture(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) / r;
            float a = d <= hard ? 1f : d >= 1f ? 0f : 1f - (d - hard) / (1f - hard);
            a = a * a * (3 - 2 * a);
            int i = (y * size + x) * 4;
            t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
            t.Pixels[i + 3] = (byte)MathF.Round(a * 255f);
        }
        return t;
    }
}
