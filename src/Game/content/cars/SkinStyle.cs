using Tovimo.Engine.Render;

/// <summary>What sits on a car's roof or in its back, beside the body and the cabin.</summary>
public enum CarExtra
{
    None,

    /// <summary>A low spoiler across the tail and a stripe over hood and roof.</summary>
    Spoiler,

    /// <summary>An open load bed behind the cab.</summary>
    Bed,

    /// <summary>A lit sign on the roof and a chequered band along the sides.</summary>
    TaxiSign,

    /// <summary>A red and blue light bar on the roof, a push bar in front, dark doors.</summary>
    LightBar,

    /// <summary>A two-tone body with a V on the nose and a rack on the roof.</summary>
    Retro,
}

/// <summary>
/// The numbers and colours that make one car skin differ from the others, in units of the car's
/// own space (origin on the ground under its centre, z forward). Lengths run along z, widths are full widths.
/// </summary>
public sealed record SkinStyle(
    string Name,
    Color Body,
    Color Accent,
    float Length,
    float Width,
    float BodyHeight,
    float CabinHeight,
    float CabinFront,
    float CabinBack,
    float Windshield,
    float RearWindow,
    float WheelRadius,
    CarExtra Extra)
{
    /// <summary>Height of the body's underside above the road.</summary>
    public float Ride => WheelRadius * 0.55f;

    /// <summary>Height of the belt line, where the cabin sits on the body.</summary>
    public float Belt => Ride + BodyHeight;

    /// <summary>Height of the roof.</summary>
    public float Roof => Belt + CabinHeight;

    /// <summary>Distance of the axles from the car's centre.</summary>
    public float Axle => Length * 0.33f;
}
