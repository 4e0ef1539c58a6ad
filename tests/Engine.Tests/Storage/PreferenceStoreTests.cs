/*
 * Exercises the preference store through headless hosts opened on temporary folders, by way of
 * host.Prefs, the files on disk and the host's log. A typical test sets or plants values, lets the
 * first host close, then opens a second host on the same folder, so that what it reads can only
 * have come from disk. Tests of damaged or unusual content write the store file before the host is
 * made, because the host reads it on opening. Two tests go through ChildProcess instead, since
 * they need a process that can be killed or one that runs without root's rights.
 */
using System.Text;
using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Headless;
using Tovimo.Engine.Storage;

namespace Engine.Tests.Storage;

public class PreferenceStoreTests
{
    private static string NewFolder() => Directory.CreateTempSubdirectory("tovimo-prefs-").FullName;

    /// <summary>
    /// Keys must differ across Ints, Floats and Texts, because they all go into one store and the
    /// round-trip test compares the total number of keys.
    /// </summary>
    private static readonly (string Key, int Value)[] Ints =
        [("zero", 0), ("minus", -1), ("min", int.MinValue), ("max", int.MaxValue), ("STAR_SAVEDabc", 3)];

    /// <summary>
    /// JSON has no number literal for NaN or the infinities, so these three need a form of their
    /// own on disk; float.Epsilon and float.MaxValue are the smallest and largest positive values.
    /// </summary>
    private static readonly (string Key, float Value)[] Floats =
        [("tenth", 0.1f), ("tiny", float.Epsilon), ("huge", float.MaxValue), ("negative", -123.456f),
         ("nan", float.NaN), ("inf", float.PositiveInfinity), ("-inf", float.NegativeInfinity)];

    /// <summary>
    /// These strain the escaping: a text that is itself JSON, control characters, quotes, a
    /// backslash, characters outside ASCII, and a key with spaces and punctuation. The empty text
    /// must come back as a stored value, not as the default.
    /// </summary>
    private static readonly (string Key, string Value)[] Texts =
        [("empty", ""), ("_data", "{\"sound\":true,\"money\":100,\"saveStar\":[0,0,3]}"),
         ("odd", "line\nbreak\t\"quoted\" \\ back ünï ☂ 😀"), ("long", new string('z', 100_000)),
         ("key with spaces / and.dots ключ", "value")];

