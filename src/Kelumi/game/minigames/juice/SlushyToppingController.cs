using System.Globalization;
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Assets;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;

namespace Kelumi.Minigames.Juice;

/// <summary>
/// The topping places on the full glass, filled one by one in order with the toppings the child
/// chooses; each chosen picture is kept for the cart. A free particle effect is moved to the new
/// topping and started by ("toppingcontroller", "ev_particle_" + its number); when the last place
/// is filled the controller stops taking toppings and sends "ev_done_topping".
/// </summary>
[SendsEvents("ev_done_topping", Prefixes = new[] { "ev_particle_" })]
[PlaysTweens("tw_show", On = nameof(m_targetImages))]
public sealed class SlushyToppingController : KSMComponent, IUpdateableComponent
{
    public const string SenderId = "toppingcontroller";

    /// <summary>The topping places, in filling order; hidden while empty.</summary>
    public List<UiImage> m_targetImages = new();
    public List<PtdParticleController> m_particles = new();
    /// <summary>The topping pictures, by topping number − 1.</summary>
    public List<Sprite> m_toppingSprite = new();
    /// <summary>Topping N chosen: N is the rest of the sender id after the receiver's.</summary>
    public BaseReceiverEv m_onSelectTopping = new();

    readonly List<CTweenChainer> m_tweneer = new();
    int m_count;

    public int Count => m_count;
    public int Capacity => m_targetImages.Count;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_tweneer.Clear();
        m_count = 0;
        foreach (var img in m_targetImages)
        {
            var chainer = new CTweenChainer();
            if (img != null)
            {
                chainer.Add(img.Owner, false);
                img.Owner.SetActive(false);
            }
            m_tweneer.Add(chainer);
        }
        ShowKept();
    }

    /// <summary>Toppings kept earlier in the trip are back on the glass.</summary>
    void ShowKept()
    {
        var kept = GamePersister?.JuiceTopping;
        if (kept == null) return;
        for (int k = 0; k < kept.Count && m_count < m_targetImages.Count; k++)
        {
            var sprite = m_toppingSprite.Find(s => s != null && s.Name == kept[k]);
            Show(sprite, false);
        }
        if (m_targetImages.Count > 0 && m_count >= m_targetImages.Count) IsActive = false;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onSelectTopping.Matches(ev, scope, false)) return false;
        string id = ev.m_senderId ?? "";
        string rest = id.Length > m_onSelectTopping.m_senderId.Length ? id.Substring(m_onSelectTopping.m_senderId.Length) : "";
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > m_toppingSprite.Count || m_toppingSprite[n - 1] == null)
        {
            Log.Error($"{Host.Path}: topping event from '{id}' names no topping (there are {m_toppingSprite.Count})");
            return true;
        }
        AddTopping(m_toppingSprite[n - 1]);
        return true;
    }

    void AddTopping(Sprite sprite)
    {
        if (m_count >= m_targetImages.Count) return;
        var img = Show(sprite, true);
        GamePersister?.JuiceTopping.Add(sprite.Name);
        Sfx?.PlaySound("pop");
        for (int k = 0; k < m_particles.Count; k++)
        {
            var p = m_particles[k];
            if (p == null || p.Host.ActiveSelf) continue;
            if (img != null) p.Host.Rect.WorldPosition = img.Rect.WorldPosition;
            BroadcastEvent(new BaseSenderEv(SenderId, "ev_particle_" + (k + 1).ToString(CultureInfo.InvariantCulture)));
            break;
        }
        if (m_count < m_targetImages.Count) return;
        IsActive = false;
        BroadcastEvent(new BaseSenderEv(SenderId, "ev_done_topping"));
    }

    UiImage? Show(Sprite? sprite, bool animate)
    {
        int k = m_count++;
        var img = m_targetImages[k];
        if (img == null) return null;
        img.Sprite = sprite;
        img.Owner.SetActive(true);
        if (sprite != null) img.Rect.SetSize(new Vector2(sprite.Width, sprite.Height) / 2f);
        if (animate) m_tweneer[k].PlayExistingTween("tw_show");
        return img;
    }

    public void UpdateComponent(float dt)
    {
        for (int i = 0; i < m_tweneer.Count; i++) m_tweneer[i].Update(dt);
    }
}

/// <summary>An unfinished drink is thrown away when the child goes back: one with few toppings is not kept.</summary>
public sealed class RemoveSlushyPersister : KSMComponent
{
    public BaseReceiverEv m_onBackMenu = new();
    /// <summary>A drink with at most this many toppings is unfinished.</summary>
    public const int UnfinishedToppings = 4;

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onBackMenu.Matches(ev, scope, false)) return false;
        var p = GamePersister;
        if (p != null && p.JuiceTopping.Count <= UnfinishedToppings)
        {
            Log.Info("clear slushy");
            p.ClearSlushy();
        }
        return true;
    }
}

/// <summary>
/// Ties the drink to the shopping list: when the drink is finished every listed drink still wanted
/// is sent for checking, so the one glass the child made completes the aisle.
/// </summary>
[SendsEvents(Prefixes = new[] { "ev_check_" })]
public sealed class JuiceOrder : KSMComponent
{
    public BaseReceiverEv m_onDrinkDoneEv = new();

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onDrinkDoneEv.Matches(ev, scope, false)) return false;
        var p = GamePersister;
        var list = p?.GetItemList(JuiceController.AisleName);
        if (p == null || list == null) return true;
        // The shop takes ticked drinks off the list while this runs.
        foreach (var item in list.ToArray())
            if (!p.IsItemCountReached(JuiceController.AisleName, item.name))
                BroadcastEvent(new BaseSenderEv(JuiceController.AisleName, "ev_check_" + item.name));
        return true;
    }
}
