using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;
using Tarvolen.Tween;

namespace Kelumi.Supermarket;

/// <summary>What the cart and cashier pieces take from their run: the supermarket persister and the loop's random generator.</summary>
internal static class CartServices
{
    static readonly RandomSource Fallback = new();

    public static KSMPersister? Persister(ISceneStarter? starter) =>
        (starter?.Engine ?? TarvEngine.Instance)?.GetSystem<GamePersisters>()?.GetPersister<KSMPersister>();

    public static RandomSource Random(Component c) => c.Loop?.Random ?? Fallback;
}

/// <summary>
/// The base of the cart picture builders: it decorates one cart object with the pictures of one
/// cart record. Pictures come from "cartitems/" + the stored name.
/// </summary>
public abstract class KSMCartItem : Component
{
    public const string PictureFolder = "cartitems/";

    /// <summary>The kind of record this builder shows ("singleimage", "cakeimage", "icecreamimage", "slushyimage", "burgerimage").</summary>
    public string m_type = "";

    protected UiRect? m_uiRect;
    protected SceneObject? m_mainObject;
    protected KSMPersister? m_persister;

    public SceneObject? MainObject => m_mainObject;

    /// <summary>Puts the cart object into its place and this builder into the cart object's "PrefabPlace".</summary>
    public virtual void OnInit(SceneObject mainObject, UiRect mainObjectPlace, KSMPersister? persister)
    {
        m_mainObject = mainObject;
        m_uiRect = Owner.Rect;
        m_persister = persister;
        mainObject.SetParent(mainObjectPlace.Owner, false);
        mainObject.Rect.AnchoredPosition = Vector2.Zero;
        mainObject.Rect.LocalScale = Vector2.One;
        var prefabPlace = mainObject.ChildCount > 0 ? mainObject.GetChild(0).Find("PrefabPlace") : null;
        if (prefabPlace == null)
        {
            Log.Error($"cart object {mainObject.Path} has no first child with a PrefabPlace; its picture sits on the object itself");
            prefabPlace = mainObject;
        }
        Owner.SetParent(prefabPlace, false);
    }

    /// <summary>Moves pictures to where the child put them (see <see cref="CartItemData.m_imagePositions"/>); most kinds have fixed places.</summary>
    public virtual void InitPositions(IReadOnlyList<Vector2> positions)
    {
    }

    public virtual void InitImages(IReadOnlyList<string> imagesName)
    {
        var r = Owner.Rect;
        r.AnchoredPosition = Vector2.Zero;
        r.LocalScale = Vector2.One;
    }

    /// <summary>
    /// The cart picture for a stored name. Names are the aisle's sprite names ("items/sweet/lollipop");
    /// a name whose full path has no picture falls back to its last part. None for an empty name.
    /// </summary>
    protected Sprite? CartSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var store = PtdResources.Store(this);
        if (store == null) return null;
        int slash = name.LastIndexOf('/');
        if (slash >= 0 && !store.Exists("art/" + PictureFolder + name + ".svg") && !store.Exists("art/" + PictureFolder + name + ".png"))
            name = name.Substring(slash + 1);
        return store.LoadSprite(PictureFolder + name);
    }

    protected static Vector2 NativeSize(Sprite? s) => s == null ? Vector2.Zero : new Vector2(s.Width, s.Height);
}

/// <summary>One picture, at half its size and at most <see cref="m_maxSize"/> on its larger side.</summary>
public sealed class CartSingleImage : KSMCartItem
{
    public UiImage? m_image;
    public const float m_maxSize = 130f;

    public override void InitImages(IReadOnlyList<string> imagesName)
    {
        base.InitImages(imagesName);
        if (m_image == null) return;
        var sprite = CartSprite(imagesName.Count > 0 ? imagesName[0] : null);
        m_image.Sprite = sprite;
        var size = NativeSize(sprite) / 2f;
        float larger = MathF.Max(size.X, size.Y);
        if (larger > m_maxSize) size *= m_maxSize / larger;
        Owner.Rect.SetSize(size);
        m_image.Rect.SetSize(size);
        m_mainObject?.Rect.SetSize(size);
    }
}

