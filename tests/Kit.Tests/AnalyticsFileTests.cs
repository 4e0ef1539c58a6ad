/*
 * Runs AnalyticsClient against real files in fresh temporary folders: flushes that fail part way,
 * a torn last line, a path that cannot be opened, and rotation by size. A test logs events, lets
 * the client flush, then reads the records back through ReadFile or ReadBack. Where events carry a
 * running number, a lost, doubled or reordered record shows up as a break in the sequence.
 * FillingFile plays the full disk and enters through the client's OpenFile hook.
 */
using Tovimo.Zentrik.Local;

namespace Kit.Tests;

public class AnalyticsFileTests
{
    private static string NewFile() => Path.Combine(Directory.CreateTempSubdirectory("analytics-").FullName, AnalyticsClient.FileName);

    /// <summary>A file that fills up: a write past the budget lands in part, then fails as a full disk does.</summary>
    private sealed class FillingFile(string path, long budget) : FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 1)
    {
        /// <summary>
        /// Counts down per instance, so a reopened file starts with a full budget again.
        /// </summary>
        private long left = budget;

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (buffer.Length <= left)
            {
                left -= buffer.Length;
                base.Write(buffer);
                return;
            }
            // With 400 bytes left, a 1000-byte write puts 400 in the file and then throws, which
            // leaves a record cut in the middle.
            base.Write(buffer[..(int)Math.Max(0, left)]);
            left = 0;
            throw new IOException("No space left on device");
        }

        /// <summary>
        /// Goes through Write so that single bytes use up the budget too.
        /// </summary>
        public override void WriteByte(byte value) => Write([value]);
    }

    [Fact]
    public void AFlushThatFailsPartWay_WritesEachRecordOnce_WhenItIsRetried()
    {
        var path = NewFile();
        var errors = new List<string>();
        int flushes = 0;
        using var client = new AnalyticsClient(path, errors.Add)
        {
            // The first flushes run out of room part way through; the last has room.
            OpenFile = p => ++flushes <= 3 ? new FillingFile(p, 1500) : new FileStream(p, FileMode.OpenOrCreate, FileAccess.ReadWrite),
        };
        for (int i = 0; i < 300; i++) client.LogEvent("e", "i", i);
        for (int i = 0; i < 4; i++) client.Flush();

        var records = AnalyticsClient.ReadFile(path);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (long)i), records.Select(r => r.Parameter("i")!.IntegerValue));
        // Counts raw lines because ReadFile skips a torn one; a leftover fragment would make this
        // 301 or more.
        Assert.Equal(300, File.ReadAllLines(path).Length);
        Assert.Single(errors);
    }

    [Fact]
    public void AFileEndingInATornLine_GetsTheNextRecordOnALineOfItsOwn()
    {
        var path = NewFile();
        File.WriteAllText(path, "{\"time\":\"2030-01-01T00:00:00Z\",\"type\":\"event\",\"name\":\"whole\",\"params\":[]}\n{\"time\":\"2030-01-01T00:00:01Z\",\"type\":\"ev");
        using var client = new AnalyticsClient(path);
        client.LogEvent("next_launch");

        // Reading skips the torn fragment. Had the new record been appended straight after it,
        // both would form one unreadable line and next_launch would be missing.
        Assert.Equal(["whole", "next_launch"], client.ReadBack().Select(r => r.Name));
    }

    [Fact]
    public void WhileTheFileCannotBeWritten_OneErrorIsLogged_AndMemoryHoldsAtMostTheCap()
    {
        var folder = Directory.CreateTempSubdirectory("analytics-").FullName;
        var path = Path.Combine(folder, "taken", AnalyticsClient.FileName);
        Directory.CreateDirectory(path); // a folder where the file should be: every write fails
        var errors = new List<string>();
        using var client = new AnalyticsClient(path, errors.Add) { MaxBuffered = 50 };

        for (int second = 0; second < 30; second++)
        {
            for (int i = 0; i < 10; i++) client.LogEvent("e", "n", second * 10 + i);
            // The time is passed in, so thirty seconds go by without waiting.
            client.FlushIfDue(second + 1.0);
        }
        Assert.Equal(50, client.BufferedCount);
        Assert.Equal(2, errors.Count); // could not be written; the oldest are being dropped
        Assert.Contains("could not be written", errors[0]);

        Directory.Delete(path);
        client.Flush();
        // Of 300 numbered events only the last 50 fit the cap, so 250 to 299 reach the file once
        // the folder is gone.
        Assert.Equal(Enumerable.Range(250, 50).Select(i => (long)i), AnalyticsClient.ReadFile(path).Select(r => r.Parameter("n")!.IntegerValue));
    }

    [Fact]
    public void TheFile_IsRotatedPastItsSize_KeepingAFewOlderOnes()
    {
        var path = NewFile();
        using var client = new AnalyticsClient(path) { MaxFileBytes = 2000, KeptFiles = 2 };
        for (int i = 0; i < 200; i++)
        {
            client.LogEvent("e", "i", i);
            client.Flush();
        }

        // The 200 bytes of slack leave room for the record that crosses the limit.
        Assert.True(new FileInfo(path).Length < 2000 + 200);
        Assert.True(File.Exists(path + ".1") && File.Exists(path + ".2") && !File.Exists(path + ".3"));
        var kept = client.ReadBack().Select(r => r.Parameter("i")!.IntegerValue).ToList();
        Assert.Equal(199, kept[^1]);
        // Rotation may drop old records but leave no gap: if the first one kept is 150, the list
        // must run from 150 to 199.
        Assert.Equal(Enumerable.Range((int)kept[0], kept.Count).Select(i => (long)i), kept); // the newest, in order, none twice
    }
}
