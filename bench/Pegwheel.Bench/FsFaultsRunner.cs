/*
 * Runs the app as a child process against deliberately broken data folders and judges it from
 * outside, by exit state, console text and the bytes left on disk. Run holds a table of cases and
 * gives each round a new folder. A case method prepares the "data" entry inside it, starts the app
 * through AppRun and condenses what it finds into a Result, which Run adds up. Cases that need a
 * small or read-only disk mount a tmpfs at "data", so Run unmounts that path before it deletes the
 * folder. SaveBytes is the known good save file that several cases plant first and compare with
 * afterwards.
 */
using System.Diagnostics;
using Pegwheel.Engine.Rendering;
using Pegwheel.wheel;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>fs-faults [--count 3] [--seed 1]</c>: the real app against file-system faults: a read-only
/// data folder, a full disk (small tmpfs mounts, where the runner may mount them), a full disk that
/// fills while the app runs, a folder or a FIFO where the save file goes, a data folder path that
/// is a file, and a second copy started on the folder while the first saves. Each case runs
/// <c>--count</c> times. A case is lost when the save file's bytes changed without a new whole
/// version, and a silent failure when something failed and neither the console nor the exit code
/// said so. Goal: crashes, hangs, lost and silent_failures all 0.
/// </summary>
sealed class FsFaultsRunner : IRunner
{
    public string Name => "fs-faults";

    public string Help => "read-only folder, full disk, folder/FIFO as save file, data folder that is a file, second instance: [--count 3] [--seed 1]";

    /// <summary>
    /// The flags are independent, so one round can add to several totals. Note is only printed,
    /// never judged.
    /// </summary>
    sealed record Result(bool Crashed, bool Hung, bool Lost, bool Silent, string Note);

    /// <summary>
    /// Returns 0 only when all four totals are zero, otherwise 1, so a script can go by the exit
    /// code.
    /// </summary>
    public int Run(string[] args)
    {
        var (seed, count) = AppRun.SeedAndCount(args, 3);
        var app = Processes.App(args);
        var root = Processes.NewDataDir("fs-faults");
        // Tries a real 64 KB mount instead of checking for privileges. Sh gives -1 when the mount
        // program cannot be started, so a machine without it also ends up skipping the tmpfs
        // cases.
        var canMount = Mount(Path.Combine(root, "probe"), 64 * 1024) && Unmount(Path.Combine(root, "probe"));
        // Each case gets its round's folder and a number derived from the seed. Only the
        // second-instance case uses that number, to vary its timing.
        var cases = new List<(string Name, Func<string, int, Result> Run)>
        {
            ("folder-as-save-file", (d, _) => SaveIsNot(app, d, make: p => Directory.CreateDirectory(p))),
            ("fifo-as-save-file", (d, _) => SaveIsNot(app, d, make: p => Mkfifo(p))),
            ("data-folder-is-a-file", (d, _) => DataFolderIsAFile(app, d)),
            ("second-instance-while-saving", (d, i) => SecondInstance(app, d, i)),
        };
        if (canMount)
        {
            cases.Add(("read-only-folder", (d, _) => ReadOnly(app, d)));
            cases.Add(("full-disk-at-start", (d, _) => FullDisk(app, d, room: 0)));
            cases.Add(("disk-fills-while-running", (d, _) => FullDisk(app, d, room: 6 * 1024)));
        }
        else
        {
            Console.WriteLine("  tmpfs cannot be mounted here: read-only and full-disk cases skipped");
        }

        int total = 0, crashes = 0, hangs = 0, lost = 0, silent = 0;
        foreach (var (name, run) in cases)
        {
            for (var i = 0; i < count; i++)
            {
                var dir = Path.Combine(root, Invariant($"{name}-{i}"));
                Directory.CreateDirectory(dir);
                Result r;
                try
                {
                    r = run(dir, HashCode.Combine(seed, i));
                }
                finally
                {
                    // In a finally block, so a tmpfs is released even when the case throws. For
                    // cases that mounted nothing, umount fails and that is ignored. It must come
                    // before the folder is removed, because a mount point in use cannot be
                    // deleted.
                    Unmount(Path.Combine(dir, "data"));
                }
                total++;
                crashes += r.Crashed ? 1 : 0;
                hangs += r.Hung ? 1 : 0;
                lost += r.Lost ? 1 : 0;
                silent += r.Silent ? 1 : 0;
                // The first round of each case is printed as a sample, and later rounds only when
                // a flag is set.
                if (i == 0 || r.Crashed || r.Hung || r.Lost || r.Silent)
                    Console.WriteLine($"  {name}: {(r.Crashed ? "CRASH " : "")}{(r.Hung ? "HANG " : "")}{(r.Lost ? "LOST " : "")}{(r.Silent ? "SILENT " : "")}{r.Note}");
                AppRun.Remove(dir);
            }
        }
        AppRun.Remove(root);
        Console.WriteLine(Invariant($"fs-faults: cases={total} crashes={crashes} hangs={hangs} lost={lost} silent_failures={silent}"));
        return crashes + hangs + lost + silent == 0 ? 0 : 1;
    }

