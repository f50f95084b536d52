/*
 * Tests SelectionStore's XML format in both directions, using containers built by hand: the exact
 * bytes Serialize writes, the encodings and layouts Parse accepts, the files it refuses, and the
 * removal of characters XML cannot carry. Doc and ParseText turn a fragment of XML into a parsed
 * container. The Old classes describe the same file without wheel titles and go through
 * XmlSerializer, which lets the last two tests compare both formats on the data from Titled.
 * Nothing here reads the static wheel state, but one test changes the thread's culture and has to
 * put it back.
 */
using System.Text;
using Pegwheel.Engine.Rendering;
using Pegwheel.wheel;

namespace Pegwheel.Tests.wheel;

/// <summary>The save file's byte format, without a scene: what is written, and what is accepted.</summary>
public class SelectionStoreTests
{
    /// <summary>
    /// Wraps a fragment in the root element. The declaration names no encoding, so the bytes alone
    /// have to show it.
    /// </summary>
    static string Doc(string body) => "<?xml version=\"1.0\"?><SelectionContainer>" + body + "</SelectionContainer>";

    /// <summary>
    /// Encoding.GetBytes does not write a byte order mark, so the UTF-16 one is put in front by
    /// hand.
    /// </summary>
    static SelectionContainer ParseText(string xml) => SelectionStore.Parse(Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(xml)).ToArray());

    [Fact]
    public void Serialize_Container_WritesUtf16LeWithBomInTheFileLayout()
    {
        // The texts hold characters that need escaping, both in element content and in attributes,
        // where the double quote has to be escaped as well.
        var c = new SelectionContainer { Prize = "Win <&>", LastSet = 1, LastTheme = 2 };
        var set = new SelectionSet();
        set.Selections.Add(new Selection(3, "Fish & \"Chips\"", new ColorRGBA(0.5f, 1f, 0.1f)) { _icon = "star" });
        // 229/255 and 1/3 have no short decimal form. They are expected as 0.8980392 and
        // 0.33333334, digits that are enough to read the same float back.
        set.Selections.Add(new Selection(0, "Crêpe 😀", new ColorRGBA(229 / 255f, 0f, 1f / 3f)));
        c.SelectionSets.Add(set);
        // A wheel without choices is still written, as an empty element. Leaving it out would
        // shift the wheels after it, and LastSet counts by position.
        c.SelectionSets.Add(new SelectionSet());

        var bytes = SelectionStore.Serialize(c);

        Assert.Equal([0xFF, 0xFE], bytes[..2]);
        // The lines are joined with a bare "\n" on any platform, and nothing follows the closing
        // tag.
        var expected = string.Join("\n",
            "<?xml version=\"1.0\" encoding=\"utf-16\"?>",
            "<SelectionContainer xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">",
            "  <Selections1>",
            "    <Selection name=\"Fish &amp; &quot;Chips&quot;\" pins=\"3\" r=\"0.5\" g=\"1\" b=\"0.1\" icon=\"star\" />",
            "    <Selection name=\"Crêpe 😀\" pins=\"0\" r=\"0.8980392\" g=\"0\" b=\"0.33333334\" icon=\"none\" />",
            "  </Selections1>",
            "  <Selections1 />",
            "  <Prize>Win &lt;&amp;&gt;</Prize>",
            "  <LastSet>1</LastSet>",
            "  <LastTheme>2</LastTheme>",
            "</SelectionContainer>");
        // Decoding starts after the two mark bytes, because GetString would otherwise keep them as
        // a U+FEFF character at the front.
        Assert.Equal(expected, Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2));
    }

    [Fact]
    public void Serialize_UnderAnotherCulture_WritesInvariantNumbers()
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German number formatting would write 0.25 as "0,25", and Parse refuses a decimal
            // comma.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var c = new SelectionContainer { LastSet = -1 };
            c.SelectionSets.Add(new SelectionSet { Selections = { new Selection(-2, "x", new ColorRGBA(0.25f, 0, 0)) } });
            var text = Encoding.Unicode.GetString(SelectionStore.Serialize(c));
            Assert.Contains("pins=\"-2\" r=\"0.25\"", text);
            Assert.Contains("<LastSet>-1</LastSet>", text);
        }
        finally
        {
            // Test threads are reused, so a culture left behind here could change the results of
            // later tests.
            Thread.CurrentThread.CurrentCulture = saved;
        }
    }

    [Fact]
    public void SerializeThenParse_Floats_ReadBackBitForBit()
    {
        var random = new Random(5);
        // Edge values come first, among them the smallest positive float, negative zero and the
        // float just below 1. The random values after them use a fixed seed, so a failure can be
        // repeated.
        var values = new List<float> { 0f, 1f, 0.5f, 1f / 3f, float.Epsilon, 0.1f, 0.99999994f, -0f, BitConverter.Int32BitsToSingle(0x3F7FFFFF) };
        for (var i = 0; i < 3000; i++)
            values.Add(random.NextSingle());
        var set = new SelectionSet();
        // Takes three values per choice: 9 + 3000 = 3009 values fill 1003 choices. The bound i + 2
        // keeps the last group inside the list.
        for (var i = 0; i + 2 < values.Count; i += 3)
            set.Selections.Add(new Selection { _r = values[i], _g = values[i + 1], _b = values[i + 2] });
        var c = new SelectionContainer();
        c.SelectionSets.Add(set);

        var back = SelectionStore.Parse(SelectionStore.Serialize(c)).SelectionSets[0].Selections;

        Assert.Equal(set.Selections.Count, back.Count);
        for (var i = 0; i < back.Count; i++)
        {
            // Bits are compared because 0 and -0 are equal as floats, so a lost sign would go
            // unnoticed.
            Assert.Equal(BitConverter.SingleToInt32Bits(set.Selections[i]._r), BitConverter.SingleToInt32Bits(back[i]._r));
            Assert.Equal(BitConverter.SingleToInt32Bits(set.Selections[i]._g), BitConverter.SingleToInt32Bits(back[i]._g));
            Assert.Equal(BitConverter.SingleToInt32Bits(set.Selections[i]._b), BitConverter.SingleToInt32Bits(back[i]._b));
        }
    }

    public static TheoryData<string, byte[]> Encodings()
    {
        // The declaration says utf-16 in each case, even where the bytes are UTF-8 or UTF-32. The
        // parser therefore has to go by the bytes, including in the cases that carry no mark.
        const string xml = "<?xml version=\"1.0\" encoding=\"utf-16\"?><SelectionContainer><Selections1><Selection name=\"Crêpe 😀\" /></Selections1></SelectionContainer>";
        // Encodes the text and puts the encoding's mark in front when asked.
        byte[] With(Encoding e, bool bom) => (bom ? e.GetPreamble() : []).Concat(e.GetBytes(xml)).ToArray();
        return new()
        {
            { "UTF-16 LE with mark", With(new UnicodeEncoding(false, true), true) },
            { "UTF-16 LE without mark", With(new UnicodeEncoding(false, false), false) },
            { "UTF-16 BE with mark", With(new UnicodeEncoding(true, true), true) },
            { "UTF-16 BE without mark", With(new UnicodeEncoding(true, false), false) },
            { "UTF-8 with mark", With(new UTF8Encoding(true), true) },
            // An editor that re-saved the file as UTF-8 and kept the declaration.
            { "UTF-8 without mark", With(new UTF8Encoding(false), false) },
            { "UTF-32 LE with mark", With(new UTF32Encoding(false, true), true) },
            { "UTF-32 BE with mark", With(new UTF32Encoding(true, true), true) },
        };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Parse_TextEncoding_IsTakenFromTheByteOrderMark(string encoding, byte[] bytes)
    {
        var c = SelectionStore.Parse(bytes);
        // The count is checked with Assert.True so that a failure names the encoding at fault.
        Assert.True(c.SelectionSets.Count == 1, encoding);
        Assert.Equal("Crêpe 😀", c.SelectionSets[0].Selections[0]._Name);
    }

    // Files an editor saved in its local code page: the declaration says which, and no mark.
    [Theory]
    [InlineData("iso-8859-1", "Café Naïve")]
    [InlineData("ISO-8859-15", "Crêpe €5")]
    [InlineData("windows-1252", "Crêpe €5 – “yes”")]
    [InlineData("shift_jis", "寿司 ラーメン")]
    public void Parse_DeclaredCodePage_IsReadInIt(string name, string text)
    {
        // .NET does not know windows-1252 or shift_jis until this provider is registered, and
        // GetEncoding below would throw without it.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // The declaration is plain ASCII, which has the same bytes in these code pages, so it can
        // be read before the encoding is known.
        var xml = $"<?xml version='1.0' encoding='{name}'?>\n<SelectionContainer><Selections1><Selection name=\"{text}\" /></Selections1></SelectionContainer>";

        var c = SelectionStore.Parse(Encoding.GetEncoding(name).GetBytes(xml));

        Assert.Equal(text, c.SelectionSets.Single().Selections.Single()._Name);
    }

    /// <summary>
    /// The bytes are UTF-8 in all three cases, whether the declaration contradicts them, names an
    /// unknown encoding or names none. An unknown name is therefore no error. The "ê" takes two
    /// bytes in UTF-8, so a wrong decoding would show in the name.
    /// </summary>
    [Theory]
    [InlineData("<?xml version='1.0' encoding='utf-16'?>")]
    [InlineData("<?xml version='1.0' encoding='no-such-page'?>")]
    [InlineData("<?xml version='1.0'?>")]
    public void Parse_UndeclaredOrUnicodeDeclaredBytes_AreReadAsUtf8(string declaration)
    {
        var bytes = Encoding.UTF8.GetBytes(declaration + "<SelectionContainer><Selections1><Selection name='Crêpe' /></Selections1></SelectionContainer>");
        Assert.Equal("Crêpe", SelectionStore.Parse(bytes).SelectionSets.Single().Selections.Single()._Name);
    }

    [Fact]
    public void Parse_ElementsInAnyOrderWithUnknownOnes_ReadsWhatItKnows()
    {
        // The choice inside Extra must not be picked up, since it belongs to no wheel. The two
        // wheels are apart in the file but must end up in one list in file order, and pins with
        // spaces around the number still read as 2.
        var c = ParseText(Doc(
            "<LastTheme>3</LastTheme><Prize>P</Prize><Extra a='1'><Selection name='not mine' /></Extra>" +
            "<Selections1><Selection icon='x' colour='red' name='a' pins=' 2 '><Child /></Selection></Selections1>" +
            "<LastSet>1</LastSet><!-- note --><Selections1 note='n'><Selection name='b' /></Selections1>"));

        Assert.Equal(["a", "b"], c.SelectionSets.Select(s => s.Selections.Single()._Name));
        var a = c.SelectionSets[0].Selections[0];
        Assert.Equal((2, "x"), (a._Weight, a._icon));
        Assert.Equal(("P", 1, 3), (c.Prize, c.LastSet, c.LastTheme));
    }

    [Fact]
    public void Parse_AbsentValues_TakeTheDefaults()
    {
        var c = ParseText(Doc("<Selections1><Selection /></Selections1>"));
        var s = c.SelectionSets.Single().Selections.Single();
        // A choice without a pins attribute weighs 1, not 0, and its colour is black because each
        // missing channel is 0.
        Assert.Equal(("", 1, 0f, 0f, 0f, "none"), (s._Name, s._Weight, s._r, s._g, s._b, s._icon));
        Assert.Equal(ColorRGBA.black, s._Color);
        Assert.NotNull(s._Stopper);
        Assert.Equal(("Result is", 0, 0), (c.Prize, c.LastSet, c.LastTheme));
        // An empty Prize is not a missing one: it gives an empty text, while a file without the
        // element gets "Result is". An element marked nil also gives an empty text rather than
        // null.
        Assert.Equal("", ParseText(Doc("<Prize />")).Prize);
        Assert.Equal("", ParseText(Doc("<Prize xmlns:xsi='http://www.w3.org/2001/XMLSchema-instance' xsi:nil='true' />")).Prize);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        static byte[] U16(string s) => Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(s)).ToArray();
        var truncated = WheelHarness.Fixture("truncated.xml");
        // The number cases fail in different ways: 'two' is no number, 99999999999 is above the
        // int limit of 2147483647, and '0,5' uses a comma. The bytes 00 D8 are the high surrogate
        // U+D800 in little-endian order with no low half after it. In the UTF-8 case C3 opens a
        // two-byte sequence that 28 cannot continue.
        return new()
        {
            { "empty file", [] },
            { "truncated mid-choice", truncated },
            { "truncated to an odd byte", truncated[..^1] },
            { "not XML", U16("hello") },
            { "another root", U16("<Wheels><Prize>x</Prize></Wheels>") },
            { "root in a namespace", U16("<SelectionContainer xmlns='urn:x' />") },
            { "pins not a number", U16(Doc("<Selections1><Selection pins='two' /></Selections1>")) },
            { "pins beyond 32 bits", U16(Doc("<Selections1><Selection pins='99999999999' /></Selections1>")) },
            { "decimal comma", U16(Doc("<Selections1><Selection r='0,5' /></Selections1>")) },
            { "lone surrogate bytes", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("<SelectionContainer><Prize>"), 0x00, 0xD8, .. Encoding.Unicode.GetBytes("</Prize></SelectionContainer>")] },
            { "invalid UTF-8", [(byte)'<', (byte)'a', 0xC3, 0x28, (byte)'/', (byte)'>'] },
            { "external entity", WheelHarness.Fixture("external-entity.xml") },
            { "entity expansion", WheelHarness.Fixture("entity-expansion.xml") },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Parse_DamagedOrHostileFile_ThrowsInvalidData(string what, byte[] bytes)
    {
        // Record.Exception returns null when nothing is thrown, so the message below can say "no
        // exception" together with the case. Errors from XML, numbers and encodings all have to
        // arrive as the one type InvalidDataException.
        var e = Record.Exception(() => SelectionStore.Parse(bytes));
        Assert.True(e is InvalidDataException, $"{what}: {e?.GetType().Name ?? "no exception"}");
    }

    // Built in code and not enumerated at discovery: a lone surrogate survives neither an attribute
    // argument nor the runner's serialisation of the cases.
    public static TheoryData<string, string, int> XmlTexts() => new()
    {
        { "plain", "plain", 0 },
        { "tab\tnew\nline\rret", "tab\tnew\nline\rret", 0 },
        { "emoji \uD83D\uDE00 ok", "emoji \uD83D\uDE00 ok", 0 },
        { "a\u0001b\u001Fc", "abc", 2 },
        { "lone \uD800high", "lone high", 1 },
        { "lone low\uDC00", "lone low", 1 },
        { "\uDE00\uD83D swapped", " swapped", 2 },
        { "\uFFFE\uFFFFend", "end", 2 },
    };

    /// <summary>
    /// Dropped characters are counted in UTF-16 units. A surrogate pair in the right order stays
    /// whole, but in swapped order both halves are lone and the count is 2. Tab, line feed and
    /// carriage return stay, as XML allows them, unlike the other control characters below the
    /// space.
    /// </summary>
    [Theory]
    [MemberData(nameof(XmlTexts), DisableDiscoveryEnumeration = true)]
    public void StripInvalidXmlChars_DropsOnlyWhatXmlCannotCarry(string input, string expected, int dropped)
    {
        Assert.Equal(expected, SelectionStore.StripInvalidXmlChars(input, out var n));
        Assert.Equal(dropped, n);
        // IsXmlText has to agree with the stripping: it is true exactly when nothing was dropped.
        Assert.Equal(dropped == 0, SelectionStore.IsXmlText(input));
    }

    [Fact]
    public void DropInvalidCharacters_CleansEveryTextAndWarnsOncePerText()
    {
        var c = new SelectionContainer { Prize = "Pri\u0007ze" };
        c.SelectionSets.Add(new SelectionSet { Selections = { new Selection(1, "na\u0000me", ColorRGBA.white) { _icon = "ic\uD83Don" }, new Selection(1, "fine", ColorRGBA.white) } });
        var warnings = new List<string>();

        // The prize, one name and one icon hold one bad character each, so both the result and the
        // number of warnings are 3; the choice "fine" adds nothing.
        Assert.Equal(3, SelectionStore.DropInvalidCharacters(c, warnings.Add));

        Assert.Equal(("name", "icon", "Prize"), (c.SelectionSets[0].Selections[0]._Name, c.SelectionSets[0].Selections[0]._icon, c.Prize));
        Assert.Equal(3, warnings.Count);
        // Writing and reading the container again shows that the cleaned text fits the file
        // format.
        Assert.Equal("name", SelectionStore.Parse(SelectionStore.Serialize(c)).SelectionSets[0].Selections[0]._Name);
    }

    /// <summary>The records as they were before wheels had titles: what an earlier version of the
    /// app reads a file with.</summary>
    public sealed class OldSelection
    {
        /// <summary>
        /// The attributes tie these field names to the names used in the file. The initial values
        /// stay in place when an attribute is missing.
        /// </summary>
        [System.Xml.Serialization.XmlAttribute("name")] public string _Name = "";
        [System.Xml.Serialization.XmlAttribute("pins")] public int _Weight = 1;
        [System.Xml.Serialization.XmlAttribute("r")] public float _r;
        [System.Xml.Serialization.XmlAttribute("g")] public float _g;
        [System.Xml.Serialization.XmlAttribute("b")] public float _b;
        [System.Xml.Serialization.XmlAttribute("icon")] public string _icon = "none";
    }

    public sealed class OldSelectionSet
    {
        /// <summary>
        /// XmlElement on a list writes its items directly under the parent, without a wrapping
        /// element.
        /// </summary>
        [System.Xml.Serialization.XmlElement("Selection")] public List<OldSelection> Selections = [];
    }

    /// <summary>
    /// Without this name the root element would be called OldSelectionContainer and would not match
    /// the file.
    /// </summary>
    [System.Xml.Serialization.XmlRoot("SelectionContainer")]
    public sealed class OldSelectionContainer
    {
        [System.Xml.Serialization.XmlElement("Selections1")] public List<OldSelectionSet> SelectionSets = [];
        /// <summary>
        /// Public fields without an attribute become elements of the same name, written in the
        /// order declared here. That order matters to the byte comparison in the last test.
        /// </summary>
        public string Prize = "Result is";
        public int LastSet;
        public int LastTheme;
    }

    /// <summary>
    /// Sample with one titled wheel and one untitled wheel. The title holds an ampersand and
    /// quotes, so it also has to survive escaping.
    /// </summary>
    static SelectionContainer Titled()
    {
        var c = new SelectionContainer { Prize = "Today:", LastSet = 1, LastTheme = 2 };
        c.SelectionSets.Add(new SelectionSet { Title = "Lunch & \"more\"", Selections = { new Selection(2, "Pizza", new ColorRGBA(1, 0, 0)), new Selection(1, "Soup", new ColorRGBA(0, 0, 1)) { _icon = "star" } } });
        c.SelectionSets.Add(new SelectionSet { Selections = { new Selection(1, "Yes", ColorRGBA.white), new Selection(1, "No", ColorRGBA.black) } });
        return c;
    }

    [Fact]
    public void WheelTitles_AreReadBack_AndAReaderThatDoesNotKnowThemStillReadsTheFile()
    {
        var bytes = SelectionStore.Serialize(Titled());

        var back = SelectionStore.Parse(bytes);
        // A wheel written without a title reads back with an empty one, not null.
        Assert.Equal(["Lunch & \"more\"", ""], back.SelectionSets.Select(w => w.Title));

        OldSelectionContainer old;
        // The StreamReader takes the byte order mark off before the XML is read. XmlSerializer
        // skips content it has no field for, so the title does not stop the old records from
        // loading.
        using (var reader = new StreamReader(new MemoryStream(bytes), Encoding.Unicode))
            old = (OldSelectionContainer)new System.Xml.Serialization.XmlSerializer(typeof(OldSelectionContainer)).Deserialize(reader)!;
        Assert.Equal(("Today:", 1, 2), (old.Prize, old.LastSet, old.LastTheme));
        Assert.Equal(["Pizza:2:none", "Soup:1:star", "Yes:1:none", "No:1:none"],
            old.SelectionSets.SelectMany(w => w.Selections).Select(x => $"{x._Name}:{x._Weight}:{x._icon}"));
        Assert.Equal([1f, 0f, 0f], new[] { old.SelectionSets[0].Selections[0]._r, old.SelectionSets[0].Selections[0]._g, old.SelectionSets[0].Selections[0]._b });
    }

    [Fact]
    public void WheelWithoutTitle_IsWrittenExactlyAsTheOldRecordsWriteIt()
    {
        var c = Titled();
        // With the title cleared, neither wheel holds anything the old records cannot express, so
        // the two outputs can be the same.
        c.SelectionSets[0].Title = "";
        var old = new OldSelectionContainer { Prize = c.Prize, LastSet = c.LastSet, LastTheme = c.LastTheme };
        foreach (var w in c.SelectionSets)
        {
            var set = new OldSelectionSet();
            foreach (var x in w.Selections)
                set.Selections.Add(new OldSelection { _Name = x._Name, _Weight = x._Weight, _r = x._r, _g = x._g, _b = x._b, _icon = x._icon });
            old.SelectionSets.Add(set);
        }
        using var stream = new MemoryStream();
        // The writer uses the store's own settings, so encoding and indentation match and a
        // difference can come only from the content. It has to be disposed before the stream is
        // read, because it buffers its output.
        using (var writer = System.Xml.XmlWriter.Create(stream, SelectionStore.WriterSettings()))
            new System.Xml.Serialization.XmlSerializer(typeof(OldSelectionContainer)).Serialize(writer, old);

        Assert.Equal(stream.ToArray(), SelectionStore.Serialize(c));
    }
}
