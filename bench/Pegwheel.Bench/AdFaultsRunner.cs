using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.UI;
using Pegwheel.wheel;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>ad-faults [--count 2000] [--seed 1]</c>: the real scene headless with the local ad network
/// failing half its loads and a third of its shows at random, answering after random latencies
/// from worker threads. Each round enters edit mode (sometimes several times in a row: rapid
/// repeated requests), waits for the ad events, checks that the save and new-wheel buttons follow
/// the interstitial and the rewarded ad (usable exactly when loaded), then saves (the interstitial)
/// or asks for a new wheel (the rewarded ad from the third wheel on), closing what opens. A wheel
/// made past the second without an earned reward, or a reward without its wheel, is counted.
/// The app-open ad and the rewarded interstitial are loaded and shown too. Goal: all counts 0.
/// </summary>
sealed class AdFaultsRunner : IRunner
{
    public string Name => "ad-faults";

    public string Help => "ads failing at random loads and shows, events from workers, rapid requests: [--count 2000] [--seed 1]";

    public int Run(string[] args)
    {
        var (seed, rounds) = AppRun.SeedAndCount(args, 2000);
        var random = new Random(seed);
        var ads = new LocalAdNetwork(new LocalAdNetwork.Settings
        {
            FillRate = 0.5,
            ShowFailRate = 0.33,
            Seed = seed,
            RewardSeconds = 0.2f,
            LoadLatency = TimeSpan.FromMilliseconds(2),
            InitLatency = TimeSpan.Zero,
            // Each wait is a random few milliseconds on a worker, so events land in any order against the frames.
            Delay = _ => Task.Delay(Random.Shared.Next(0, 4)),
        });
        var dir = Processes.NewDataDir("ad-faults");
        var rig = new SpinRig([2, 2, 2, 2], seed, dataDir: dir, ads: ads);
        var counter = new EventCounter();
        rig.Host.Scene.Log.AddSink(counter);
        var play = rig.Play;
        var controller = rig.Parts.Play.Ads;
        var host = rig.Host;
        int wrongButtons = 0, wheelsWithoutReward = 0, rewardsWithoutWheel = 0;

        void Settle()
        {
            host.DrainBackgroundWork(maxFrames: 2000);
            host.Step(2, SpinRig.FrameTime);
        }

        // Full-window ads close with their button once it shows (a rewarded ad after its countdown).
        void CloseAds()
        {
            for (var guard = 0; guard < 200 && ads.Showing is not null; guard++)
            {
                var close = host.Scene.FindAll<Button>().FirstOrDefault(b => b.name == "close" && b.isVisible && b.interactable);
                close?.Click();
                host.Step(3, SpinRig.FrameTime);
                Settle();
            }
        }

        for (var round = 0; round < rounds; round++)
        {
            for (var n = random.Next(3) == 0 ? random.Next(2, 5) : 1; n > 0; n--)
            {
                play.onEdit();
                if (random.Next(2) == 0)
                    host.Step(1, SpinRig.FrameTime);
            }
            Settle();
            var saveShould = controller.interstitialAd?.IsLoaded() == true;
            var newShould = controller.rewardedAd?.IsLoaded() == true;
            var saveButton = play._EditSave!;
            var newButton = play.NewButton!;
            if (saveButton.interactable != saveShould || newButton.interactable != newShould)
            {
                wrongButtons++;
                if (wrongButtons <= 5)
                    Console.WriteLine($"  round {round}: save button {saveButton.interactable} (loaded {saveShould}), new button {newButton.interactable} (loaded {newShould})");
            }

            if (random.Next(2) == 0 && newButton.interactable)
            {
                var wheelsBefore = rig.Wheel.SetCount;
                var rewardsBefore = counter.Rewards;
                play.onNew();
                Settle();
                host.Step(30, SpinRig.FrameTime);
                Settle();
                CloseAds();
                var made = rig.Wheel.SetCount - wheelsBefore;
                var rewards = counter.Rewards - rewardsBefore;
                var needed = wheelsBefore > 1 ? rewards : 1;
                if (made > needed)
                    wheelsWithoutReward += made - needed;
                if (wheelsBefore > 1 && rewards > made)
                    rewardsWithoutWheel += rewards - made;
            }
            if (random.Next(2) == 0)
                play.onSave();
            else
                play.onDONE();
            Settle();
            CloseAds();
            if (round % 50 == 0)
            {
                controller.RequestAndLoadAppOpenAd();
                controller.RequestAndLoadRewardedInterstitialAd();
                Settle();
                controller.ShowRewardedInterstitialAd();
                Settle();
                host.Step(30, SpinRig.FrameTime);
                CloseAds();
                // Wheels stay few: the file is written at every new wheel.
                while (rig.Wheel.SetCount > 8)
                {
                    Wheel.SelectionC.SelectionSets.RemoveAt(Wheel.SelectionC.SelectionSets.Count - 1);
                    Wheel.SelectionC.LastSet = 0;
                    Wheel.curSet_ = Wheel.SelectionC.SelectionSets[0];
                    rig.Wheel.Init();
                }
            }
            if (round % 500 == 0)
                Console.Error.WriteLine(Invariant($"  round {round}: {counter.Events} events, {counter.Rewards} rewards"));
        }
        foreach (var e in counter.Errors.Take(5))
            Console.WriteLine("  error line: " + e);
        AppRun.Remove(dir);
        Console.WriteLine(Invariant($"  {counter.Rewards} rewards, {counter.Errors.Count} error lines"));
        Console.WriteLine(Invariant($"ad-faults: events={counter.Events} wrong_buttons={wrongButtons} wheels_without_reward={wheelsWithoutReward} rewards_without_wheel={rewardsWithoutWheel}"));
        return wrongButtons + wheelsWithoutReward + rewardsWithoutWheel + counter.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Counts the ad controller's event lines and the earned rewards (any thread).</summary>
    sealed class EventCounter : ILogSink
    {
        int events_, rewards_;

        public int Events => Volatile.Read(ref events_);

        public int Rewards => Volatile.Read(ref rewards_);

        public List<string> Errors { get; } = [];

        public void Write(LogLevel level, string message)
        {
            if (message.Contains("event received", StringComparison.Ordinal) || message.StartsWith("AppOpenAd", StringComparison.Ordinal) || message.StartsWith("Rewarded Interstitial", StringComparison.Ordinal) || message.StartsWith("RewardedInterstitialAd", StringComparison.Ordinal))
                Interlocked.Increment(ref events_);
            if (message.StartsWith("HandleRewardAdRewarded event received", StringComparison.Ordinal))
                Interlocked.Increment(ref rewards_);
            if (level == LogLevel.Error)
            {
                lock (Errors)
                    Errors.Add(message);
            }
        }
    }
}