/// <summary>
/// A cake with the ribbon chosen in the trip, drawn at a quarter of the pictures' size. The record's
/// first picture is the cake; the next ones, when the builder has places for them, are the cream
/// places and then the topping places of the cake as it was decorated ("" leaves a place empty).
/// </summary>
public sealed class CartCakeImage : KSMCartItem
{
    public UiImage? m_image;
    public UiImage? m_ribbon;
    public List<UiImage> m_creams = new();
    public List<UiImage> m_toppings = new();
    /// <summary>The pictures keep the sizes of their places (a layout shared with the cake counter) instead of half their own.</summary>
    public bool m_authoredSizes;

    public static Vector2 RibbonPosition(string? ribbonName) => ribbonName switch
    {
        "cake-ribbonA" => new Vector2(5.5f, 8.6f),
        "cake-ribbonB" => new Vector2(0.6f, 17.2f),
        "cake-ribbonC" => new Vector2(2.4f, 8.6f),
        "cake-ribbonD" => new Vector2(-1.3f, 13.5f),
        _ => Vector2.Zero,
    };

    public override void InitImages(IReadOnlyList<string> imagesName)
    {
        base.InitImages(imagesName);
        if (m_image != null)
        {
            m_image.Sprite = CartSprite(imagesName.Count > 0 ? imagesName[0] : null);
            if (!m_authoredSizes) m_image.Rect.SetSize(NativeSize(m_image.Sprite) / 2f);
        }
        FillPlaces(m_creams, imagesName, 1);
        FillPlaces(m_toppings, imagesName, 1 + m_creams.Count);
        if (m_ribbon != null)
        {
            string ribbon = m_persister?.RibbonName ?? "";
            m_ribbon.Sprite = CartSprite(ribbon);
            if (!m_authoredSizes) m_ribbon.Rect.SetSize(NativeSize(m_ribbon.Sprite) / 2f);
            m_ribbon.Rect.AnchoredPosition = RibbonPosition(ribbon);
            m_ribbon.Owner.SetActive(m_ribbon.Sprite != null);
        }
        Owner.Rect.LocalScale = new Vector2(0.5f, 0.5f);
    }

    /// <summary>Toppings sit where they were put on the cake.</summary>
    public override void InitPositions(IReadOnlyList<Vector2> positions)
    {
        int first = 1 + m_creams.Count;
        for (int k = 0; k < m_toppings.Count; k++)
        {
            int i = first + k;
            if (m_toppings[k] != null && i < positions.Count && KSMPersister.HasPosition(positions[i]))
                m_toppings[k].Rect.AnchoredPosition = positions[i];
        }
        OrderByDepth(m_toppings);
    }

    /// <summary>Toppings further back on the cake (higher up) are drawn behind the nearer ones (they are the only children of their place).</summary>
    public static void OrderByDepth(IReadOnlyList<UiImage> toppings)
    {
        var parent = toppings.Count > 0 ? toppings[0]?.Owner.Parent : null;
        var mine = toppings.Where(t => t != null && t.Owner.Parent == parent).ToList();
        if (parent == null || mine.Count < 2) return;
        int first = mine.Min(t => t.Owner.GetSiblingIndex());
        var order = mine.OrderByDescending(t => t.Rect.AnchoredPosition.Y).ToList();
        for (int i = 0; i < order.Count; i++) order[i].Owner.SetSiblingIndex(first + i);
    }

    void FillPlaces(List<UiImage> places, IReadOnlyList<string> imagesName, int first)
    {
        for (int k = 0; k < places.Count; k++)
        {
            var img = places[k];
            if (img == null) continue;
            int i = first + k;
            img.Sprite = i < imagesName.Count ? CartSprite(imagesName[i]) : null;
            img.Owner.SetActive(img.Sprite != null);
        }
    }
}

/// <summary>The ice cream built in the trip: one image per stored scoop, bottom first.</summary>
public sealed class CartIcecreamImage : KSMCartItem
{
    public List<UiImage> m_scoopImages = new();

