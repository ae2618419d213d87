using System.Numerics;
using Kelumi.Supermarket;
using Tarvolen.Serialization;
using Platform;
using Platform.Assets;
using Platform.Particles;
using Platform.Physics;
using Platform.Scene;
using Platform.UI;
using SceneTransition;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi;

/// <summary>
/// The machine's draws: seeded from the game loop's generator, so a seeded run (tests) replays,
/// and from a fresh GUID where there is no loop.
/// </summary>
internal static class GachaRandom
{
    public static RandomSource Fresh() => new(Guid.NewGuid().GetHashCode());

    public static RandomSource For(Component c) =>
        (c.Loop ?? GameLoop.Current)?.Random is { } shared ? new RandomSource(shared.Next()) : Fresh();
}

/// <summary>Shapes one play of the machine: force the prize of a given play or keep some prizes out of it.</summary>
[Serializable]
public class PrizeRule
{
    public int m_onGachaCount;
    public bool m_mustGet;
    public int[] m_indexes = Array.Empty<int>();
}

/// <summary>Picks this play's prize (always one not won yet) and hands it out when the capsule opens.</summary>
public sealed class GachaPrizeController : KSMComponent
{
    public List<PrizeRule> m_gachaRules = new();
    public BaseReceiverEv m_evRandomizePrize = new();
    public UiImage? m_prizeImageObject;
    public SceneObject? m_trophy;

    PrizePersister? m_prizePersister;
    RandomSource m_rand = GachaRandom.Fresh();
    int m_index = -1;
    int m_gachaCount;
    bool m_handedOut;

    public List<PrizeData> PrizeList => m_prizePersister?.PrizeList ?? new List<PrizeData>();

    /// <summary>The prize this play gives; −1 when the trophy is shown.</summary>
    public int ChosenIndex => m_index;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_rand = GachaRandom.For(this);
        m_prizePersister = Engine?.GetSystem<GamePersisters>()?.GetPersister<PrizePersister>();
        m_handedOut = false;
        m_gachaCount = m_prizePersister?.GachaCount ?? 0;
        m_index = m_prizePersister == null || m_prizePersister.ReachMaxGacha ? -1 : GachaPrize(m_gachaCount);
        if (m_index < 0)
        {
            ShowTrophy();
            return;
        }
        m_trophy?.SetActive(false);
        if (m_prizeImageObject != null)
        {
            m_prizeImageObject.Owner.SetActive(true);
            m_prizeImageObject.Sprite = LoadPrizeSprite(PrizeList[m_index].spriteName);
            m_prizeImageObject.SetNativeSize();
        }
    }

    void ShowTrophy()
    {
        m_index = -1;
        m_trophy?.SetActive(true);
        m_prizeImageObject?.Owner.SetActive(false);
        if (m_prizePersister != null) m_prizePersister.m_lastPrize = -1;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_evRandomizePrize.Matches(ev, scope, false)) return false;
        SetObtain();
        return true;
    }

    /// <summary>Hands out the chosen prize once per play; nothing at the trophy.</summary>
    public void SetObtain()
    {
        if (m_handedOut || m_index < 0 || m_prizePersister == null || m_prizePersister.ReachMaxGacha) return;
        m_handedOut = true;
        m_prizePersister.SetObtain(m_index);
        m_prizePersister.m_lastPrize = m_index;
    }

    public int RandomIndex() => m_rand.Range(0, PrizeList.Count);

    /// <summary>
    /// A prize not won yet, shaped by the first rule for this play: a forced prize, or some prizes
    /// kept out. Rules only order the collection and never withhold a prize: a forced prize that
    /// is already won, or a rule that keeps out every prize left, falls back to the plain draw.
    /// −1 only when every prize is won. The draw is over the allowed prizes, so it always ends.
    /// </summary>
    public int GachaPrize(int gachaCount)
    {
        var list = PrizeList;
        var open = new List<int>(list.Count);
        for (int i = 0; i < list.Count; i++)
            if (!list[i].obtain) open.Add(i);
        if (open.Count == 0) return -1;

        var rule = m_gachaRules.FirstOrDefault(r => r != null && r.m_onGachaCount == gachaCount);
        if (rule != null && rule.m_indexes.Length > 0)
        {
            if (rule.m_mustGet)
            {
                int forced = rule.m_indexes[0];
                if (open.Contains(forced)) return forced;
                Log.Info($"gacha rule for play {gachaCount}: prize {forced} is already won; drawing another");
            }
            else
            {
                var allowed = open.Where(i => Array.IndexOf(rule.m_indexes, i) < 0).ToList();
                if (allowed.Count > 0) open = allowed;
                else Log.Info($"gacha rule for play {gachaCount} keeps out every prize left; drawing from all of them");
            }
        }
        return open[m_rand.Range(0, open.Count)];
    }

    public Sprite? LoadPrizeSprite(string name)
    {
        var sprite = PtdResources.Store(this)?.LoadSprite(PrizePersister.ResourceFolder + name);
        if (sprite == null) Log.Error($"gacha: no prize picture '{PrizePersister.ResourceFolder}{name}'");
        return sprite;
    }
}

