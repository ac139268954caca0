using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The game's one contact with the advertising network: started once from the menu, it owns the
/// bottom banner for the whole run and keeps one interstitial loaded, shown after a game over at
/// most once every 90 seconds of race-screen time.
/// </summary>
public static class AdmobManager
{
    /// <summary>Seconds since the last interstitial was shown, counted by the race screen.</summary>
    public static float interCount { get => state.interCount; set => state.interCount = value; }

    public static void Initialize() => state.Initialize();

    // Before Initialize (a stage started without the menu) there is no banner or interstitial: nothing happens.
    public static void showBanner() => state.bannerView?.Show();

    public static void hideBanner() => state.bannerView?.Hide();

    public static void showInter()
    {
        // A replay's game over asks too; it must neither show one nor reset the pacing.
        if (Replays.Watching) return;
        var s = state;
        if (s.interstitialAd == null || !s.interstitialAd.IsLoaded()) return;
        if (s.interCount > 90)
        {
            s.interstitialAd.Show();
            s.interCount = 0;
        }
    }

    static State state => Runtime.Current.Shared<State>();

    /// <summary>
    /// The manager's fields, one set per runtime: the network not started, and the identifiers of the
    /// deployment settings in force when the runtime first uses the manager. The network's notifications
    /// reach this object itself, as they may come on a thread of their own.
    /// </summary>
    sealed class State
    {
        public string APP_ID = DeploymentSettings.Current.appId;
        public string id_banner = DeploymentSettings.Current.bannerAdUnit;
        public string id_inter = DeploymentSettings.Current.interstitialAdUnit;
        public BannerAd? bannerView;
        public InterstitialAd? interstitialAd;
        public bool isInit;
        public float interCount = 0;

        // The network's start-up notification: nothing waits for it.
        static readonly Action onInitialized = () => { };

        public void Initialize()
        {
            if (isInit) return;
            isInit = true;
            Runtime.Current.Platform.Ads.Initialize(onInitialized);
            initBanner();
            initInter();
        }

        void initBanner()
        {
            bannerView = Runtime.Current.Platform.Ads.CreateBanner(id_banner, BannerSize.FullWidth, BannerPosition.Bottom);
            var request = new AdRequest.Builder().Build();
            bannerView.Load(request);
        }

        void initInter()
        {
            interstitialAd = Runtime.Current.Platform.Ads.CreateInterstitial(id_inter);
            loadingInter();
            interstitialAd.LoadFailed += HandleOnAdFailedToLoad;
            interstitialAd.Closed += HandleOnAdClosed;
        }

        void loadingInter()
        {
            var request = new AdRequest.Builder().Build();
            interstitialAd?.Load(request);
        }

        // A failed load is retried at once; the network reports the failure only after its load time.
        void HandleOnAdFailedToLoad(object? sender, AdLoadError args) => loadingInter();

        // A closed advert is replaced at once, so the next game over can show one again.
        void HandleOnAdClosed(object? sender, EventArgs args) => loadingInter();
    }

    /// <summary>Shows a short message on screen for a few seconds.</summary>
    internal static void ToastMessage(string message)
    {
        if (!Runtime.HasCurrent) return;   // no running app to show it in: dropped
        Runtime.Current.Platform.Services.ShowToast(message);
    }
}
