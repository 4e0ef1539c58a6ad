// Game benchmarks, each printing its figures:
//   [chart] [RUNS]        the chart reader on a 1 MB Standard MIDI File
//   layers [ASSETS]       how far the beat layers' onsets lie from their songs' beat grids (see LayerFigures)
//   audio-chart [ASSETS]  charts made from the shipped songs' MP3s against their own charts (see AudioChartFigures)
//   catalog [SONGS...]    the game's start and its song list on catalogs of many songs
switch (args)
{
    case ["layers", ..]:
        return LayerFigures.Run(args.Length > 1 ? args[1] : Tovimo.Engine.DataFolders.FindAssetsRoot());
    case ["audio-chart", ..]:
        return AudioChartFigures.Run(args.Length > 1 ? args[1] : Tovimo.Engine.DataFolders.FindAssetsRoot());
    case ["catalog", ..]:
        CatalogBench.Run(args[1..]);
        return 0;
    case ["chart", ..]:
        ChartBench.Run(args[1..]);
        return 0;
    case [] or [_, ..] when args.Length == 0 || int.TryParse(args[0], out _):
        ChartBench.Run(args);
        return 0;
    default:
        Console.Error.WriteLine($"unknown benchmark '{args[0]}': chart, layers, audio-chart or catalog");
        return 2;
}
