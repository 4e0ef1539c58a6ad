namespace StoreCrashChild;

/// <summary>The keys and values the child writes; the tests read them back through this class.</summary>
public static class CrashStore
{
    public const string GenerationKey = "generation";
    public static string IntKey(int i) => $"i{i}";
    public static string FloatKey(int i) => $"f{i}";
    public static string TextKey(int i) => $"s{i}";
    public static float FloatValue(int generation) => generation + 0.25f;
    public static string TextValue(int generation, int i) =>
        generation % 2 == 0 ? $"{generation}/{i}:" + new string('x', 600) : $"{generation}/{i}";
}
