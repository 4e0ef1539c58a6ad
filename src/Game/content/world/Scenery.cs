using Tovimo.Engine.Render;

/// <summary>Roadside pieces the world's templates share.</summary>
public static class Scenery
{
    private static readonly Color Trunk = Palette.Trunk, Leaves = Palette.Leaves, LeavesLight = Palette.LeavesLight;

    /// <summary>A low-poly tree standing at a point: a trunk and two cones of leaves.</summary>
    public static Piece[] TreePieces(Vector3 at, float scale) =>
    [
        Model.Cylinder(Trunk, at + new Vector3(0, 0.6f, 0) * scale, new Vector3(0.35f, 1.2f, 0.35f) * scale),
        Model.Cylinder(Leaves, at + new Vector3(0, 1.8f, 0) * scale, new Vector3(2.0f, 1.6f, 2.0f) * scale),
        Model.Cylinder(LeavesLight, at + new Vector3(0, 2.9f, 0) * scale, new Vector3(1.3f, 1.2f, 1.3f) * scale),
    ];
}