    public override void InitImages(IReadOnlyList<string> imagesName)
    {
        base.InitImages(imagesName);
        var scoops = m_persister?.ScoopName ?? new List<string>();
        for (int k = 0; k < m_scoopImages.Count; k++)
        {
            var img = m_scoopImages[k];
            if (img == null) continue;
            // Unused scoop places stay hidden rather than showing the pattern's picture.
            bool used = k < scoops.Count;
            img.Owner.SetActive(used);
            if (used) img.Sprite = CartSprite(scoops[k]);
        }
        Owner.Rect.LocalScale = new Vector2(0.7f, 0.7f);
    }
}

/// <summary>
/// The slushy poured in the trip: one image per layer at its height, then its toppings. A layer
/// hangs from its top down to the glass bottom, so each later (higher) layer goes behind the
/// earlier ones, as it was poured.
/// </summary>
public sealed class CartSlushyImage : KSMCartItem
{
    public SceneObject? m_template;
    public List<UiImage> m_toppings = new();

    public override void InitImages(IReadOnlyList<string> imagesName)
    {
        base.InitImages(imagesName);
        var layers = m_persister?.GetJuiceContent() ?? new List<JuiceContentData>();
        if (m_template != null)
        {
            m_template.SetActive(layers.Count > 0);
            for (int i = 0; i < layers.Count; i++)
            {
                var layer = i == 0 ? m_template : SceneObject.Instantiate(m_template, m_template.Parent, false);
                if (i > 0) layer.Name = m_template.Name + i.ToString(CultureInfo.InvariantCulture);
                layer.SetAsFirstSibling();
                layer.Rect.LocalScale = Vector2.One;
                var img = layer.GetComponent<UiImage>();
                if (img != null) img.Sprite = CartSprite(layers[i].m_type);
                layer.Rect.AnchoredPosition = new Vector2(0f, layers[i].m_y);
            }
        }
        Owner.Rect.LocalScale = new Vector2(0.5f, 0.5f);
        var toppings = m_persister?.JuiceTopping ?? new List<string>();
        for (int k = 0; k < m_toppings.Count; k++)
        {
            var img = m_toppings[k];
            if (img == null) continue;
            bool used = k < toppings.Count;
            img.Owner.SetActive(used);
            if (!used) continue;
            img.Sprite = CartSprite(toppings[k]);
            img.Rect.SetSize(NativeSize(img.Sprite) / 2f);
            var c = img.Color;
            img.Color = new Color(c.R, c.G, c.B, 1f);
        }
    }
}

/// <summary>
/// A burger as it was built: the record names the picture of each place of the stack, top first
/// ("" for an empty place); the places of the pattern are laid out as on the grill, between its
/// buns. The pictures are the grill's own, loaded by their full names.
/// </summary>
public sealed class CartBurgerImage : KSMCartItem
{
    /// <summary>The stack's places, top first.</summary>
    public List<UiImage> m_placeImages = new();

    public override void InitImages(IReadOnlyList<string> imagesName)
    {
        base.InitImages(imagesName);
        var store = PtdResources.Store(this);
        if (imagesName.Count > m_placeImages.Count)
            Log.Error($"{Owner.Path}: burger record has {imagesName.Count} places but the cart picture {m_placeImages.Count}; the top ones are left out");
        for (int k = 0; k < m_placeImages.Count; k++)
        {
            var img = m_placeImages[k];
            if (img == null) continue;
            // The record lists the top place first; a shorter record fills the lowest places.
            int i = k - (m_placeImages.Count - imagesName.Count);
            string name = i >= 0 ? imagesName[i] : "";
            img.Sprite = string.IsNullOrEmpty(name) ? null : store?.LoadSprite(name);
            img.Owner.SetActive(img.Sprite != null);
        }
        Owner.Rect.LocalScale = new Vector2(0.5f, 0.5f);
    }
}

