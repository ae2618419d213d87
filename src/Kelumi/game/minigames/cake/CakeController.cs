using System.Numerics;
using Kelumi.Supermarket;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Cake;

/// <summary>
/// The cake counter, step by step: pick a cake, pipe cream along its rim with a finger, put
/// toppings on it, tie a ribbon. In each step the shopping list may name the thing to use (the
/// aisle record's categories "cake", "cream" and "topping"); while it does, only that one is
/// taken, and another is refused with a shake while the listed one hops. A listed thing is sent
/// for checking as "ev_check_" + its name once it is on the cake (a cream when the whole rim is
/// piped). A topping carried onto the cake stays where it was let go (kept on the cake's top and
/// off the others); a tapped one takes the next free place. The ribbons come out once a topping
/// is on and the list is done; the tied ribbon is kept through <see cref="SaveRibbon"/> and the
/// cake goes to the cart as one "cakeimage" record of picture names: the cake, then one per cream
/// place, then one per topping place ("" for an empty place), with where each topping sits, which
/// <see cref="CartCakeImage"/> draws on the same layout. Things counted on an earlier visit of the
/// trip are back on the cake when the child returns, and a finished cake is shown as it was made.
/// </summary>
[SendsEvents("ev_phase_cream", "ev_phase_toppings", "ev_ribbons_ready", "ev_aisle_done", "ev_aisle_save",
    Prefixes = new[] { "ev_check_", "ev_took_", "ev_wrong_", "ev_hint_" })]
public sealed class CakeController : KSMComponent, IUpdateableComponent, IHintStep
{
    public const string AisleName = "cake";
    public const string CakeCategory = "cake";
    public const string CreamCategory = "cream";
    public const string ToppingCategory = "topping";
    public const float PopDuration = 0.25f;

    public enum Step { Cake, Cream, Toppings, Ribbons, Done }

    /// <summary>A cake was tapped; the rest of the event id is the cake's name.</summary>
    public BaseReceiverEv m_onPickCakeEv = new();
    /// <summary>A cream bag was tapped; the rest of the event id is the cream's name.</summary>
    public BaseReceiverEv m_onPickCreamEv = new();
    /// <summary>A topping bowl was tapped; the rest of the event id is the topping's name.</summary>
    public BaseReceiverEv m_onToppingEv = new();
    /// <summary>A ribbon was tapped; the rest of the event id is its number (1 to 4).</summary>
    public BaseReceiverEv m_onTieRibbonEv = new();
    /// <summary>Tells the ribbon keeper which ribbon: its event id is followed by the ribbon's number.</summary>
    [SentAsPrefix]
    public BaseSenderEv m_saveRibbonEv = new("cake", "ev_ribbon_");

    /// <summary>The cake on the stand, hidden until one is picked.</summary>
    public UiImage? m_cakeImage;
    /// <summary>The cream places along the rim, left to right; hidden while empty.</summary>
    public List<UiImage> m_creamImages = new();
    /// <summary>The topping places, in the order they are filled; hidden while empty.</summary>
    public List<UiImage> m_toppingImages = new();
    public UiImage? m_ribbonImage;
    /// <summary>The piping bag that follows the finger while cream is piped.</summary>
    public UiImage? m_nozzle;
    /// <summary>The cream bags; a bag's name ends with its cream's name and its child "Glow" marks the chosen one.</summary>
    public List<SceneObject> m_creamBags = new();
    /// <summary>Pictures are this folder + "/" + the name of the cake, cream or topping.</summary>
    [SpriteFolder]
    public string m_pictureFolder = "cartitems/cake";
    /// <summary>Bag pictures are this folder + "/bag_" + cream.</summary>
    [SpriteFolder]
    public string m_bagFolder = "cake";
    /// <summary>The cream chosen when the list names none.</summary>
    public string m_defaultCream = "cream_white";
    /// <summary>A cream place fills when the finger passes within this distance of it, across (cake units).</summary>
    public float m_pipeReach = 48f;
    /// <summary>Where the bag's tip is drawn from the finger (canvas units).</summary>
    public Vector2 m_nozzleOffset = Vector2.Zero;
    /// <summary>The topping bowls; a bowl is named "Bowl_" + its topping, its child "Item" is what is carried.</summary>
    public SceneObject? m_toppingBowls;
    /// <summary>
    /// The cake's top, where topping centres may sit: an ellipse in the topping places' parent space,
    /// kept back from the front rim so the piped cream does not hide a topping.
    /// </summary>
    public Vector2 m_topCentre = new(0f, 80f);
    public Vector2 m_topRadius = new(170f, 20f);
    /// <summary>Topping centres stay at least this far apart, so each stays in sight.</summary>
    public float m_toppingGap = 70f;
    /// <summary>For the idle finger: the cakes ("Cake_" + name) and the ribbons to tie.</summary>
    public SceneObject? m_cakeShelf;
    public SceneObject? m_ribbons;

