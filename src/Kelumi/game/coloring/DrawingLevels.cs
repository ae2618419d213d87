using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.IO;
using Platform.Scene;
using Platform.UI;
using SceneTransition;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Serialization;

namespace Kelumi.Supermarket;

/// <summary>Marks a region of a card's small picture; its first child's first child shows the region's thumbnail.</summary>
public sealed class ThumbnailDrawingMask : Component
{
    public void InitThumbnailDrawingMask() { }
}

/// <summary>
/// One card of the picture selection screen: shows the child's own painting of its picture from
/// the stored half-size thumbnails, one region at a time (<see cref="LoadNext"/>), so opening the
/// screen never holds up a frame. An unvisited picture keeps the card's own look.
/// </summary>
public sealed class ThumbnailTextureLoader : Component
{
    public int m_level = 1;
    public string m_levelNamePrefix = "level";

    public sealed class ThumbnailTextureData
    {
        public required RawImage m_img;
        public required string m_filename;
    }

    DrawingLevelController? m_controller;
    DrawingSaveTexture? m_textureSaver;
    readonly List<ThumbnailTextureData> m_textureData = new();
    InfiniteScrollUnit? m_unit;
    string m_folder = "";
    int m_next;

    public IReadOnlyList<ThumbnailTextureData> Regions => m_textureData;
    public InfiniteScrollUnit? Unit => m_unit;
    public DrawingLevelController? Controller => m_controller;

    /// <summary>Every stored thumbnail of the card has been shown (or there was none).</summary>
    public bool IsLoaded => m_next >= m_textureData.Count;

    /// <summary>The card is in the centre: a tap opens its picture.</summary>
    public bool CanTapToLevel => m_unit != null && MathExtensions.Approximately(m_unit.DistanceToCenter, 0f);

    public void InitThumbnailTextureLoader(DrawingLevelController controller, DrawingSaveTexture saveTexture)
    {
        m_controller = controller;
        m_textureSaver = saveTexture;
        m_unit = Owner.GetComponentInParent<InfiniteScrollUnit>();
        m_textureData.Clear();
        foreach (var mask in Owner.GetComponentsInChildren<ThumbnailDrawingMask>(true))
        {
            mask.InitThumbnailDrawingMask();
            var region = mask.Owner;
            var img = region.ChildCount > 0 && region.GetChild(0).ChildCount > 0 ? region.GetChild(0).GetChild(0).GetComponent<RawImage>() : null;
            if (img == null || !DataFiles.IsPlainName(region.Name))
            {
                Log.Error($"picture card {Owner.Path}: region '{region.Name}' has no thumbnail image or cannot be a file name; it keeps its look");
                continue;
            }
            m_textureData.Add(new ThumbnailTextureData { m_img = img, m_filename = region.Name + ".png" });
        }
        m_folder = SaveTextureController.GetPathProgressThumbnail() + m_levelNamePrefix + m_level.ToString(CultureInfo.InvariantCulture) + "/";
        m_next = saveTexture.FolderExists(m_folder) ? 0 : m_textureData.Count;
    }

    /// <summary>Shows the next region's stored thumbnail; false once nothing is left to load.</summary>
    public bool LoadNext()
    {
        if (m_textureSaver == null || IsLoaded) return false;
        var t = m_textureData[m_next++];
        // A folder without this region's file leaves the region as the card draws it.
        if (!m_textureSaver.IsExist(m_folder, t.m_filename)) return true;
        var bytes = m_textureSaver.LoadBytes(m_folder, t.m_filename);
        var texture = bytes == null ? null : PixelTexture.DecodePng(bytes);
        var expected = t.m_img.Rect.SizeDelta;
        if (texture == null || texture.Width != (int)expected.X || texture.Height != (int)expected.Y)
        {
            Log.Error(texture == null
                ? $"thumbnail {m_folder}{t.m_filename} could not be read; kept aside"
                : $"thumbnail {m_folder}{t.m_filename} is {texture.Width}×{texture.Height}, its card region {expected.X}×{expected.Y}; kept aside");
            m_textureSaver.MoveAside(m_folder, t.m_filename);
            return true;
        }
        t.m_img.Texture = texture;
        // The image takes the thumbnail's own pixel size.
        t.m_img.Rect.SizeDelta = new Vector2(texture.Width, texture.Height);
        t.m_img.Color = t.m_img.Color.WithAlpha(1f);
        return true;
    }

