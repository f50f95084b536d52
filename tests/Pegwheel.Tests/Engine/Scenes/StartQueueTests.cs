/*
 * Checks the waiting-start queue at a size where most entries leave it in one pass and a few stay
 * behind. Inactive objects must keep their place by creation order, and a component created inside
 * a Start must still start in that frame.
 */
using Pegwheel.Engine.Hosting;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Tests.Engine.Scenes;

/// <summary>The queue of components waiting for their start, over many frames and many components.</summary>
public class StartQueueTests
{
    sealed class Starter : Component
    {
        public List<string>? log;
        public bool spawn;

        protected internal override void Start()
        {
            log!.Add(name);
            if (spawn)
                Scene.CreateObject(name + " child").AddComponent<Starter>().log = log;
        }
    }

    [Fact]
    public void Start_WaitingComponents_KeepCreationOrder_AndSpawnsStartInTheSameFrame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var sleepers = new List<SceneObject>();
        for (var i = 0; i < 3000; i++)
        {
            var o = host.Scene.CreateObject(i % 1000 == 0 ? $"sleeper {i}" : $"awake {i}");
            if (i % 1000 == 0)
            {
                // Switched off before the component is added, so it is never ready to start until
                // woken.
                o.SetActive(false);
                sleepers.Add(o);
            }
            var s = o.AddComponent<Starter>();
            s.log = log;
            s.spawn = i == 1;
        }

        host.Step();
        // Sleepers sit at 0, 1000 and 2000, leaving 2997 of 3000 to start, plus the child spawned
        // by number 1.
        Assert.Equal(2997 + 1, log.Count);
        Assert.Equal(("awake 1", "awake 2", "awake 1 child"), (log[0], log[1], log[^1]));

        log.Clear();
        // Woken in reverse, to show that creation order decides and not the order of waking.
        sleepers[2].SetActive(true);
        sleepers[0].SetActive(true);
        host.Step(2);
        Assert.Equal(["sleeper 0", "sleeper 2000"], log);
    }
}
