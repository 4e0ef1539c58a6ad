using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

/// <summary>
/// The effect templates under the effects folder: bursts of particles in the world (pick-up
/// flash, hit sparks, explosion) and the praise pop-ups shown under the gameplay screen.
/// </summary>
public static class Effects
{
    public const string GAIN_ITEM = "GainItem";
    public const string HIT = "Hit";
    public const string AMAZING = "Amazing";
    public const string FANTASTIC = "Fantastic";
    public const string NEW_RECORD = "NewRecord";

    /// <summary>The explosion of a knocked obstacle or a missile, created directly (not through the particle manager).</summary>
    public static readonly string ExplosionPath = Const.PARTICLE_PATH + "Explosion";

    /// <summary>A burst in the world: how many sparks, how they fly and what colours they fade through.</summary>
    private sealed record Burst(string Name, int Count, float Speed, float Size, float Life, Color Start, Color End,
        float Gravity = 0f, float Cone = 180f, bool Additive = true, float Seconds = 2f);

    private static readonly Burst[] Bursts =
    [
        new(GAIN_ITEM, 60, 9f, 0.45f, 0.8f, Palette.Gold, Palette.ChequerLight.WithAlpha(0f), Gravity: 4f),
        new(HIT, 45, 14f, 0.3f, 0.6f, Palette.Amber, Palette.RedOrange.WithAlpha(0f), Gravity: -20f, Cone: 70f),
        new("Explosion", 80, 12f, 1.1f, 1.1f, Palette.Amber, Palette.RedOrange.WithAlpha(0f), Gravity: 3f, Additive: false),
    ];

    /// <summary>A pop-up: its text, colour and height on the gameplay screen.</summary>
    private sealed record Praise(string Name, string Text, Color Color, float Y);

    private static readonly Praise[] Praises =
    [
        // Below the car, over road it has already driven: clear of the waves coming at it.
        new(AMAZING, "AMAZING!", Palette.Success, PRAISE_Y),
        new(FANTASTIC, "FANTASTIC!", Palette.Primary, PRAISE_Y),
        new(NEW_RECORD, "NEW RECORD!", Palette.Star, 520f),
    ];

    /// <summary>Height of the near-miss praise on the gameplay screen, from its centre.</summary>
    public const float PRAISE_Y = -560f;

    /// <summary>Pop-ups punch in and fade out within the 0.55 s they are shown.</summary>
    public const float POP_SECONDS = 0.55f;

    public static void Register(Host host)
    {
        host.RegisterFamily(Bursts, b => Const.PARTICLE_PATH + b.Name, BuildBurst);
        host.RegisterFamily(Praises, p => Const.PARTICLE_PATH + p.Name, BuildPraise);
    }

    private static SceneObject BuildBurst(Burst b) =>
        Obj.Create(b.Name,
            Obj.Add<ParticleEmitter>(e =>
            {
                e.EmissionRate = 0f;
                e.BurstOnStart = b.Count;
                e.SpeedMin = b.Speed * 0.5f;
                e.SpeedMax = b.Speed;
                e.SizeMin = b.Size * 0.6f;
                e.SizeMax = b.Size;
                e.EndSizeFactor = b.Additive ? 0.2f : 2.2f;
                e.LifetimeMin = b.Life * 0.6f;
                e.LifetimeMax = b.Life;
                e.StartColor = b.Start;
                e.EndColor = b.End;
                e.Gravity = new Vector3(0f, b.Gravity, 0f);
                e.ConeAngle = b.Cone;
                e.ShapeRadius = 0.5f;
                e.Drag = 1.5f;
                e.Additive = b.Additive;
                e.WorldSpace = true;
            }),
            Obj.Add<AutoDestroyTimer>(t => t.time = b.Seconds),
            // The burst's flash: a short glow that the sparks leave behind.
            Obj.Create("Flash", Obj.Glow(Primitives.Get(PrimitiveKind.Sphere), b.Start), Obj.Scale(b.Size * 2.5f), Obj.Add<CalmFlash>(),
                Obj.Animator("Flash", false, ("Flash", (s, o) => s.Scale(o.Transform, new Vector3(b.Size * 2.5f), Vector3.Zero, 0.25f, Tovimo.Engine.Anim.Ease.OutQuad)))));

    private static SceneObject BuildPraise(Praise p) =>
        Obj.Create(p.Name,
            Obj.Add<RectTransform>(r =>
            {
                r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
                r.SizeDelta = new Vector2(900f, 140f);
                r.AnchoredPosition = new Vector2(0f, p.Y);
            }),
            Obj.Add<Label>(l =>
            {
                l.Text = p.Text;
                l.FontSize = 96f;
                l.Font = UiArt.DisplayFont(Host.Current);
                l.Color = p.Color;
                l.Alignment = TextAnchor.MiddleCenter;
                l.WordWrap = false;
                l.OutlineColor = ScreenTemplates.TitleRim;
                l.OutlineWidth = 6f;
            }),
            Obj.Animator("Pop", false, ("Pop", (s, o) =>
            {
                var label = o.GetComponent<Label>()!;
                s.Scale(o.Transform, new Vector3(0.4f), new Vector3(1.15f), 0.15f, Tovimo.Engine.Anim.Ease.OutBack)
                 .Scale(o.Transform, new Vector3(1.15f), Vector3.One, 0.1f, delay: 0.15f)
                 .Float(a => label.Alpha = a, 1f, 0f, 0.2f, delay: POP_SECONDS - 0.2f);
            }
    )),
            Obj.Add<AutoDestroyTimer>(t => t.time = 2f));
}
