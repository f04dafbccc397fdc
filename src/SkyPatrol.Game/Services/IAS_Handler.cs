
namespace SkyPatrol.Game.Services;

/// <summary>
/// What both cross-promotion banner widgets share: show the advert the manager picked for this slot and offset,
/// log the impression, open the store link when tapped, and hide when adverts are switched off (unless
/// <see cref="showAlways"/>). The banner sits on a texture widget; scripts tap it as "OpenCrossPromotion" with
/// the offset as parameter.
/// </summary>
public abstract class IAS_BannerBase : Component, IActionButton
{
    public const string Action = "OpenCrossPromotion";

    public int jsonFileId;
    public int adTypeId = 1;
    public int adOffset;
    public bool showAlways;
    public UITexture selfTexture;
    public string activeUrl = "";
    public string activePackageName = "";
    public bool isTextureAssigned;

    UIButton _button;
    IAS_Manager _hooked;

    protected abstract bool IsBackscreen { get; }

    protected override void Awake()
    {
        selfTexture ??= GetComponent<UITexture>();
        _button = GetComponent<UIButton>();
        if (_button != null) _button.OnClick += Tap;
    }

    protected void Hook()
    {
        var m = IAS_Manager.Instance;
        if (m == null || ReferenceEquals(m, _hooked)) return;
        _hooked = m;
        m.OnIASImageDownloaded += SetupAdvert;
        Listen(m, true);
    }

    protected void Unhook()
    {
        if (_hooked == null) return;
        _hooked.OnIASImageDownloaded -= SetupAdvert;
        Listen(_hooked, false);
        _hooked = null;
    }

    protected abstract void Listen(IAS_Manager m, bool on);

    protected void ForceChange()
    {
        isTextureAssigned = false;
        SetupAdvert();
    }

    static bool AdvertsOff
    {
        get
        {
            var ads = AdMob_Manager.instance;
            return ads != null && (!ads.enableAdMob || ads.adRemovalActive);
        }
    }

    public void SetupAdvert()
    {
        if (IsDestroyed) return;
        var m = IAS_Manager.Instance;
        if (AdvertsOff && !showAlways)
        {
            Clear();
            GameObject.SetActive(false);
            return;
        }
        if (isTextureAssigned || m == null || !m.IsAdReady(jsonFileId, adTypeId, adOffset))
        {
            if (!isTextureAssigned) Clear();
            return;
        }
        var tex = m.GetAdTexture(jsonFileId, adTypeId, adOffset);
        if (tex == null) return;
        if (selfTexture != null)
        {
            selfTexture.Image = tex;
            selfTexture.Visible = true;
            selfTexture.AspectRatio = tex.Width / (float)Math.Max(1, tex.Height);
        }
        // Only a banner with an advert takes taps; an empty one lets them through to what lies under it.
        if (_button != null) _button.Enabled = true;
        activeUrl = m.GetAdURL(jsonFileId, adTypeId, adOffset);
        activePackageName = m.GetAdPackageName(jsonFileId, adTypeId, adOffset);
        isTextureAssigned = true;
        m.OnImpression(activePackageName, adOffset != 0);
    }

    void Clear()
    {
        if (selfTexture != null) { selfTexture.Image = null; selfTexture.Visible = false; }
        if (_button != null) _button.Enabled = false;
        activeUrl = "";
        activePackageName = "";
    }

    /// <summary>A tap: with an advert shown, log the click and open its store page.</summary>
    public void Tap()
    {
        if (selfTexture?.Image == null || string.IsNullOrEmpty(activeUrl)) return;
        IAS_Manager.Instance?.OnClick(activePackageName, adOffset != 0);
        Application.OpenURL(activeUrl);
    }

    public string ActionName => Action;
    public string ActionParameter => adOffset.ToString();
    public bool IsActionable => IsActiveAndEnabled && selfTexture?.Image != null;
    public void ScriptClick() => Tap();
    public void ScriptPress(bool down) { if (down) Tap(); }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= Tap;
        Unhook();
    }
}

/// <summary>A cross-promotion banner on an ordinary screen.</summary>
public sealed class IAS_Handler : IAS_BannerBase
{
    protected override bool IsBackscreen => false;

    protected override void Listen(IAS_Manager m, bool on)
    {
        if (on) m.OnForceChangeWanted += ForceChange;
        else m.OnForceChangeWanted -= ForceChange;
    }

    protected override void OnEnable()
    {
        Hook();
        SetupAdvert();
    }

    protected override void OnDisable()
    {
        Unhook();
        isTextureAssigned = false;
    }
}

/// <summary>A cross-promotion banner on the back screen: it listens from the start and re-picks when hidden.</summary>
public sealed class IAS_BSHandler : IAS_BannerBase
{
    protected override bool IsBackscreen => true;

    protected override void Listen(IAS_Manager m, bool on)
    {
        if (on) m.OnForceBackscreenChangeWanted += ForceChange;
        else m.OnForceBackscreenChangeWanted -= ForceChange;
    }

    protected override void Start()
    {
        Hook();
        SetupAdvert();
    }

    protected override void OnEnable() => Hook();

    protected override void OnDisable()
    {
        isTextureAssigned = false;
        SetupAdvert();
    }
}
