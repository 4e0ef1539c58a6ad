using StoreCrashChild;
using Tovimo.Engine;
using Tovimo.Engine.Headless;

// Usage: StoreCrashChild <data folder> <keys per kind>
// Each round sets every key to the next generation and saves, then prints the generation it saved.
// The texts alternate between short and long so that consecutive files differ in size.
//
// Usage: StoreCrashChild open <data folder>
// Opens the store once, sets a key, saves and closes; prints the save's result and the error lines.
// The storage tests run it as another user, to meet a file the store may not read.
if (args is ["open", var folder])
{
    using var opened = new HeadlessHost(new HostOptions { Folders = new DataFolders(folder, folder), LogToConsole = false, LogToFile = false });
    opened.Prefs.SetInt("opened", 1);
    Console.WriteLine($"saved={opened.Prefs.Save()}");
    foreach (var line in opened.Log.Lines)
        if (line.Level == LogLevel.Error) Console.WriteLine($"error={line.Text}");
    return 0;
}
if (args.Length != 2 || !int.TryParse(args[1], out int keys))
{
    Console.Error.WriteLine("usage: StoreCrashChild <data folder> <keys per kind> | StoreCrashChild open <data folder>");
    return 2;
}

using var host = new HeadlessHost(new HostOptions
{
    Folders = new DataFolders(args[0], args[0]),
    LogToConsole = false,
    LogToFile = false,
});
var prefs = host.Prefs;
int generation = prefs.GetInt(CrashStore.GenerationKey);
while (true)
{
    generation++;
    prefs.SetInt(CrashStore.GenerationKey, generation);
    for (int i = 0; i < keys; i++)
    {
        prefs.SetInt(CrashStore.IntKey(i), generation);
        prefs.SetFloat(CrashStore.FloatKey(i), CrashStore.FloatValue(generation));
        prefs.SetString(CrashStore.TextKey(i), CrashStore.TextValue(generation, i));
    }
    if (!prefs.Save())
    {
        Console.Error.WriteLine($"save {generation} failed");
        return 1;
    }
    Console.WriteLine(generation);
}
