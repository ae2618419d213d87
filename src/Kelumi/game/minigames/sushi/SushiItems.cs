using System.Collections;
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Scene;

namespace Kelumi.Minigames.Sushi;

/// <summary>
/// The plates on the belt: evenly spaced places that ride left with the belt, a plate on each.
/// A place that leaves on the left comes back on the right with a new plate; sushi still wanted
/// from the list come up more often. Plates leaving the belt go to a pool of their kind and come
/// back from it, so the running belt makes nothing new.
/// </summary>
public sealed class SushiItems : Component
{
    /// <summary>The sushi catalogue: one plate template per item, in item order.</summary>
    public ItemDatabase data = new();
    public float betweenSushi = 360f;
    /// <summary>Where a pressed plate is moved while it is held (above everything else).</summary>
    public SceneObject? draggedParent;
    /// <summary>Seconds a plate that was let go takes back to its place.</summary>
    public float returnTime = 0.5f;

    /// <summary>Plate places along the belt, left to right, in this object's local space.</summary>
    [NonSerialized] public List<Vector2> sushiSlot = new();
    /// <summary>The plate at each place; none once it was taken.</summary>
    [NonSerialized] public List<SceneObject?> sushiList = new();
    /// <summary>Held or returning plates whose place has left the belt.</summary>
    [NonSerialized] public List<SushiObject> wastedSushi = new();
    [NonSerialized] public List<SceneObject> returnedObject = new();
    /// <summary>Catalogue indices of the listed sushi still wanted: each has two more chances on a new plate.</summary>
    [NonSerialized] public List<int> currentSearchIndex = new();

    SushiController? m_controller;
    Items? m_catalogue;
    RandomSource m_random = new();
    readonly List<List<SceneObject>> m_pool = new();
    bool m_listening;

    public Items? Catalogue => m_catalogue;

    protected override void OnEnable()
    {
        if (m_listening) return;
        m_listening = true;
        SushiObject.OnHold += sushiOnHold;
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        SushiObject.OnHold -= sushiOnHold;
    }

    /// <summary>Reads the catalogue from the aisle record.</summary>
    public void InitCatalogue(KSMSystem? system)
    {
        m_catalogue = data.Category(system);
        if (m_catalogue == null)
            Log.Error($"sushi rail: aisle record '{data.sourceId}' has no category '{data.category}'");
        else if (data.templates.Length != m_catalogue.item.Count)
            Log.Error($"sushi rail: {data.templates.Length} plate templates for {m_catalogue.item.Count} sushi; plates without a template never come");
    }

    /// <summary>Whether plates of this sushi can ever come along the belt.</summary>
    public bool CanCome(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && i < data.templates.Length && data.templates[i] != null;
    }

    /// <summary>Keeps the controller and gives every listed name that is in the catalogue its extra chances.</summary>
    public void InitSamplePriority(SushiController? controller, IEnumerable<string> names, RandomSource random)
    {
        m_controller = controller;
        m_random = random;
        currentSearchIndex.Clear();
        foreach (var name in names)
        {
            int i = IndexOf(name);
            if (i >= 0) currentSearchIndex.Add(i);
        }
    }

