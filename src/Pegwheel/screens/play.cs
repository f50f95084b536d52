using Pegwheel.Engine.Scenes;
using Pegwheel.Engine.UI;

namespace Pegwheel.screens;

/// <summary>
/// The controller of the app's one screen. Interim shape: the scene references the ad controller
/// switches; the states, commands and swipe land with the play screen itself.
/// </summary>
public sealed partial class play : Component
{
    /// <summary>The save button of the edit panel; usable only once an interstitial has loaded.</summary>
    public Button? _EditSave;

    /// <summary>The new-wheel button; usable only once a rewarded ad has loaded.</summary>
    public Button? NewButton;

    public void onReward() => Log.Info("play.onReward");
}
