using System.Buffers.Binary;
using System.Text;

/// <summary>A Standard MIDI File that cannot be read; the message says what is wrong and where.</summary>
public sealed class MidiFormatException(string message) : Exception(message);

/// <summary>A note start: absolute tick, channel 0-15, key and velocity (never 0).</summary>
internal readonly record struct MidiOnset(long Tick, byte Channel, byte Key, byte Velocity, byte Program);

/// <summary>One track of a MIDI file: its name and the note starts it holds, in tick order.</summary>
internal sealed class MidiTrack(string name, List<MidiOnset> onsets)
{
    public string Name { get; } = name;
    public List<MidiOnset> Onsets { get; } = onsets;
}

/// <summary>
/// The parts of a Standard MIDI File (formats 0 and 1) that charts need: tracks with their names
/// and note starts, and a tempo map that turns ticks into seconds. Meta events other than names
/// and tempos, system-exclusive data and controllers are skipped. Anything malformed (a cut file,
/// a chunk length past the end, an event running over its chunk) is a <see cref="MidiFormatException"/>.
/// </summary>
internal sealed class MidiFileReader
{
    private const int DefaultTempo = 500_000; // microseconds per quarter note: 120 bpm

    private readonly List<(long Tick, int Tempo)> tempos = [];
    private readonly List<(long Tick, int Numerator, int Denominator)> meters = [];
    private long[] segmentTick = [];
    private double[] segmentSeconds = [];
    private int[] segmentTempo = [];
    private int onsetsLeft = int.MaxValue;
    private int maxOnsets = int.MaxValue;

    private MidiFileReader() { }

    public int Format { get; private set; }
    public List<MidiTrack> Tracks { get; } = [];

    /// <summary>Ticks per quarter note, or 0 for SMPTE time division.</summary>
    public int TicksPerQuarter { get; private set; }

    /// <summary>With SMPTE time division: ticks per second.</summary>
    public double SmpteTicksPerSecond { get; private set; }

    /// <summary>Tempo at the start, in beats per minute (120 when the file sets none or counts SMPTE time).</summary>
    public float InitialBpm => TicksPerQuarter == 0 || segmentTempo.Length == 0 ? 120f : (float)(60_000_000.0 / segmentTempo[0]);

    /// <summary>Time signatures by tick, in file order of ticks (empty when the file sets none: 4/4).</summary>
    public IReadOnlyList<(long Tick, int Numerator, int Denominator)> Meters => meters;

    /// <param name="maxOnsets">More note starts than this in all tracks together are a <see cref="MidiFormatException"/>, found before they are all held.</param>
    public static MidiFileReader Read(ReadOnlySpan<byte> data, int maxOnsets = int.MaxValue)
    {
        var reader = new MidiFileReader { onsetsLeft = maxOnsets, maxOnsets = maxOnsets };
        reader.Parse(data);
        reader.BuildTempoMap();
        return reader;
    }

    /// <summary>Seconds from the start of the file at <paramref name="tick"/>.</summary>
    public double Seconds(long tick)
    {
        if (TicksPerQuarter == 0) return tick / SmpteTicksPerSecond;
        int i = Array.BinarySearch(segmentTick, tick);
        if (i < 0) i = ~i - 1;
        if (i < 0) i = 0;
        return segmentSeconds[i] + (tick - segmentTick[i]) * (segmentTempo[i] / 1_000_000.0) / TicksPerQuarter;
    }

