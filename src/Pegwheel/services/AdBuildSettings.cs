namespace Pegwheel.services;

/// <summary>
/// The advertising values fixed when the app is built: one ad unit id per format and the devices
/// that get test ads. The defaults name the units of the local house-ad network; a build for
/// another advertising service replaces them here and nowhere else.
/// </summary>
public static class AdBuildSettings
{
    /// <summary>The application id the advertising service knows the app by.</summary>
    public const string ApplicationId = "pegwheel-desktop";

    public const string BannerUnitId = "pegwheel-banner";
    public const string InterstitialUnitId = "pegwheel-interstitial";
    public const string RewardedUnitId = "pegwheel-rewarded";
    public const string RewardedInterstitialUnitId = "pegwheel-rewarded-interstitial";
    public const string AppOpenUnitId = "pegwheel-app-open";

    /// <summary>Devices that get test ads, after the simulator entry the ad controller puts first.</summary>
    public static readonly IReadOnlyList<string> TestDeviceIds = [];
}
