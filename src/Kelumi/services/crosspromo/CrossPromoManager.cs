/*
 * Fetches a promotion document and its pictures, and decides when the icon strip and the pop-up
 * appear. StartSystem must run first: it finds the persister and the gate and starts the first
 * download; scene changes start later ones. A download runs as a chain from DownloadJson through
 * OnJson and LoadIconImages, for banners and then popups, to OnPicturesDone, and m_isDownloading
 * keeps a second one from starting meanwhile. The new set replaces the stored one only when its
 * pictures are in the cache, so a failed download leaves the stored set in use. The icon classes
 * handle presses and pass their links to OpenIconLink.
 */
using System.Numerics;
using Kelumi.Services;
using Platform;
using Platform.Assets;
using Platform.Input;
using Platform.Net;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;

namespace CrossPromo;

/// <summary>
/// Shows other apps' icons: a strip in chosen scenes and a pop-up (only while advertising is on).
/// The document comes from a configured address at most once per interval; its pictures are
/// cached as files, and the last complete set is stored, so the icons also show offline. Nothing
/// downloaded can name a file outside the cache or open a link without the grown-ups' gate.
/// </summary>
public sealed class CrossPromoManager : Component, ISystem
{
    public const string m_folderName = CrossPromoUtils.Folder;

    /// <summary>Seconds a download may take before it counts as failed.</summary>
    public float m_requestTimeout = 20f;

    /// <summary>
    /// StartSystem clears this when no persister is found, which silences updates, scene changes,
    /// showing and downloading together.
    /// </summary>
    public bool m_isActive = true;
    public string m_jsonUrlIOS = "";
    /// <summary>The document's address; empty switches the downloads off.</summary>
    public string m_jsonUrlAndroid = "";
    public string m_jsonUrlAmazon = "";
    /// <summary>
    /// Seconds from the start of the last request: at 3600, a request begun at second 1000 allows
    /// the next from 4600. A failed request sets that time back to 0, so the next call may try at
    /// once.
    /// </summary>
    public int m_loadJsonInterval = 3600;
    public float m_popupDelay = 2f;
    public float m_iconDelay = 2f;
    public CrossPromoBanner? m_banner;
    public CrossPromoPopup? m_popup;
    /// <summary>
    /// Indexes of the scenes that may show the strip; StartSystem turns an empty list into scene 0
    /// alone, and does the same for the pop-up's list.
    /// </summary>
    public List<int> m_indexSceneBanner = new();
    public List<int> m_indexScenePopup = new();

    /// <summary>An address given on the command line wins over the setting for the run.</summary>
    public static string? UrlOverride { get; set; }

    GamePersisters? m_gamePersisters;
    CrossPromoPersister? m_persister;
    SfxManager? m_sfxManager;
    PtdSystem? m_system;
    ParentalGate? m_gate;
    int m_currentSceneIndex;
    string m_jsonURL = "";
    /// <summary>
    /// The first two flags describe the current download and are reset once its document has been
    /// read. m_isSystemAdsOn holds back the pop-up but not the strip.
    /// </summary>
    bool m_isImagesDownloadFailed, m_isDifferentVersion, m_isGameStart, m_isDownloading, m_isSystemAdsOn;

    public bool IsDownloading => m_isDownloading;
    public CrossPromoPersister? Persister => m_persister;
    public ParentalGate? Gate => m_gate;
    public SfxManager? Sfx => m_sfxManager;

    public void InitSystem()
    {
        m_isGameStart = true;
        m_isSystemAdsOn = true;
    }

    public void StartSystem(TarvEngine gameEngine)
    {
        if (!m_isActive)
        {
            m_banner?.Owner.SetActive(false);
            m_popup?.Owner.SetActive(false);
            return;
        }
        m_system = gameEngine.GetSystem<PtdSystem>();
        // An override replaces the address for either store; the settings decide only when it is
        // null.
        m_jsonURL = UrlOverride ?? (m_system?.IsAmazon == true ? m_jsonUrlAmazon : m_jsonUrlAndroid);
        m_gamePersisters = gameEngine.GetSystem<GamePersisters>();
        m_persister = m_gamePersisters?.GetPersister<CrossPromoPersister>();
        m_sfxManager = gameEngine.GetSystem<AudioSystem>()?.SfxManager;
        m_gate = gameEngine.GetSystem<ParentalGate>();
        if (m_persister == null)
        {
            Log.Error("cross promo : no cross promo persister is configured");
            m_isActive = false;
            return;
        }
        // Made before the first download starts, because the pictures are written into it.
        SaveFiles.Data.CreateFolder(m_folderName);
        if (m_indexSceneBanner.Count == 0) m_indexSceneBanner.Add(0);
        if (m_indexScenePopup.Count == 0) m_indexScenePopup.Add(0);
        // Each view receives its persister and manager before it is first asked to show.
        m_banner?.InitView(m_persister, this);
        ShowBanner(m_iconDelay);
        m_popup?.InitView(m_persister, this);
        DownloadJson();
    }

