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
}