    [Fact]
    public void TypedKeys_RoundTripThroughSave_IntoANewHost()
    {
        var folder = NewFolder();
        using (var host = HeadlessHost.ForTests(dataDir: folder))
        {
            foreach (var (key, value) in Ints) host.Prefs.SetInt(key, value);
            foreach (var (key, value) in Floats) host.Prefs.SetFloat(key, value);
            foreach (var (key, value) in Texts) host.Prefs.SetString(key, value);
            // Set and deleted before the save, so the key must be absent after reopening.
            host.Prefs.SetInt("deleted", 5);
            host.Prefs.DeleteKey("deleted");
            Assert.True(host.Prefs.Save());
        }

        using var reopened = HeadlessHost.ForTests(dataDir: folder);
        var prefs = reopened.Prefs;
        foreach (var (key, value) in Ints) Assert.Equal(value, prefs.GetInt(key, 42));
        // Comparing raw bits demands an exact round trip and also works for NaN, which is not
        // equal to itself under ==. The default of 42 is no stored value, so a lost key cannot
        // pass unnoticed.
        foreach (var (key, value) in Floats) Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(prefs.GetFloat(key, 42f)));
        foreach (var (key, value) in Texts) Assert.Equal(value, prefs.GetString(key, "default"));
        Assert.False(prefs.HasKey("deleted"));
        // 5 + 7 + 5 = 17 keys; a surviving "deleted" would make it 18.
        Assert.Equal(Ints.Length + Floats.Length + Texts.Length, prefs.Keys.Count);
        Assert.DoesNotContain(reopened.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ChangedKeys_AreSavedWhenTheHostCloses()
    {
        var folder = NewFolder();
        // Save is not called here: disposing the host at the end of this statement is what has to
        // write the value.
        using (var host = HeadlessHost.ForTests(dataDir: folder)) host.Prefs.SetInt("money", 250);
        using var reopened = HeadlessHost.ForTests(dataDir: folder);
        Assert.Equal(250, reopened.Prefs.GetInt("money"));
    }

    [Fact]
    public void Kinds_AreKeptApart_InMemoryAndOnDisk()
    {
        var folder = NewFolder();
        using (var host = HeadlessHost.ForTests(dataDir: folder))
        {
            var prefs = host.Prefs;
            prefs.SetInt("a", 1);
            prefs.SetFloat("b", 1f);
            prefs.SetString("c", "1");
            prefs.SetInt("d", 7);
            prefs.SetFloat("d", 2.5f); // a new kind replaces the old value
            // The same check runs on the live store and again after reopening, so the kind has to
            // survive on disk as well as in memory.
            AssertApart(prefs);
            prefs.Save();
        }
        using var reopened = HeadlessHost.ForTests(dataDir: folder);
        AssertApart(reopened.Prefs);

        static void AssertApart(PreferenceStore prefs)
        {
            // Each tuple reads one key as all three kinds. Only the kind last set may answer; the
            // others give the caller's default, without conversion. For "d" the int reads -1,
            // neither the replaced 7 nor a rounded 2.5.
            Assert.Equal((1, -1f, "none"), (prefs.GetInt("a", -1), prefs.GetFloat("a", -1f), prefs.GetString("a", "none")));
            Assert.Equal((-1, 1f, "none"), (prefs.GetInt("b", -1), prefs.GetFloat("b", -1f), prefs.GetString("b", "none")));
            Assert.Equal((-1, -1f, "1"), (prefs.GetInt("c", -1), prefs.GetFloat("c", -1f), prefs.GetString("c", "none")));
            Assert.Equal((-1, 2.5f, "none"), (prefs.GetInt("d", -1), prefs.GetFloat("d", -1f), prefs.GetString("d", "none")));
            Assert.Equal((0, 0f, ""), (prefs.GetInt("missing"), prefs.GetFloat("missing"), prefs.GetString("missing")));
        }
    }

    /// <summary>
    /// "torn" stops in the middle of a property name, while "not an object" is valid JSON with the
    /// wrong root, so parsing alone is not enough to accept a file. A file of zero bytes counts as
    /// unreadable too, not as a new store.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x81] },
        { "empty", [] },
        { "torn", Encoding.UTF8.GetBytes("{\"money\":{\"int\":250},\"sound\":{\"in") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void UnreadableFile_IsKeptAside_DefaultsStart_AndAnErrorIsLogged(string what, byte[] content)
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, PreferenceStore.FileName);
        File.WriteAllBytes(file, content);

        using (var host = HeadlessHost.ForTests(dataDir: folder))
        {
            Assert.Empty(host.Prefs.Keys);
            Assert.Equal(100, host.Prefs.GetInt("money", 100));
            Assert.True(host.Log.Contains(LogLevel.Error, "unreadable"), what);
            // The damaged bytes must survive unchanged under the aside name and the normal name
            // must be free, so that the save below starts a new file without destroying the old
            // content.
            var aside = Assert.Single(Directory.GetFiles(folder, PreferenceStore.FileName + ".broken-*"));
            Assert.Equal(content, File.ReadAllBytes(aside));
            Assert.False(File.Exists(file));

            host.Prefs.SetInt("money", 250);
            Assert.True(host.Prefs.Save());
        }

        using var reopened = HeadlessHost.ForTests(dataDir: folder);
        Assert.Equal(250, reopened.Prefs.GetInt("money"));
        // The second host finds only the newly saved file, so the earlier damage must not be
        // reported again.
        Assert.DoesNotContain(reopened.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void StoreKilledMidSave_ReadsBackTheOldOrTheNewValues_NeverATornFile()
    {
        const int keys = 1000;
        var folder = NewFolder();
        // The fixed seed repeats the same delays of 0 to 79 ms in each run, though where in a save
        // the kill lands still depends on timing.
        var random = new Random(12345);
        int previous = 0;
        for (int round = 0; round < 6; round++)
        {
            int lastSaved = ChildProcess.SaveUntilKilled(folder, keys, killAfterMs: random.Next(0, 80));
            // previous is the generation read back in the round before, so the child has to carry
            // on from the stored state. If round 0 left 12 on disk, round 1 must report at least
            // 13.
            Assert.True(lastSaved > previous, $"round {round}: the child saved nothing new");

            // Declared inside the loop, so the host is disposed before the next round starts a
            // child on the same folder.
            using var host = HeadlessHost.ForTests(dataDir: folder);
            Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Empty(Directory.GetFiles(folder, "*.broken-*"));

            var prefs = host.Prefs;
            int generation = prefs.GetInt(StoreCrashChild.CrashStore.GenerationKey);
            // The child prints after each save returns, so the kill may fall between a save and its line.
            Assert.InRange(generation, lastSaved, lastSaved + 1);
            // Every entry must carry the one generation read above; a file mixing old and new
            // values would fail at the first key that differs.
            for (int i = 0; i < keys; i++)
            {
                Assert.Equal(generation, prefs.GetInt(StoreCrashChild.CrashStore.IntKey(i), -1));
                Assert.Equal(StoreCrashChild.CrashStore.FloatValue(generation), prefs.GetFloat(StoreCrashChild.CrashStore.FloatKey(i), -1f));
                Assert.Equal(StoreCrashChild.CrashStore.TextValue(generation, i), prefs.GetString(StoreCrashChild.CrashStore.TextKey(i), "missing"));
            }
            previous = generation;
        }
    }

    [Fact]
    public void Save_NeverWritesThroughALinkLeftAtATemporaryName()
    {
        var folder = NewFolder();
        var victim = Path.Combine(NewFolder(), "other.txt");
        File.WriteAllText(victim, "not yours");
        // The link sits at the store's file name plus ".tmp". A save that opened this name for
        // writing would follow it and overwrite the victim.
        File.CreateSymbolicLink(Path.Combine(folder, PreferenceStore.FileName + ".tmp"), victim);

        using var host = HeadlessHost.ForTests(dataDir: folder);
        host.Prefs.SetInt("money", 250);
        Assert.True(host.Prefs.Save());

        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Contains("250", File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName)));
        // .NET reports a symbolic link as a reparse point. This rules out a save that renamed the
        // planted link onto the store's own name.
        Assert.False(new FileInfo(Path.Combine(folder, PreferenceStore.FileName)).Attributes.HasFlag(FileAttributes.ReparsePoint));
    }

