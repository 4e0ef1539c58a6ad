/*
 * Turns chained calls into the bytes of a MIDI file held in memory. Track runs a callback on a
 * fresh TrackBytes and stores the finished event bytes at once; ToArray then writes the header and
 * wraps each stored track in its own chunk. Callers give absolute ticks, which Delta turns into
 * the gaps the format stores, so a track's events must be added in tick order.
 */
using System.Text;

namespace Game.Tests.Songs;

/// <summary>Builds Standard MIDI Files byte by byte, so each test shows exactly what the reader gets.</summary>
internal sealed class MidiBytes
{
    private readonly List<byte[]> tracks = [];

    public int Format { get; init; } = 1;
    /// <summary>
    /// Only the low 16 bits reach the header: 480 is ticks per quarter, while (256 - 25) &lt;&lt; 8
    /// | 40 gives E7 28, the SMPTE form.
    /// </summary>
    public int Division { get; init; } = 480;

    public MidiBytes Track(Action<TrackBytes> build)
    {
        var track = new TrackBytes();
        build(track);
        tracks.Add(track.ToArray());
        return this;
    }

    /// <summary>
    /// A given announcedTracks changes only the header's count; the chunks written stay the same.
    /// </summary>
    public byte[] ToArray(int? announcedTracks = null)
    {
        var bytes = new List<byte>();
        bytes.AddRange("MThd"u8.ToArray());
        bytes.AddRange(BigEndian(6, 4));
        bytes.AddRange(BigEndian(Format, 2));
        bytes.AddRange(BigEndian(announcedTracks ?? tracks.Count, 2));
        bytes.AddRange(BigEndian(Division, 2));
        foreach (var track in tracks)
        {
            bytes.AddRange("MTrk"u8.ToArray());
            bytes.AddRange(BigEndian(track.Length, 4));
            bytes.AddRange(track);
        }
        return [.. bytes];
    }

    internal static byte[] BigEndian(int value, int size)
    {
        var b = new byte[size];
        // Fills from the last byte back, dropping bits that don't fit: 480 in two bytes is 01 E0.
        for (int i = size - 1; i >= 0; i--, value >>= 8) b[i] = (byte)value;
        return b;
    }

    internal sealed class TrackBytes
    {
        private readonly List<byte> bytes = [];
        private long lastTick;
        private bool ended;

        public TrackBytes Name(string name) => Meta(0, 0x03, Encoding.ASCII.GetBytes(name));

        public TrackBytes Tempo(long tick, double bpm)
        {
            // Microseconds per quarter in three bytes: 120 bpm gives 500000, or 07 A1 20.
            int us = (int)Math.Round(60_000_000 / bpm);
            return Meta(tick, 0x51, [(byte)(us >> 16), (byte)(us >> 8), (byte)us]);
        }

        public TrackBytes Meta(long tick, int type, byte[] data)
        {
            Delta(tick);
            bytes.AddRange([0xFF, (byte)type]);
            VarLength(data.Length);
            bytes.AddRange(data);
            return this;
        }

        public TrackBytes SysEx(long tick, byte[] data)
        {
            Delta(tick);
            bytes.Add(0xF0);
            VarLength(data.Length);
            bytes.AddRange(data);
            return this;
        }

        /// <summary>A note on at <paramref name="tick"/> and its note off (a note on of velocity 0) one tick before <paramref name="offTick"/>.</summary>
        public TrackBytes Note(long tick, int key, int channel = 0, int velocity = 100, long? offTick = null)
        {
            Raw(tick, (byte)(0x90 | channel), (byte)key, (byte)velocity);
            // The off event lands on offTick itself and moves lastTick there, so the next event
            // can't start earlier.
            if (offTick is { } off) Raw(off, (byte)(0x90 | channel), (byte)key, 0);
            return this;
        }

        /// <summary>An event of raw bytes; leave out the status byte to use running status.</summary>
        public TrackBytes Raw(long tick, params byte[] data)
        {
            Delta(tick);
            bytes.AddRange(data);
            return this;
        }

        public TrackBytes End(long tick)
        {
            Meta(tick, 0x2F, []);
            ended = true;
            return this;
        }

        public byte[] ToArray()
        {
            // Adds the end event with a zero delta unless one was already written, so a repeated
            // call doesn't add another.
            if (!ended) End(lastTick);
            return [.. bytes];
        }

        private void Delta(long tick)
        {
            if (tick < lastTick) throw new ArgumentException("events in tick order");
            VarLength(tick - lastTick);
            lastTick = tick;
        }

        private void VarLength(long value)
        {
            // Seven-bit groups are pushed lowest first and a stack enumerates from the top, so the
            // highest comes out first: 480 becomes 83 60.
            var groups = new Stack<byte>();
            groups.Push((byte)(value & 0x7F));
            while ((value >>= 7) > 0) groups.Push((byte)(0x80 | (value & 0x7F)));
            bytes.AddRange(groups);
        }
    }
}
