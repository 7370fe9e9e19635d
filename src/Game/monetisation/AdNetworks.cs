/*
 * Holds the built-in wrappers that ADManager.NetworkOf falls back to when SetNetwork has
 * registered nothing for a company. Each is made on its first GetInstance call, which ADManager
 * makes in OnEnable and OnDisable as well as on lookup. The manager reaches them through
 * IAdNetwork, whose explicit members forward to the public methods. Those do nothing here, so
 * showing a slot that has an ad unit brings no shown, reward or closed notification.
 */
using Engine;
using Mirvel;
using StaticData;

namespace ADSDK;

/// <summary>
/// The Mintegral network. No network is connected: loading and showing do nothing and no video is ever ready. The
/// account's application ids and key are settings (empty unless set), never written to the log.
/// </summary>
public sealed class MintegralHelp : IAdNetwork
{
    public const string AppIdIosKey = "ADSDK.Mintegral.AppIdIos";
    public const string AppIdAndroidKey = "ADSDK.Mintegral.AppIdAndroid";
    public const string ApiKeyIosKey = "ADSDK.Mintegral.ApiKeyIos";
    public const string ApiKeyAndroidKey = "ADSDK.Mintegral.ApiKeyAndroid";

    public const int GDPR_ON = 1;
    public const int GDPR_OFF = 0;

    static MintegralHelp? _Instance;

    /// <summary>
    /// Read from Prefs once, in the constructor; a setting changed later is seen only by a new
    /// instance.
    /// </summary>
    public readonly string MTGSDKAppIDForiOS;
    public readonly string MTGSDKAppIDForAndroid;
    public readonly string MTGSDKApiKeyForiOS;
    public readonly string MTGSDKApiKeyForAndroid;

    MintegralHelp()
    {
        MTGSDKAppIDForiOS = Prefs.GetString(AppIdIosKey, "");
        MTGSDKAppIDForAndroid = Prefs.GetString(AppIdAndroidKey, "");
        MTGSDKApiKeyForiOS = Prefs.GetString(ApiKeyIosKey, "");
        MTGSDKApiKeyForAndroid = Prefs.GetString(ApiKeyAndroidKey, "");
        Debug.Log("Mintegral初始化完成");
    }

    public static MintegralHelp GetInstance() => _Instance ??= new MintegralHelp();

    public void InitializeAllAds(IReadOnlyDictionary<ADType, List<string>> adUnits) { }

    public void LoadAdType(int tp, string adUnit) { }

    /// <summary>
    /// ADManager.LoadAD skips ready slots only, so with false here each call for a slot with an ad
    /// unit goes on to LoadAdType.
    /// </summary>
    public bool isVideoReadyToPlay(string adUnit) => false;

    public void ShowAdType(int tp, string adUnit) { }

    /// <summary>The network's shown notification.</summary>
    public void RewardedVideoShownEvent() => ADManager.GetInstance().OnShowAD();

    void IAdNetwork.Load(int type, string adUnit) => LoadAdType(type, adUnit);
    bool IAdNetwork.IsReady(string adUnit) => isVideoReadyToPlay(adUnit);
    void IAdNetwork.Show(int type, string adUnit) => ShowAdType(type, adUnit);

    internal static void ResetForTests() => _Instance = null;
}

/// <summary>The AdMob network; not connected, like <see cref="MintegralHelp"/>.</summary>
public sealed class AdMobHelp : IAdNetwork
{
    static AdMobHelp? _Instance;

    AdMobHelp()
    {
        int count = 0;
        // The count only feeds the log line. If the configuration cannot be read it stays 0, and
        // the exception does not escape into ADManager.OnEnable.
        try { count = ManagerConfig.GetInstance().GetConfigs<cfg_ad>(x => x.company == ADCompany.AdMob).Count; }
        catch (Exception e) when (e is ConfigDatabaseException or Microsoft.Data.Sqlite.SqliteException) { }
        Debug.Log("AdMob初始化完成:" + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static AdMobHelp GetInstance() => _Instance ??= new AdMobHelp();

    public void LoadAd(string adUnit) { }

    public void LoadAD(string adUnitID) { }

    public void ShowAD(string adUnit) { }

    public bool isVideoReadyToPlay(string adUnit) => false;

    /// <summary>
    /// The slot's type is dropped, as LoadAd takes only the ad unit; LoadAD differs from it just in
    /// case and is not called here.
    /// </summary>
    void IAdNetwork.Load(int type, string adUnit) => LoadAd(adUnit);
    bool IAdNetwork.IsReady(string adUnit) => isVideoReadyToPlay(adUnit);
    void IAdNetwork.Show(int type, string adUnit) => ShowAD(adUnit);

    internal static void ResetForTests() => _Instance = null;
}

/// <summary>The Audience network: kept for its place, it has no operations.</summary>
public sealed class FbAudienceHelp
{
    /// <summary>
    /// ADManager.NetworkOf has no case for this class and its ResetForTests leaves this field
    /// alone, so an instance once made is kept.
    /// </summary>
    static FbAudienceHelp? _Instance;

    public static FbAudienceHelp GetInstance() => _Instance ??= new FbAudienceHelp();
}