/// <summary>
/// Rebuilds the trip's goods in a scene that shows the cart: one copy of the cart object pattern
/// per record, decorated by the builder of the record's kind. Goods seen for the first time drop
/// into the cart one after another.
/// </summary>
public sealed class KSMCartItemLoad : Component, ISceneController
{
    public SceneObject? m_cartItemTemplate;
    /// <summary>The normal place for goods; none: the pattern's parent (a pattern kept elsewhere, as in a template, names it here).</summary>
    public UiRect? m_cartItemPlace;
    public List<KSMCartItem> m_cartObject = new();
    public UiRect? m_icecreamPlace;
    public UiRect? m_icecreamPlaceLeft;
    public IceCreamLeftRight? m_iceCreamHandController;
    public bool m_isCashier;

    public const string IcecreamKind = "icecreamimage";
    public const string CakeKind = "cakeimage";
    public const float FirstDropDelay = 0.7f;
    public const float DropInterval = 0.4f;
    public const float DropDuration = 0.5f;
    public static readonly Vector2 DropStart = new(0f, 300f);

    KSMPersister? m_persister;
    readonly List<CTweenChainer> m_tweener = new();
    float m_toCartAnimDelay;
    readonly List<SceneObject> m_built = new();

    /// <summary>The cart objects made, in record order.</summary>
    public IReadOnlyList<SceneObject> Built => m_built;
    public IReadOnlyList<CTweenChainer> Tweeners => m_tweener;

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        m_persister = CartServices.Persister(sceneStarter);
        m_toCartAnimDelay = FirstDropDelay;
        var template = m_cartItemTemplate;
        if (template == null)
        {
            Log.Error($"{Owner.Path}: cart loader has no cart object pattern; the cart stays empty");
            return;
        }
        var records = m_persister?.GetAllCartItems() ?? new List<CartItemData>();
        var normalPlace = m_cartItemPlace ?? template.Parent?.Rect;
        for (int k = 0; k < records.Count; k++)
        {
            var record = records[k];
            if (record == null) continue;
            foreach (var pattern in m_cartObject)
            {
                if (pattern == null || !string.Equals(pattern.m_type, record.m_type, StringComparison.Ordinal)) continue;
                bool isIcecream = record.m_type == IcecreamKind;
                bool isNew = record.m_state == 0 && !isIcecream && !m_isCashier;
                if (record.m_state == 0) record.m_state = 1;
                Build(k, record, pattern, template, normalPlace, isIcecream && !m_isCashier, isNew);
            }
        }
        // Gone at once, so nothing registers or counts the pattern as a good later in this frame.
        template.DestroyImmediate();
    }

    void Build(int k, CartItemData record, KSMCartItem pattern, SceneObject template, UiRect? normalPlace, bool inHand, bool isNew)
    {
        string suffix = k.ToString(CultureInfo.InvariantCulture);
        var cartObject = SceneObject.Instantiate(template, normalPlace?.Owner ?? template.Parent, false);
        cartObject.Name = "CartObject" + suffix;
        cartObject.SetActive(true);
        NumberDropEvents(cartObject, suffix);

        var builderObj = SceneObject.Instantiate(pattern.Owner, pattern.Owner.Parent, false);
        builderObj.SetActive(true);
        var builder = builderObj.GetComponent<KSMCartItem>()!;
        var place = inHand ? m_icecreamPlace : normalPlace;
        if (place == null)
        {
            Log.Error($"{Owner.Path}: no place for cart record {k} ({record.m_type})");
            cartObject.Destroy();
            builderObj.Destroy();
            return;
        }
        if (inHand && m_iceCreamHandController != null && m_icecreamPlaceLeft != null)
            m_iceCreamHandController.Init(cartObject.Rect, m_icecreamPlace!, m_icecreamPlaceLeft);
        builder.OnInit(cartObject, place, m_persister);
        builder.InitImages(record.m_imagesName);
        builder.InitPositions(record.m_imagePositions);
        if (inHand) m_iceCreamHandController?.InitPlacement();
        else RandomPos(cartObject, place, record.m_type, isNew);
        cartObject.Rect.Pivot = new Vector2(0.5f, 0f);
        GrowToTouchSize(cartObject);
        m_built.Add(cartObject);
    }

    /// <summary>Goods a finger must pick up (at the cashier) are at least this big on the 1080-line canvas.</summary>
    public float m_minTouchSize = 140f;

    /// <summary>A good that can be dragged grows, keeping its shape, until a small finger can take it.</summary>
    void GrowToTouchSize(SceneObject cartObject)
    {
        if (cartObject.GetComponent<PtdDragDrop>() == null) return;
        var size = cartObject.Rect.LocalRect;
        float smaller = MathF.Min(size.Width, size.Height);
        if (!(smaller > 0) || smaller >= m_minTouchSize) return;
        cartObject.Rect.LocalScale *= m_minTouchSize / smaller;
    }

    /// <summary>
    /// Good k's first attach event gets k appended, so the scene can tell the goods' drops apart.
    /// A drop sender of the same object that set off that attach keeps setting it off.
    /// </summary>
    static void NumberDropEvents(SceneObject cartObject, string suffix)
    {
        var attachable = cartObject.GetComponentInChildren<PtdAttachable>(includeInactive: true);
        if (attachable == null || attachable.m_attachEvs.Length == 0 || attachable.m_attachEvs[0] == null) return;
        var attach = attachable.m_attachEvs[0];
        string before = attach.m_eventId;
        attach.m_eventId = before + suffix;
        foreach (var drop in cartObject.GetComponentsInChildren<PtdDragDrop>(includeInactive: true))
            if (drop.m_successDropEv.m_eventId == before) drop.m_successDropEv.m_eventId = before + suffix;
    }

    /// <summary>A random place inside the area; new goods drop in from above, one after another.</summary>
    public void RandomPos(SceneObject mainObject, UiRect area, string type, bool isNewInCart)
    {
        var rnd = CartServices.Random(this);
        float objW = mainObject.Rect.Width;
        int halfW = (int)(area.Width / 2f);
        int halfH = (int)(area.Height / 2f);
        float x = 0f;
        if (!(objW > area.Width) && type != CakeKind)
        {
            int a = rnd.Range(0, halfW);
            int s = rnd.Range(1, 3);
            int h = (int)(objW / 2f);
            x = s == 1 ? a - h : h - a;
        }
        float y = rnd.Range(0, halfH);
        if (rnd.Range(0, 2) == 0) y = -y;
        if (!isNewInCart)
        {
            mainObject.Rect.AnchoredPosition = new Vector2(x, y);
            return;
        }
        SetAnimation(mainObject, x, y);
    }

    /// <summary>Starts the drop of a new good from above the cart to its place after the running delay.</summary>
    public void SetAnimation(SceneObject mainObject, float targetX, float targetY)
    {
        mainObject.Rect.AnchoredPosition = DropStart;
        var move = new CTweenMove("tw_to_cart", TargetType.UiRect, mainObject,
            new[] { new MoveData(new Vector2(targetX, targetY), DropDuration, TweenType.To, Easing.InQuad, m_toCartAnimDelay) });
        var chainer = new CTweenChainer();
        chainer.Add(move);
        chainer.PlayExistingAll(null);
        m_tweener.Add(chainer);
        m_toCartAnimDelay += DropInterval;
    }

    public void StartSceneController(ISceneStarter sceneStarter) { }

    public void UpdateSceneController(float dt)
    {
        for (int i = 0; i < m_tweener.Count; i++) m_tweener[i].Update(dt);
    }

    public void FixedUpdateSceneController(float dt) { }
}