    /// <summary>
    /// Six wheels of twelve choices. Whole relies on the six, so a change to the number of wheels
    /// here must be made there too.
    /// </summary>
    static readonly byte[] SaveBytes = SelectionStore.Serialize(Container(6, 12));

    static SelectionContainer Container(int wheels, int choices)
    {
        var c = new SelectionContainer();
        for (var w = 0; w < wheels; w++)
        {
            var set = new SelectionSet();
            // The first argument cycles through 1 to 4 and the first colour channel rises with k:
            // k = 5 gives 1 + 5 % 4 = 2 and 5 / 12, about 0.42.
            for (var k = 0; k < choices; k++)
                set.Selections.Add(new Selection(1 + k % 4, Invariant($"w{w} c{k}"), new ColorRGBA(k / 12f, 0.4f, 0.6f, 1f)));
            c.SelectionSets.Add(set);
        }
        return c;
    }

    /// <summary>Two steps to the next wheel (each writes the save file), then the run ends.</summary>
    static readonly string[] Stepping = ["--headless", "--frames", "120", "--keys", "30:right,60:right"];

    static AppOutcome Start(string app, string data, params string[] extra) =>
        AppRun.Run(app, [.. Stepping, "--data-dir", data, .. extra], TimeSpan.FromSeconds(30));

    /// <summary>
    /// The first non-empty line, with stderr put before stdout so that an error message wins over
    /// ordinary output. Gives an empty string when the app printed nothing.
    /// </summary>
    static string Said(AppOutcome r) => (r.Stderr + r.Stdout).Trim().Split('\n').FirstOrDefault(l => l.Length > 0) ?? "";

