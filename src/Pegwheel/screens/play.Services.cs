using Pegwheel.services;

namespace Pegwheel.screens;

// The play screen's partners outside the screen: the ad controller, a sibling component on the same
// object, and the usage reports. Reports are fire and forget. Without an ad controller the ad calls
// do nothing: the screen still works, only no ad shows and the buttons waiting for one stay as they are.
public sealed partial class play
{
    UsageEvents? usage_;

    UsageEvents Usage => usage_ ??= UsageEvents.For(Scene);

    AdController? Ads => GetComponent<AdController>();
}