    /// <summary>Loads every remaining thumbnail now.</summary>
    public void LoadAll()
    {
        while (LoadNext()) { }
    }
}

/// <summary>
/// The picture selection screen: an endless row of cards, one per colouring picture, each showing
/// the child's painting so far; the row starts on the picture chosen last. A tap on the middle
/// card opens that picture in the colouring scene; the top-left button leads back to the menu.
/// </summary>
public sealed class DrawingLevelController : Component, ISceneController, IInfiniteScrollOwner, IPrepareAhead
{
    public void PrepareAhead(int buildIndex) => Platform.Audio.Synth.ClipLibrary.PrepareMusic(Music);

    /// <summary>The card templates, one per picture, in order.</summary>
    public List<SceneObject> m_levelThumbnails = new();
    public InfiniteScroll? m_infiniteScroll;
    public SceneObject? m_infiniteScrollContainer;
    public SfxData m_onTapLevelSfx = new("sparkle");
    [SceneName] public string m_paintScene = "paint";
    [SceneName] public string m_backScene = "Menu";
    /// <summary>How many stored thumbnails are read and shown per frame.</summary>
    public int m_thumbnailsPerFrame = 1;

    /// <summary>The colouring activity's own music, played over both of its screens.</summary>
    public const string Music = "paint_music";

    GamePersisters? m_persisters;
    DrawingLevelPersister? m_drawingLevelPersister;
    SceneTransitionManager? m_sceneManager;
    SfxManager? m_sfxManager;
    ThumbnailTextureLoader[] m_loaders = Array.Empty<ThumbnailTextureLoader>();
    Action<int>? m_onChoose;
    int m_loading;
    int m_startCard = 1;
    bool m_leaving;

    public int LastLevel => m_drawingLevelPersister?.GetLastSelectedLevel() ?? 1;

    /// <summary>The card (from 1) of the picture chosen last; the first when no card has it (a save from a larger set).</summary>
    public int LastChosen => m_startCard;
    public IReadOnlyList<ThumbnailTextureLoader> Cards => m_loaders;

    /// <summary>Every card shows all its stored thumbnails.</summary>
    public bool ThumbnailsLoaded => m_loading >= m_loaders.Length;

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        var engine = sceneStarter?.Engine;
        m_persisters = engine?.GetSystem<GamePersisters>();
        m_drawingLevelPersister = m_persisters?.GetPersister<DrawingLevelPersister>();
        m_sceneManager = engine?.GetSystem<SceneTransitionManager>();
        m_sfxManager = engine?.GetSystem<KSMSystem>()?.Sfx ?? engine?.GetSystem<AudioSystem>()?.SfxManager;
        var saver = new DrawingSaveTexture();

        var container = m_infiniteScrollContainer ?? m_infiniteScroll?.Owner;
        var loaders = new List<ThumbnailTextureLoader>();
        for (int i = 0; i < m_levelThumbnails.Count && container != null; i++)
        {
            var template = m_levelThumbnails[i];
            if (template == null) continue;
            var card = SceneObject.Instantiate(template, container);
            card.SetSiblingIndex(i);
            card.Rect.LocalScale = Vector2.One;
            card.SetActive(true);
            var loader = card.GetComponentInChildren<ThumbnailTextureLoader>(true);
            if (loader == null)
            {
                Log.Error($"picture selection: card {card.Name} has no ThumbnailTextureLoader");
                continue;
            }
            loader.InitThumbnailTextureLoader(this, saver);
            loaders.Add(loader);
        }

