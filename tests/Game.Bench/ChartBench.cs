/*
 * Times NoteGeneration.GetNotes on two MIDI files built in memory, one with music only and one
 * with five named tracks added. BigMidi fills a Track for each MIDI track and closes it with Bytes
 * before writing the file, because each chunk header needs the finished length. Track appends
 * events in call order and checks nothing, so the caller must keep the stream valid. Random is
 * seeded with a constant, so separate runs time the same bytes.
 */
using System.Diagnostics;

// Prints how long the chart reader takes on a 1 MB Standard MIDI File: a format 1 file with a
// tempo map of 2000 changes, drums, bass and two melody tracks in running status, plus the five
// chart tracks; read once per tab for the derived chart (no tab tracks) and for the game's own.
internal static class ChartBench
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 30;

        byte[] derived = BigMidi(withTabs: false);
        byte[] own = BigMidi(withTabs: true);
        Console.WriteLine($"files: {derived.Length / 1024.0 / 1024:0.00} MB (music only), {own.Length / 1024.0 / 1024:0.00} MB (with chart tracks)");
        foreach (var (name, data) in new[] { ("derived from the music", derived), ("the game's chart tracks", own) })
        {
            foreach (var tab in Enum.GetValues<NoteTab>())
            {
                int notes = 0;
                // An error throws, so a file the reader refuses stops the benchmark instead of
                // being timed.
                for (int i = 0; i < 3; i++) NoteGeneration.GetNotes(data, tab, (list, _) => notes = list.Count, e => throw new InvalidOperationException(e)); // warm-up
                var times = new double[runs];
                for (int i = 0; i < runs; i++)
                {
                    var watch = Stopwatch.StartNew();
                    NoteGeneration.GetNotes(data, tab, (list, _) => notes = list.Count, e => throw new InvalidOperationException(e));
                    times[i] = watch.Elapsed.TotalMilliseconds;
                }
                Array.Sort(times);
                // With an even count this is the upper of the two middle values: times[15] of 30.
                Console.WriteLine($"{name,-24} {tab,-10} {notes,7} notes: median {times[runs / 2]:0.00} ms, max {times[^1]:0.00} ms");
            }
        }
    }

    static byte[] BigMidi(bool withTabs)
    {
        const int ppq = 480;
        var tracks = new List<byte[]>();
        var tempo = new Track();
        // One change every 960 ticks, or two beats, cycling from 100 to 159 beats a minute.
        for (int i = 0; i < 2000; i++) tempo.Tempo(i * ppq * 2L, 100 + i % 60);
        tracks.Add(tempo.Bytes());

        // Four instrument tracks of about 250 KB each: note on, note off as velocity 0, running status.
        (int Channel, int Step, int Low, int Span)[] parts = [(9, ppq / 4, 35, 12), (1, ppq / 2, 28, 20), (0, ppq / 4, 60, 24), (2, ppq / 8, 67, 12)];
        var random = new Random(7);
        foreach (var (channel, step, low, span) in parts)
        {
            var t = new Track();
            long tick = 0;
            // Sends the channel's status byte once; the Data calls after it rely on that running
            // status.
            t.Status(0, 0x90 | channel, low, 100);
            t.Data(step / 2, low, 0);
            // Half a step is at most 120 ticks and fits one delta byte, so each pass adds 6 bytes
            // and a track gets about 41,700 notes.
            while (t.Length < 250_000)
            {
                tick += step;
                int key = low + random.Next(span);
                t.Data(step / 2, key, 60 + random.Next(60));
                t.Data(step / 2, key, 0);
            }
            tracks.Add(t.Bytes());
        }
        if (withTabs)
        {
            string[] names = ["SupperEasy", "Easy", "Medium", "Hard", "Expert"];
            for (int k = 0; k < names.Length; k++)
            {
                var t = new Track();
                t.Name(names[k]);
                // Multiplication binds tighter than the shift, so the spacing is 960, 480, 240,
                // 120 and 60 ticks for the five names.
                int every = ppq * 2 >> k;
                t.Status(every, 0x9F, 60, 100);
                t.Data(10, 60, 0);
                // The division comes before the shift: 4000, 4000, 8000, 8000 and 16000 passes.
                for (int i = 0; i < 4000 << k / 2; i++)
                {
                    t.Data(every - 10, 60, 100);
                    t.Data(10, 60, 0);
                }
                tracks.Add(t.Bytes());
            }
        }

        var file = new List<byte>();
        file.AddRange("MThd"u8.ToArray());
        file.AddRange(BigEndian(6, 4));
        file.AddRange(BigEndian(1, 2));
        file.AddRange(BigEndian(tracks.Count, 2));
        file.AddRange(BigEndian(ppq, 2));
        foreach (var t in tracks)
        {
            file.AddRange("MTrk"u8.ToArray());
            file.AddRange(BigEndian(t.Length, 4));
            file.AddRange(t);
        }
        return [.. file];
    }

    /// <summary>
    /// Writes the low bytes of value, highest first, and drops what does not fit: 480 in 2 bytes is
    /// 01 E0.
    /// </summary>
    static byte[] BigEndian(int value, int size)
    {
        var b = new byte[size];
        for (int i = size - 1; i >= 0; i--, value >>= 8) b[i] = (byte)value;
        return b;
    }

    sealed class Track
    {
        private readonly List<byte> bytes = [];
        /// <summary>
        /// Tick of the latest Tempo event. Only Tempo moves it, so a track should not mix Tempo
        /// with the methods that take deltas.
        /// </summary>
        private long last;

        public int Length => bytes.Count;

        public void Tempo(long tick, int bpm)
        {
            Delta(tick - last);
            last = tick;
            // Microseconds per beat, stored in three bytes: 120 beats a minute gives 500,000, or
            // 07 A1 20.
            int us = 60_000_000 / bpm;
            bytes.AddRange([0xFF, 0x51, 3, (byte)(us >> 16), (byte)(us >> 8), (byte)us]);
        }

        /// <summary>
        /// The length is written as a single byte, which limits a name to 127 ASCII characters.
        /// </summary>
        public void Name(string name)
        {
            Delta(0);
            bytes.AddRange([0xFF, 0x03, (byte)name.Length]);
            bytes.AddRange(System.Text.Encoding.ASCII.GetBytes(name));
        }

        public void Status(long delta, int status, int d1, int d2)
        {
            Delta(delta);
            bytes.AddRange([(byte)status, (byte)d1, (byte)d2]);
        }

        /// <summary>
        /// Omits the status byte, so a Status call must come first, with no Name or Tempo in
        /// between, since meta events end running status.
        /// </summary>
        public void Data(long delta, int d1, int d2)
        {
            Delta(delta);
            bytes.AddRange([(byte)d1, (byte)d2]);
        }

        /// <summary>
        /// Appends the end-of-track event to the stored bytes, so call it once, after the last
        /// event.
        /// </summary>
        public byte[] Bytes()
        {
            bytes.AddRange([0, 0xFF, 0x2F, 0]);
            return [.. bytes];
        }

        /// <summary>
        /// Writes seven bits a byte, with the high bit set on all but the last. The stack reverses
        /// the groups, which are found lowest first: 960 pushes 40, then 87, and is written as 87
        /// 40.
        /// </summary>
        private void Delta(long value)
        {
            var groups = new Stack<byte>();
            groups.Push((byte)(value & 0x7F));
            while ((value >>= 7) > 0) groups.Push((byte)(0x80 | (value & 0x7F)));
            bytes.AddRange(groups);
        }
    }
}
