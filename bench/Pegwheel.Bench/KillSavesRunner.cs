using System.Diagnostics;
using Pegwheel.Engine.Rendering;
using Pegwheel.wheel;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>kill-saves [--count 500] [--seed 1]</c>: the real app, headless, steps through the wheels of
/// a 1 MB save file with the arrow key (each step writes the whole file at once), and is killed
/// (SIGKILL) at a random moment. Then the save file must still hold all the wheels (the old or the
/// new version, which differ only in the current wheel), the app must start again on it without
/// setting it aside, and after that start no temporary file may be left.
/// Goal: torn, restart_failures and leftover_tmp all 0.
/// </summary>
sealed class KillSavesRunner : IRunner
{
    const int Wheels = 300, Choices = 20, Steps = 400;

    public string Name => "kill-saves";

    public string Help => "kill the real app at random moments while it saves; check the file and the restart: [--count 500] [--seed 1] [--jobs N]";

    public int Run(string[] args)
    {
        var (seed, count) = AppRun.SeedAndCount(args, 500);
        var app = Processes.App(args);
        var root = Processes.NewDataDir("kill-saves");
        var original = Container();
        var bytes = SelectionStore.Serialize(original);
        // One arrow press every other frame: a write of the whole file each time.
        var keys = string.Join(',', Enumerable.Range(0, Steps).Select(i => Invariant($"{10 + 2 * i}:right")));
        int kills = 0, torn = 0, restartFailures = 0, leftoverTmp = 0, tmpAtKill = 0, done = 0;
        var gate = new object();
        var failures = new List<string>();

        AppRun.ForAll(args, count, i =>
        {
            var random = new Random(HashCode.Combine(seed, i));
            var dir = Path.Combine(root, Invariant($"kill{i:D4}"));
            Directory.CreateDirectory(dir);
            var save = Path.Combine(dir, "selections_new.xml");
            File.WriteAllBytes(save, bytes);
            // From just after start-up to the end of the run (about 0.5 s to 4 s on this machine).
            var delay = TimeSpan.FromMilliseconds(300 + random.Next(3500));
            var killed = false;
            var run = AppRun.Run(app, ["--headless", "--frames", Invariant($"{20 + 2 * Steps}"), "--data-dir", dir, "--keys", keys], TimeSpan.FromSeconds(60), p =>
            {
                if (!p.WaitForExit(delay))
                {
                    try
                    {
                        p.Kill();
                        killed = true;
                    }
                    catch (InvalidOperationException)
                    {
                    }
                }
            });
            var hadTmp = Directory.GetFiles(dir, ".selections_new.xml.*.tmp").Length > 0;
            var whole = IsWhole(save, original);
            var restart = AppRun.Run(app, ["--headless", "--frames", "5", "--data-dir", dir], TimeSpan.FromSeconds(60));
            var restartLog = File.Exists(Path.Combine(dir, "pegwheel.log")) ? File.ReadAllText(Path.Combine(dir, "pegwheel.log")) : "";
            var restarted = restart.ExitCode == 0 && !restart.TimedOut
                && Directory.GetFiles(dir, "selections_new.xml.bad-*").Length == 0
                && restartLog.Contains(Invariant($"SelectionSets Count = {Wheels}"), StringComparison.Ordinal);
            var left = Directory.GetFiles(dir, ".*.tmp").Length;
            lock (gate)
            {
                done++;
                if (killed)
                    kills++;
                if (hadTmp)
                    tmpAtKill++;
                if (!whole)
                {
                    torn++;
                    failures.Add($"torn kill{i:D4} after {delay.TotalMilliseconds} ms");
                }
                if (!restarted)
                {
                    restartFailures++;
                    failures.Add($"restart failed kill{i:D4}: exit {restart.ExitCode} {restart.Stderr.Split('\n')[0]}");
                }
                if (left > 0)
                    leftoverTmp++;
                if (done % 100 == 0)
                    Console.Error.WriteLine(Invariant($"  {done}/{count} runs, {kills} kills"));
            }
            if (whole && restarted && left == 0)
                AppRun.Remove(dir);
        });

        foreach (var f in failures.Take(40))
            Console.WriteLine("  " + f);
        Console.WriteLine(Invariant($"  {tmpAtKill} kills left a temporary file (a write under way), removed by the next start"));
        if (torn + restartFailures + leftoverTmp == 0)
            AppRun.Remove(root);
        Console.WriteLine(Invariant($"kill-saves: kills={kills} torn={torn} restart_failures={restartFailures} leftover_tmp={leftoverTmp}"));
        return torn + restartFailures + leftoverTmp == 0 ? 0 : 1;
    }

    static SelectionContainer Container()
    {
        var c = new SelectionContainer();
        for (var w = 0; w < Wheels; w++)
        {
            var set = new SelectionSet();
            for (var k = 0; k < Choices; k++)
                set.Selections.Add(new Selection(1 + (w + k) % 5, Invariant($"wheel {w} choice {k}"), new ColorRGBA(k / 20f, w / 300f, 0.5f, 1f)));
            c.SelectionSets.Add(set);
        }
        return c;
    }

    /// <summary>Whether the file holds every wheel of <paramref name="original"/> as it was (the
    /// current wheel's index and the theme are what the steps change).</summary>
    static bool IsWhole(string path, SelectionContainer original)
    {
        SelectionContainer c;
        try
        {
            c = SelectionStore.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return false;
        }
        if (c.SelectionSets.Count != original.SelectionSets.Count)
            return false;
        for (var w = 0; w < c.SelectionSets.Count; w++)
        {
            var a = c.SelectionSets[w].Selections;
            var b = original.SelectionSets[w].Selections;
            if (a.Count != b.Count)
                return false;
            for (var k = 0; k < a.Count; k++)
            {
                if (a[k]._Name != b[k]._Name || a[k]._Weight != b[k]._Weight || a[k]._r != b[k]._r || a[k]._g != b[k]._g || a[k]._b != b[k]._b)
                    return false;
            }
        }
        return true;
    }
}
