using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The game's one contact with the advertising network: started once from the menu, it owns the
/// bottom banner for the whole run and keeps one interstitial loaded, shown after a game over at
/// most once every 90 seconds of race-screen time.
/// </summary>
public static class AdmobManager
{
    static string APP_ID = DeploymentSettings.Current.appId;
    static string id_banner = DeploymentSettings.Current.bannerAdUnit;
    static string id_inter = DeploymentSettings.Current.interstitialAdUnit;
    static BannerAd? bannerView;
    static InterstitialAd? interstitialAd;
    static bool isInit;

    /// <summary>Seconds since the last interstitial was shown, counted by the race screen.</summary>
    public static float interCount = 0;

    // The network's start-up notification: nothing waits for it.
    static readonly Action onInitialized = () => { };

    public static void Initialize()
    {
        if (isInit) return;
        isInit = true;
        Runtime.Current.Platform.Ads.Initialize(onInitialized);
        initBanner();
        initInter();
    }

    static void initBanner()
    {
        bannerView = Runtime.Current.Platform.Ads.CreateBanner(id_banner, BannerSize.FullWidth, BannerPosition.Bottom);
        var request = new AdRequest.Builder().Build();
        bannerView.Load(request);
    }

    static void initInter()
    {
        interstitialAd = Runtime.Current.Platform.Ads.CreateInterstitial(id_inter);
        loadingInter();
        interstitialAd.LoadFailed += HandleOnAdFailedToLoad;
        interstitialAd.Closed += HandleOnAdClosed;
    }

    static void loadingInter()
    {
        var request = new AdRequest.Builder().Build();
        interstitialAd?.Load(request);
    }

    // A failed load is retried at once; the network reports the failure only after its load time.
    static void HandleOnAdFailedToLoad(object? sender, AdLoadError args) => loadingInter();

    // A closed advert is replaced at once, so the next game over can show one again.
    static void HandleOnAdClosed(object? sender, EventArgs args) => loadingInter();

    // Before Initialize (a stage started without the menu) there is no banner or interstitial: nothing happens.
    public static void showBanner() => bannerView?.Show();

    public static void hideBanner() => bannerView?.Hide();

    public static void showInter()
    {
        // A replay's game over asks too; it must neither show one nor reset the pacing.
        if (Replays.Watching) return;
        if (interstitialAd == null || !interstitialAd.IsLoaded()) return;
        if (interCount > 90)
        {
            interstitialAd.Show();
            interCount = 0;
        }
    }

    /// <summary>Shows a short message on screen for a few seconds.</summary>
    internal static void ToastMessage(string message)
    {
        if (!Runtime.HasCurrent) return;   // no running app to show it in: dropped
        Runtime.Current.Platform.Services.ShowToast(message);
    }

    /// <summary>Back to the state of a process that has not started the network (tests start from here).</summary>
    internal static void ResetToInitialValues()
    {
        APP_ID = DeploymentSettings.Current.appId;
        id_banner = DeploymentSettings.Current.bannerAdUnit;
        id_inter = DeploymentSettings.Current.interstitialAdUnit;
        if (interstitialAd != null)
        {
            interstitialAd.LoadFailed -= HandleOnAdFailedToLoad;
            interstitialAd.Closed -= HandleOnAdClosed;
        }
        bannerView = null;
        interstitialAd = null;
        isInit = false;
        interCount = 0;
    }
}
