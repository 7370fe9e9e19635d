namespace ADSDK;

/// <summary>Kinds of advertisement; slots of kind <see cref="RewardVideo"/> are offered only when their video is ready.</summary>
public enum ADType
{
    InterActive = 0,
    InterstitialVideo = 1,
    Interstitial = 2,
    RewardVideo = 3,
    OfferWall = 4,
    AppWall = 5,
    Native = 6,
}

/// <summary>The advertising networks a slot can name.</summary>
public static class ADCompany
{
    public const int Mintegral = 0;
    public const int AdMob = 2;
}

/// <summary>
/// One advertising network as the advertisement manager uses it. A network reports a video shown, rewarded and
/// closed through <see cref="ADManager.OnShowAD"/>, <see cref="ADManager.GetReward"/> and
/// <see cref="ADManager.OnCloseAD"/>.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Asks the network to preload a video of an ad unit.</summary>
    void Load(int type, string adUnit);

    /// <summary>Whether a video of the ad unit can be shown now.</summary>
    bool IsReady(string adUnit);

    /// <summary>Shows a video of the ad unit.</summary>
    void Show(int type, string adUnit);
}
