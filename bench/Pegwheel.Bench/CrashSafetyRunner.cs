using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Pegwheel.Engine.Platform;
using Pegwheel.Engine.Scenes;
using Pegwheel.wheel;

namespace Pegwheel.Bench;

/// <summary>
/// Crash safety of saving: starts a child process that saves the wheels in a loop, alternating
/// between two containers, kills it (SIGKILL) at a random instant, and checks that the save file is
/// then byte for byte one of the two and reads back as it. Repeats for a few hundred kills and
/// reports the kills, the torn files (the goal is none) and how many kills left a temporary file
/// behind (kills that landed inside a write). A process kill is what this covers; a power cut
/// would also need the folder flushed and is not simulated here.
/// </summary>
sealed class CrashSafetyRunner : IRunner
{
    const string ChildFlag = "--child";

    /// <summary>Control run: the child truncates and rewrites the file in place, as a plain save
    /// would. Torn files must show up then, or the runner is not catching anything.</summary>
    const string ControlFlag = "--control";

    public string Name => "crash-safety";

    public string Help => "kill a saving process at random instants; check the file is never torn [--kills N] [--seed S] [--max-delay-ms D] [--control: plain in-place writes, to see the check fail]";

    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == ChildFlag)
            return RunChild(args[1], control: args.Contains(ControlFlag));

        var kills = IntArg(args, "--kills", 300);
        var seed = IntArg(args, "--seed", 12345);
        var maxDelayMs = IntArg(args, "--max-delay-ms", 60);
        var control = args.Contains(ControlFlag);
        var random = new Random(seed);
        var dir = Path.Combine(Path.GetTempPath(), "pegwheel-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "selections_new.xml");
        var (a, b) = Containers();
        var bytesA = SelectionStore.Serialize(a);
        var bytesB = SelectionStore.Serialize(b);
        File.WriteAllBytes(path, bytesA);
        Console.WriteLine($"crash-safety: {kills} kills, file {bytesA.Length} / {bytesB.Length} bytes, kill after 0-{maxDelayMs} ms of saving{(control ? ", CONTROL: plain in-place writes" : "")}, folder {dir}");

        int torn = 0, sawA = 0, sawB = 0, midWrite = 0, neverStarted = 0;
        long writes = 0;
        var clock = Stopwatch.StartNew();
        for (var k = 0; k < kills; k++)
        {
            using var child = StartChild(dir, control);
            var completed = 0L;
            var ready = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data == "ready")
                    ready.Set();
                else if (e.Data == "w")
                    Interlocked.Increment(ref completed);
            };
            child.BeginOutputReadLine();
            if (!ready.Wait(TimeSpan.FromSeconds(30)))
            {
                Console.Error.WriteLine("child did not start");
                child.Kill(entireProcessTree: true);
                return 2;
            }
            var delay = random.NextDouble() * maxDelayMs;
            var until = Stopwatch.GetTimestamp() + (long)(delay / 1000 * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
                Thread.SpinWait(50);
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            writes += Interlocked.Read(ref completed);
            if (Interlocked.Read(ref completed) == 0)
                neverStarted++;

            var temps = Directory.GetFiles(dir, ".selections_new.xml.*.tmp");
            if (temps.Length > 0)
                midWrite++;
            foreach (var t in temps)
                File.Delete(t);

            var now = File.ReadAllBytes(path);
            var isA = now.AsSpan().SequenceEqual(bytesA);
            var isB = !isA && now.AsSpan().SequenceEqual(bytesB);
            var reads = false;
            try
            {
                var back = SelectionStore.Parse(now);
                reads = back.Prize == (isA ? a.Prize : b.Prize) && back.SelectionSets.Count == (isA ? a : b).SelectionSets.Count;
            }
            catch (InvalidDataException)
            {
            }
            if (isA && reads)
            {
                sawA++;
            }
            else if (isB && reads)
            {
                sawB++;
            }
            else
            {
                torn++;
                if (torn <= 5 && !control)
                {
                    var keep = Path.Combine(dir, $"torn-{k}.xml");
                    File.Copy(path, keep, overwrite: true);
                    Console.WriteLine($"kill {k}: TORN file ({now.Length} bytes), kept as {keep}");
                }
                File.WriteAllBytes(path, bytesA);
            }
            if ((k + 1) % 50 == 0)
                Console.WriteLine($"  {k + 1} kills, {torn} torn, {midWrite} inside a write, {clock.Elapsed.TotalSeconds:0} s");
        }

        Console.WriteLine($"kills: {kills}");
        Console.WriteLine($"torn files: {torn}");
        Console.WriteLine($"file afterwards: old/new container A {sawA}, B {sawB}");
        Console.WriteLine($"kills inside a write (temporary file left behind): {midWrite}");
        Console.WriteLine($"kills before the child finished one save: {neverStarted}");
        Console.WriteLine($"saves completed by the children: {writes}, run time {clock.Elapsed.TotalSeconds:0.0} s");
        if (torn == 0 || control)
            Directory.Delete(dir, recursive: true);
        return torn == 0 || control ? 0 : 1;
    }

    /// <summary>Two containers of equal shape and different content, a few hundred kB each, so a
    /// save takes long enough for kills to land inside it.</summary>
    static (SelectionContainer A, SelectionContainer B) Containers()
    {
        var a = StorageBenchmarks.BigContainer(wheels: 150, choices: 20, seed: 1);
        a.Prize = "container A";
        var b = StorageBenchmarks.BigContainer(wheels: 150, choices: 20, seed: 2);
        b.Prize = "container B";
        b.LastSet = 7;
        return (a, b);
    }

    /// <summary>The saving loop of the child: the app's own <see cref="Wheel.WriteSelections"/>,
    /// alternating the two containers, one "w" line on stdout after each completed save.</summary>
    static int RunChild(string dir, bool control)
    {
        var scene = new Scene(new SceneServices { Files = new DataFolder(dir, new MainThreadQueue()) });
        var wheel = scene.CreateObject("Wheel").AddComponent<Wheel>();
        var (a, b) = Containers();
        SelectionStore.Serialize(a); // builds the serializer before the first kill can land
        Console.WriteLine("ready");
        Console.Out.Flush();
        for (var i = 0; ; i++)
        {
            Wheel.SelectionC = i % 2 == 0 ? b : a;
            if (control)
                File.WriteAllBytes(wheel.SaveFilePath, SelectionStore.Serialize(Wheel.SelectionC));
            else if (!wheel.WriteSelections())
                return 3;
            Console.WriteLine("w");
            Console.Out.Flush();
        }
    }

    static Process StartChild(string dir, bool control)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Run as "dotnet Pegwheel.Bench.dll", the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        info.ArgumentList.Add("crash-safety");
        info.ArgumentList.Add(ChildFlag);
        info.ArgumentList.Add(dir);
        if (control)
            info.ArgumentList.Add(ControlFlag);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child");
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
