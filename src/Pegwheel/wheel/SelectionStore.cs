using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace Pegwheel.wheel;

/// <summary>
/// The save file's format: a <see cref="SelectionContainer"/> as UTF-16 little-endian XML with a
/// byte-order mark, written and read by the general-purpose serializer (files the app wrote before
/// carry its xsi/xsd namespace declarations, and those read the same). This class turns bytes into a
/// container and back; where the bytes live, logging and recovery are the wheel's business.
/// Thread-safe: it holds no state beyond the shared serializer, which is safe for concurrent use.
/// </summary>
public static class SelectionStore
{
    /// <summary>Files above this size are refused as damaged: a real save file of a thousand wheels
    /// of twenty choices is under 4 MB.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    // Building the serializer generates code for the types: do it once, on first use.
    static readonly Lazy<XmlSerializer> serializer_ = new(() => new XmlSerializer(typeof(SelectionContainer)));

    /// <summary>The serializer for the container, shared.</summary>
    public static XmlSerializer Serializer => serializer_.Value;

    /// <summary>Writer settings of the format: UTF-16 LE with a byte-order mark, a declaration naming
    /// utf-16, two-space indentation and LF line ends on every platform. Carriage returns in text are
    /// written as character references so they survive the reader's line-end normalisation.</summary>
    public static XmlWriterSettings WriterSettings() => new()
    {
        Encoding = new UnicodeEncoding(bigEndian: false, byteOrderMark: true),
        Indent = true,
        NewLineChars = "\n",
        NewLineHandling = NewLineHandling.Entitize,
    };

