using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Services;

/// <summary>Reaching a world's app services.</summary>
public static class ServiceWorldExtensions
{
    /// <summary>The remote settings of <paramref name="world"/>.</summary>
    public static RemoteSettingsService RemoteSettings(this World world) => world.GetOrAddSystem(static w => new RemoteSettingsService(w));

    /// <summary>The analytics event logger of <paramref name="world"/>.</summary>
    public static AnalyticsService Analytics(this World world) => world.GetOrAddSystem(static w => new AnalyticsService(w));

    /// <summary>The interstitial ad service of <paramref name="world"/>.</summary>
    public static AdService Ads(this World world) => world.GetOrAddSystem(static w => new AdService(w));

    /// <summary>The deployment settings of <paramref name="world"/> (package identifier, pages, consent).</summary>
    public static DeploymentSettings Deployment(this World world) => world.GetOrAddSystem(static w => new DeploymentSystem(w)).Settings;

    /// <summary>The link opener of <paramref name="world"/>.</summary>
    public static LinkService Links(this World world) => world.GetOrAddSystem(static w => new LinkService(w));

    /// <summary>The share sheet of <paramref name="world"/>.</summary>
    public static ShareService Share(this World world) => world.GetOrAddSystem(static w => new ShareService(w));

    /// <summary>The terms-of-service consent of <paramref name="world"/>.</summary>
    public static ConsentService Consent(this World world) => world.GetOrAddSystem(static w => new ConsentService(w));

    /// <summary>The data assets loaded into <paramref name="world"/>.</summary>
    public static DataAssets DataAssets(this World world) => world.GetOrAddSystem(static w => new DataAssets(w));

    /// <summary>The player's own settings in <paramref name="world"/> (volume, look, screen, touch).</summary>
    public static PlayerSettings PlayerSettings(this World world) => world.GetOrAddSystem(static w => new PlayerSettings(w));
}
