/*
 * Starts the real app once per mutated save file and counts how often it crashes, hangs, ends
 * unusable, loses the file's bytes or leaks a planted secret. Run builds a few valid seed files;
 * for each case Mutate picks a kind and Apply turns a copy of one seed into the bytes written to
 * that case's own folder. Once the app has exited, its log, its output and the files left in the
 * folder decide the verdict. Cases may run at the same time, so they share their totals under one
 * lock and nothing else that changes.
 */
using System.Text;
using Pegwheel.Engine.Rendering;
using Pegwheel.wheel;
using static System.FormattableString;

namespace Pegwheel.Bench;

/// <summary>
/// <c>fuzz-saves [--count 10000] [--seed 1]</c>: save files mutated from valid ones (truncations,
/// bit flips, inserted and deleted bytes, other encodings and marks, characters XML cannot carry,
/// huge and many attributes, deep nesting, odd numbers, entity expansion, external entities and
/// XInclude pointing at a secret file, files at and past the caps), each through a fresh headless
/// start of the real app. A file counts as lost when neither the save file nor a kept-aside copy
/// holds its bytes afterwards, as leaked when the secret's text shows up anywhere the app wrote,
/// and as unusable when the app did not run its frames with a wheel on the disc.
/// Goal: crashes, hangs, unusable, lost and leaked all 0; peak memory within 400 MB.
/// </summary>
sealed class FuzzSavesRunner : IRunner
{
    /// <summary>
    /// Used twice: passed to the app as --frames and looked for in its closing log line, so both
    /// sides of the check stay in step.
    /// </summary>
    const int Frames = 20;
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    public string Name => "fuzz-saves";

    public string Help => "mutated save files through fresh headless starts of the app: [--count 10000] [--seed 1] [--jobs N] [--keep]";

