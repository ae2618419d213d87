using System.Globalization;
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Timer = Tarvolen.Chrono.Timer;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;

namespace Kelumi.Minigames.Juice;

/// <summary>One flavour's layer picture, by flavour number ("1" … "6").</summary>
[Serializable]
public class TextureMapping
{
    public string m_key = "";
    public Sprite? m_sprite;
}

/// <summary>
/// The slushy machine and its glass. Choosing a flavour slides the glass under its dispenser and,
/// after a short delay, the flavour streams down and its layer rises; choosing the pouring flavour
/// again stops it, choosing another starts a new layer on top. When the glass is full the layers
/// and their tops are kept for the cart. The glass holds at most <see cref="m_maxLayers"/> layers,
/// as many as the cart's glass shows: past that only the top flavour pours on.
/// </summary>
[SendsEvents("ev_layers_full")]
[PlaysTweens("tw_move", On = nameof(m_glass))]
public sealed class JuiceController : KSMComponent, IUpdateableComponent
{
    public const string AisleName = "juice";

    /// <summary>Pour flavour N: N is the rest of the sender id after the matching receiver's sender id.</summary>
    public BaseReceiverEv[] m_onFillEvs = Array.Empty<BaseReceiverEv>();
    public BaseReceiverEv[] m_onStopFillEvs = Array.Empty<BaseReceiverEv>();
    public BaseReceiverEv[] m_onClearData = Array.Empty<BaseReceiverEv>();
    /// <summary>Puts the streams back to their start (hidden above the nozzles).</summary>
    public BaseReceiverEv m_fillResetDone = new();
    /// <summary>Broadcast when the glass is full.</summary>
    public BaseSenderEv m_onDoneFillEvs = new("juice", "ev_glass_full");
    public TextureMapping[] m_texturesMapping = Array.Empty<TextureMapping>();
    public Color[] m_particleColor = Array.Empty<Color>();
    /// <summary>The glass content; layers become its children.</summary>
    public UiRect? m_textureGroup;
    /// <summary>The level picture of each machine tank, by flavour − 1.</summary>
    public UiRect[] m_slushyInMachine = Array.Empty<UiRect>();
    /// <summary>The pouring particles; their images take the flavour's colour.</summary>
    public UiRect? m_particleArea;
    /// <summary>The glass, with a move tween "tw_move".</summary>
    public SceneObject? m_glass;
    public SlushyFillController[] m_fillController = Array.Empty<SlushyFillController>();
    /// <summary>The glass's x under dispenser 1 … 6.</summary>
    public float[] m_glassPos = { -441f, -264f, -82.5f, 89f, 265f, 444f };
    /// <summary>Where the full glass waits for its toppings.</summary>
    public float m_servePos;
    /// <summary>The most layers a glass holds (the cart's glass shows no more).</summary>
    public int m_maxLayers = 6;

    public const float m_fillDelay = 0.3f;
    public const float m_fillSpeed = 50f;
    public const float m_slushyMachineDecSpeed = 15f;
    public const float m_topY = 0f;
    public const float m_bottomY = -350f;
    public const float m_partcileOffset = 40f;
    /// <summary>Layer pictures are shown at their native size scaled by this.</summary>
    public static readonly Vector2 LayerScale = new(0.5f, 0.55f);

    Timer? m_timer;
    readonly Timer m_pourTimer = new(m_fillDelay);
    readonly List<UiImage> m_textureImages = new();
    readonly List<string> m_typeList = new();
    readonly List<float> m_yList = new();
    readonly List<UiImage> m_particleImages = new();
    bool m_isFilling;
    bool m_fillAnimating;
    bool m_isDone;
    string m_lastType = "";
    string m_selectedType = "";
    int m_activeTexture = -1;
    float m_lastYPosition = m_bottomY;
    bool m_needParticle;
    AlphaGroup? m_particleGroup;
    TweenMove? m_glassMove;
    bool m_announceKeptFull;

