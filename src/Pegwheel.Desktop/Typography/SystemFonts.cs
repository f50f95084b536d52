using System.Diagnostics;
using System.Globalization;

namespace Pegwheel.Desktop.Typography;

/// <summary>A font face the machine offers, with the characters fontconfig says it covers.</summary>
sealed record SystemFont(string File, int Index, (int First, int Last)[] Charset)
{
    public bool Covers(int codepoint) => FontFace.InRanges(Charset, codepoint);
}

/// <summary>
/// The machine's fonts in fontconfig's order of preference for sans-serif text, asked once of
/// <c>fc-match</c> (run directly with its arguments, never through a shell). Only faces the glyph
/// rasteriser can read are kept: TrueType and CFF outlines in .ttf, .otf, .ttc or .otc files.
/// Without fontconfig the list is empty and only the shipped fonts draw.
/// </summary>
static class SystemFonts
{
    const string Format = "%{file}\t%{index}\t%{fontformat}\t%{charset}\n";

    /// <summary>Runs <c>fc-match -s</c> for sans-serif text, bold or regular; null with the reason
    /// when it cannot run or fails.</summary>
    public static IReadOnlyList<SystemFont>? Query(bool bold, out string? reason, int timeoutMs = 5000)
    {
        reason = null;
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in new[] { "-s", "--format", Format, bold ? "sans-serif:bold" : "sans-serif" })
            start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p is null)
            {
                reason = "fc-match did not start";
                return null;
            }
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(timeoutMs))
            {
                try
                {
                    p.Kill();
                }
                catch (InvalidOperationException)
                {
                }
                reason = "fc-match did not answer in time";
                return null;
            }
            if (p.ExitCode != 0)
            {
                reason = $"fc-match exited with code {p.ExitCode}";
                return null;
            }
            return Parse(output.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            reason = e.Message;
            return null;
        }
    }

    static readonly string[] Readable = [".ttf", ".otf", ".ttc", ".otc"];

    /// <summary>Lines of "file, index, format, charset" (tab-separated; the charset as hex ranges such
    /// as "20-7e a0-17f 2010"), in order; unreadable formats and malformed lines are skipped.</summary>
    public static List<SystemFont> Parse(string output)
    {
        var list = new List<SystemFont>();
        var seen = new HashSet<(string, int)>();
        foreach (var line in output.Split('\n'))
        {
            var f = line.Split('\t');
            if (f.Length < 4 || f[0].Length == 0)
                continue;
            if (!Readable.Contains(Path.GetExtension(f[0]).ToLowerInvariant()))
                continue;
            if (f[2] is not ("TrueType" or "CFF"))
                continue;
            if (!int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) || !seen.Add((f[0], index)))
                continue;
            var ranges = new List<(int, int)>();
            foreach (var part in f[3].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var dash = part.IndexOf('-');
                var a = dash < 0 ? part : part[..dash];
                var b = dash < 0 ? part : part[(dash + 1)..];
                if (int.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var first)
                    && int.TryParse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var last) && last >= first)
                    ranges.Add((first, last));
            }
            ranges.Sort();
            list.Add(new SystemFont(f[0], index, [.. ranges]));
        }
        return list;
    }
}