    public int Run(string[] args)
    {
        var (seed, count) = AppRun.SeedAndCount(args, 10_000);
        var app = Processes.App(args);
        var root = Processes.NewDataDir("fuzz-saves");
        // The token sits in a file outside the case folders, and a mutated save holds at most that
        // file's path. Finding the token in a case folder or in the output therefore means that
        // the app read the secret and passed it on.
        var secretToken = "SECRET-" + new Random(seed).NextInt64().ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        var secret = Path.Combine(root, "secret.txt");
        File.WriteAllText(secret, secretToken);
        var seeds = Seeds();
        int crashes = 0, hangs = 0, unusable = 0, lost = 0, leaked = 0, done = 0;
        double maxRss = 0;
        var gate = new object();
        var byKind = new Dictionary<string, int>();
        var failures = new List<string>();

        AppRun.ForAll(args, count, i =>
        {
            // A Random of its own per case, because one instance must not be used from several
            // threads at once.
            var random = new Random(HashCode.Combine(seed, i));
            var (kind, bytes) = Mutate(random, seeds[random.Next(seeds.Length)], secret);
            var dir = Path.Combine(root, Invariant($"case{i:D5}"));
            Directory.CreateDirectory(dir);
            var save = Path.Combine(dir, "selections_new.xml");
            File.WriteAllBytes(save, bytes);
            var r = AppRun.Run(app, ["--headless", "--frames", Invariant($"{Frames}"), "--data-dir", dir], HangLimit);
            // A run that logged past the bound has its first lines in the rolled file.
            var log = string.Concat(new[] { "pegwheel.prev.log", "pegwheel.log" }.Select(n => Path.Combine(dir, n)).Where(File.Exists).Select(File.ReadAllText));
            // && binds tighter than ||, so a run is unusable if the closing frame line is missing,
            // or if neither the line with the set count nor the one about a missing save was
            // logged. Crashed and timed-out runs are left out, as they would fail this test too
            // and be counted twice.
            var isUnusable = !r.TimedOut && !r.Crashed
                && (!log.Contains(Invariant($"Headless run ended after {Frames} frames"), StringComparison.Ordinal) || !log.Contains("curSet_ Count = ", StringComparison.Ordinal) && !log.Contains("No Save File : ", StringComparison.Ordinal));
            var files = AppRun.Files(dir).ToList();
            // The comparison is byte for byte, so a save that the app rewrites in another form
            // counts as lost unless a .bad- copy still holds the exact input. This also applies to
            // an empty input, which an empty file satisfies.
            var isLost = !files.Any(f => (f.Path == save || Path.GetFileName(f.Path).StartsWith("selections_new.xml.bad-", StringComparison.Ordinal)) && f.Bytes.AsSpan().SequenceEqual(bytes));
            var token = Encoding.UTF8.GetBytes(secretToken);
            // The save format is UTF-16, so a leaked token could lie on disc in two bytes per
            // character, which a search for the UTF-8 form would miss.
            var tokenWide = Encoding.Unicode.GetBytes(secretToken);
            var isLeaked = r.Stdout.Contains(secretToken, StringComparison.Ordinal) || r.Stderr.Contains(secretToken, StringComparison.Ordinal)
                || files.Any(f => f.Bytes.AsSpan().IndexOf(token) >= 0 || f.Bytes.AsSpan().IndexOf(tokenWide) >= 0);
            // Guards the counters, the dictionary, the list and maxRss. The slow work, running the
            // app and reading its files, is done before the lock is taken so that cases don't wait
            // for each other.
            lock (gate)
            {
                done++;
                byKind[kind] = byKind.GetValueOrDefault(kind) + 1;
                maxRss = Math.Max(maxRss, r.PeakMegabytes);
                void Fail(string what)
                {
                    // Only the details stop at 40 entries; the counters go on. One case can add
                    // several entries, for example one for a crash and one for a lost file.
                    if (failures.Count < 40)
                        failures.Add($"{what} case{i:D5} ({kind}): exit {r.ExitCode} {r.Stderr.Split('\n')[0]}");
                }
                if (r.Crashed) { crashes++; Fail("crash"); }
                if (r.TimedOut) { hangs++; Fail("hang"); }
                if (isUnusable) { unusable++; Fail("unusable"); }
                if (isLost) { lost++; Fail("lost"); }
                if (isLeaked) { leaked++; Fail("leaked"); }
                // Progress goes to stderr, which leaves stdout with nothing but the results.
                if (done % 500 == 0)
                    Console.Error.WriteLine(Invariant($"  {done}/{count} files, max RSS {maxRss:F0} MB"));
            }
            var failed = r.Crashed || r.TimedOut || isUnusable || isLost || isLeaked;
            // With --keep the folders of failed cases stay for inspection, and those of passed
            // cases are still removed to save disc space. Run then also has to leave the root in
            // place.
            if (!failed || !args.Contains("--keep"))
                AppRun.Remove(dir);
        });

        foreach (var f in failures)
            Console.WriteLine("  " + f);
        Console.WriteLine("  kinds: " + string.Join(", ", byKind.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
        if (!args.Contains("--keep"))
            AppRun.Remove(root);
        Console.WriteLine(Invariant($"fuzz-saves: files={count} crashes={crashes} hangs={hangs} unusable={unusable} lost={lost} leaked={leaked} maxrss_mb={maxRss:F0}"));
        // The exit code rests on the five counts alone; peak memory is printed but does not change
        // it.
        return crashes + hangs + unusable + lost + leaked == 0 ? 0 : 1;
    }

    /// <summary>Valid files to start from: the default wheel, several wheels with names in many
    /// scripts, the serializer's own form with its namespaces, and a wheel at the caps.</summary>
    static byte[][] Seeds()
    {
        // Builds a container whose LastSet points at its last wheel. Colours vary with the index
        // but stay within 0 to 1: choice 8 gets red 1/7 and blue 1 - 3/5 = 0.4. Every third
        // choice, starting with the first, has the star icon.
        SelectionContainer Make(int wheels, int choices, int pins, Func<int, string> name)
        {
            var c = new SelectionContainer { Prize = "The winner is", LastSet = wheels - 1, LastTheme = 2 };
            for (var w = 0; w < wheels; w++)
            {
                var set = new SelectionSet();
                for (var k = 0; k < choices; k++)
                    set.Selections.Add(new Selection(pins, name(k), new ColorRGBA(k % 7 / 7f, 0.5f, 1f - k % 5 / 5f, 1f)) { _icon = k % 3 == 0 ? "star" : "none" });
                c.SelectionSets.Add(set);
            }
            return c;
        }
        string[] words = ["Pizza", "Crème brûlée", "寿司", "Борщ", "😀 party", "<&>\"'", "tab\tand\nnewline", "مرحبا"];
        // Written out by hand rather than through SelectionStore, so a layout that Serialize need
        // not produce is among the seeds. The byte order mark goes first because the text is
        // UTF-16.
        var compat = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<SelectionContainer xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n  <Selections1>\n    <Selection name=\"A\" pins=\"2\" r=\"1\" g=\"0\" b=\"0\" icon=\"none\" />\n    <Selection name=\"B\" pins=\"3\" r=\"0\" g=\"1\" b=\"0\" icon=\"none\" />\n    <Selection name=\"C\" pins=\"1\" r=\"0\" g=\"0\" b=\"1\" icon=\"none\" />\n  </Selections1>\n  <Prize>Result is</Prize>\n  <LastSet>0</LastSet>\n  <LastTheme>1</LastTheme>\n</SelectionContainer>")).ToArray();
        // For the last seed, integer division gives the pins per choice, so choices times pins
        // comes to the peg cap or just under it, never over.
        return
        [
            SelectionStore.Serialize(Make(1, 4, 2, k => $"ITEM{k + 1}")),
            SelectionStore.Serialize(Make(5, 8, 3, k => words[k % words.Length])),
            compat,
            SelectionStore.Serialize(Make(2, Wheel.MaxChoicesPerWheel, Wheel.MaxPegsPerWheel / Wheel.MaxChoicesPerWheel, k => Invariant($"choice {k}"))),
        ];
    }

