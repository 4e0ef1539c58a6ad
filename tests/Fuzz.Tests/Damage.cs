/*
 * Turns a kind, an amount and a seed into a damaged copy of a byte array. ApplyTo draws its
 * choices from a Random built from Seed, so the same record on the same input gives the same
 * bytes. The order of those draws is part of the result: adding or moving one changes what a
 * recorded seed produces.
 */
using System.Buffers.Binary;
using CsCheck;

namespace Fuzz.Tests;

/// <summary>One way of damaging a file, drawn from a seeded generator so that a failing case can be made again.</summary>
internal sealed record Damage(Damage.Kind What, int Amount, uint Seed)
{
    public enum Kind { Truncate, FlipBytes, RandomBytes, HugeLength, Splice }

    /// <summary>Truncations, up to 200 flipped bytes, random bytes, 32-bit lengths at their extremes, and copied blocks.</summary>
    public static readonly Gen<Damage> Gen = CsCheck.Gen.Select(CsCheck.Gen.Int[0, 4], CsCheck.Gen.Int[1, 200], CsCheck.Gen.UInt,
        (what, amount, seed) => new Damage((Kind)what, amount, seed));

    /// <summary>
    /// Read as signed 32-bit numbers, the first four are -16, -1, the largest and the smallest.
    /// </summary>
    private static readonly uint[] HugeValues = [0xFFFFFFF0, 0xFFFFFFFF, 0x7FFFFFFF, 0x80000000, 0x0000FFFF, 0];

    public byte[] ApplyTo(byte[] original)
    {
        var random = new Random((int)Seed);
        var bytes = (byte[])original.Clone();
        switch (What)
        {
            case Kind.Truncate:
                // The upper bound is exclusive, so a non-empty file loses at least one byte.
                return bytes[..random.Next(0, Math.Max(1, bytes.Length))];
            case Kind.FlipBytes:
                // The mask is 1 to 255, never 0, so each step changes its byte, though a second
                // hit on the same position can restore it.
                for (int i = 0; i < Amount && bytes.Length > 0; i++) bytes[Position(random, bytes.Length)] ^= (byte)random.Next(1, 256);
                return bytes;
            case Kind.RandomBytes:
                var noise = new byte[random.Next(0, 64 * Amount)];
                random.NextBytes(noise);
                return noise;
            case Kind.HugeLength:
                // Lengths and offsets sit in headers: aim most writes at the first kilobyte.
                for (int i = 0; i < 1 + Amount / 20 && bytes.Length >= 4; i++)
                {
                    // Subtracting 3 keeps all four written bytes inside: for 10 bytes the last
                    // start is 6.
                    int at = Position(random, bytes.Length - 3);
                    uint value = HugeValues[random.Next(HugeValues.Length)];
                    if (random.Next(2) == 0) BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), value);
                    else BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);
                }
                return bytes;
            default:
                if (bytes.Length < 2) return bytes;
                // With 2 bytes the bounds become 1 and 2, so one byte is copied.
                int length = random.Next(1, Math.Max(2, Math.Min(bytes.Length / 2, 4096)));
                int from = random.Next(0, bytes.Length - length + 1), to = random.Next(0, bytes.Length - length + 1);
                Array.Copy(original, from, bytes, to, length);
                return bytes;
        }
    }

    private static int Position(Random random, int length) =>
        random.Next(3) > 0 ? random.Next(0, Math.Min(length, 1024)) : random.Next(0, length);

    public override string ToString() => $"{What} {Amount} (seed {Seed})";
}