    public void UpdateSystem(float dt)
    {
        if (!m_isActive) return;
        m_banner?.UpdateView(dt);
        m_popup?.UpdateView(dt);
    }

    public void OnChangeScene(int index)
    {
        if (!m_isActive || m_persister == null) return;
        // The first change to get this far only clears the flag, since StartSystem has already
        // shown the strip and started a download. Its index is not taken, so the current scene
        // stays 0 until the next change.
        if (m_isGameStart)
        {
            m_isGameStart = false;
            return;
        }
        // Must be set before the calls below, which look it up in the scene lists.
        m_currentSceneIndex = index;
        DownloadJson();
        ShowBanner(m_iconDelay);
        ShowPopup(m_popupDelay, false);
    }

    /// <summary>
    /// Goes by the stored set, not the one being downloaded, and hides the strip when the scene is
    /// not listed or no banners are stored.
    /// </summary>
    public void ShowBanner(float delay)
    {
        if (!m_isActive || m_persister == null || m_banner == null) return;
        if (m_indexSceneBanner.Contains(m_currentSceneIndex) && m_persister.StoredData().banners.Count > 0) m_banner.Show(delay);
        else m_banner.Hide();
    }

    public void ShowPopup(float delay) => ShowPopup(delay, false);

    /// <summary>
    /// isAnyScene skips the scene list, but stored popups and switched-on advertising are still
    /// required. When a condition fails, a pop-up already showing is left as it is.
    /// </summary>
    public void ShowPopup(float delay, bool isAnyScene)
    {
        if (!m_isActive || m_persister == null || m_popup == null) return;
        if ((m_indexScenePopup.Contains(m_currentSceneIndex) || isAnyScene) && m_persister.StoredData().popups.Count > 0 && m_isSystemAdsOn)
            m_popup.Show(delay);
    }

    /// <summary>
    /// needPurchase is used directly as the advertising switch: true allows the pop-up and false
    /// holds it back.
    /// </summary>
    public void SetCrossPromoProp(bool needPurchase, bool isLangID)
    {
        SetLanguage(isLangID);
        m_isSystemAdsOn = needPurchase;
    }

    public void SetAdsStatus(bool adStatus) => m_isSystemAdsOn = adStatus;

    public void SetLanguage(bool isLangInd) => m_popup?.SetLanguage(isLangInd);

    /// <summary>Opens an icon's link, after the grown-ups' gate.</summary>
    internal void OpenIconLink(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        // Without a gate the link is refused and logged; there is no direct way around it.
        if (m_gate == null) Log.Error("cross promo : no grown-ups' gate, the link stays closed");
        else m_gate.OpenLink(url);
    }

    // ---- downloading ------------------------------------------------------------------------------

    public void DownloadJson()
    {
        if (!m_isActive || m_persister == null) return;
        if (m_isDownloading)
        {
            Log.Info("cross promo : try to load json, but still downloading last request");
            return;
        }
        if (string.IsNullOrEmpty(m_jsonURL))
        {
            Log.Info("cross promo : empty json url");
            return;
        }
        if (!m_persister.IsIntervalValid(m_loadJsonInterval))
        {
            Log.Info("cross promo : try to load json, but interval too short");
            return;
        }
        // Stamped before the request rather than after the answer, so the interval also covers a
        // document that arrives but cannot be read.
        m_persister.LastTimeLoad = CrossPromoUtils.GetCurrentSecond();
        m_isDownloading = true;
        Log.Info("cross promo : try to load json ");
        var queue = Loop?.MainThread;
        if (queue == null)
        {
            // No request was started, so no callback will clear the flag; left true, it would
            // block later downloads.
            m_isDownloading = false;
            return;
        }
        WebRequests.GetText(queue, m_jsonURL, m_requestTimeout, OnJson, CrossPromoPersister.MaxDocumentBytes);
    }

