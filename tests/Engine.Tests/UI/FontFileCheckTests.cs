/*
 * Checks that FontFileCheck accepts the fonts in the assets folder and refuses damaged copies of
 * Lato with a fitting reason. Check takes a path or the bytes, and returns null for an accepted
 * font or else the reason as text. The font folder is found by climbing from the test output
 * folder towards the root. Table and Glyph read just enough of the TrueType layout, whose numbers
 * are big endian, to turn a table tag or glyph number into a byte position; the damage cases then
 * overwrite single fields there, in memory only.
 */
using System.Buffers.Binary;
using Tovimo.Engine.UI;

namespace Engine.Tests.UI;

public class FontFileCheckTests
{
    /// <summary>
    /// Reads the file anew on each call, so a test may damage the array it gets without affecting
    /// other cases.
    /// </summary>
    private static byte[] Lato()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "Resources", "Fonts", "Lato-Regular.ttf");
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        throw new FileNotFoundException("Lato-Regular.ttf not found above the tests");
    }

    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // The directory follows a 12-byte header, with 16 bytes per table: tag, checksum,
            // offset at +8 and length at +12. The third record (i = 2) starts at byte 44.
            int at = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, at, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 12)));
        }
        throw new InvalidDataException($"no {tag}");
    }

    /// <summary>Where each glyph starts in the file, and its length (Lato keeps long loca offsets).</summary>
    private static (int Start, int Length) Glyph(byte[] font, int glyph)
    {
        var (loca, _) = Table(font, "loca");
        var (glyf, _) = Table(font, "glyf");
        // A glyph ends where the next one starts, so its length is the difference between
        // neighbouring entries of 4 bytes. Glyph 40 uses bytes 160 and 164 of loca; equal offsets
        // mean an empty glyph.
        int start = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + glyph * 4));
        int end = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + glyph * 4 + 4));
        return (glyf + start, end - start);
    }

    /// <summary>
    /// The first two bytes of a glyph are its contour count, negative for a composite. Empty glyphs
    /// are skipped because they have no such header. The search has no end of its own, so the font
    /// must contain a glyph that matches.
    /// </summary>
    private static int FirstGlyph(byte[] font, Func<short, bool> contours)
    {
        for (int g = 0; ; g++)
        {
            var (start, length) = Glyph(font, g);
            if (length > 0 && contours(BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(start)))) return g;
        }
    }

    public static TheoryData<string> ShippedFonts()
    {
        var data = new TheoryData<string>();
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var fonts = Path.Combine(dir.FullName, "assets", "Resources", "Fonts");
            if (!Directory.Exists(fonts)) continue;
            // Passing only names gives each font a test case of its own, in a stable order; text
            // files lying beside the fonts are left out.
            foreach (var f in Directory.GetFiles(fonts).Where(f => !f.EndsWith(".txt")).Order()) data.Add(Path.GetFileName(f));
            return data;
        }
        throw new DirectoryNotFoundException("no fonts above the tests");
    }

    [Theory, MemberData(nameof(ShippedFonts))]
    public void EveryShippedFont_PassesTheCheck(string file)
    {
        // A shipped font the check refused would silently fall back to the default face.
        string? path = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); path is null && dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", "Resources", "Fonts", file))) path = Path.Combine(dir.FullName, "assets", "Resources", "Fonts", file);
        Assert.Null(FontFileCheck.Check(path!));
    }

    /// <summary>
    /// The first string selects a case in the switch below, the second is a fragment of the
    /// expected reason. A name without a case would leave the font intact, and the test would then
    /// fail because Check returns null.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "half", "lies past the end of the file" },
        { "noise", "not a TrueType font" },
        { "loca past glyf", "starts past the end of the glyf table" },
        { "composite contains itself", "contains itself" },
        { "instructions past the glyph", "runs past its end" },
        { "cmap search header", "wrong search header" },
        { "table count", "table directory lies past the end" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFont_IsRefusedWithTheReason(string damage, string expected)
    {
        var font = Lato();
        // The intact font has to pass first, so that the later refusal can only come from the
        // damage.
        Assert.Null(FontFileCheck.Check(font));
        switch (damage)
        {
            case "half":
                font = font[..(font.Length / 2)];
                break;
            case "noise":
                new Random(4).NextBytes(font);
                break;
            case "loca past glyf":
                var (loca, _) = Table(font, "loca");
                // The value is far beyond the table yet still positive as an int, so it tests the
                // range check and not a sign error.
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca + 40 * 4), 0x7FFFFFF0);
                break;
            case "composite contains itself":
                int composite = FirstGlyph(font, c => c < 0);
                // After the 10-byte glyph header come two bytes of flags and then the component's
                // glyph number, hence +12.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(Glyph(font, composite).Start + 12), (ushort)composite);
                break;
            case "instructions past the glyph":
                var (start, _) = Glyph(font, FirstGlyph(font, c => c > 0));
                int contours = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(start));
                // The end point of each contour takes two bytes after the header, and the
                // instruction length follows: with 2 contours it is at +14.
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(start + 10 + contours * 2), 60000);
                break;
            case "cmap search header":
                var (cmap, _) = Table(font, "cmap");
                int records = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
                for (int i = 0; i < records; i++)
                {
                    // A cmap record has 8 bytes, the last four being the subtable's offset from
                    // the start of cmap. Only format 4 has the search range at +8 that is spoiled
                    // here.
                    int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + i * 8 + 4));
                    if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub)) == 4) BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(sub + 8), 0xFFFE);
                }
                break;
            case "table count":
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 199);
                // 199 tables would need 12 + 199 × 16 = 3196 bytes of directory, but only 332 are
                // left.
                font = font[..(12 + 20 * 16)];
                break;
        }

        Assert.Contains(expected, FontFileCheck.Check(font));
    }

    [Fact]
    public void AFileThatIsNoRegularFont_IsRefused_WithoutReadingIt()
    {
        // Reading /dev/zero never reaches an end, so the check has to refuse it by its type before
        // it reads.
        Assert.Contains("device", FontFileCheck.Check("/dev/zero"));
        Assert.Contains("not found", FontFileCheck.Check(Path.Combine(Path.GetTempPath(), "no-such-font.ttf")));
    }
}