    Step m_step;
    string m_cake = "";
    string m_cream = "";
    string[] m_creams = Array.Empty<string>();
    string[] m_toppings = Array.Empty<string>();
    Vector2[] m_toppingHomes = Array.Empty<Vector2>();
    // Taken at set-up: a bowl being carried hangs under the drag layer, not under m_toppingBowls.
    readonly Dictionary<string, SceneObject> m_bowls = new(StringComparer.Ordinal);
    int m_toppingCount;
    readonly Dictionary<string, string> m_category = new(StringComparer.Ordinal);
    UiImage?[] m_popImages = Array.Empty<UiImage?>();
    float[] m_popTimers = Array.Empty<float>();
    bool m_piping;
    bool m_ribbonsShown;

    public Step CurrentStep => m_step;
    public string Cake => m_cake;
    public string Cream => m_cream;
    /// <summary>The cream in each place along the rim ("" for none).</summary>
    public IReadOnlyList<string> Creams => m_creams;
    /// <summary>The topping in each place, in filling order ("" for none).</summary>
    public IReadOnlyList<string> Toppings => m_toppings;
    public bool Piping => m_piping;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_category.Clear();
        var record = GameSystem?.GetAisleData(AisleName);
        if (record != null)
            foreach (var cat in record.m_items)
                foreach (var item in cat.item)
                    m_category[item.name] = cat.category;
        m_bowls.Clear();
        if (m_toppingBowls != null)
            foreach (var bowl in m_toppingBowls.Children)
                if (bowl.Name.StartsWith("Bowl_", StringComparison.Ordinal)) m_bowls[bowl.Name.Substring(5)] = bowl;
        m_creams = new string[m_creamImages.Count];
        m_toppings = new string[m_toppingImages.Count];
        // The authored places: where tapped toppings go, in filling order.
        if (m_toppingHomes.Length != m_toppingImages.Count)
            m_toppingHomes = m_toppingImages.Select(i => i?.Rect.AnchoredPosition ?? Vector2.Zero).ToArray();
        for (int k = 0; k < m_toppingImages.Count; k++)
            if (m_toppingImages[k] != null) m_toppingImages[k].Rect.AnchoredPosition = m_toppingHomes[k];
        Array.Fill(m_creams, "");
        Array.Fill(m_toppings, "");
        m_toppingCount = 0;
        m_cake = "";
        m_step = Step.Cake;
        m_ribbonsShown = false;
        m_piping = false;
        int n = m_creamImages.Count + m_toppingImages.Count + 2;
        m_popImages = new UiImage?[n];
        m_popTimers = new float[n];
        Array.Fill(m_popTimers, PopDuration);
        Show(m_cakeImage, false);
        foreach (var img in m_creamImages) Show(img, false);
        foreach (var img in m_toppingImages) Show(img, false);
        Show(m_ribbonImage, false);
        Show(m_nozzle, false);
        if (!ShowMade()) Rebuild();
        m_cream = Listed(CreamCategory) ?? m_defaultCream;
        MarkChosenBag();
    }

    /// <summary>A cake already made in this trip (in the cart) is shown as it was made, ribbon and all: nothing is left to do here.</summary>
    bool ShowMade()
    {
        var p = GamePersister;
        var made = p?.GetCartItems(AisleName)?.LastOrDefault(r => r.m_type == KSMCartItemLoad.CakeKind);
        if (p == null || made == null || made.m_imagesName.Count == 0) return false;
        string folder = CartFolder();
        string Name(int i) => i < made.m_imagesName.Count && made.m_imagesName[i].StartsWith(folder, StringComparison.Ordinal)
            ? made.m_imagesName[i].Substring(folder.Length) : "";
        PutCake(Name(0), false);
        for (int k = 0; k < m_creams.Length; k++)
            if (Name(1 + k) is { Length: > 0 } c) PutCream(k, c, false);
        for (int k = 0; k < m_toppings.Length; k++)
        {
            int i = 1 + m_creams.Length + k;
            if (Name(i) is not { Length: > 0 } t) continue;
            Vector2? at = i < made.m_imagePositions.Count && KSMPersister.HasPosition(made.m_imagePositions[i]) ? made.m_imagePositions[i] : null;
            PutTopping(t, false, at, asMade: true);
        }
        ShowRibbon(p.RibbonName, false);
        m_step = Step.Done;
        return true;
    }

    /// <summary>What was counted on an earlier visit of the trip goes back on the cake, step by step.</summary>
    void Rebuild()
    {
        var p = GamePersister;
        var asked = p?.GetLastItemList(AisleName);
        if (p == null || asked == null) return;
        string? Counted(string category)
        {
            foreach (var item in asked)
                if (CategoryOf(item.name) == category && p.GetCount(AisleName, item.name) > 0) return item.name;
            return null;
        }
        var cake = Counted(CakeCategory);
        if (cake == null) return;
        PutCake(cake, false);
        var cream = Counted(CreamCategory);
        if (cream == null) return;
        for (int k = 0; k < m_creams.Length; k++) PutCream(k, cream, false);
        m_step = Step.Toppings;
        // Counted toppings go back where they were put, in the order they went on; one with no kept
        // place takes the next authored one.
        var left = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in asked)
            if (CategoryOf(item.name) == ToppingCategory) left[item.name] = p.GetCount(AisleName, item.name);
        foreach (var t in p.CakeToppings)
            if (left.TryGetValue(t.m_name, out int n) && n > 0)
            {
                left[t.m_name] = n - 1;
                PutTopping(t.m_name, false, t.m_position, asMade: true);
            }
        foreach (var item in asked)
            if (left.Remove(item.name, out int n))
                for (int c = n; c > 0; c--) PutTopping(item.name, false);
    }

    /// <summary>Keeps the toppings on the cake and where they sit, for a return before the cake is done.</summary>
    void KeepToppings()
    {
        var p = GamePersister;
        if (p == null) return;
        var kept = new List<CakeToppingData>(m_toppingCount);
        for (int k = 0; k < m_toppingCount; k++)
            if (m_toppings[k].Length > 0 && m_toppingImages[k] != null)
                kept.Add(new CakeToppingData(m_toppings[k], m_toppingImages[k].Rect.AnchoredPosition));
        p.CakeToppings = kept;
    }

    public override void OnStartGame()
    {
        base.OnStartGame();
        RestNozzle();
        if (m_step >= Step.Cream) Reply("ev_phase_cream");
        if (m_step >= Step.Toppings) Reply("ev_phase_toppings");
        // A finished cake takes nothing more: the bowls stay away.
        if (m_step == Step.Done) m_toppingBowls?.SetActive(false);
        CheckRibbonsReady();
    }

    string CategoryOf(string name) => m_category.TryGetValue(name, out var c) ? c : "";

    /// <summary>The first thing of a category that the list still wants, or none.</summary>
    string? Listed(string category)
    {
        foreach (var item in GamePersister.StillWanted(AisleName))
            if (CategoryOf(item.name) == category) return item.name;
        return null;
    }

    /// <summary>True when the list still wants this very thing.</summary>
    bool Wanted(string name) => GamePersister.StillWants(AisleName, name);

    /// <summary>While the list wants something of the category, only what it wants is taken.</summary>
    bool Allowed(string name, string category)
    {
        bool any = false;
        foreach (var item in GamePersister.StillWanted(AisleName))
        {
            if (CategoryOf(item.name) != category) continue;
            if (item.name == name) return true;
            any = true;
        }
        return !any;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (Rest(m_onPickCakeEv, ev, scope) is { } cake) PickCake(cake);
        else if (Rest(m_onPickCreamEv, ev, scope) is { } cream) PickCream(cream);
        else if (Rest(m_onToppingEv, ev, scope) is { } topping) AddTopping(topping);
        else if (Rest(m_onTieRibbonEv, ev, scope) is { } ribbon) TieRibbon(ribbon);
        else return false;
        return true;
    }

    static string? Rest(BaseReceiverEv r, BaseSenderEv ev, EventScope scope)
    {
        if (!r.Matches(ev, scope, false)) return null;
        int cut = r.m_eventId.Length;
        return ev.m_eventId.Length > cut ? ev.m_eventId.Substring(cut) : null;
    }

    public void PickCake(string name)
    {
        if (m_step != Step.Cake || CategoryOf(name) != CakeCategory || !Allowed(name, CakeCategory))
        {
            Refuse(name);
            return;
        }
        PutCake(name, true);
        Sfx?.PlaySound("drop");
        Reply("ev_took_" + name);
        if (Wanted(name)) Reply("ev_check_" + name);
        m_cream = Listed(CreamCategory) ?? m_defaultCream;
        MarkChosenBag();
        RestNozzle();
        Reply("ev_phase_cream");
    }

    public void PickCream(string name)
    {
        if (m_step != Step.Cream || CategoryOf(name) != CreamCategory || !Allowed(name, CreamCategory))
        {
            Refuse(name);
            return;
        }
        m_cream = name;
        MarkChosenBag();
        if (!m_piping) RestNozzle();
        Sfx?.PlaySound("tap");
        Reply("ev_took_" + name);
    }

    public void AddTopping(string name)
    {
        if (m_step is not (Step.Toppings or Step.Ribbons) || CategoryOf(name) != ToppingCategory
            || m_toppingCount >= m_toppings.Length || !Allowed(name, ToppingCategory))
        {
            Refuse(name);
            return;
        }
        bool wanted = Wanted(name);
        PutTopping(name, true, DroppedAt(name));
        KeepToppings();
        Sfx?.PlaySound("pop");
        Reply("ev_took_" + name);
        if (wanted) Reply("ev_check_" + name);
        CheckRibbonsReady();
    }

    public void TieRibbon(string number)
    {
        if (m_step != Step.Ribbons)
        {
            Sfx?.PlaySound("oops");
            return;
        }
        var p = GamePersister;
        if (p != null) p.RibbonName = "";
        BroadcastEvent(new BaseSenderEv(m_saveRibbonEv.m_senderId, m_saveRibbonEv.m_eventId + number));
        if (!ShowRibbon(p?.RibbonName ?? "", true)) return;
        Sfx?.PlaySound("sparkle");
        m_step = Step.Done;
        p?.AddCartItem(AisleName, new List<CartItemData> { CartRecord() }, false);
        Reply("ev_aisle_done");
        Reply("ev_aisle_save");
    }

    bool ShowRibbon(string ribbon, bool animate)
    {
        var sprite = ribbon.Length > 0 ? PtdResources.Store(this)?.LoadSprite(KSMCartItem.PictureFolder + ribbon) : null;
        if (sprite == null || m_ribbonImage == null) return false;
        m_ribbonImage.Sprite = sprite;
        m_ribbonImage.Rect.AnchoredPosition = CartCakeImage.RibbonPosition(ribbon);
        Show(m_ribbonImage, true);
        if (animate) Pop(m_ribbonImage);
        return true;
    }

    /// <summary>The cake as made: its picture, then each cream place, then each topping place, with where each topping sits.</summary>
    public CartItemData CartRecord()
    {
        string folder = CartFolder();
        var record = new CartItemData(KSMCartItemLoad.CakeKind);
        record.AddImage(folder + m_cake);
        foreach (var c in m_creams) record.AddImage(c.Length > 0 ? folder + c : "");
        foreach (var t in m_toppings) record.AddImage(t.Length > 0 ? folder + t : "");
        for (int i = 0; i < 1 + m_creams.Length; i++) record.m_imagePositions.Add(KSMPersister.NoPosition);
        for (int k = 0; k < m_toppings.Length; k++)
            record.m_imagePositions.Add(m_toppings[k].Length > 0 && m_toppingImages[k] != null ? m_toppingImages[k].Rect.AnchoredPosition : KSMPersister.NoPosition);
        return record;
    }

    /// <summary>The cart names pictures below its own folder: this scene's folder without that prefix.</summary>
    string CartFolder()
    {
        string f = m_pictureFolder;
        if (f.StartsWith(KSMCartItem.PictureFolder, StringComparison.Ordinal)) f = f.Substring(KSMCartItem.PictureFolder.Length);
        return f.Length > 0 ? f + "/" : "";
    }

    // ---- piping -----------------------------------------------------------------------------------

    /// <summary>The finger went down on the cake: the bag comes to it and cream comes out where it is.</summary>
    public void PipeStart(Vector2 screen)
    {
        if (m_step != Step.Cream) return;
        m_piping = true;
        // Every touch is heard, also one where the rim is piped already.
        if (!PipeAt(screen)) Sfx?.PlaySound("squish");
    }

    /// <summary>The finger over the cake: cream places within reach across take the chosen cream. True when one did.</summary>
    public bool PipeAt(Vector2 screen)
    {
        if (!m_piping || m_step != Step.Cream || m_cakeImage == null) return false;
        PlaceNozzle(screen);
        bool any = false;
        for (int k = 0; k < m_creamImages.Count; k++)
        {
            var img = m_creamImages[k];
            if (img == null || m_creams[k] == m_cream) continue;
            var local = img.Rect.ScreenToLocal(screen);
            if (MathF.Abs(local.X) > m_pipeReach) continue;
            PutCream(k, m_cream, true);
            any = true;
        }
        if (!any) return false;
        Sfx?.PlaySound("squish");
        foreach (var c in m_creams)
            if (c.Length == 0) return true;
        CreamDone();
        return true;
    }

    public void PipeEnd()
    {
        m_piping = false;
        RestNozzle();
    }

    void PlaceNozzle(Vector2 screen)
    {
        if (m_nozzle == null) return;
        float scale = m_nozzle.Owner.Parent?.Rect.LossyScale.X ?? 1f;
        m_nozzle.Rect.WorldPosition = screen + m_nozzleOffset * scale;
    }

    /// <summary>Between strokes the bag waits over the next empty cream place, so the child sees where to pipe.</summary>
    void RestNozzle()
    {
        if (m_nozzle == null) return;
        int next = Array.IndexOf(m_creams, "");
        if (m_step != Step.Cream || next < 0 || m_creamImages[next] == null)
        {
            Show(m_nozzle, false);
            return;
        }
        m_nozzle.Sprite = PtdResources.Store(this)?.LoadSprite(m_bagFolder + "/bag_" + m_cream);
        Show(m_nozzle, true);
        var place = m_creamImages[next].Rect;
        float scale = m_nozzle.Owner.Parent?.Rect.LossyScale.Y ?? 1f;
        PlaceNozzle(place.WorldPosition + new Vector2(0f, place.Height * 0.5f * scale));
    }

    void CreamDone()
    {
        m_piping = false;
        m_step = Step.Toppings;
        RestNozzle();
        string first = m_creams[0];
        foreach (var c in m_creams)
            if (c != first) first = "";
        if (first.Length > 0 && Wanted(first)) Reply("ev_check_" + first);
        Reply("ev_phase_toppings");
    }

    // ---- the cake's pictures --------------------------------------------------------------------

    void PutCake(string name, bool animate)
    {
        m_cake = name;
        m_step = Step.Cream;
        SetPicture(m_cakeImage, name, animate);
    }

    void PutCream(int k, string name, bool animate)
    {
        m_creams[k] = name;
        SetPicture(m_creamImages[k], name, animate);
    }

    /// <param name="at">Where on the cake (topping places' parent space) it was let go; none puts it at the next authored place.</param>
    /// <param name="asMade">Put exactly at <paramref name="at"/>, as it was on the cake made earlier.</param>
    void PutTopping(string name, bool animate, Vector2? at = null, bool asMade = false)
    {
        if (m_toppingCount >= m_toppings.Length) return;
        int k = m_toppingCount;
        m_toppings[k] = name;
        var img = m_toppingImages[k];
        if (img != null) img.Rect.AnchoredPosition = asMade && at is { } made ? made : FreeSpotOnTop(at ?? m_toppingHomes[k], k);
        SetPicture(img, name, animate);
        m_toppingCount++;
        CartCakeImage.OrderByDepth(m_toppingImages);
    }

    /// <summary>Where a topping carried onto the cake was let go, in the topping places' parent space; none when it was tapped in its bowl.</summary>
    Vector2? DroppedAt(string name)
    {
        var bowl = m_bowls.GetValueOrDefault(name);
        var parent = m_toppingImages.Count > 0 ? m_toppingImages[0]?.Owner.Parent : null;
        if (bowl == null || parent == null) return null;
        var carried = bowl.Find("Item") ?? bowl;
        var local = parent.Rect.ScreenToLocal(carried.Rect.WorldPosition);
        // A tap leaves the bowl on its shelf; a drop (which has to touch the cake) brings it over the cake.
        var area = parent.Rect.LocalRect;
        float margin = carried.Rect.Width;
        bool overCake = local.X >= area.X - margin && local.X <= area.X + area.Width + margin
            && local.Y >= area.Y - margin && local.Y <= area.Y + area.Height + margin;
        return overCake ? local : null;
    }

    /// <summary>
    /// The nearest point to <paramref name="wanted"/> on the cake's top that keeps clear of the toppings
    /// already on (the first <paramref name="placed"/> places); when the top is too full for that, the
    /// best point found on it.
    /// </summary>
    public Vector2 FreeSpotOnTop(Vector2 wanted, int placed)
    {
        var p = OnTop(wanted);
        for (int round = 0; round < 8; round++)
        {
            bool moved = false;
            for (int j = 0; j < placed && j < m_toppingImages.Count; j++)
            {
                if (m_toppingImages[j] == null || m_toppings[j].Length == 0) continue;
                var q = m_toppingImages[j].Rect.AnchoredPosition;
                var d = p - q;
                float len = d.Length();
                if (len >= m_toppingGap) continue;
                // Pushed straight away from the one it lands on (sideways when right on top of it).
                var dir = len > 0.001f ? d / len : new Vector2(q.X <= m_topCentre.X ? 1f : -1f, 0f);
                p = OnTop(q + dir * m_toppingGap);
                moved = true;
            }
            if (!moved) break;
        }
        return p;
    }

    /// <summary>The point kept inside the cake's top.</summary>
    Vector2 OnTop(Vector2 p)
    {
        var r = new Vector2(MathF.Max(1f, m_topRadius.X), MathF.Max(1f, m_topRadius.Y));
        var d = (p - m_topCentre) / r;
        float len = d.Length();
        return len <= 1f ? p : m_topCentre + d / len * r;
    }

    void SetPicture(UiImage? img, string name, bool animate)
    {
        if (img == null) return;
        img.Sprite = PtdResources.Store(this)?.LoadSprite(m_pictureFolder + "/" + name);
        Show(img, true);
        if (animate) Pop(img);
    }

    void CheckRibbonsReady()
    {
        if (m_ribbonsShown || m_step != Step.Toppings || m_toppingCount == 0) return;
        var list = GamePersister?.GetItemList(AisleName);
        if (list != null && list.Count > 0) return;
        m_ribbonsShown = true;
        m_step = Step.Ribbons;
        Reply("ev_ribbons_ready");
    }

    void MarkChosenBag()
    {
        foreach (var bag in m_creamBags)
        {
            var glow = bag?.Find("Glow");
            glow?.SetActive(bag!.Name.EndsWith(m_cream, StringComparison.Ordinal));
        }
    }

    /// <summary>A gentle no: the refused thing shakes and, when the list names another of its kind, that one hops.</summary>
    void Refuse(string name)
    {
        Sfx?.PlaySound("oops");
        Reply("ev_wrong_" + name);
        string category = CategoryOf(name);
        if (category.Length > 0 && Listed(category) is { } wanted && wanted != name) Reply("ev_hint_" + wanted);
    }

    static void Show(UiImage? img, bool on) => img?.Owner.SetActive(on);

    // ---- the idle finger ------------------------------------------------------------------------

    /// <summary>
    /// What the child is waiting on: the listed cake (or any) to tap; the rim to pipe, from where the
    /// bag rests to the last empty place; the listed topping carried onto the cake; a ribbon to tap.
    /// </summary>
    public bool GetHintStep(ref HintStep step)
    {
        if (m_piping) return false;
        switch (m_step)
        {
            case Step.Cake:
                step.Source = Named(m_cakeShelf, "Cake_", Listed(CakeCategory));
                return step.Source != null;
            case Step.Cream:
                int last = Array.LastIndexOf(m_creams, "");
                if (m_nozzle == null || last < 0 || m_creamImages[last] == null) return false;
                step.Source = m_nozzle.Owner;
                step.Target = m_creamImages[last].Owner;
                return true;
            case Step.Toppings:
                if (m_cakeImage == null || m_toppingCount >= m_toppings.Length) return false;
                var listed = Listed(ToppingCategory);
                var bowl = listed != null && m_bowls.TryGetValue(listed, out var b) ? b : Named(m_toppingBowls, "Bowl_", null);
                step.Source = Named(bowl, "Item", "") ?? bowl;
                step.Target = m_cakeImage.Owner;
                return step.Source != null;
            case Step.Ribbons:
                step.Source = Named(m_ribbons, "Ribbon_", null);
                return step.Source != null;
            default:
                return false;
        }
    }

    // The child named prefix + name, or the first shown child with the prefix when no name is given;
    // compared in place, so asking every frame makes no strings.
    static SceneObject? Named(SceneObject? parent, string prefix, string? name)
    {
        if (parent == null) return null;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveSelf || !c.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (name == null || (c.Name.Length == prefix.Length + name.Length && c.Name.EndsWith(name, StringComparison.Ordinal))) return c;
        }
        return name == null ? null : Named(parent, prefix, null);
    }

    void Pop(UiImage img)
    {
        for (int i = 0; i < m_popImages.Length; i++)
        {
            if (m_popImages[i] != img && m_popTimers[i] < PopDuration) continue;
            m_popImages[i] = img;
            m_popTimers[i] = 0f;
            return;
        }
    }

    /// <summary>New pictures on the cake swell and settle.</summary>
    public void UpdateComponent(float dt)
    {
        for (int i = 0; i < m_popImages.Length; i++)
        {
            var img = m_popImages[i];
            if (img == null || m_popTimers[i] >= PopDuration) continue;
            m_popTimers[i] = MathF.Min(PopDuration, m_popTimers[i] + dt);
            float s = 1f + 0.3f * MathF.Sin(MathF.PI * m_popTimers[i] / PopDuration);
            img.Rect.LocalScale = new Vector2(s, s);
        }
    }

    void Reply(string id) => BroadcastEvent(new BaseSenderEv(AisleName, id));
}

/// <summary>The cake's piping area: the finger down, moving and up over it pipe cream through the controller.</summary>
public sealed class CakePipingArea : Component, IPointerDownReceiver, IHeldMoveReceiver, IPointerUpReceiver
{
    public CakeController? m_controller;

    public void OnPointerDown(PointerEvent e) => m_controller?.PipeStart(e.Position);
    // The nozzle pipes under the finger from its first movement, not only once a drag is told apart from a press.
    public void OnHeldMove(PointerEvent e) => m_controller?.PipeAt(e.Position);
    public void OnPointerUp(PointerEvent e) => m_controller?.PipeEnd();
}
