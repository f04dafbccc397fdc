
namespace SkyPatrol.Game.Services;

/// <summary>
/// Cross-promotion banners. Until the download service is wired in, refreshes are counted so the screens
/// can be tested; no banner is shown.
/// </summary>
public sealed class IAS_Manager : Component
{
    public static IAS_Manager Instance => World.CurrentOrNull?.Get<IAS_Manager>();

    public int RefreshCount { get; private set; }
    public int LastRefreshedSlot { get; private set; } = -1;

    protected override void Awake() => World.Publish(this);

    public void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, object customData)
    {
        RefreshCount++;
        LastRefreshedSlot = wantedSlotInt;
    }

    public void RefreshBackscreenBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, object customData) =>
        RefreshBanners(jsonFileId, wantedSlotInt, forceChangeActive, customData);
}
