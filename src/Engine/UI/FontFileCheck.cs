/*
 * Answers null for an accepted font, or a short message naming the first problem found. The path
 * overload screens the file on disk and hands its bytes to the byte overload, which gives them to
 * a new Reader, so no state passes from one check to the next. Walk fills the Reader's fields in a
 * fixed order: the table directory, the glyph count and offset format, the glyph offsets, then the
 * glyphs; the character maps come last. A broken rule at whatever depth ends in Fail, whose
 * exception the byte overload turns into the returned message.
 */
using System.Buffers.Binary;

namespace Tovimo.Engine.UI;

/// <summary>
/// Checks a TrueType font before a native rasteriser reads it. Rasterisers trust the file: an
/// offset past its end, a glyph whose points run on past its bytes or a composite glyph that
/// contains itself crash the process. This walks everything the rasteriser reads (the table
/// directory, head, hhea, hmtx, maxp, every cmap subtable, loca and each glyph in glyf) and
/// refuses the file at the first thing out of place. Fonts with CFF outlines and collections are
/// refused too: the game ships TrueType.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Larger files are not fonts the game would ship.</summary>
    public const long MaxFileBytes = 32L * 1024 * 1024;

    // A glyph more than this many line heights wide or tall would ask for a bitmap of absurd size.
    private const int MaxGlyphLines = 8;
    /// <summary>
    /// A simple or empty glyph has depth 0 and a composite one more than its deepest component, so
    /// eight composites stacked on a simple glyph pass and nine fail.
    /// </summary>
    private const int MaxCompositeDepth = 8;

    /// <summary>Null for a font the rasteriser can read safely; else what is wrong with it.</summary>
    public static string? Check(string path)
    {
        try
        {
            // The length is compared before the bytes are read, so an oversized file is never
            // loaded into memory. A file of exactly the limit passes.
            if (Storage.RegularFile.Problem(path) is { } problem) return problem;
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) return $"the file is larger than {MaxFileBytes} bytes";
            return Check(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that is missing, locked or unreadable is reported like a bad font, so callers
            // have one kind of result to handle.
            return e.Message;
        }
    }

    /// <summary>Null for a font the rasteriser can read safely; else what is wrong with it.</summary>
    public static string? Check(byte[] font)
    {
        try
        {
            new Reader(font).Walk();
            return null;
        }
        catch (InvalidDataException e)
        {
            // Only InvalidDataException is caught, so the Reader must test bounds before it
            // indexes: an out-of-range exception would escape to the caller instead of becoming a
            // message.
            return e.Message;
        }
    }

    private sealed class Reader(byte[] data)
    {
        /// <summary>
        /// Keyed by the four-character tag; offsets count from the start of the file, and both
        /// numbers are known to lie inside it.
        /// </summary>
        private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
        private int numGlyphs;
        private bool longOffsets;
        /// <summary>
        /// One entry more than there are glyphs, counted from the start of glyf and never
        /// decreasing: glyph g spans entry g up to entry g + 1.
        /// </summary>
        private int[] glyphOffsets = [];
        private int[] nesting = []; // per glyph: components nested below it; Unread, or Reading while its components are read
        /// <summary>
        /// Negative, so neither mark can be mistaken for a real depth, which is 0 or more.
        /// </summary>
        private const int Unread = -1, Reading = -2;
        private (int Offset, int Length) glyf;

        public void Walk()
        {
            Need(0, 12, "the header");
            uint version = U32(0);
            if (version == 0x74746366) Fail("font collections are not read"); // 'ttcf'
            if (version == 0x4F54544F) Fail("fonts with CFF outlines are not read"); // 'OTTO'
            if (version is not (0x00010000 or 0x74727565)) Fail("not a TrueType font"); // 1.0 or 'true'
            int count = U16(4);
            if (count is 0 or > 200) Fail($"{count} tables");
            Need(12, count * 16, "the table directory");
            for (int i = 0; i < count; i++)
            {
                // The header takes 12 bytes and each directory entry 16, so entry 3 starts at byte
                // 60.
                int at = 12 + i * 16;
                var tag = System.Text.Encoding.ASCII.GetString(data, at, 4);
                // Held as long because two unsigned 32-bit values can add up past 32 bits; a
                // wrapped sum would look small and pass. Once the sum fits the file, the casts to
                // int below lose nothing.
                long offset = U32(at + 8), length = U32(at + 12);
                if (offset + length > data.Length) Fail($"table '{tag}' lies past the end of the file");
                // When a tag occurs twice the first entry stays and the later one is ignored.
                tables.TryAdd(tag, ((int)offset, (int)length));
            }

            var head = Table("head", 54);
            if (U32(head.Offset + 12) != 0x5F0F3CF5) Fail("the head table has no magic number");
            int unitsPerEm = U16(head.Offset + 18);
            if (unitsPerEm is < 16 or > 16384) Fail($"{unitsPerEm} units per em");
            int locFormat = S16(head.Offset + 50);
            if (locFormat is not (0 or 1)) Fail($"glyph offset format {locFormat}");
            longOffsets = locFormat == 1;

            var maxp = Table("maxp", 6);
            numGlyphs = U16(maxp.Offset + 4);
            if (numGlyphs == 0) Fail("no glyphs");

            var hhea = Table("hhea", 36);
            // The descent is normally negative, so subtracting it adds: 1900 - (-500) gives 2400.
            // The minimum below keeps the result positive, which the glyph size limit relies on;
            // at 2048 units per em it is 256.
            int lineHeight = S16(hhea.Offset + 4) - S16(hhea.Offset + 6);
            if (lineHeight < unitsPerEm / 8) Fail($"a line height of {lineHeight} units");
            int longMetrics = U16(hhea.Offset + 34);
            if (longMetrics == 0 || longMetrics > numGlyphs) Fail($"{longMetrics} horizontal metrics for {numGlyphs} glyphs");
            var hmtx = Table("hmtx", 0);
            // The first longMetrics glyphs take 4 bytes each and the rest 2: 3 metrics for 10
            // glyphs need 12 + 14 = 26 bytes. The test above keeps the second term from going
            // negative.
            if (hmtx.Length < 4L * longMetrics + 2L * (numGlyphs - longMetrics)) Fail("the hmtx table is too short");

            // Needs numGlyphs and longOffsets, and must run before the glyphs are read, since it
            // sets glyf and glyphOffsets.
            ReadLoca();
            nesting = new int[numGlyphs];
            Array.Fill(nesting, Unread);
            for (int g = 0; g < numGlyphs; g++) ReadGlyph(g, lineHeight);
            ReadCmap();
        }

        private void ReadLoca()
        {
            glyf = Table("glyf", 0);
            var loca = Table("loca", 0);
            int entry = longOffsets ? 4 : 2;
            // The extra entry marks where the last glyph ends: 100 glyphs with short entries need
            // 202 bytes.
            if (loca.Length < (numGlyphs + 1L) * entry) Fail("the loca table is too short");
            glyphOffsets = new int[numGlyphs + 1];
            for (int i = 0; i <= numGlyphs; i++)
            {
                // Short entries store half the offset, so 150 means byte 300.
                long offset = longOffsets ? U32(loca.Offset + i * 4) : U16(loca.Offset + i * 2) * 2L;
                if (offset > glyf.Length) Fail($"glyph {i} starts past the end of the glyf table");
                // Equal neighbours are allowed and mean an empty glyph. With the test above, this
                // keeps each glyph's bytes inside glyf.
                if (i > 0 && offset < glyphOffsets[i - 1]) Fail($"glyph {i - 1} has a negative length");
                glyphOffsets[i] = (int)offset;
            }
        }

        /// <summary>Checks a glyph once; returns how deeply its components nest.</summary>
        private int ReadGlyph(int glyph, int lineHeight)
        {
            // Meeting the Reading mark means the glyph is on the path now being followed: if glyph
            // 5 uses 7 and 7 uses 5, the second visit to 5 fails here instead of recursing
            // forever. A finished glyph returns its stored depth, so a shared component is read
            // once.
            if (nesting[glyph] == Reading) Fail($"glyph {glyph} contains itself");
            if (nesting[glyph] != Unread) return nesting[glyph];
            nesting[glyph] = Reading;
            int depth = ReadGlyphData(glyph, lineHeight);
            if (depth > MaxCompositeDepth) Fail($"glyph {glyph} nests components too deeply");
            nesting[glyph] = depth;
            return depth;
        }

        private int ReadGlyphData(int glyph, int lineHeight)
        {
            int start = glyf.Offset + glyphOffsets[glyph];
            int length = glyphOffsets[glyph + 1] - glyphOffsets[glyph];
            if (length == 0) return 0; // an empty glyph, such as the space
            if (length < 10) Fail($"glyph {glyph} is too short");
            int end = start + length;
            int contours = S16(start);
            // The box is stored as left, bottom, right, top after the contour count. With a line
            // height of 2400 units, either side may reach 19200.
            int width = S16(start + 6) - S16(start + 2), height = S16(start + 8) - S16(start + 4);
            if (width < 0 || height < 0) Fail($"glyph {glyph} has a negative size");
            if (width > MaxGlyphLines * lineHeight || height > MaxGlyphLines * lineHeight) Fail($"glyph {glyph} is far larger than a line");
            int at = start + 10;
            if (contours >= 0)
            {
                ReadSimpleGlyph(glyph, contours, at, end);
                return 0;
            }
            return ReadCompositeGlyph(glyph, at, end, lineHeight);
        }

        private void ReadSimpleGlyph(int glyph, int contours, int at, int end)
        {
            if (contours == 0) return;
            Within(at, contours * 2 + 2, end, glyph);
            int points = 0;
            for (int c = 0; c < contours; c++)
            {
                // Each entry is the index of its contour's last point, so adding one gives the
                // points so far: ends of 3 and 7 make 8 points. The totals must grow, so no
                // contour is empty.
                int last = U16(at + c * 2) + 1;
                if (last <= points && c > 0) Fail($"glyph {glyph} has contours out of order");
                points = last;
            }
            at += contours * 2;
            int instructions = U16(at);
            at += 2 + instructions;
            // A count of 0 tests only that the skipped instructions did not carry the position
            // past the glyph's end.
            Within(at, 0, end, glyph);

            // The flags say how many bytes each coordinate takes; all of them must lie inside the glyph.
            long xBytes = 0, yBytes = 0;
            // The loop advances by whole runs, as one flag can cover several points.
            for (int p = 0; p < points;)
            {
                Within(at, 1, end, glyph);
                int flag = data[at++];
                int repeat = 1;
                if ((flag & 8) != 0)
                {
                    Within(at, 1, end, glyph);
                    repeat += data[at++];
                }
                repeat = Math.Min(repeat, points - p);
                // Bit 2 means a one-byte x; without it, bit 16 means x is unchanged and takes no
                // bytes, otherwise it takes two. Bits 4 and 32 do the same for y. Flag 26 with a
                // repeat byte of 2 covers three points: 3 bytes of x and 6 of y.
                xBytes += repeat * ((flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2);
                yBytes += repeat * ((flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2);
                p += repeat;
            }
            if (at + xBytes + yBytes > end) Fail($"glyph {glyph}'s points run past its end");
        }

        private int ReadCompositeGlyph(int glyph, int at, int end, int lineHeight)
        {
            const int ArgsAreWords = 1, ArgsAreOffsets = 2, Scale = 8, More = 0x20, XYScale = 0x40, TwoByTwo = 0x80;
            int flags, depth = 0;
            do
            {
                Within(at, 4, end, glyph);
                flags = U16(at);
                int component = U16(at + 2);
                at += 4;
                if (component >= numGlyphs) Fail($"glyph {glyph} uses glyph {component}, which does not exist");
                // Components placed by matching points are not handled by rasterisers.
                if ((flags & ArgsAreOffsets) == 0) Fail($"glyph {glyph} places a component by its points");
                at += (flags & ArgsAreWords) != 0 ? 4 : 2;
                // The scale is one, two or four 2-byte numbers, and the first flag set decides.
                // With word arguments and an XY scale, a component takes 4 + 4 + 4 = 12 bytes.
                at += (flags & Scale) != 0 ? 2 : (flags & XYScale) != 0 ? 4 : (flags & TwoByTwo) != 0 ? 8 : 0;
                Within(at, 0, end, glyph);
                depth = Math.Max(depth, 1 + ReadGlyph(component, lineHeight));
            }
            while ((flags & More) != 0);
            return depth;
        }

        private void ReadCmap()
        {
            var cmap = Table("cmap", 4);
            int count = U16(cmap.Offset + 2);
            if (count == 0) Fail("the cmap table maps nothing");
            if (4L + count * 8L > cmap.Length) Fail("the cmap table is too short");
            for (int i = 0; i < count; i++)
            {
                int record = cmap.Offset + 4 + i * 8;
                long offset = U32(record + 4);
                // The offset counts from the start of cmap; the 4 spare bytes make sure the format
                // field can be read.
                if (offset + 4 > cmap.Length) Fail("a cmap subtable lies past the end of its table");
                ReadCmapSubtable(cmap.Offset + (int)offset, cmap.Offset + cmap.Length);
            }
        }

        private void ReadCmapSubtable(int at, int tableEnd)
        {
            int format = U16(at);
            switch (format)
            {
                case 0:
                    Need(at, 262, "a cmap subtable", tableEnd);
                    break;
                case 4:
                    ReadCmapFormat4(at, tableEnd);
                    break;
                case 6:
                    Need(at, 10, "a cmap subtable", tableEnd);
                    // The entry count sits inside the header, so the header is checked first and
                    // the whole size after: 100 entries need 210 bytes.
                    Need(at, 10 + U16(at + 8) * 2, "a cmap subtable", tableEnd);
                    break;
                case 12 or 13:
                    Need(at, 16, "a cmap subtable", tableEnd);
                    Need(at, 16 + (long)U32(at + 12) * 12, "a cmap subtable", tableEnd);
                    break;
                    // Other formats are not read by the rasteriser: it finds no glyphs in them.
            }
        }

        private void ReadCmapFormat4(int at, int tableEnd)
        {
            Need(at, 14, "a cmap subtable", tableEnd);
            int segCountX2 = U16(at + 6);
            int segments = segCountX2 / 2;
            if (segments == 0 || segCountX2 % 2 != 0) Fail($"a cmap subtable with {segCountX2 / 2.0} segments");
            // The 14-byte header, four arrays of 2 bytes per segment and 2 bytes of padding after
            // the first array.
            Need(at, 16 + segments * 8, "a cmap subtable", tableEnd);
            // Lookups binary-search with these values as they stand, so they must be the true ones.
            int power = 1 << (int)Math.Log2(segments);
            if (U16(at + 8) != 2 * power || U16(at + 10) != (int)Math.Log2(segments) || U16(at + 12) != segCountX2 - 2 * power)
                Fail("a cmap subtable with a wrong search header");
            int ends = at + 14, starts = ends + segCountX2 + 2, rangeOffsets = starts + 2 * segCountX2;
            int previousEnd = -1;
            for (int s = 0; s < segments; s++)
            {
                int segEnd = U16(ends + s * 2), segStart = U16(starts + s * 2), rangeOffset = U16(rangeOffsets + s * 2);
                if (segEnd < segStart || segEnd <= previousEnd) Fail("a cmap subtable with segments out of order");
                previousEnd = segEnd;
                // Zero means the segment reads no glyph array, so there is nothing to bound.
                if (rangeOffset == 0) continue;
                // A range offset counts from its own position in the file. For segment 2 covering
                // 65 to 90 with offset 8, the last index read lies 4 + 8 + 50 = 62 bytes after
                // rangeOffsets.
                long last = rangeOffsets + s * 2L + rangeOffset + (segEnd - segStart) * 2L;
                if (last + 2 > tableEnd) Fail("a cmap subtable points past its table");
            }
        }

        private (int Offset, int Length) Table(string tag, int minLength)
        {
            // A minimum length of 0 asks only that the table exists; the caller then checks the
            // length itself.
            if (!tables.TryGetValue(tag, out var table)) Fail($"no '{tag}' table");
            if (table.Length < minLength) Fail($"the '{tag}' table is too short");
            return table;
        }

        private void Within(long at, long count, int end, int glyph)
        {
            if (at + count > end) Fail($"glyph {glyph} runs past its end");
        }

        /// <summary>
        /// A negative end stands for the end of the file. Taking long arguments lets sizes computed
        /// from 32-bit counts arrive without overflowing.
        /// </summary>
        private void Need(long at, long count, string what, long end = -1)
        {
            if (end < 0) end = data.Length;
            if (at < 0 || at + count > end || at + count > data.Length) Fail($"{what} lies past the end");
        }

        private int U16(int at)
        {
            Need(at, 2, "a field");
            return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
        }

        /// <summary>
        /// Signed, for fields that may be negative: the bytes FF 38 read as -200, where U16 would
        /// give 65336.
        /// </summary>
        private int S16(int at)
        {
            Need(at, 2, "a field");
            return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
        }

        private uint U32(int at)
        {
            Need(at, 4, "a field");
            return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        }

        /// <summary>
        /// The attribute tells the compiler that code after a call is not reached, so its null
        /// analysis treats a failed test as an exit.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        private static void Fail(string what) => throw new InvalidDataException(what);
    }
}