/// <summary>Shakes the capsules and ornaments of the machine with little random pushes for a few seconds.</summary>
public sealed class GachaBallController : KSMComponent, IFixedUpdateableComponent
{
    public float m_gachaTimeInSeconds = 5f;
    public Vector2 m_rangeXForce = new(-300f, 300f);
    public Vector2 m_rangeYForce = new(300f, 700f);
    public BaseReceiverEv m_evStartGacha = new();
    public List<PhysicsBody> m_balls = new();
    public List<PhysicsBody> m_ornaments = new();
    public BaseSenderEv m_evOnDoneGacha = new();
    public ParticleEmitter? m_starParticles;
    public ParticleEmitter? m_dust1Particles;
    public List<Sprite> m_gachaBallsSprite = new();
    public List<UiImage> m_gachaBallImage = new();
    public int m_minDelay = 1;
    public int m_maxDelay = 3;

    Timer? m_timerGacha;
    Timer? m_timerObj;
    RandomSource m_rand = GachaRandom.Fresh();

    public bool IsStarting => m_timerGacha != null;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_rand = GachaRandom.For(this);
        m_starParticles?.Play();
        m_dust1Particles?.Play();
        if (m_gachaBallsSprite.Count > 0)
        {
            var look = m_gachaBallsSprite[m_rand.Range(0, m_gachaBallsSprite.Count)];
            foreach (var img in m_gachaBallImage)
                if (img != null) img.Sprite = look;
        }
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_evStartGacha.Matches(ev, scope, false)) return false;
        m_timerGacha ??= new Timer(m_gachaTimeInSeconds);
        return true;
    }

    public void FixedUpdateComponent(float dt)
    {
        if (m_timerGacha == null) return;
        if (!m_timerGacha.UpdateTimer(dt))
        {
            m_timerGacha = null;
            m_timerObj = null;
            BroadcastEvent(m_evOnDoneGacha);
            return;
        }
        for (int i = 0; i < m_balls.Count; i++) Push(m_balls[i], dt);
        for (int i = 0; i < m_ornaments.Count; i++) Push(m_ornaments[i], dt);
    }

    // One push timer is shared by all bodies, so only some of them are pushed on a given step.
    void Push(PhysicsBody body, float dt)
    {
        if (body == null) return;
        if (m_timerObj != null && m_timerObj.UpdateTimer(dt)) return;
        // One timer object, restarted: the shake allocates nothing per push.
        m_timerObj ??= new Timer(0f);
        m_timerObj.Max = 0.1f * m_rand.Range(m_minDelay, m_maxDelay);
        m_timerObj.Reset();
        // Forces are authored in canvas units; bodies live in screen pixels.
        float scale = body.Owner.Root.Rect.LocalScale.X;
        var impulse = new Vector2(m_rand.Range(m_rangeXForce.X, m_rangeXForce.Y), m_rand.Range(m_rangeYForce.X, m_rangeYForce.Y));
        body.AddImpulse(impulse * body.Mass * scale);
    }
}

/// <summary>Leaves the machine: to the lobby after a prize, to the menu once the collection was already full.</summary>
[SendsEvents("ev_gacha_done_scene")]
public sealed class GachaDoneChangeScene : KSMComponent
{
    public List<BaseReceiverEv> m_navSceneEvs = new();
    public string m_goToScene = "";

