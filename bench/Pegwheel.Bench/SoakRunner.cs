using Pegwheel.Engine.Physics;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Platform.Ads;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>soak [--count 10000] [--edits 1000] [--seed 1]</c>: the real scene headless with a data
/// folder, <c>--count</c> spins and, spread among them, <c>--edits</c> edits through the play
/// screen and the edit popup (add, minus, rename, colour, insert, delete, next and previous wheel,
/// save, cancel, theme). At 100 spins and at the end the wheel is set to the same four choices and
/// the theme and wheel to the first, and the scene's objects, the physics shapes, the managed heap
/// (after full collections) and the resident set are read. Goal: no exception or error line, no
/// object or shape drift, heap drift ≤ 1 MB, resident drift ≤ 5 MB.
/// </summary>
sealed class SoakRunner : IRunner
{
    public string Name => "soak";

    public string Help => "spins and edits headless; objects, shapes, heap and RSS after 100 spins and at the end: [--count 10000] [--edits 1000] [--seed 1]";

    static readonly string[] Ops = ["add", "minus", "rename", "colour", "insert", "delete", "next", "prev", "save", "cancel", "theme"];

    public int Run(string[] args)
    {
        // With tiered compilation the runtime recompiles hot code for minutes and keeps both
        // versions and their profiles: megabytes that look like drift. The soak measures the app,
        // so it runs itself again with one compilation of each method.
        if (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0" && Environment.ProcessPath is { } self)
        {
            var info = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet")
                info.ArgumentList.Add(typeof(SoakRunner).Assembly.Location);
            info.ArgumentList.Add(Name);
            foreach (var a in args)
                info.ArgumentList.Add(a);
            info.Environment["DOTNET_TieredCompilation"] = "0";
            using var child = System.Diagnostics.Process.Start(info)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        var (seed, spins) = AppRun.SeedAndCount(args, 10_000);
        var editCount = Processes.IntOption(args, "--edits", spins / 10);
        var dir = Processes.NewDataDir("soak");
        // Ads that never fill and answer at once: nothing covers the disc, and no real-time wait decides anything.
        var ads = new LocalAdNetwork(new LocalAdNetwork.Settings { FillRate = 0, LoadLatency = TimeSpan.Zero, InitLatency = TimeSpan.Zero });
        var rig = new SpinRig([2, 2, 2, 2], seed, dataDir: dir, ads: ads);
        var errors = new ErrorCounter();
        rig.Host.Scene.Log.AddSink(errors);
        var random = new Random(seed);
        var edits = 0;
        var exceptions = 0;
        var every = Math.Max(1, spins / Math.Max(1, editCount));
        Snapshot? first = null;
        Dictionary<string, int>? census = null;
        // Edit mode's list keeps the rows it once needed in view for later (a few dozen at most):
        // one edit of a long wheel first, so that pool is at its size before the first reading.
        for (var k = Wheel.curSet_!.Selections.Count; k < 80; k++)
            rig.Wheel.AddSelection(1, Invariant($"warm {k}"));
        rig.Wheel.Init();
        rig.Play.onEdit();
        rig.Host.Step(3, SpinRig.FrameTime);
        rig.Play.onDONE();
        rig.Host.Step(2, SpinRig.FrameTime);
        rig.Play.onAgain();
        rig.Host.Step(2, SpinRig.FrameTime);
        // The result history keeps the last 20,000 results in memory by design: filled to that
        // bound before the first reading, its designed growth does not show as drift.
        rig.Spin(300f, 0.2f);
        if (rig.Parts.Extras?.History.History is { Entries.Count: > 0 } history)
        {
            // Each entry with texts of its own, as real results have.
            var entry = history.Entries[^1];
            while (history.Entries.Count < Pegwheel.services.ResultHistory.MaxEntries)
                history.Add(entry with { Choice = new string(entry.Choice.AsSpan()), Layout = new string(entry.Layout.AsSpan()) });
        }
        for (var i = 1; i <= spins; i++)
        {
            try
            {
                rig.Spin(100f + 700f * random.NextSingle(), 0.08f + 0.52f * random.NextSingle());
                if (i % every == 0 && edits < editCount)
                    edits += Edit(rig, random);
            }
            catch (Exception e)
            {
                exceptions++;
                if (exceptions <= 5)
                    Console.Error.WriteLine($"  spin {i}: {e}");
            }
            if (i == Math.Min(100, spins))
            {
                first = Take(rig);
                if (args.Contains("--census"))
                    census = Census.Take(rig);
            }
            if (i % 1000 == 0)
                Console.Error.WriteLine(Invariant($"  {i} spins, {edits} edits"));
        }
        var last = Take(rig);
        first ??= last;
        if (census is not null)
        {
            var later = Census.Take(rig);
            foreach (var (k, v) in later.Select(kv => (kv.Key, kv.Value - census.GetValueOrDefault(kv.Key))).Where(x => x.Item2 > 20).OrderByDescending(x => x.Item2).Take(25))
                Console.WriteLine(Invariant($"  census +{v} {k}"));
            foreach (var path in DeadPath.Find(rig))
                Console.WriteLine("  held: " + path);
        }
        // What piled up, by parent and name.
        foreach (var (name, n) in last.Names.Select(kv => (kv.Key, kv.Value - first.Names.GetValueOrDefault(kv.Key))).Where(x => x.Item2 != 0).OrderByDescending(x => Math.Abs(x.Item2)).Take(10))
            Console.WriteLine(Invariant($"  objects {name}: {n:+#;-#}"));
        foreach (var line in errors.Lines.Take(10))
            Console.WriteLine("  error line: " + line);
        Console.WriteLine(Invariant($"  after 100 spins: {first.Objects} objects, {first.Shapes} shapes, heap {first.HeapMb:F2} MB, RSS {first.RssMb:F1} MB; at the end: {last.Objects}, {last.Shapes}, {last.HeapMb:F2} MB, {last.RssMb:F1} MB"));
        AppRun.Remove(dir);
        var exceptionsTotal = exceptions + errors.Lines.Count;
        Console.WriteLine(Invariant($"soak: spins={spins} edits={edits} exceptions={exceptionsTotal} objects_drift={last.Objects - first.Objects} shapes_drift={last.Shapes - first.Shapes} heap_drift_mb={last.HeapMb - first.HeapMb:F2} rss_drift_mb={last.RssMb - first.RssMb:F1}"));
        return exceptionsTotal == 0 && last.Objects == first.Objects && last.Shapes == first.Shapes ? 0 : 1;
    }

    /// <summary>One edit session; returns the number of edits it made.</summary>
    static int Edit(SpinRig rig, Random random)
    {
        var play = rig.Play;
        var wheel = rig.Wheel;
        var popup = wheel.editpopup!;
        var host = rig.Host;
        var op = Ops[random.Next(Ops.Length)];
        if (op == "theme")
        {
            play.onTheme();
            host.Step(2, SpinRig.FrameTime);
            return 1;
        }
        play.onEdit();
        host.Step(2, SpinRig.FrameTime);
        var choices = wheel.Selections;
        var choice = choices[random.Next(choices.Count)];
        switch (op)
        {
            case "add" or "minus" or "rename" or "colour" or "delete":
                popup.pop(choice);
                host.Step(1, SpinRig.FrameTime);
                switch (op)
                {
                    case "add":
                        popup.add();
                        break;
                    case "minus":
                        popup.minus();
                        break;
                    case "colour":
                        popup.next_color();
                        break;
                    case "delete":
                        popup.delete_choice();
                        break;
                    default:
                        if (popup.inputName is { } field)
                        {
                            field.text = "soak " + random.Next(1000);
                            popup.rename();
                        }
                        break;
                }
                host.Step(1, SpinRig.FrameTime);
                popup.done();
                break;
            case "insert":
                if (wheel.ChoiceLimitReason() is null)
                {
                    wheel.InsertSelection(random.Next(choices.Count + 1), 1, "inserted");
                    wheel.Init();
                }
                break;
            case "next":
                play.onNext();
                break;
            case "prev":
                play.onPrev();
                break;
        }
        host.Step(2, SpinRig.FrameTime);
        // Leave the edit: saved or dropped.
        if (op == "save" || (op != "cancel" && random.Next(2) == 0))
            play.onSave();
        else
            play.onDONE();
        host.Step(2, SpinRig.FrameTime);
        play.onAgain();
        host.Step(2, SpinRig.FrameTime);
        return 1;
    }

    sealed record Snapshot(int Objects, int Shapes, double HeapMb, double RssMb, Dictionary<string, int> Names);

    /// <summary>The same wheel, theme and first wheel each time, then the counts.</summary>
    static Snapshot Take(SpinRig rig)
    {
        var wheel = rig.Wheel;
        var host = rig.Host;
        Wheel.SelectionC.LastSet = 0;
        Wheel.curSet_ = Wheel.SelectionC.SelectionSets[0];
        var set = Wheel.curSet_.Selections;
        set.Clear();
        for (var i = 0; i < 4; i++)
            set.Add(new Selection(2, $"C{i}", Wheel.DefaultPalette[i]));
        wheel.Init();
        // Edit mode's list of choices is built for the wheel it last showed: show it this one.
        wheel.WriteSelections();
        rig.Play.onEdit();
        host.Step(2, SpinRig.FrameTime);
        rig.Play.onDONE();
        host.Step(2, SpinRig.FrameTime);
        rig.Play.onAgain();
        for (var guard = 0; guard < 20 && wheel.LastTheme != 0; guard++)
        {
            rig.Play.onTheme();
            host.Step(1, SpinRig.FrameTime);
        }
        host.Step(5, SpinRig.FrameTime);
        // One spin of the same swipe, so the last sector and peg the app remembers are of this wheel.
        rig.Spin(400f, 0.3f);
        var scene = host.Scene;
        var objects = 0;
        var names = new Dictionary<string, int>();
        var stack = new Stack<SceneObject>(scene.roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            objects++;
            var key = (o.parent?.name ?? "") + "/" + o.name;
            names[key] = names.GetValueOrDefault(key) + 1;
            foreach (var c in o.children)
                stack.Push(c);
        }
        var shapes = scene.Physics.StaticShapeCount + scene.All<Rigidbody>().Sum(b => scene.Physics.ShapeCount(b));
        // Aggressive: the collector also hands back the memory it keeps committed for later, so the
        // resident set shows what the app holds, not the collector's reserve.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        var heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return new Snapshot(objects, shapes, heap, self.WorkingSet64 / 1048576.0, names);
    }

    sealed class ErrorCounter : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
                Lines.Add(message);
        }
    }
}
