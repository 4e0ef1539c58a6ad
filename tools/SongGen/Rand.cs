namespace SongGen;

/// Deterministic seeds: System.HashCode is randomised per process, so combine by hand.
public static class Rand
{
    public static int Seed(params int[] parts)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var p in parts) h = (h ^ p) * 16777619;
            return h & 0x7FFFFFFF;
        }
    }

    public static int Seed(int a, string s) => Seed([a, .. s.Select(c => (int)c)]);

    public static T Pick<T>(this Random r, IReadOnlyList<T> items) => items[r.Next(items.Count)];
}
