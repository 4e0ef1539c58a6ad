/*
 * Checks the designed levels against their table and against the songs that can be played on them.
 * One test builds each level and compares its finish line, length and theme with its design. The
 * other takes the notes CatalogCharts reads from each song's chart, lets a level place its finish
 * line by them, and requires the end to fit on the road of every level.
 */
using System.Text.Json;
using Tovimo.Engine;
using Tovimo.Engine.Render;

namespace Game.Tests.Content;

/// <summary>The twenty designed levels and the endless road, as the game loads them.</summary>
public sealed class LevelTemplateTests
{
    private static string AssetsRoot => DataFolders.FindAssetsRoot();

    /// <summary>Every song of the catalog with its chart (shipped or served for download) and tab.</summary>
    public static IEnumerable<(string Id, List<NoteData> Notes)> CatalogCharts()
    {
        // The serializer skips public fields unless IncludeFields is set.
        var catalog = JsonSerializer.Deserialize<global::Songs>(File.ReadAllText(Path.Combine(AssetsRoot, "StreamingAssets", "songs.json")),
            new JsonSerializerOptions { IncludeFields = true })!;
        foreach (var song in catalog.c!)
        {
            var chart = song.preload == 1
                ? Path.Combine(AssetsRoot, "StreamingAssets", song.file + ".bin")
                : Path.Combine(AssetsRoot, "server", "songs", song.file + ".bin");
            List<NoteData>? notes = null;
            // The notes come back through a callback that has to run before GetNotes returns, as
            // they are checked on the next line. A chart that cannot be read fails the test with
            // its song's id.
            NoteGeneration.GetNotes(File.ReadAllBytes(chart), song.TAB, (n, _) => notes = n, e => Assert.Fail(song.id + ": " + e));
            Assert.NotNull(notes);
            yield return (song.id, notes!);
        }
    }

    [Fact]
    public void EveryLevel_IsRegistered_WithItsOwnLookLayersCarAndFinishLine()
    {
        using var host = TestGame.Boot();
        var looks = new HashSet<ThemeStyle>();
        float previous = 0;
        foreach (var level in Levels.All)
        {
            var obj = host.Instantiate(host.Templates.Find(Const.STAGES_PATH + level.Number));
            Assert.NotNull(obj);
            var controller = obj!.GetComponent<LevelController>()!;
            Assert.NotNull(controller);
            Assert.Equal(level.Length, controller.finishLine!.Position.Z);
            // Lengths must rise strictly from level to level; starting from 0 also makes the first
            // one positive.
            Assert.True(level.Length > previous, $"level {level.Number} is not longer than the one before");
            previous = level.Length;
            Assert.NotNull(obj.GetComponentInChildren<PlayerMovement>());
            looks.Add(level.Theme);
            SceneObject.Destroy(obj);
            host.Step();
        }
        Assert.Equal(LevelThemes.All.Length, looks.Count);
        Assert.Equal(Enumerable.Range(1, Const.TOTAL_LEVEL), Levels.All.Select(l => l.Number));
    }

    [Fact]
    public void EveryCatalogSong_EndsItsRunOnTheRoad_OfEveryLevel()
    {
        using var host = TestGame.Boot();
        float delay = TovimoManager.Instance!.delayAppear;
        var level = host.Instantiate(host.Templates.Find(Const.STAGES_PATH + 1))!.GetComponent<LevelController>()!;
        // How far the finish section reaches beyond its start: its farthest drawn part.
        var finishLength = host.Instantiate(host.Templates.Find(FinishTemplate.PATH))!.GetComponentsInChildren<MeshRenderer>()
            .Max(r => r.Transform.TransformPoint(r.Mesh!.Bounds.Max).Z);
        foreach (var (id, notes) in CatalogCharts())
        {
            // Set again for each song, so every finish line is placed from the same start on the
            // one reused level.
            level.startPos = LevelTemplates.CarStart;
            level.PlaceFinishLine(notes);
            float end = level.finishLine!.Position.Z + finishLength;
            foreach (var design in Levels.All)
            {
                // The road is built of whole pieces, so its length is rounded up: with pieces of
                // 50, a need of 420 gives 9 pieces, or 450. The check below also keeps one full
                // piece spare beyond the finish.
                float road = MathF.Ceiling((design.Length + LevelTemplates.RUN_OUT) / RoadPieces.LENGTH) * RoadPieces.LENGTH;
                Assert.True(end + RoadPieces.LENGTH < road, $"{id} ends at {end:0}, past the road of level {design.Number} ({road:0})");
            }
        }
    }
}
