using Tovimo.Engine.Render;

/// <summary>The finish gantry: gold posts and a chequered banner across the road.</summary>
public static class FinishLine
{
    private const float HEIGHT = 7.5f;
    private const int SQUARES = 12;

    public static SceneObject Build() =>
        Obj.Create("Finish Line", Obj.Mesh(Model.Shared("Finish Line", Pieces)), Sign());

    /// <summary>
    /// The finish sign: it floats high over the line while the car is far, to show where the road
    /// ends, and comes down as the car nears it, always facing the camera.
    /// </summary>
    private static SceneObject Sign() =>
        Obj.Child("Finish Sign", new Vector3(0, HEIGHT + 3, 0), Obj.Add<MeterLookat>(),
            // The sign turns its front (+z) to the camera; the text reads from −z, so it is turned round.
            Obj.Child("Text", Vector3.Zero, new Vector3(0, 180, 0), Obj.Add<WorldText>(t =>
            {
                t.Text = "FINISH";
                t.Size = 6f;
                t.Color = Palette.Gold;
                t.Facing = WorldTextFacing.Flat;
                t.Font = UiArt.DisplayFont(Host.Current);
            })));

    private static Piece[] Pieces()
    {
        const float half = RoadPieces.WIDTH / 2 + 1;
        var p = new List<Piece>
        {
            Model.Box(Palette.Gold, new(-half, HEIGHT / 2, 0), new(0.8f, HEIGHT, 0.8f)),
            Model.Box(Palette.Gold, new(half, HEIGHT / 2, 0), new(0.8f, HEIGHT, 0.8f)),
        };
        float size = 2 * half / SQUARES;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < SQUARES; i++)
            {
                var color = (i + row) % 2 == 0 ? Palette.ChequerLight : Palette.ChequerDark;
                p.Add(Model.Box(color, new(-half + size * (i + 0.5f), HEIGHT - 0.6f - row * size, 0), new(size, size, 0.3f)));
            }
        for (int i = 0; i < SQUARES; i++)
        {
            var color = i % 2 == 0 ? Palette.ChequerLight : Palette.ChequerDark;
            p.Add(Model.Box(color, new(-half + size * (i + 0.5f), 0.015f, 0), new(size, 0.03f, 1.2f)));
        }
        return [.. p];
    }
}