    [Fact]
    public void UnreadableFile_ThatCannotBeMovedAside_IsNotReportedAsKeptAside()
    {
        var folder = NewFolder();
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), "{torn");
        // A folder under every name the aside copy could take in the next seconds blocks the move.
        var now = DateTime.UtcNow;
        // The aside name ends in a UTC time to the second, so twelve folders cover one second
        // before now to ten after. The host below has to open within that span for the move to be
        // blocked.
        for (int s = -1; s <= 10; s++)
            Directory.CreateDirectory(Path.Combine(folder, PreferenceStore.FileName + ".broken-" +
                now.AddSeconds(s).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture)));

        using var host = HeadlessHost.ForTests(dataDir: folder);
        var error = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain("kept aside", error.Text);
        Assert.Contains("could not be moved aside", error.Text);
    }

    [Fact]
    public void EntriesOfNoKnownKind_ReadAsMissing_TheOthersAreKept_AndTheyAreSavedBackAsFound()
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, PreferenceStore.FileName);
        // Five entries that fit no kind: a string as int, a number too large even for a double, a
        // fraction as int, a bare number without a kind, and an object with no kind in it.
        const string odd = "\"lots\":{\"int\":\"many\"},\"huge\":{\"int\":1e400},\"half\":{\"int\":1.5},\"bare\":7,\"none\":{}";
        File.WriteAllText(file, "{\"money\":{\"int\":250}," + odd + ",\"name\":{\"text\":\"Ann\"}}");

        using (var host = HeadlessHost.ForTests(dataDir: folder))
        {
            Assert.Equal((250, "Ann"), (host.Prefs.GetInt("money"), host.Prefs.GetString("name")));
            Assert.Equal((-1, -1), (host.Prefs.GetInt("lots", -1), host.Prefs.GetInt("bare", -1)));
            // One log line names all five keys in file order, rather than one line for each.
            var error = Assert.Single(host.Log.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("lots, huge, half, bare, none hold values of no known kind", error.Text);
            // The file as a whole is readable, so it stays in place although some entries are odd.
            Assert.Empty(Directory.GetFiles(folder, "*.broken-*"));
            host.Prefs.SetInt("half", 2); // set anew: the new value replaces the odd one
            Assert.True(host.Prefs.Save());
        }

        using var reopened = HeadlessHost.ForTests(dataDir: folder);
        Assert.Equal((250, 2), (reopened.Prefs.GetInt("money"), reopened.Prefs.GetInt("half")));
        // Read as raw JSON, because the store's getters report these entries as missing.
        // GetRawText shows the spelling, so 1e400 must have been kept as text and not passed
        // through a double.
        using var saved = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal("\"many\"", saved.RootElement.GetProperty("lots").GetProperty("int").GetRawText());
        Assert.Equal("1e400", saved.RootElement.GetProperty("huge").GetProperty("int").GetRawText());
        Assert.Equal("7", saved.RootElement.GetProperty("bare").GetRawText());
    }

    [Theory]
    [InlineData("utf-16le", true)]
    [InlineData("utf-16le", false)]
    [InlineData("utf-16be", true)]
    [InlineData("utf-16be", false)]
    public void StoredFile_InUtf16_IsRead(string encoding, bool byteOrderMark)
    {
        var folder = NewFolder();
        var text = Encoding.GetEncoding(encoding);
        // GetBytes adds no byte order mark itself, so the preamble is put in front only when asked
        // for. Without it the byte order has to be told from the content: the opening brace is 7B
        // 00 in little endian and 00 7B in big endian.
        byte[] content = [.. byteOrderMark ? text.GetPreamble() : [], .. text.GetBytes("{\"money\":{\"int\":250},\"name\":{\"text\":\"Zoë\"}}")];
        File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), content);

        using var host = HeadlessHost.ForTests(dataDir: folder);
        Assert.Equal((250, "Zoë"), (host.Prefs.GetInt("money"), host.Prefs.GetString("name")));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void StoredFile_WithAByteOrderMark_IsRead()
    {
        var folder = NewFolder();
        // EF BB BF is the UTF-8 byte order mark. It is not part of the JSON, so the store has to
        // skip it instead of setting the file aside as unreadable.
        File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName),
            [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"money\":{\"int\":250},\"name\":{\"text\":\"Ann\"}}")]);

        using var host = HeadlessHost.ForTests(dataDir: folder);
        Assert.Equal((250, "Ann"), (host.Prefs.GetInt("money"), host.Prefs.GetString("name")));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(folder, "*.broken-*"));
    }

    [Fact]
    public void StoredValues_BeyondTheirTypesRange_ReadAsMissing_AndAreSavedBackAsTheyWere()
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, PreferenceStore.FileName);
        // 4294967303 is 2^32 + 7, so cutting it to 32 bits would give a believable 7; -2147483649
        // is one below int.MinValue and would wrap to int.MaxValue; 1e300 would turn into infinity
        // as a float.
        File.WriteAllText(file, "{\"big\":{\"int\":4294967303},\"low\":{\"int\":-2147483649},\"far\":{\"float\":1e300}}");

        using (var host = HeadlessHost.ForTests(dataDir: folder))
        {
            Assert.Equal((-1, -1, -1f), (host.Prefs.GetInt("big", -1), host.Prefs.GetInt("low", -1), host.Prefs.GetFloat("far", -1f)));
            // Changes another key, so there is something to save while the three entries stay
            // untouched.
            host.Prefs.SetInt("other", 1);
            Assert.True(host.Prefs.Save());
        }

        var saved = File.ReadAllText(file);
        Assert.Contains("4294967303", saved);
        Assert.Contains("-2147483649", saved);
        // The float is expected with its value kept but its spelling changed, from 1e300 to
        // 1E+300; only the case of the E is left open.
        Assert.Contains("1E+300", saved, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The platform attribute tells the analyzer that the SetUnixFileMode calls below are not meant
    /// for Windows.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void FileThatMayNotBeRead_IsLeftInPlace_AndNotWrittenOver_WithOneLogLine()
    {
        var folder = NewFolder();
        var file = Path.Combine(folder, PreferenceStore.FileName);
        File.WriteAllText(file, "{\"money\":{\"int\":250}}");
        // Taking away all permissions does not stop root from reading, which is why the store is
        // opened through OpenOnce, where root changes to an unprivileged user.
        File.SetUnixFileMode(file, UnixFileMode.None);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111); // the child's user may write the folder

        var output = ChildProcess.OpenOnce(folder);

        // output is an array of lines, so this asks for a whole line, not a fragment.
        Assert.Contains("saved=False", output);
        var error = Assert.Single(output, l => l.StartsWith("error=", StringComparison.Ordinal));
        Assert.Contains("cannot be read", error);
        // The test itself needs read access again before it can compare the content.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"money\":{\"int\":250}}", File.ReadAllText(file));
        Assert.Empty(Directory.GetFiles(folder, "*.broken-*"));
    }
}