    /// <summary>The first catalogue item of that name, or -1.</summary>
    public int IndexOf(string name)
    {
        if (m_catalogue == null) return -1;
        for (int i = 0; i < m_catalogue.item.Count; i++)
            if (string.Equals(m_catalogue.item[i].name, name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    /// <summary>Lays the first plates out across the belt, the row shifted by a random part of a spacing.</summary>
    public void GenerateFirstSushi()
    {
        foreach (var p in sushiList) if (p != null) Recycle(p);
        sushiSlot.Clear();
        sushiList.Clear();
        if (!(betweenSushi > 0f)) return;
        float half = Rect.Width / 2f;
        float r = m_random.Value;
        for (float x = -half; x < half + betweenSushi; x += betweenSushi)
        {
            sushiSlot.Add(new Vector2(x + (r - 0.5f) * betweenSushi, 0f));
            sushiList.Add(null);
            CreateNewSushi(sushiSlot.Count - 1);
        }
    }

    /// <summary>One frame: the places ride left by the belt's movement; the leftmost one, once off the belt, comes back on the right.</summary>
    public void MoveSushi(SushiRail rail)
    {
        int n = sushiSlot.Count;
        if (n == 0) return;
        float m = rail.Moved;
        float firstX = sushiSlot[0].X;
        for (int i = 0; i < n; i++) sushiSlot[i] = new Vector2(sushiSlot[i].X - m, sushiSlot[i].Y);
        for (int i = 0; i < n; i++)
        {
            var plate = sushiList[i];
            if (plate == null || IsHeld(plate) || returnedObject.Contains(plate)) continue;
            plate.Rect.LocalPosition = sushiSlot[i];
        }
        if (firstX + betweenSushi / 2f < -Rect.Width / 2f)
        {
            // The new place follows the moved last one, so the spacing stays even.
            var last = sushiSlot[n - 1];
            sushiSlot.RemoveAt(0);
            sushiSlot.Add(new Vector2(last.X + betweenSushi, last.Y));
            var gone = sushiList[0];
            sushiList.RemoveAt(0);
            sushiList.Add(null);
            if (gone != null)
            {
                var so = gone.GetComponent<SushiObject>();
                if (so != null && (so.isHold || returnedObject.Contains(gone))) wastedSushi.Add(so);
                else Recycle(gone);
            }
            CreateNewSushi(n - 1);
        }
        for (int i = wastedSushi.Count - 1; i >= 0; i--)
        {
            if (wastedSushi[i].isHold) continue;
            Recycle(wastedSushi[i].Owner);
            wastedSushi.RemoveAt(i);
        }
    }

    static bool IsHeld(SceneObject plate) => plate.GetComponent<SushiObject>() is { isHold: true };

    /// <summary>
    /// A new plate for a place: each template has one chance and each listed sushi still wanted two
    /// more. It comes from its kind's pool when there is one there.
    /// </summary>
    public void CreateNewSushi(int index)
    {
        if (index < 0 || index >= sushiSlot.Count) return;
        int t = data.templates.Length;
        int k = currentSearchIndex.Count;
        if (t + 2 * k == 0) return;
        int j = m_random.Range(0, t + 2 * k);
        if (j >= t) j = currentSearchIndex[(j - t) / 2];
        if (j >= t || data.templates[j] == null) return;
        var plate = FromPool(j) ?? SceneObject.Instantiate(data.templates[j], Owner, false);
        plate.SetParent(Owner, false);
        plate.SetActive(true);
        plate.SetAsLastSibling();
        plate.Rect.LocalPosition = sushiSlot[index];
        plate.Rect.LocalScale = Vector2.One;
        sushiList[index] = plate;
        var so = plate.GetComponent<SushiObject>();
        if (so == null) return;
        so.TemplateIndex = j;
        if (m_catalogue != null && j < m_catalogue.item.Count) so.sushiName = m_catalogue.item[j].name;
        so.Init(m_controller, m_random);
    }

    SceneObject? FromPool(int j)
    {
        if (j >= m_pool.Count) return null;
        var pool = m_pool[j];
        if (pool.Count == 0) return null;
        var plate = pool[^1];
        pool.RemoveAt(pool.Count - 1);
        return plate;
    }

    /// <summary>A plate off the belt waits hidden in its kind's pool.</summary>
    void Recycle(SceneObject plate)
    {
        returnedObject.Remove(plate);
        var so = plate.GetComponent<SushiObject>();
        if (so == null || so.TemplateIndex < 0)
        {
            plate.Destroy();
            return;
        }
        so.isHold = false;
        plate.SetActive(false);
        plate.SetParent(Owner, false);
        while (m_pool.Count <= so.TemplateIndex) m_pool.Add(new List<SceneObject>());
        m_pool[so.TemplateIndex].Add(plate);
    }

    /// <summary>Whether the plate is one of this belt's (on it, held or on its way back).</summary>
    public bool Owns(SceneObject plate)
    {
        if (sushiList.Contains(plate)) return true;
        foreach (var w in wastedSushi) if (w.Owner == plate) return true;
        return false;
    }

    /// <summary>A plate was taken: its place stays empty until it leaves the belt.</summary>
    public void RemoveItem(SceneObject plate)
    {
        int i = sushiList.IndexOf(plate);
        if (i >= 0) sushiList[i] = null;
        for (int w = wastedSushi.Count - 1; w >= 0; w--)
            if (wastedSushi[w].Owner == plate) wastedSushi.RemoveAt(w);
        returnedObject.Remove(plate);
    }

    /// <summary>A finger went down on a plate: it leaves the belt's movement and is drawn above everything.</summary>
    public void sushiOnHold(SceneObject plate)
    {
        if (!Owns(plate)) return;
        returnedObject.Remove(plate);
        if (draggedParent != null) plate.SetParent(draggedParent, true);
    }

    /// <summary>A plate not taken goes back to its place on the belt; "list_wrong" when it had been dragged there.</summary>
    public void sushiOnRelease(SceneObject plate)
    {
        if (returnedObject.Contains(plate)) return;
        returnedObject.Add(plate);
        if (plate.GetComponent<SushiObject>() is { IsDragged: true }) m_controller?.PlaySound("list_wrong");
        StartRoutine(FlyBack(plate));
    }

    IEnumerator FlyBack(SceneObject plate)
    {
        yield return null;
        var from = plate.Rect.WorldPosition;
        var fromScale = plate.Rect.LocalScale;
        float p = 0f;
        while (p < 1f)
        {
            // Pooled meanwhile (its place left the belt) or pressed again: this flight is over.
            if (!returnedObject.Contains(plate)) yield break;
            int i = sushiList.IndexOf(plate);
            if (i < 0) yield break;
            p = AnimMath.Advance(p, Loop?.DeltaTime ?? 0f, returnTime);
            var place = Vector2.Transform(sushiSlot[i], Rect.LocalToWorld);
            plate.Rect.WorldPosition = AnimMath.Lerp(from, place, p);
            plate.Rect.LocalScale = AnimMath.Lerp(fromScale, Vector2.One, p);
            if (p < 1f) yield return null;
        }
        plate.SetParent(Owner, true);
        returnedObject.Remove(plate);
    }
}