/// <summary>Keeps the cake ribbon the child chose: the number after the event's prefix picks the picture.</summary>
public sealed class SaveRibbon : PtdComponentActive
{
    public BaseReceiverEv m_onSaveRibbon = new();
    public List<Sprite> m_ribbonSprites = new();

    KSMPersister? m_persister;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_persister = CartServices.Persister(sceneStarter);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onSaveRibbon.Matches(ev, scope, false)) return false;
        string id = ev.m_eventId ?? "";
        string prefix = m_onSaveRibbon.m_eventId ?? "";
        string rest = id.Length >= prefix.Length ? id.Substring(prefix.Length) : "";
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > m_ribbonSprites.Count || m_ribbonSprites[n - 1] == null)
        {
            Log.Error($"{this}: ribbon event '{id}' names no ribbon (there are {m_ribbonSprites.Count})");
            return true;
        }
        if (m_persister != null) m_persister.RibbonName = PtdResources.ShortName(m_ribbonSprites[n - 1]);
        return true;
    }
}

/// <summary>A dragged thing flies back to where it started and rejoins the pretend parent it came from.</summary>
[SendsEvents("ev_on_snapback", "ev_attached_back")]
public sealed class SnapbackToParent : PtdComponentActive, IUpdateableComponent
{
    public BaseReceiverEv m_onSnapback = new();

