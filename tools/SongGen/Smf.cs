namespace SongGen;

/// One timed event of a track; ticks are absolute. Order breaks ties so that, at the same tick,
/// meta events come first, then note-offs, then everything else.
public readonly record struct MidiEvent(long Tick, int Order, byte[] Bytes);

public sealed class MidiTrack(string name)
{
    public string Name { get; } = name;
    public List<MidiEvent> Events { get; } = [];
    public long EndTick { get; set; }

    public void Meta(long tick, byte type, byte[] data) =>
        Events.Add(new(tick, 0, [0xFF, type, .. Smf.VarLen(data.Length), .. data]));

    public void Tempo(long tick, double bpm)
    {
        var us = (int)Math.Round(60_000_000.0 / bpm);
        Meta(tick, 0x51, [(byte)(us >> 16), (byte)(us >> 8), (byte)us]);
    }

    public void TimeSignature(long tick, int numerator, int denominator)
    {
        var pow = (int)Math.Log2(denominator);
        // MIDI clocks per metronome click: a dotted quarter in compound metres, else the beat unit.
        var clocks = denominator == 8 && numerator % 3 == 0 ? 36 : 96 / denominator;
        Meta(tick, 0x58, [(byte)numerator, (byte)pow, (byte)clocks, 8]);
    }

    public void Program(long tick, int channel, int program) =>
        Events.Add(new(tick, 2, [(byte)(0xC0 | channel), (byte)program]));

    public void Control(long tick, int channel, int controller, int value) =>
        Events.Add(new(tick, 2, [(byte)(0xB0 | channel), (byte)controller, (byte)value]));

    public void Note(long tick, long length, int channel, int key, int velocity)
    {
        if (key is < 0 or > 127 || length <= 0) return;
        velocity = Math.Clamp(velocity, 1, 127);
        Events.Add(new(tick, 3, [(byte)(0x90 | channel), (byte)key, (byte)velocity]));
        Events.Add(new(tick + length, 1, [(byte)(0x80 | channel), (byte)key, 0]));
    }
}

public static class Smf
{
    public static byte[] VarLen(long value)
    {
        var bytes = new List<byte> { (byte)(value & 0x7F) };
        while ((value >>= 7) > 0) bytes.Insert(0, (byte)(0x80 | (value & 0x7F)));
        return [.. bytes];
    }

    /// Format 1 file: every track starts with its name and ends with an end-of-track at
    /// max(EndTick, last event), so all tracks of a song end together.
    public static byte[] Write(IReadOnlyList<MidiTrack> tracks, int ppq)
    {
        using var ms = new MemoryStream();
        void U32(uint v) { ms.WriteByte((byte)(v >> 24)); ms.WriteByte((byte)(v >> 16)); ms.WriteByte((byte)(v >> 8)); ms.WriteByte((byte)v); }
        void U16(int v) { ms.WriteByte((byte)(v >> 8)); ms.WriteByte((byte)v); }
        ms.Write("MThd"u8);
        U32(6); U16(1); U16(tracks.Count); U16(ppq);
        foreach (var track in tracks)
        {
            var body = new List<byte>();
            var name = System.Text.Encoding.ASCII.GetBytes(track.Name);
            body.AddRange([0x00, 0xFF, 0x03, .. VarLen(name.Length), .. name]);
            long now = 0;
            var ordered = track.Events.Select((e, i) => (e, i)).OrderBy(x => x.e.Tick).ThenBy(x => x.e.Order).ThenBy(x => x.i);
            foreach (var (e, _) in ordered)
            {
                body.AddRange(VarLen(e.Tick - now));
                body.AddRange(e.Bytes);
                now = e.Tick;
            }
            var end = Math.Max(track.EndTick, now);
            body.AddRange([.. VarLen(end - now), 0xFF, 0x2F, 0x00]);
            ms.Write("MTrk"u8);
            U32((uint)body.Count);
            ms.Write(body.ToArray());
        }
        return ms.ToArray();
    }
}
