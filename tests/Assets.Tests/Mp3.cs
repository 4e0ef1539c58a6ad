/*
 * Steps from one frame header to the next without decoding audio, adding up samples per frame, and
 * throws as soon as a header is not where the previous length put it.
 */
namespace Assets.Tests;

/// Duration of an MP3 from its frame headers (MPEG-1/2/2.5 Layer III), skipping an ID3v2 tag.
public static class Mp3
{
    /// <summary>
    /// Indexed by the header's bitrate field, in kbit/s; Duration rejects index 0 and 15 before the
    /// lookup.
    /// </summary>
    static readonly int[] Mpeg1Rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] Mpeg2Rates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

    public static (double Seconds, int Frames, int SampleRate) Duration(byte[] b)
    {
        var i = 0;
        // The tag size has 7 bits per byte and leaves out its own 10-byte header: 0, 0, 2, 1 gives
        // 257, so frames start at 267.
        if (b.Length > 10 && b[0] == 'I' && b[1] == 'D' && b[2] == '3')
            i = 10 + (b[6] << 21 | b[7] << 14 | b[8] << 7 | b[9]);
        long samples = 0;
        int frames = 0, rate = 0;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF || (b[i + 1] & 0xE0) != 0xE0) throw new InvalidDataException($"lost frame sync at byte {i}");
            var version = (b[i + 1] >> 3) & 3; // 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5
            var layer = (b[i + 1] >> 1) & 3;
            if (layer != 1 || version == 1) throw new InvalidDataException($"not Layer III at byte {i}");
            var bitrateIndex = b[i + 2] >> 4;
            var rateIndex = (b[i + 2] >> 2) & 3;
            var padding = (b[i + 2] >> 1) & 1;
            if (bitrateIndex is 0 or 15 || rateIndex == 3) throw new InvalidDataException($"bad header at byte {i}");
            int[] baseRates = [44100, 48000, 32000];
            rate = baseRates[rateIndex] / (version == 3 ? 1 : version == 2 ? 2 : 4);
            var kbps = (version == 3 ? Mpeg1Rates : Mpeg2Rates)[bitrateIndex];
            var perFrame = version == 3 ? 1152 : 576;
            // Integer division drops the fraction before padding is added: 144 * 128 * 1000 /
            // 44100 gives 417, or 418 when padded.
            var length = perFrame / 8 * kbps * 1000 / rate + padding;
            samples += perFrame;
            frames++;
            i += length;
        }
        return ((double)samples / rate, frames, rate);
    }
}