    public bool IsDone => m_isDone;
    public bool IsFilling => m_isFilling;
    public bool IsPouring => m_fillAnimating;
    public float LiquidTop => m_lastYPosition;
    public string SelectedType => m_selectedType;
    /// <summary>The layer images, bottom first.</summary>
    public IReadOnlyList<UiImage> Layers => m_textureImages;
    /// <summary>The recorded layers: flavour and top, bottom first.</summary>
    public IReadOnlyList<string> LayerTypes => m_typeList;
    public IReadOnlyList<float> LayerTops => m_yList;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_textureImages.Clear();
        m_typeList.Clear();
        m_yList.Clear();
        m_glassMove = m_glass?.GetComponent<TweenMove>();
        m_glassMove?.Setup();
        m_particleGroup = m_particleArea?.Owner.GetComponent<AlphaGroup>();
        m_needParticle = m_particleArea != null;
        m_particleImages.Clear();
        m_particleArea?.Owner.GetComponentsInChildren(m_particleImages, includeInactive: true);
        ShowParticles(false);
        m_lastYPosition = m_bottomY;
        m_lastType = "";
        m_selectedType = "";
        m_isFilling = m_fillAnimating = m_isDone = m_announceKeptFull = false;
        m_timer = null;
        foreach (var f in m_fillController) f?.InitFill();
        LoadContent();
    }

    /// <summary>The drink kept earlier in the trip is poured back as it was.</summary>
    void LoadContent()
    {
        var saved = GamePersister?.GetJuiceContent();
        if (saved == null || saved.Count == 0) return;
        foreach (var layer in saved)
        {
            CreateNewTexture(layer.m_type, layer.m_y);
            m_typeList.Add(layer.m_type);
            m_yList.Add(layer.m_y);
        }
        m_lastType = saved[^1].m_type;
        m_lastYPosition = saved[^1].m_y;
        // A full glass was kept: pouring into it again would keep its layers a second time.
        if (m_lastYPosition >= m_topY)
        {
            m_isDone = true;
            m_announceKeptFull = true;
            MoveGlass(m_servePos, false);
        }
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        bool handled = false;
        if (m_fillResetDone.Matches(ev, scope, false))
        {
            ResetStreams();
            handled = true;
        }
        if (m_isDone) return handled;
        if (m_onStopFillEvs.FirstMatch(ev, scope) != null)
        {
            Stop();
            return true;
        }
        if (m_onFillEvs.FirstMatch(ev, scope) is { } fill)
        {
            string id = ev.m_senderId ?? "";
            string type = id.Length > fill.m_senderId.Length ? id.Substring(fill.m_senderId.Length) : "";
            Pour(type);
            return true;
        }
        if (m_onClearData.FirstMatch(ev, scope) != null)
        {
            GamePersister?.RemoveJuiceContent();
            return true;
        }
        return handled;
    }

    static bool Number(string type, out int n) =>
        int.TryParse(type, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    /// <summary>
    /// Chooses a flavour. The one pouring (or about to) stops instead: a tap on the running
    /// dispenser ends its layer. Another flavour first closes the running layer so it is kept.
    /// </summary>
    public void Pour(string type)
    {
        if (m_isDone) return;
        if (!Number(type, out int n) || n < 1 || n > m_glassPos.Length)
        {
            Log.Error($"{Host.Path}: pour event names flavour '{type}', not 1 … {m_glassPos.Length}");
            return;
        }
        bool running = m_timer != null || m_isFilling;
        if (running && type == m_selectedType)
        {
            Stop();
            return;
        }
        // A full set of layers takes no new flavour; what pours now pours on.
        if (type != m_lastType && m_textureImages.Count >= m_maxLayers)
        {
            Sfx?.PlaySound("oops");
            BroadcastEvent(new BaseSenderEv(AisleName, "ev_layers_full"));
            return;
        }
        if (running) Stop();
        m_selectedType = type;
        m_fillAnimating = true;
        m_pourTimer.Reset();
        m_timer = m_pourTimer;
        MoveGlass(m_glassPos[n - 1], true);
    }

    void MoveGlass(float x, bool animate)
    {
        if (m_glass == null) return;
        if (m_glassMove == null || m_glassMove.m_moveData.Length == 0 || !animate)
        {
            var p = m_glass.Rect.AnchoredPosition;
            m_glass.Rect.AnchoredPosition = new Vector2(x, p.Y);
            return;
        }
        var data = m_glassMove.m_moveData[0];
        data.m_pos = new Vector2(x, data.m_pos.Y);
        m_glassMove.Stop();
        m_glassMove.Play();
    }

    public void Stop()
    {
        m_timer = null;
        if (m_isFilling) AddList();
        m_isFilling = false;
        m_fillAnimating = false;
        ShowParticles(false);
        // A stopped stream would hang in the air: it goes back up into its nozzle.
        ResetStreams();
    }

    void ShowParticles(bool show)
    {
        if (m_particleGroup != null) m_particleGroup.Alpha = show ? 1f : 0f;
        else m_particleArea?.Owner.SetActive(show);
    }

    void ResetStreams()
    {
        foreach (var f in m_fillController) f?.Reset();
    }

    public void UpdateComponent(float dt)
    {
        if (m_announceKeptFull)
        {
            // The scene reacts to a full glass kept from before as to one just filled (toppings next).
            m_announceKeptFull = false;
            BroadcastEvent(m_onDoneFillEvs);
        }
        if (m_timer != null && !m_timer.UpdateTimer(dt))
        {
            m_timer = null;
            Fill();
        }
        m_glassMove?.UpdateTween(dt);
        if (!Number(m_selectedType, out int n)) n = 0;
        if (m_fillAnimating && n >= 1 && n <= m_fillController.Length)
            m_fillController[n - 1]?.UpdateFill(dt);
        if (!m_isFilling) return;
        m_lastYPosition += m_fillSpeed * dt;
        if (m_lastYPosition > m_topY)
        {
            m_lastYPosition = m_topY;
            m_isFilling = false;
            m_fillAnimating = false;
            ShowParticles(false);
            m_isDone = true;
            AddList();
            SaveContent();
            ResetStreams();
            Sfx?.PlaySound("sparkle");
            BroadcastEvent(m_onDoneFillEvs);
            MoveGlass(m_servePos, true);
        }
        if (m_activeTexture >= 0 && m_activeTexture < m_textureImages.Count)
        {
            var top = m_textureImages[m_activeTexture].Rect;
            top.AnchoredPosition = new Vector2(top.AnchoredPosition.X, m_lastYPosition);
            if (m_particleArea != null)
                m_particleArea.AnchoredPosition = new Vector2(m_particleArea.AnchoredPosition.X, m_lastYPosition + m_partcileOffset);
        }
        if (n >= 1 && n <= m_slushyInMachine.Length && m_slushyInMachine[n - 1] is { } tank)
            tank.AnchoredPosition -= new Vector2(0f, m_slushyMachineDecSpeed * dt);
    }

    /// <summary>The delay is over: the liquid rises, in a new layer when the flavour changed.</summary>
    void Fill()
    {
        m_isFilling = true;
        ShowParticles(m_needParticle);
        Sfx?.PlaySound("pour");
        if (m_selectedType == m_lastType) return;
        m_lastType = m_selectedType;
        CreateNewTexture(m_lastType, m_lastYPosition);
        if (Number(m_lastType, out int n) && n >= 1 && n <= m_particleColor.Length)
            foreach (var img in m_particleImages) img.Color = m_particleColor[n - 1];
    }

    /// <summary>The mapping entry for a flavour number, or for the picture name a kept drink stores.</summary>
    Sprite? LayerSprite(string type)
    {
        foreach (var m in m_texturesMapping)
            if (m != null && m.m_key == type) return m.m_sprite;
        foreach (var m in m_texturesMapping)
            if (m?.m_sprite != null && m.m_sprite.Name == type) return m.m_sprite;
        return null;
    }

    /// <summary>A layer with its top at y, behind the layers poured before it.</summary>
    void CreateNewTexture(string type, float y)
    {
        if (m_textureGroup == null) return;
        var obj = new SceneObject("fill", m_textureGroup.Owner);
        obj.SetAsFirstSibling();
        var img = obj.AddComponent<UiImage>();
        img.Sprite = LayerSprite(type);
        img.ReceivesPointer = false;
        var r = obj.Rect;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.AnchoredPosition = new Vector2(0f, y);
        img.SetNativeSize();
        r.SetSize(r.Size * LayerScale);
        r.LocalScale = Vector2.One;
        m_textureImages.Add(img);
        m_activeTexture = m_textureImages.Count - 1;
    }

    /// <summary>Consecutive pours of one flavour make one layer.</summary>
    void AddList()
    {
        if (m_typeList.Count > 0 && m_typeList[^1] == m_lastType) m_yList[^1] = m_lastYPosition;
        else
        {
            m_typeList.Add(m_lastType);
            m_yList.Add(m_lastYPosition);
        }
    }

    /// <summary>The layers are kept by their picture names, so the cart and a later visit can draw them.</summary>
    void SaveContent()
    {
        var names = new List<string>(m_typeList.Count);
        foreach (var t in m_typeList)
        {
            var sprite = Number(t, out int n) && n >= 1 && n <= m_texturesMapping.Length ? m_texturesMapping[n - 1]?.m_sprite : LayerSprite(t);
            names.Add(sprite?.Name ?? t);
        }
        GamePersister?.SaveJuiceContent(names, m_yList);
    }
}
