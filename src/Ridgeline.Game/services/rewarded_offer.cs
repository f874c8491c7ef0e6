using Ridgeline.Engine;

namespace Ridgeline.Game.Services;

/// <summary>
/// Shows its offer (the doubled-reward button) only while a rewarded advert can be shown, and no
/// more once the reward was paid.
/// </summary>
public class rewarded_offer : Component
{
    public GameObject? offer;
    public bool spent;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (offer == null) return;
        bool show = !spent && RewardedVideoAds.CanOffer;
        if (offer.ActiveSelf != show) offer.SetActive(show);
    }
}