    public const float Duration = 0.5f;

    PtdObject? m_originalParent;
    Vector2 m_originalPosition;
    CTweenMove? m_snapBackTween;
    SceneObject? m_originalTransformParent;

    public bool IsSnappingBack => m_snapBackTween != null;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        if (Owner == null) return;
        m_originalParent = Owner.Parent;
        m_originalTransformParent = Owner.RootTransform.Owner.Parent;
        m_originalPosition = Owner.RootTransform.WorldPosition;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || Owner == null || !m_onSnapback.Matches(ev, scope, false)) return false;
        m_snapBackTween = new CTweenMove("snap_back", Owner.RootTransform.Owner, m_originalPosition, Duration, Easing.OutQuad, TargetType.Transform);
        m_snapBackTween.Play();
        Owner.IsInAction = true;
        BroadcastEvent(new BaseSenderEv(Owner.RootTransform.Owner.Name, "ev_on_snapback"));
        return true;
    }

    public void UpdateComponent(float dt)
    {
        if (m_snapBackTween == null || m_snapBackTween.UpdateTween(dt) || Owner == null) return;
        m_snapBackTween = null;
        Owner.IsInAction = false;
        Owner.SetParent(m_originalParent);
        var parent = m_originalParent?.RootTransform.Owner ?? m_originalTransformParent;
        if (parent != null) Owner.RootTransform.Owner.SetParent(parent, true);
        BroadcastEvent(new BaseSenderEv(Owner.RootTransform.Owner.Name, "ev_attached_back"));
    }
}

/// <summary>Where goods flying into the cart aim: the aisle controller that owns the cart places.</summary>
public interface ICartTarget
{
    Vector2 GetTargetPos();
}

/// <summary>A picked thing flies in an arc into the cart, then reports itself to the shopping list.</summary>
[SendsEvents(Prefixes = new[] { "ev_check_" })]
public sealed class ToCart : PtdComponentActive
{
    public BaseReceiverEv m_onToCart = new();

    public const float m_curveLength = 0.5f;
    public const string CheckSender = "fruit";

    ICartTarget? m_controller;
    UiRect? m_ownerRect;
    float m_bazierCtr = 2f;
    Vector2[]? m_bazierPath;

    public bool IsFlying => m_bazierPath != null;
    public float Progress => m_bazierCtr;

    public void InitItemToCart(ICartTarget controller)
    {
        m_controller = controller;
        m_ownerRect = Owner?.RootTransform ?? Host.Rect;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || m_controller == null || m_ownerRect == null || !m_onToCart.Matches(ev, scope, false)) return false;
        var p0 = m_ownerRect.AnchoredPosition;
        var t = m_controller.GetTargetPos();
        float r = CartServices.Random(this).Value;
        var control = new Vector2(p0.X + (t.X - p0.X) / 2f, MathF.Max(p0.Y, t.Y) + 150f + 300f * r);
        m_bazierPath = new[] { p0, control, t };
        m_bazierCtr = 0f;
        return true;
    }

    public void UpdateToCart(float dt)
    {
        if (m_bazierPath == null || m_ownerRect == null) return;
        if (m_bazierCtr < 1f)
        {
            m_bazierCtr = MathF.Min(1f, m_bazierCtr + dt / m_curveLength);
            m_ownerRect.AnchoredPosition = BezierPath.GetPosition2D(m_bazierPath, m_bazierCtr);
            return;
        }
        m_bazierPath = null;
        m_bazierCtr = 2f;
        string name = (Owner?.RootTransform.Owner.Name ?? Host.Name).ToLowerInvariant();
        BroadcastEvent(new BaseSenderEv(CheckSender, "ev_check_" + name));
    }
}
