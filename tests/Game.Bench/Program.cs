// Game benchmarks, each printing its figures:
//   chart [RUNS]          the chart reader on a 1 MB Standard MIDI File
//   catalog [SONGS...]    the game's start and its song list on catalogs of many songs
var mode = args.Length > 0 ? args[0] : "chart";
var rest = args.Skip(1).ToArray();
switch (mode)
{
    case "chart": ChartBench.Run(rest); break;
    case "catalog": CatalogBench.Run(rest); break;
    default:
        Console.Error.WriteLine($"unknown benchmark '{mode}': chart or catalog");
        return 2;
}
return 0;