    /// <summary>Whether the file is still the one put there, or a whole later version of it.</summary>
    static bool Whole(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.AsSpan().SequenceEqual(SaveBytes))
                return true;
            // Different bytes are expected once the app has saved, so a changed file passes if it
            // parses and still has all six wheels. A file cut short that fails to parse with one
            // of the exceptions below counts as not whole.
            return SelectionStore.Parse(bytes).SelectionSets.Count == 6;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Puts something other than a regular file at the save path, by way of make, and lets the app
    /// try to save there. Lost here means that the folder or FIFO is gone or was replaced. To count
    /// as told, stderr must hold both the path and the failure message.
    /// </summary>
    static Result SaveIsNot(string app, string dir, Action<string> make)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "selections_new.xml");
        make(save);
        var r = Start(app, data);
        var stillThere = Directory.Exists(save) || (File.Exists(save) && Engine.Platform.FileProbe.Probe(save).Kind == Engine.Platform.FileKind.Special);
        var told = r.Stderr.Contains(save, StringComparison.Ordinal) && r.Stderr.Contains("Could not write the save file", StringComparison.Ordinal);
        return new Result(r.Crashed, r.TimedOut, !stillThere, !told, Said(r));
    }

    static Result DataFolderIsAFile(string app, string dir)
    {
        var data = Path.Combine(dir, "data");
        File.WriteAllText(data, "a file, not a folder");
        var r = Start(app, data);
        var untouched = File.ReadAllText(data) == "a file, not a folder";
        var told = r.ExitCode == 1 && r.Stderr.Contains(data, StringComparison.Ordinal);
        // Refusing to start with exit code 1 is the expected outcome, so it is no crash. Exit 0 is
        // no crash either but counts as silent, since told requires 1. Any other code is a crash,
        // except after a timeout, which is reported as a hang alone.
        return new Result(r.TimedOut ? false : r.ExitCode is not (0 or 1), r.TimedOut, !untouched, !told, Said(r));
    }

    static Result SecondInstance(string app, string dir, int seed)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var save = Path.Combine(data, "selections_new.xml");
        // Key presses fall on frames 20, 22 and so on up to 218, and the esc at 260 ends the run,
        // as no --frames limit is given.
        File.WriteAllBytes(save, SaveBytes);
        // The first copy steps through the wheels for about four seconds of real time, writing at each step.
        var keys = string.Join(',', Enumerable.Range(0, 100).Select(k => Invariant($"{20 + 2 * k}:right")).Append("260:esc"));
        AppOutcome? second = null;
        var first = AppRun.Run(app, ["--headless", "--data-dir", data, "--keys", keys], TimeSpan.FromSeconds(40), p =>
        {
            // Waits 600 to 2099 ms, so that the second copy starts at a varying point while the
            // first is stepping and saving.
            Thread.Sleep(600 + new Random(seed).Next(1500));
            second = AppRun.Run(app, ["--headless", "--frames", "30", "--data-dir", data], TimeSpan.FromSeconds(30));
        });
        var s = second!;
        // The second copy must turn itself away with exit code 3 and say why; anything else counts
        // as a silent failure.
        var refused = s.ExitCode == 3 && s.Stderr.Contains("already running", StringComparison.Ordinal);
        var firstLog = File.ReadAllText(Path.Combine(data, "pegwheel.log"));
        // Both the first copy's opening and closing lines must still be in the log. If the second
        // start had emptied or replaced it, the opening line would be missing, and that counts as
        // lost.
        var firstLogKept = firstLog.Contains("Pegwheel starting", StringComparison.Ordinal) && firstLog.Contains("Headless run ended", StringComparison.Ordinal);
        return new Result(first.Crashed || s.Crashed, first.TimedOut || s.TimedOut, !Whole(save) || !firstLogKept, !refused,
            $"second start: exit {s.ExitCode}, \"{Said(s)}\"");
    }

    static Result ReadOnly(string app, string dir)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        if (!Mount(data, 1024 * 1024))
            return new Result(false, false, false, false, "mount failed");
        var save = Path.Combine(data, "selections_new.xml");
        File.WriteAllBytes(save, SaveBytes);
        Directory.CreateDirectory(Path.Combine(data, "image"));
        // The save file and the image folder have to exist before this remount, since nothing can
        // be created on the tmpfs afterwards.
        Sh("mount", "-o", "remount,ro", data);
        var r = Start(app, data);
        var told = r.Stderr.Contains("Could not write the save file", StringComparison.Ordinal);
        // Stricter than Whole: on a read-only disk no new version can be written, so any changed
        // byte is a loss.
        return new Result(r.Crashed, r.TimedOut, !File.ReadAllBytes(save).AsSpan().SequenceEqual(SaveBytes), !told, Said(r));
    }

    /// <summary>A tmpfs with the save file and <paramref name="room"/> bytes free besides.</summary>
    static Result FullDisk(string app, string dir, int room)
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var size = 512 * 1024;
        if (!Mount(data, size))
            return new Result(false, false, false, false, "mount failed");
        var save = Path.Combine(data, "selections_new.xml");
        File.WriteAllBytes(save, SaveBytes);
        Directory.CreateDirectory(Path.Combine(data, "image"));
        // Fill the rest, then free what the case leaves.
        using (var filler = new FileStream(Path.Combine(data, "filler"), FileMode.Create))
        {
            var block = new byte[4096];
            try
            {
                while (true)
                {
                    filler.Write(block);
                    filler.Flush();
                }
            }
            catch (IOException)
            {
            }
        }
        if (room > 0)
        {
            var filler = Path.Combine(data, "filler");
            File.SetAttributes(filler, FileAttributes.Normal);
            using var f = new FileStream(filler, FileMode.Open);
            // Shortening the filler hands space back: with room at 6144 the file loses its last
            // 6144 bytes. With room at 0 this block is skipped and the disk stays full.
            f.SetLength(Math.Max(0, f.Length - room));
        }
        var r = Start(app, data, "--dev");
        var saveUnchanged = File.ReadAllBytes(save).AsSpan().SequenceEqual(SaveBytes);
        var log = File.Exists(Path.Combine(data, "pegwheel.log")) ? File.ReadAllText(Path.Combine(data, "pegwheel.log")) : "";
        // The closing line is the last sign of a complete log, so its absence means logging
        // stopped early. A log file that was never created reads as empty and counts as cut too.
        var logCut = !log.Contains("Headless run ended", StringComparison.Ordinal);
        // Save and log are judged separately, and each failure needs its own message. A refused
        // save that was reported still makes the round silent if the log was cut without a word on
        // stderr.
        var silent = (saveUnchanged && !r.Stderr.Contains("Could not write the save file", StringComparison.Ordinal))
            || (logCut && !r.Stderr.Contains("stopped writing", StringComparison.Ordinal) && !r.Stderr.Contains("Cannot write pegwheel.log", StringComparison.Ordinal));
        return new Result(r.Crashed, r.TimedOut, !Whole(save), silent,
            Invariant($"{room / 1024} KB free: save {(saveUnchanged ? "refused" : "written")}, log {(logCut ? "stopped" : "whole")}; {Said(r)}"));
    }

    static void Mkfifo(string path) => Sh("mkfifo", path);

    static bool Mount(string at, int bytes)
    {
        Directory.CreateDirectory(at);
        return Sh("mount", "-t", "tmpfs", "-o", Invariant($"size={bytes}"), "tmpfs", at) == 0;
    }

    /// <summary>
    /// Always true, whatever umount returns, so Run can call it on any path without knowing whether
    /// something is mounted there.
    /// </summary>
    static bool Unmount(string at) => !Directory.Exists(at) || Sh("umount", at) == 0 || true;

    /// <summary>
    /// Returns the program's exit code, or -1 when it could not be started. Output is redirected to
    /// keep the tools' own messages, such as those of a failing umount, off the console.
    /// </summary>
    static int Sh(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
