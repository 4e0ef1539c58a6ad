/*
 * Builds two road props from simple boxes and wedges, each returned as a finished scene object for
 * the caller to place. A mesh supplies the look, while a separate shape meets the car: a trigger
 * on the pad, a tilted collider on the ramp. Both shapes come from the same dimensions as the
 * mesh, so change them together.
 */
using Tovimo.Engine.Render;

/// <summary>Track props the car drives over: boost pads and jump ramps.</summary>
public static class Pads
{
    /// <summary>A glowing pad with arrows pointing down the road; its trigger carries the pad's tag.</summary>
    public static SceneObject BoostPad(string name, float width, float length, Color color, string tag)
    {
        // One chevron per full 2.5 of length: length 10 gives four, at z -3.6, -1.1, 1.4 and 3.9;
        // under 2.5 gives none.
        var mesh = Model.Shared($"Boost pad {width} {length} {color}", () => [
            Model.Box(Palette.ChequerDark, new Vector3(0, 0.03f, 0), new Vector3(width + 0.4f, 0.06f, length + 0.4f)),
            Model.Box(color.WithAlpha(1f), new Vector3(0, 0.06f, 0), new Vector3(width, 0.06f, length)),
            .. Enumerable.Range(0, (int)(length / 2.5f)).SelectMany(i => Chevron(new Vector3(0, 0.1f, -length / 2f + 1.4f + i * 2.5f), width * 0.6f)),
        ]);
        // The trigger reaches from the ground to 3 high, far above the thin pad.
        return Obj.Create(name, Obj.Tag(tag),
            Obj.Glow(mesh, Color.White),
            Obj.Trigger(Shapes.Box(new Vector3(width, 3f, length), new Vector3(0, 1.5f, 0))),
            Obj.Add<Boost>());
    }

    /// <summary>
    /// Two half-span bars, turned opposite ways, nearly meet at the middle.
    /// </summary>
    private static Piece[] Chevron(Vector3 at, float span) =>
    [
        Model.Box(Palette.ChequerLight, at + new Vector3(-span / 4f, 0, 0), new Vector3(span / 2f, 0.04f, 0.45f), new Vector3(0, 35, 0)),
        Model.Box(Palette.ChequerLight, at + new Vector3(span / 4f, 0, 0), new Vector3(span / 2f, 0.04f, 0.45f), new Vector3(0, -35, 0)),
    ];

    /// <summary>A ramp rising towards +z; its slope is a "Ground" surface, with stripes along its lip.</summary>
    public static SceneObject Ramp(string name, float width, float height, float length, Color color, Color stripe)
    {
        // Degrees, as the rotations expect; height 3 over length 4 gives about 36.9.
        float angle = MathF.Atan2(height, length) * 180f / MathF.PI;
        // Length along the incline, longer than the footprint: 5 for that ramp.
        float slope = MathF.Sqrt(height * height + length * length);
        var mesh = Model.Shared($"Ramp {width} {height} {length} {color}", () => [
            Model.Wedge(color, new Vector3(0, height / 2f, 0), new Vector3(width, height, length)),
            Model.Box(stripe, new Vector3(0, height - 0.1f, length / 2f - 0.3f), new Vector3(width + 0.02f, 0.22f, 0.6f)),
            Model.Box(stripe, new Vector3(-width / 2f, height / 2f, 0), new Vector3(0.1f, 0.3f, length), new Vector3(-angle, 0, 0)),
            Model.Box(stripe, new Vector3(width / 2f, height / 2f, 0), new Vector3(0.1f, 0.3f, length), new Vector3(-angle, 0, 0)),
            // Bands across the slope show its rise from behind.
            .. new[] { 0.2f, 0.45f, 0.7f }.Select(f => Model.Box(stripe, new Vector3(0, f * height + 0.03f, -length / 2f + f * length),
                new Vector3(width * 0.9f, 0.04f, 0.7f), new Vector3(-angle, 0, 0))),
        ]);
        // The collider is centred half its 0.5 thickness below mid-slope, bringing its top face
        // close to the visible incline.
        return Obj.Create(name,
            Obj.Mesh(mesh),
            Obj.Child("Surface", new Vector3(0, height / 2f - 0.25f, 0), new Vector3(-angle, 0, 0), Obj.Tag(Tags.GROUND),
                Obj.Collider(Shapes.Box(width, 0.5f, slope))));
    }
}