    void OnJson(WebTextResult r)
    {
        // The answer can arrive after the object has been destroyed, and must then touch nothing.
        if (IsDestroyed || m_persister == null) return;
        if (!r.IsSuccess)
        {
            Log.Info("cross promo : Json Load Failed" + r.Error);
            m_isImagesDownloadFailed = true;
            m_isDownloading = false;
            // Sets the time of the last load back to 0, so the next scene change may try again
            // without waiting out the interval.
            m_persister.OnLoadFailed();
            return;
        }
        Log.Info("cross promo : load json  success");
        if (!m_persister.SetDownloadedData(r.Text))
        {
            m_isDownloading = false;
            return;
        }
        var doc = m_persister.DownloadedData();
        // Must come before the pictures are loaded, since an entry without a plain name has no
        // cache file to write. It also shortens the lists that are then compared with the stored
        // ones.
        DropUnsafeEntries(doc.banners, "banner");
        DropUnsafeEntries(doc.popups, "popup");
        m_isImagesDownloadFailed = false;
        m_isDifferentVersion = false;
        Log.Info("cross promo : Start downloading, Image banner total : " + doc.banners.Count);
        LoadIconImages(doc.banners, m_persister.StoredData().banners, true, () =>
        {
            // LoadIconImages calls back after a failure too, so the flag is checked before the
            // popups start.
            if (m_isImagesDownloadFailed)
            {
                m_isDownloading = false;
                m_persister.CleanDownloadedData();
                return;
            }
            Log.Info("cross promo : Start downloading, Image popup total : " + doc.popups.Count);
            LoadIconImages(doc.popups, m_persister.StoredData().popups, true, OnPicturesDone);
        });
    }

    /// <summary>Entries whose picture cannot be a plain cache file name are left out (logged).</summary>
    static void DropUnsafeEntries(List<IconData> list, string what)
    {
        // Removes from the given list itself, so the persister's downloaded document is what gets
        // shortened and later stored.
        list.RemoveAll(e =>
        {
            if (CrossPromoUtils.GetFileName(e.img) != "") return false;
            Log.Warning($"cross promo : {what} picture '{e.img}' has no plain file name; the entry is skipped");
            return true;
        });
    }

    void OnPicturesDone()
    {
        if (m_persister == null) return;
        // An unchanged document is not written again, and one with a missing picture is dropped,
        // which keeps the stored set complete.
        if (!m_isImagesDownloadFailed && m_isDifferentVersion)
        {
            Log.Info("cross promo : refresh stored json");
            // Comes before the refreshes, so that the views find the new set in StoredData.
            m_persister.OnLoadSuccess();
            m_banner?.RefreshIcons();
            m_popup?.RefreshIcon();
            // The strip may have been hidden because no banners were stored; this checks again
            // with the new set, without a delay.
            ShowBanner(0);
        }
        m_isDownloading = false;
        m_persister.CleanDownloadedData();
    }

    /// <summary>
    /// Fetches missing pictures one at a time and notes whether the list differs from the stored
    /// one. onComplete runs once, either after the last entry or at the first failure.
    /// </summary>
    void LoadIconImages(List<IconData> iconData, List<IconData> storedIconData, bool isUsingOrder, Action onComplete)
    {
        // Differing counts are enough to call the set new: 3 stored against 2 downloaded needs no
        // comparison of entries. The flag carries over from banners to popups, so a change in
        // either list replaces both.
        if (!m_isDifferentVersion && !CrossPromoPersister.IsTotalDataSimilar(storedIconData, iconData)) m_isDifferentVersion = true;
        LoadFrom(0);

        void LoadFrom(int i)
        {
            // Runs on over cached pictures and stops at the first missing one. With entry 0 cached
            // and entry 1 missing, it requests entry 1 and returns; the callback then continues
            // from entry 2.
            for (; i < iconData.Count; i++)
            {
                var entry = iconData[i];
                var file = CrossPromoUtils.GetFileName(entry.img);
                // With isUsingOrder, an entry must match at its own place, so stored A, B against
                // downloaded B, A counts as different.
                if (!m_isDifferentVersion && !CrossPromoPersister.IsInStoredData(storedIconData, entry, i, isUsingOrder)) m_isDifferentVersion = true;
                // The cache goes by file name alone: a picture already there under that name is
                // not fetched again.
                if (SaveFiles.Data.Exists(m_folderName + "/" + file)) continue;
                Log.Info($"cross promo : Load Icon {storedIconData.Count} {i} - fileName : {file}");
                int index = i;
                WebRequests.GetPicture(Loop!.MainThread, entry.img, m_requestTimeout, p =>
                {
                    if (IsDestroyed) return;
                    if (!p.IsSuccess)
                    {
                        Log.Info("cross promo : Load Failed" + p.Error);
                        // Pictures written before the failure stay in the cache, so the next
                        // attempt skips them.
                        m_isImagesDownloadFailed = true;
                        m_persister?.OnLoadFailed();
                        onComplete();
                        return;
                    }
                    // Written as PNG because CrossPromoUtils.LoadTexture decodes the cached file
                    // as PNG.
                    SaveFiles.Data.WriteBytes(m_folderName + "/" + file, p.Picture!.EncodePng());
                    LoadFrom(index + 1);
                });
                return;
            }
            onComplete();
        }
    }
}