        int last = LastLevel;
        int at = loaders.FindIndex(l => l.m_level == last);
        m_startCard = at >= 0 ? at + 1 : 1;

        m_onChoose ??= OnChoose;
        if (m_infiniteScroll != null)
        {
            m_infiniteScroll.InitInfiniteScroll(this);
            m_infiniteScroll.OnChooseUnit.Subscribe(m_onChoose);
        }
        else Log.Error("picture selection: no carousel is set");

        m_loaders = NearestFirst(loaders);
        m_loading = 0;
        PlayPaintMusic(engine, m_sfxManager);
    }

    /// <summary>The cards in loading order: the one the row starts on, then outwards on both sides.</summary>
    ThumbnailTextureLoader[] NearestFirst(List<ThumbnailTextureLoader> loaders)
    {
        int n = loaders.Count;
        int start = m_infiniteScroll?.StartIndex ?? 0;
        int Ring(ThumbnailTextureLoader l)
        {
            int i = l.Unit?.Index ?? 0;
            int d = n == 0 ? 0 : ((i - start) % n + n) % n;
            return Math.Min(d, n - d) * 2 + (d > n - d ? 1 : 0);
        }
        return loaders.OrderBy(Ring).ToArray();
    }

    public void StartSceneController(ISceneStarter sceneStarter) => m_sceneManager?.OnSceneReady();

    public void UpdateSceneController(float dt)
    {
        m_infiniteScroll?.UpdateInfiniteScroll(dt);
        for (int budget = m_thumbnailsPerFrame; budget > 0 && m_loading < m_loaders.Length;)
        {
            if (m_loaders[m_loading].LoadNext()) budget--;
            else m_loading++;
        }
    }

    public void FixedUpdateSceneController(float dt) { }

    public void PlayScrollSound(SfxData sfx) => PlaySound(sfx);

    public void PlaySound(SfxData sfx) => m_sfxManager?.PlaySound(sfx);

    void OnChoose(int index)
    {
        foreach (var l in m_loaders)
            if (l.Unit != null && l.Unit.Index == index)
            {
                ToLevel(l.m_level);
                return;
            }
    }

    /// <summary>Remembers the picture (saved at once) and opens it in the colouring scene.</summary>
    public void ToLevel(int level)
    {
        if (m_leaving) return;
        m_leaving = true;
        m_drawingLevelPersister?.SetLastSelectedLevel(level);
        PlaySound(m_onTapLevelSfx);
        Go(m_paintScene);
    }

    /// <summary>The way back to the menu; the colouring music goes with it.</summary>
    public void Back()
    {
        if (m_leaving) return;
        m_leaving = true;
        m_sfxManager?.StopAudioByName(Music, true, 2f);
        Go(m_backScene);
    }

    void Go(string scene)
    {
        if (m_sceneManager != null) m_sceneManager.ToScene(scene);
        else Loop?.Scenes.LoadScene(scene);
    }

    /// <summary>
    /// The colouring music in place of the menu music: it comes in after half a second, fading,
    /// unless it already plays (coming back from a picture).
    /// </summary>
    public static void PlayPaintMusic(TarvEngine? engine, SfxManager? sfx)
    {
        if (sfx == null) return;
        engine?.GetSystem<KSMSystem>()?.StopBGM();
        if (!sfx.IsSoundPlaying(Music)) sfx.PlaySound(Music, -1, 0.5f, true);
    }
}

/// <summary>A button of the picture selection screen (the way back).</summary>
public sealed class DrawingLevelButton : PaintPressButton
{
    public DrawingLevelController? m_controller;

    protected override void PlayPress(SfxData sfx) => m_controller?.PlaySound(sfx);

    protected override void OnClicked() => m_controller?.Back();
}