    SfxManager? m_sfxManager;
    SceneTransitionManager? m_sceneTransition;
    bool m_leaving;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sfxManager = Sfx ?? PtdResources.Sfx(sceneStarter);
        m_sceneTransition = Engine?.GetSystem<SceneTransitionManager>();
        // Fixed now, before this play's win: the 14th prize is still presented in the lobby.
        m_goToScene = Engine?.GetSystem<GamePersisters>()?.GetPersister<PrizePersister>()?.ReachMaxGacha == true ? "Menu" : "Lobby";
        m_leaving = false;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        foreach (var r in m_navSceneEvs)
        {
            if (r == null || !r.Matches(ev, scope, false)) continue;
            if (m_leaving) return true;
            m_leaving = true;
            m_sfxManager?.PlaySound("pop");
            m_sceneTransition?.SetBlackScreen();
            m_gameController?.ToScene(m_goToScene);
            BroadcastEvent(new BaseSenderEv("gacha_next_scene", "ev_gacha_done_scene"));
            return true;
        }
        return false;
    }
}

/// <summary>The machine's own music: in after half a second, faded out on the way to the next scene.</summary>
public sealed class GachaAudioController : KSMComponent, IPrepareAhead
{
    public const string Music = "laugh-out-loud";

    public void PrepareAhead(int buildIndex) => Platform.Audio.Synth.ClipLibrary.PrepareMusic(Music);
    public BaseReceiverEv m_toNextScene = new();

    SfxManager? m_sfxManager;
    KSMSystem? m_system;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_system = GameSystem;
        m_sfxManager = Sfx ?? PtdResources.Sfx(sceneStarter);
        if (m_sfxManager == null || m_sfxManager.TotalMute) return;
        // The menu music that came along from the cashier gives way to the machine's.
        m_system?.StopBGM(1f, true);
        m_sfxManager.PlaySound(Music, -1, 0.5f, true);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_toNextScene.Matches(ev, scope, false)) return false;
        if (m_sfxManager != null && !m_sfxManager.TotalMute) m_sfxManager.StopAudioByName(Music, true, 0.3f);
        return true;
    }
}

/// <summary>The receipt flies along a curve into the machine's slot.</summary>
[SendsEvents("ev_move_done")]
public sealed class BillMovementGacha : KSMComponent, IUpdateableComponent
{
    public const float m_curveLength = 0.8f;
    public BaseReceiverEv m_onMoveBillToGacha = new();
    public Vector2 m_slotPos = new(-107f, -240f);

    float m_bazierCtr = 2f;
    Vector2[]? m_bazierPath;
    UiRect? m_rect;
    RandomSource m_rand = GachaRandom.Fresh();

    public bool IsMoving => m_bazierPath != null;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_rand = GachaRandom.For(this);
        m_rect = Host.Rect;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onMoveBillToGacha.Matches(ev, scope, false)) return false;
        if (m_bazierPath != null || m_rect == null) return true;
        var p0 = m_rect.AnchoredPosition;
        var control = new Vector2(p0.X + 0.25f * (p0.X + m_slotPos.X), MathF.Max(p0.Y, m_slotPos.Y) + 150f + 500f * m_rand.Value);
        m_bazierPath = new[] { p0, control, m_slotPos };
        m_bazierCtr = 0f;
        return true;
    }

    public void UpdateComponent(float dt)
    {
        if (m_bazierPath == null || m_rect == null) return;
        if (m_bazierCtr >= 1f)
        {
            m_bazierPath = null;
            m_bazierCtr = 2f;
            BroadcastEvent(new BaseSenderEv("recipe", "ev_move_done"));
            return;
        }
        m_bazierCtr = MathF.Min(1f, m_bazierCtr + dt / m_curveLength);
        m_rect.AnchoredPosition = BezierPath.GetPosition2D(m_bazierPath, m_bazierCtr);
    }
}

/// <summary>The gacha scene's controller: the pretend objects do all the work.</summary>
public sealed class GachaSceneController : Component, ISceneController
{
    public void InitSceneController(ISceneStarter sceneStarter) { }
    public void StartSceneController(ISceneStarter sceneStarter) { }
    public void UpdateSceneController(float dt) { }
    public void FixedUpdateSceneController(float dt) { }
}