    private void Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 14 || !data[..4].SequenceEqual("MThd"u8))
            throw new MidiFormatException(data.Length >= 4 && data[..4].SequenceEqual("MThd"u8)
                ? $"the file is cut short: {data.Length} bytes, a MIDI header needs 14"
                : "not a Standard MIDI File: it does not start with an MThd header");
        uint headerLength = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (headerLength < 6) throw new MidiFormatException($"the MIDI header is {headerLength} bytes long, it needs 6");
        if (headerLength > (uint)(data.Length - 8)) throw new MidiFormatException($"the MIDI header claims {headerLength} bytes, the file has {data.Length - 8} after it");
        Format = BinaryPrimitives.ReadUInt16BigEndian(data[8..]);
        int trackCount = BinaryPrimitives.ReadUInt16BigEndian(data[10..]);
        int division = BinaryPrimitives.ReadUInt16BigEndian(data[12..]);
        if (Format == 2) throw new MidiFormatException("MIDI format 2 (independent patterns) holds no single song; only formats 0 and 1 are read");
        if (Format > 2) throw new MidiFormatException($"unknown MIDI format {Format}");
        if (trackCount == 0) throw new MidiFormatException("the MIDI header announces no tracks");
        if (Format == 0 && trackCount != 1) throw new MidiFormatException($"a format 0 MIDI file has one track, this header announces {trackCount}");
        if ((division & 0x8000) != 0)
        {
            int fps = -(sbyte)(division >> 8);
            int perFrame = division & 0xFF;
            if (fps is not (24 or 25 or 29 or 30) || perFrame == 0)
                throw new MidiFormatException($"invalid SMPTE time division: {fps} frames per second, {perFrame} ticks per frame");
            SmpteTicksPerSecond = (fps == 29 ? 29.97 : fps) * perFrame;
        }
        else if (division == 0) throw new MidiFormatException("the time division is 0 ticks per quarter note");
        else TicksPerQuarter = division;

        int position = 8 + (int)headerLength;
        while (Tracks.Count < trackCount)
        {
            if (data.Length - position < 8)
                throw new MidiFormatException($"the file is cut short: the header announces {trackCount} tracks, {Tracks.Count} were found");
            var type = data.Slice(position, 4);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(position + 4)..]);
            position += 8;
            if (!IsPrintable(type))
                throw new MidiFormatException($"a broken chunk header where track {Tracks.Count + 1} should start (a wrong chunk length before it?)");
            if (length > (uint)(data.Length - position))
                throw new MidiFormatException($"track {Tracks.Count + 1}: its '{Encoding.ASCII.GetString(type)}' chunk claims {length} bytes, only {data.Length - position} remain");
            if (type.SequenceEqual("MTrk"u8)) Tracks.Add(ParseTrack(data.Slice(position, (int)length), Tracks.Count + 1));
            // Chunks of other kinds are skipped, as the format allows.
            position += (int)length;
        }
    }

    private MidiTrack ParseTrack(ReadOnlySpan<byte> chunk, int number)
    {
        var onsets = new List<MidiOnset>(Math.Min(chunk.Length / 3, 1 << 16));
        Span<byte> program = stackalloc byte[16];
        program.Clear();
        string name = string.Empty;
        long tick = 0;
        int status = 0;
        int i = 0;
        while (i < chunk.Length)
        {
            tick += ReadVarLength(chunk, ref i, number);
            if (i >= chunk.Length) throw Cut(number, "an event has a time but no data");
            int b = chunk[i];
            if (b >= 0x80) { i++; }
            else if (status == 0) throw new MidiFormatException($"track {number}: a data byte at {i} with no status before it (running status with nothing to run on)");
            else b = status;

            if (b < 0xF0)
            {
                status = b;
                int kind = b & 0xF0, channel = b & 0x0F;
                int size = kind is 0xC0 or 0xD0 ? 1 : 2;
                if (i + size > chunk.Length) throw Cut(number, $"a channel event at byte {i} runs past the end of its chunk");
                int d1 = chunk[i], d2 = size == 2 ? chunk[i + 1] : 0;
                if ((d1 | d2) >= 0x80) throw new MidiFormatException($"track {number}: a channel event at byte {i} carries a status byte as data");
                i += size;
                if (kind == 0x90 && d2 > 0)
                {
                    if (--onsetsLeft < 0) throw new MidiFormatException($"the chart holds more than {maxOnsets} notes");
                    onsets.Add(new MidiOnset(tick, (byte)channel, (byte)d1, (byte)d2, program[channel]));
                }
                else if (kind == 0xC0) program[channel] = (byte)d1;
            }
            else if (b == 0xFF)
            {
                if (i >= chunk.Length) throw Cut(number, "a meta event has no type");
                int metaType = chunk[i++];
                int length = ReadLength(chunk, ref i, number);
                var body = chunk.Slice(i, length);
                i += length;
                if (metaType == 0x2F) break; // end of track; anything after it is ignored
                if (metaType == 0x03 && name.Length == 0) name = Encoding.Latin1.GetString(body).Trim();
                else if (metaType == 0x51 && length >= 3)
                {
                    int tempo = body[0] << 16 | body[1] << 8 | body[2];
                    if (tempo > 0) tempos.Add((tick, tempo));
                }
                else if (metaType == 0x58 && length >= 2 && body[0] > 0 && body[1] <= 6)
                {
                    meters.Add((tick, body[0], 1 << body[1]));
                }
            }
            else if (b is 0xF0 or 0xF7)
            {
                int length = ReadLength(chunk, ref i, number);
                i += length;
                status = 0;
            }
            else throw new MidiFormatException($"track {number}: byte {i - 1} holds status 0x{b:X2}, which a MIDI file cannot contain");
        }
        return new MidiTrack(name, onsets);
    }

    private static int ReadLength(ReadOnlySpan<byte> chunk, ref int i, int number)
    {
        long length = ReadVarLength(chunk, ref i, number);
        if (length > chunk.Length - i) throw Cut(number, $"an event of {length} bytes at byte {i} runs past the end of its chunk");
        return (int)length;
    }

    private static long ReadVarLength(ReadOnlySpan<byte> chunk, ref int i, int number)
    {
        long value = 0;
        for (int n = 0; n < 4; n++)
        {
            if (i >= chunk.Length) throw Cut(number, "a number runs past the end of its chunk");
            int b = chunk[i++];
            value = value << 7 | (uint)(b & 0x7F);
            if (b < 0x80) return value;
        }
        throw new MidiFormatException($"track {number}: a variable-length number at byte {i - 4} is longer than 4 bytes");
    }

    private void BuildTempoMap()
    {
        // Signatures may sit in any track too; a stable order keeps the last one written for a tick last.
        var byTick = meters.OrderBy(m => m.Tick).ToList();
        meters.Clear();
        meters.AddRange(byTick);
        if (TicksPerQuarter == 0) return;
        // Tempo changes may sit in any track; the last one written for a tick wins.
        var sorted = tempos.OrderBy(t => t.Tick).ToList();
        var ticks = new List<long> { 0 };
        var microseconds = new List<int> { DefaultTempo };
        foreach (var (tick, tempo) in sorted)
        {
            if (tick == ticks[^1]) microseconds[^1] = tempo;
            else { ticks.Add(tick); microseconds.Add(tempo); }
        }
        segmentTick = [.. ticks];
        segmentTempo = [.. microseconds];
        segmentSeconds = new double[segmentTick.Length];
        for (int k = 1; k < segmentTick.Length; k++)
            segmentSeconds[k] = segmentSeconds[k - 1] + (segmentTick[k] - segmentTick[k - 1]) * (segmentTempo[k - 1] / 1_000_000.0) / TicksPerQuarter;
    }

    private static MidiFormatException Cut(int number, string what) => new($"track {number}: {what} (the file is cut short or a length is wrong)");

    private static bool IsPrintable(ReadOnlySpan<byte> type)
    {
        foreach (var c in type)
            if (c is < 0x20 or > 0x7E) return false;
        return true;
    }

}