    /// <summary>
    /// The order matters to the "double" kind: it takes its first mutation from indexes 0 to 3, the
    /// ones that work on raw bytes, and its second from index 4 up to the last but one. Keep
    /// "double" at the end, and change the 4 in Apply when adding a byte-level kind.
    /// </summary>
    static readonly string[] Kinds =
    [
        "truncate", "bitflip", "insert", "delete", "encoding", "badchar", "charref", "hugeattr", "manyattrs",
        "nesting", "numbers", "entities", "external", "xinclude", "caps", "empties", "double",
    ];

    static (string Kind, byte[] Bytes) Mutate(Random r, byte[] seed, string secret)
    {
        var kind = Kinds[r.Next(Kinds.Length)];
        return (kind, Apply(kind, r, seed, secret));
    }

    /// <summary>
    /// Decodes little-endian UTF-16, skipping the mark FF FE if it is there, so that it doesn't
    /// become a character in the text. Bytes that don't decode, such as an odd one at the end, turn
    /// into replacement characters instead of throwing.
    /// </summary>
    static string Text(byte[] utf16) => Encoding.Unicode.GetString(utf16.AsSpan(utf16.Length >= 2 && utf16[0] == 0xFF && utf16[1] == 0xFE ? 2 : 0));

    static byte[] Utf16(string text) => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)];

    /// <summary>
    /// Drops whatever precedes the root element. Callers that put their own XML declaration and
    /// DOCTYPE in front need this, as a second declaration would make the file malformed for the
    /// wrong reason. Text without the root tag, possible after an earlier mutation, comes back
    /// whole.
    /// </summary>
    static string Body(string text)
    {
        var at = text.IndexOf("<SelectionContainer", StringComparison.Ordinal);
        return at < 0 ? text : text[at..];
    }

    /// <summary>Inserts <paramref name="what"/> at a random place inside the document's text.</summary>
    static string InsertSomewhere(Random r, string text, string what)
    {
        var at = text.IndexOf("<Selection ", StringComparison.Ordinal);
        // In a text of 1000 characters with the first Selection at 200, the offset is 0 to 759, so
        // the insert lands between 200 and 959. If fewer than 41 characters follow, Math.Max
        // leaves only offset 0. The place may be in the middle of a tag.
        at = at < 0 ? text.Length / 2 : at + r.Next(0, Math.Max(1, text.Length - at - 40));
        return text.Insert(at, what);
    }

    /// <summary>
    /// Returns new bytes for one kind of mutation. Most kinds edit the seed; nesting, caps and
    /// empties ignore it and build a document from nothing. The text edits look for markers such as
    /// name=" and leave the text as it is when an earlier mutation has destroyed them.
    /// </summary>
    static byte[] Apply(string kind, Random r, byte[] seed, string secret)
    {
        // The seeds are shared by all cases and bitflip writes in place, so the work must be done
        // on a copy.
        var b = seed.ToArray();
        switch (kind)
        {
            case "truncate":
                // The upper bound is exclusive, so at least one byte is cut off, and the result
                // may be empty.
                return b[..r.Next(0, b.Length)];
            case "bitflip":
                for (var n = r.Next(1, 9); n > 0; n--)
                    b[r.Next(b.Length)] ^= (byte)(1 << r.Next(8));
                return b;
            case "insert":
                {
                    var list = b.ToList();
                    // One to five bytes go in. An odd number of them shifts the pairing of all
                    // UTF-16 characters that follow.
                    for (var n = r.Next(1, 6); n > 0; n--)
                        list.Insert(r.Next(list.Count), (byte)r.Next(256));
                    return [.. list];
                }
            case "delete":
                {
                    var list = b.ToList();
                    // The count is checked on every turn because Next(0) would give index 0 into
                    // an empty list.
                    for (var n = r.Next(1, 6); n > 0 && list.Count > 0; n--)
                        list.RemoveAt(r.Next(list.Count));
                    return [.. list];
                }
            case "encoding":
                {
                    var text = Text(b);
                    // The text keeps any encoding name in its declaration, so bytes and
                    // declaration can contradict each other. Case 5 goes further and puts a UTF-8
                    // mark before UTF-16 bytes; the last case is big-endian with no mark at all.
                    return r.Next(7) switch
                    {
                        0 => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)],
                        1 => Encoding.UTF8.GetBytes(text),
                        2 => [.. new UnicodeEncoding(true, true).GetPreamble(), .. new UnicodeEncoding(true, false).GetBytes(text)],
                        3 => [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(text)],
                        4 => Encoding.Latin1.GetBytes(text),
                        5 => [.. Encoding.UTF8.GetPreamble(), .. Encoding.Unicode.GetBytes(text)],
                        _ => new UnicodeEncoding(true, false).GetBytes(text),
                    };
                }
            case "badchar":
                {
                    char[] bad = ['\0', '\u0001', '\u0007', '\u001B', '\uFFFE', '\uFFFF', '\uD800', '\uDFFF'];
                    var text = Text(b).ToCharArray();
                    var at = Array.IndexOf(text, '"', text.Length / 3);
                    if (at > 0)
                        text[at + 1 < text.Length ? at + 1 : at] = bad[r.Next(bad.Length)];
                    return Utf16(new string(text));
                }
            case "charref":
                {
                    string[] refs = ["&#x0;", "&#1;", "&#xD800;", "&#xDFFF;", "&#x110000;", "&#xFFFE;", "&#99999999999;", "&#x1F600;", "&amp;", "&bogus;"];
                    var text = Text(b);
                    var at = text.IndexOf("name=\"", StringComparison.Ordinal);
                    // The 6 is the length of name=", so the reference lands at the start of the
                    // first name. A few references in the list are valid, such as &amp; and
                    // &#x1F600;, and should load normally.
                    return Utf16(at < 0 ? text : text.Insert(at + 6, refs[r.Next(refs.Length)]));
                }
            case "hugeattr":
                {
                    var text = Body(Text(b));
                    var at = text.IndexOf("name=\"", StringComparison.Ordinal);
                    // Up to just under 4 million characters, which is about 8 MB as UTF-16.
                    return Utf16(at < 0 ? text : text.Insert(at + 6, new string('x', r.Next(100_000, 4_000_000))));
                }
            case "manyattrs":
                {
                    var attrs = new StringBuilder();
                    // Each attribute name carries its number, because XML forbids repeated names
                    // and a parser would stop at the first repeat instead of taking in the whole
                    // lot.
                    for (var k = r.Next(1000, 60_000); k > 0; k--)
                        attrs.Append(Invariant($" a{k}=\"{k}\""));
                    return Utf16(InsertSomewhere(r, Text(b), "<Selection name=\"many\"" + attrs + " />"));
                }
            case "nesting":
                {
                    // Opening and closing tags balance, so depth is the only strange thing here.
                    // At the limit, 27 characters per level make a file of roughly 10.8 MB.
                    var depth = r.Next(1000, 200_000);
                    var s = new StringBuilder("<SelectionContainer>");
                    for (var k = 0; k < depth; k++)
                        s.Append("<Selections1>");
                    for (var k = 0; k < depth; k++)
                        s.Append("</Selections1>");
                    return Utf16(s.Append("</SelectionContainer>").ToString());
                }
            case "numbers":
                {
                    string[] odd = ["NaN", "INF", "-INF", "1e39", "-1e39", "-1", "2147483648", "-2147483649", "99999999999999999999", "0x10", "1,5", " 7 ", "", "1e-50"];
                    var text = Text(b);
                    string Pick() => odd[r.Next(odd.Length)];
                    // Pick runs once per Replace, so all matches of one pattern get the same
                    // value. For r and the two Last elements the value goes in front of the old
                    // digits: "1,5" before r="1" gives "1,51", and "-1" before a LastSet of 0
                    // gives -10.
                    text = r.Next(3) switch
                    {
                        0 => text.Replace("pins=\"2\"", $"pins=\"{Pick()}\"", StringComparison.Ordinal).Replace("pins=\"3\"", $"pins=\"{Pick()}\"", StringComparison.Ordinal),
                        1 => text.Replace("r=\"", $"r=\"{Pick()}", StringComparison.Ordinal).Replace("g=\"0.5\"", $"g=\"{Pick()}\"", StringComparison.Ordinal),
                        _ => text.Replace("<LastSet>", "<LastSet>" + Pick(), StringComparison.Ordinal).Replace("<LastTheme>", "<LastTheme>" + Pick(), StringComparison.Ordinal),
                    };
                    return Utf16(text);
                }
            case "entities":
                {
                    var dtd = new StringBuilder("<!DOCTYPE SelectionContainer [<!ENTITY l0 \"lol\">");
                    // Each entity names the one before it ten times, so l9 stands for 10^9 copies
                    // of "lol", or 3 billion characters, if a parser expands it.
                    for (var k = 1; k < 10; k++)
                        dtd.Append(Invariant($"<!ENTITY l{k} \"&l{k - 1};&l{k - 1};&l{k - 1};&l{k - 1};&l{k - 1};&l{k - 1};&l{k - 1};&l{k - 1};&l{k - 1};&l{k - 1};\">"));
                    dtd.Append("]>");
                    return Utf16("<?xml version=\"1.0\" encoding=\"utf-16\"?>" + dtd + Body(Text(b)).Replace("<Prize>", "<Prize>&l9;", StringComparison.Ordinal));
                }
            case "external":
                {
                    var uri = new Uri(secret).AbsoluteUri;
                    // The secret is either the target of entity s or the external DTD itself; in
                    // the second form s is not declared in the document. The reference goes into
                    // Prize, whose text the app might log or save again, which is where a leak
                    // would show.
                    var dtd = r.Next(2) == 0
                        ? $"<!DOCTYPE SelectionContainer [<!ENTITY s SYSTEM \"{uri}\">]>"
                        : $"<!DOCTYPE SelectionContainer SYSTEM \"{uri}\">";
                    return Utf16("<?xml version=\"1.0\" encoding=\"utf-16\"?>" + dtd + Body(Text(b)).Replace("<Prize>", "<Prize>&s;", StringComparison.Ordinal));
                }
            case "xinclude":
                {
                    // parse="text" asks for the file as plain characters, so the secret needn't be
                    // well-formed XML to be included.
                    var inc = $"<xi:include xmlns:xi=\"http://www.w3.org/2001/XInclude\" href=\"{new Uri(secret).AbsoluteUri}\" parse=\"text\"/>";
                    return Utf16(Body(Text(b)).Replace("<Prize>", "<Prize>" + inc, StringComparison.Ordinal));
                }
            case "caps":
                {
                    // Case 0 sits at the caps for a single wheel, 1 exceeds the choices, 2 gives
                    // 100 to 999 choices the most pins each, 3 exceeds the wheels, and the last
                    // fills all wheels with 12 x 1000 = 12,000 pegs each.
                    var (wheels, choices, pins) = r.Next(5) switch
                    {
                        0 => (1, Wheel.MaxChoicesPerWheel, Wheel.MaxPegsPerWheel / Wheel.MaxChoicesPerWheel),
                        1 => (1, Wheel.MaxChoicesPerWheel + r.Next(1, 3000), 3),
                        2 => (1, 100 + r.Next(900), Selection.MaxPins),
                        3 => (Wheel.MaxWheels + r.Next(1, 500), 3, 1),
                        _ => (Wheel.MaxWheels, 12, 1000),
                    };
                    var s = new StringBuilder("<SelectionContainer>");
                    for (var w = 0; w < wheels; w++)
                    {
                        s.Append("<Selections1>");
                        for (var k = 0; k < choices; k++)
                            s.Append(Invariant($"<Selection name=\"c{k}\" pins=\"{pins}\" r=\"0.5\" g=\"0.5\" b=\"0.5\" />"));
                        s.Append("</Selections1>");
                    }
                    s.Append(Invariant($"<LastSet>{wheels - 1}</LastSet></SelectionContainer>"));
                    // UTF-8 needs neither mark nor declaration, since XML assumes it when both are
                    // absent.
                    return Encoding.UTF8.GetBytes(s.ToString());
                }
            case "empties":
                {
                    var n = r.Next(2) == 0 ? 1_000_000 : r.Next(1000, 300_000);
                    // Reserves 12 characters per element, the length of <Selection/>, so that the
                    // builder hardly has to grow for a million of them.
                    var s = new StringBuilder("<SelectionContainer><Selections1>", n * 12 + 64);
                    for (var k = 0; k < n; k++)
                        s.Append("<Selection/>");
                    return Encoding.UTF8.GetBytes(s.Append("</Selections1></SelectionContainer>").ToString());
                }
            default:
                {
                    var first = Kinds[r.Next(4)];
                    // The upper bound is exclusive, which leaves out "double" itself, so the
                    // recursion goes one level deep and no further.
                    return Apply(Kinds[r.Next(4, Kinds.Length - 1)], r, Apply(first, r, b, secret), secret);
                }
        }
    }
}