    /// <summary>Reader settings: no DTD processing and nothing resolved, so an entity in the file can
    /// neither pull in another file nor expand without bound (a reference to one makes the file
    /// unreadable instead).</summary>
    public static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        CloseInput = true,
    };

    /// <summary>
    /// The document for <paramref name="container"/>. Its text must already hold only characters
    /// XML can carry (<see cref="DropInvalidCharacters"/>); a character that slipped through makes
    /// this throw rather than write a file no reader takes.
    /// </summary>
    public static byte[] Serialize(SelectionContainer container)
    {
        using var stream = new MemoryStream(64 * 1024);
        Serialize(container, stream);
        return stream.ToArray();
    }

    /// <summary>Writes the document for <paramref name="container"/> to <paramref name="stream"/> as
    /// it goes (see <see cref="Serialize(SelectionContainer)"/>); the stream stays open. Returns the
    /// digest of what was written (<see cref="DigestStream"/>).</summary>
    public static byte[] Serialize(SelectionContainer container, Stream stream)
    {
        using var digest = new DigestStream(stream);
        var settings = WriterSettings();
        settings.CloseOutput = false;
        using (var writer = XmlWriter.Create(digest, settings))
            Serializer.Serialize(writer, container);
        return digest.Digest();
    }

    /// <summary>The digest of the document for <paramref name="container"/>, without
    /// keeping the document: equal digests, equal files.</summary>
    public static byte[] Digest(SelectionContainer container) => Serialize(container, Stream.Null);

    /// <summary>Parses a whole file held in memory; see <see cref="Parse(Stream)"/>.</summary>
    public static SelectionContainer Parse(byte[] bytes) => Parse(new MemoryStream(bytes, writable: false));

    /// <summary>
    /// Parses a whole file from a seekable stream at its start, decoding as it goes (no copy of the
    /// whole text). The text is UTF-16 LE unless a byte-order mark names UTF-8, UTF-16 BE or UTF-32;
    /// a file without a mark whose first character is not laid out as UTF-16 is taken as UTF-8 (an
    /// editor that re-saved the file). Elements come in any order, unknown ones are skipped, absent
    /// ones keep the record's initial values. Throws <see cref="InvalidDataException"/> for anything
    /// that is not such a document: bad encoding, bad XML, wrong root, values that are not numbers.
    /// Such a UTF-8-looking file that declares another encoding (an editor saving in its local
    /// code page) is read in the declared one.
    /// </summary>
    public static SelectionContainer Parse(Stream stream)
    {
        Span<byte> head = stackalloc byte[DeclarationBytes];
        var start = stream.Position;
        var n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        var (encoding, skip) = DetectEncoding(head[..Math.Min(n, 4)]);
        if (skip == 0 && encoding is UTF8Encoding && DeclaredEncoding(head[..n]) is { } declared)
            encoding = declared;
        stream.Position = start + skip;
        try
        {
            using var text = new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: false, bufferSize: 32 * 1024, leaveOpen: true);
            using var reader = XmlReader.Create(text, ReaderSettings());
            if (Serializer.Deserialize(reader) is not SelectionContainer container)
                throw new InvalidDataException("the document holds no SelectionContainer");
            // Only an explicit xsi:nil leaves the prize null; it means "no text".
            container.Prize ??= "";
            return container;
        }
        catch (InvalidOperationException e)
        {
            // The serializer wraps what went wrong (bad XML, bytes that do not decode, a root it does
            // not know, a number that does not parse) with the position; keep both texts.
            var inner = e.InnerException is null ? "" : ": " + e.InnerException.Message;
            throw new InvalidDataException(e.Message + inner, e);
        }
        catch (Exception e) when (e is XmlException or DecoderFallbackException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    /// <summary>How far into a file its XML declaration is looked for.</summary>
    const int DeclarationBytes = 256;

    static readonly System.Text.RegularExpressions.Regex declaredEncoding_ = new(
        @"^\s*<\?xml\s[^?>]*?\bencoding\s*=\s*[""']([A-Za-z][A-Za-z0-9._-]{0,39})[""']",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The encoding a declaration at the start of <paramref name="head"/> names (Latin-1,
    /// a Windows, ISO or East Asian code page), with a decoder that throws where the code page has
    /// no character for the bytes; null when it names none, a Unicode form (those are told apart by their
    /// bytes), or one this runtime does not know.</summary>
    internal static Encoding? DeclaredEncoding(ReadOnlySpan<byte> head)
    {
        var text = Encoding.ASCII.GetString(head);
        var match = declaredEncoding_.Match(text);
        if (!match.Success)
            return null;
        var name = match.Groups[1].Value;
        if (name.StartsWith("utf", StringComparison.OrdinalIgnoreCase) || name.StartsWith("ucs", StringComparison.OrdinalIgnoreCase)
            || name.Equals("unicode", StringComparison.OrdinalIgnoreCase) || name.Equals("us-ascii", StringComparison.OrdinalIgnoreCase))
            return null;
        try
        {
            Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
            return Encoding.GetEncoding(name, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The encoding of a file and the length of its byte-order mark. Decoders throw on
    /// invalid bytes, so a damaged file is refused instead of read with replacement characters.</summary>
    internal static (Encoding Encoding, int Skip) DetectEncoding(ReadOnlySpan<byte> b)
    {
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0x00, 0x00]))
            return (new UTF32Encoding(bigEndian: false, byteOrderMark: false, throwOnInvalidCharacters: true), 4);
        if (b.StartsWith((ReadOnlySpan<byte>)[0x00, 0x00, 0xFE, 0xFF]))
            return (new UTF32Encoding(bigEndian: true, byteOrderMark: false, throwOnInvalidCharacters: true), 4);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            return (new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true), 3);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
            return (new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true), 2);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            return (new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true), 2);
        // No mark. The document starts with '<' or white space, all below U+0100, so UTF-16 shows
        // as a zero byte beside a non-zero one.
        if (b.Length >= 2 && b[0] == 0 && b[1] != 0)
            return (new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true), 0);
        if (b.Length >= 2 && b[0] != 0 && b[1] == 0)
            return (new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true), 0);
        if (b.Length == 0)
            return (new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true), 0);
        return (new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true), 0);
    }

    /// <summary>Whether XML 1.0 can carry <paramref name="s"/>: tab, newline, carriage return, the
    /// characters from U+0020 up except U+FFFE and U+FFFF, and surrogates only in pairs.</summary>
    public static bool IsXmlText(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c >= 0x20 && c < 0xD800)
                continue;
            if (c is '\t' or '\n' or '\r' || (c >= 0xE000 && c <= 0xFFFD))
                continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
                continue;
            }
            return false;
        }
        return true;
    }

    /// <summary><paramref name="s"/> without the characters XML 1.0 cannot carry; the count of
    /// characters dropped (a lone surrogate counts as one).</summary>
    public static string StripInvalidXmlChars(string s, out int dropped)
    {
        dropped = 0;
        if (IsXmlText(s))
            return s;
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if ((c >= 0x20 && c < 0xD800) || c is '\t' or '\n' or '\r' || (c >= 0xE000 && c <= 0xFFFD))
            {
                sb.Append(c);
            }
            else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[i + 1]);
                i++;
            }
            else
            {
                dropped++;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Removes, in place, every character XML 1.0 cannot carry from the container's texts (names,
    /// icon names, wheel titles, prize), so that writing never fails on them. <paramref name="warn"/> gets one line
    /// per text that changed. Returns the number of texts changed.
    /// </summary>
    public static int DropInvalidCharacters(SelectionContainer container, Action<string> warn)
    {
        var changed = 0;
        string Clean(string? s, string what, string fallback)
        {
            if (s is null)
                return fallback;
            var clean = StripInvalidXmlChars(s, out var dropped);
            if (dropped > 0)
            {
                changed++;
                warn(FormattableString.Invariant($"Dropped {dropped} character(s) that XML cannot store from {what} \"{clean}\""));
            }
            return clean;
        }
        foreach (var set in container.SelectionSets)
        {
            set.Title = Clean(set.Title, "the wheel title", "");
            foreach (var s in set.Selections)
            {
                s._Name = Clean(s._Name, "the name", "");
                s._icon = Clean(s._icon, "the icon name", "none");
            }
        }
        container.Prize = Clean(container.Prize, "the prize text", "");
        return changed;
    }
}
