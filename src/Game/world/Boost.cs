/// <summary>Marks a boost pad; the car knows pads by their "Boost" tag.</summary>
public sealed class Boost : Component
{
}
