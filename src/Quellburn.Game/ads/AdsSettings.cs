using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>A source of interstitials and rewarded videos.</summary>
public interface IAdProvider
{
    bool IsReady(string placement);
    /// <summary>Shows the placement; false when nothing could be shown.</summary>
    bool Show(string placement);
    /// <summary>Asks for the next one to be ready later.</summary>
    void Cache(string placement);
}

/// <summary>Placements the advert sources know.</summary>
public static class AdPlacements
{
    public const string Video = "video";
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewardedVideo";
}

/// <summary>The shipped source: our own house cards, offline, in the lobby.</summary>
public sealed class HouseCardProvider(PeerContext ctx, string name) : IAdProvider
{
    public string Name { get; } = name;
    public readonly List<string> shown = new();

    HouseCards Cards => HouseCards.Of(ctx);

    public bool IsReady(string placement) => Cards.Ready(ctx.Prefs, ctx.Time.realtimeSinceStartup);

    public bool Show(string placement)
    {
        if (!Cards.Show(ctx.Prefs, ctx.Time.realtimeSinceStartup, placement == AdPlacements.Rewarded)) return false;
        shown.Add(placement);
        return true;
    }

    public void Cache(string placement) { }
}

/// <summary>The main advert network's client: requests an interstitial and a rewarded video ahead of time.</summary>
public sealed class MainAdClient(IAdProvider network)
{
    public IAdProvider Network { get; } = network;
    public int interstitialRequests;
    public int rewardedRequests;
    public bool rewardHandlerRegistered;

    public void RequestInterstitial()
    {
        interstitialRequests++;
        Network.Cache(AdPlacements.Interstitial);
    }

    public bool RewardedLoaded => Network.IsReady(AdPlacements.Rewarded);

    public void ShowRewarded() => Network.Show(AdPlacements.Rewarded);

    public void LoadRewarded()
    {
        rewardHandlerRegistered = true;
        rewardedRequests++;
        Network.Cache(AdPlacements.Rewarded);
    }
}

/// <summary>The fallback network's client: shows what it has and caches the next one.</summary>
public sealed class FallbackAdClient(IAdProvider network)
{
    public IAdProvider Network { get; } = network;

    public bool ShowInterstitial()
    {
        bool shown = Network.Show(AdPlacements.Interstitial);
        Network.Cache(AdPlacements.Interstitial);
        return shown;
    }

    public bool ShowRewarded()
    {
        bool shown = Network.Show(AdPlacements.Rewarded);
        Network.Cache(AdPlacements.Rewarded);
        return shown;
    }
}

/// <summary>
/// Chooses which source shows an interstitial or a rewarded video: the engine's service when its
/// "video" placement is ready, otherwise the fallback network while the main one requests a new one.
/// </summary>
public sealed class AdsSettings
{
    public IAdProvider engineService;
    public MainAdClient main;
    public FallbackAdClient fallback;

    public AdsSettings(PeerContext ctx)
    {
        engineService = new HouseCardProvider(ctx, "engine");
        main = new MainAdClient(new HouseCardProvider(ctx, "main"));
        fallback = new FallbackAdClient(new HouseCardProvider(ctx, "fallback"));
    }

    public static AdsSettings Of(PeerContext ctx)
    {
        if (ctx.Find<AdsSettings>() is { } a) return a;
        a = new AdsSettings(ctx);
        ctx.Set(a);
        return a;
    }

    public void showInterstitialCombination()
    {
        if (engineService.IsReady(AdPlacements.Video))
        {
            engineService.Show(AdPlacements.Video);
            return;
        }
        main.RequestInterstitial();
        fallback.ShowInterstitial();
    }

    public void showRewardedVideoCombination()
    {
        if (main.RewardedLoaded) main.ShowRewarded();
        else fallback.ShowRewarded();
        main.LoadRewarded();
    }
}