/// <summary>What the strip and the pop-up share with the manager.</summary>
public interface ICrossPromoView
{
    bool IsVisible();
    void InitView(CrossPromoPersister persister, CrossPromoManager manager);
    void Show(float delay);
    void Hide();
    /// <summary>
    /// Called on each manager update while the manager is active, whether or not the view is
    /// showing.
    /// </summary>
    void UpdateView(float dt);
    void OnIconPress();
}

/// <summary>An icon slot: the picture and the link it opens (after the gate). Squashes and sounds on press.</summary>
public class CrossPromoIcon : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    public RawImage? m_image;
    public UiRect? m_placeHolder;
    public float m_scaleSize = 1f;
    public string m_url = "";

    protected ICrossPromoView? m_controller;
    protected CrossPromoManager? m_manager;
    /// <summary>
    /// The scale a release returns to; InitCrossPromoIcon sets it, so a later change to
    /// Rect.LocalScale alone is lost at the next press.
    /// </summary>
    Vector2 m_baseScale = Vector2.One;
    bool m_pressed;

    public virtual void InitCrossPromoIcon(ICrossPromoView controller, CrossPromoManager manager, float scaleSize)
    {
        m_controller = controller;
        m_manager = manager;
        m_scaleSize = scaleSize;
        Rect.LocalScale = new Vector2(scaleSize, scaleSize);
        m_baseScale = Rect.LocalScale;
    }

    /// <summary>Shows a cached picture; false when there is none.</summary>
    public bool SetPicture(PixelTexture? picture, string url)
    {
        // A missing picture leaves the old picture and link in place together, so an icon does not
        // open a link that belongs to another picture.
        if (picture == null || m_image == null) return false;
        m_image.Texture = picture;
        m_url = url ?? "";
        return true;
    }

    public void OnPointerDown(PointerEvent e)
    {
        m_pressed = true;
        // Taken from the base scale, not the current one, so repeated presses do not shrink the
        // icon further: a base of 1.2 gives 1.08 each time.
        Rect.LocalScale = m_baseScale * 0.9f;
        m_manager?.Sfx?.PlaySound("pop");
    }

    public void OnPointerUp(PointerEvent e)
    {
        // A release without a press before it leaves the scale alone.
        if (m_pressed) Rect.LocalScale = m_baseScale;
        m_pressed = false;
    }

    public void OnPointerClick(PointerEvent e) => OnPress();

    /// <summary>
    /// The view is told of the press even when the link is empty or refused.
    /// </summary>
    public virtual void OnPress()
    {
        m_manager?.OpenIconLink(m_url);
        m_controller?.OnIconPress();
    }
}

/// <summary>A strip icon that gives a little shake now and then while the strip shows.</summary>
public sealed class BannerIcon : CrossPromoIcon
{
    float m_wait = -1f, m_shake;

    /// <summary>
    /// Draws a random wait from the loop, or uses 3 when the icon has no loop.
    /// </summary>
    public void StartIdle() => m_wait = Loop?.Random.Range(1, 7) ?? 3;

    /// <summary>
    /// The negative wait makes UpdateIcon return at once until StartIdle runs again; the rotation
    /// is set back so the icon does not stay tilted.
    /// </summary>
    public void StopIdle()
    {
        m_wait = -1f;
        m_shake = 0f;
        if (m_placeHolder != null) m_placeHolder.LocalRotation = 0f;
    }

    public void UpdateIcon(float dt)
    {
        if (m_placeHolder == null || m_wait < 0) return;
        if (m_shake > 0)
        {
            m_shake = MathF.Max(0, m_shake - dt);
            float t = 0.5f - m_shake;
            m_placeHolder.LocalRotation = m_shake > 0 ? 12f * MathF.Sin(t * 40f) * m_shake * 2f : 0f;
            if (m_shake == 0) StartIdle();
            return;
        }
        m_wait -= dt;
        if (m_wait <= 0) m_shake = 0.5f;
    }
}

/// <summary>
/// Adds nothing of its own: scaling, sound and the gated link come from CrossPromoIcon.
/// </summary>
public sealed class PopupIcon : CrossPromoIcon { }
