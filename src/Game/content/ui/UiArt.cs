using Tovimo.Engine.Render;
using Tovimo.Engine.UI;

/// <summary>Resource paths of the interface sprites, as the art tool writes them under the resources folder.</summary>
public static class UiIcons
{
    public const string Folder = "UI/Icons/";

    public const string StarFull = Folder + "star_full";
    public const string StarEmpty = Folder + "star_empty";
    public const string Coin = Folder + "coin";
    public const string Lock = Folder + "lock";
    public const string Play = Folder + "play";
    public const string Pause = Folder + "pause";
    public const string Settings = Folder + "settings";
    public const string Shop = Folder + "shop";
    public const string Music = Folder + "music";
    public const string Sound = Folder + "sound";
    public const string Vibration = Folder + "vibration";
    public const string Back = Folder + "back";
    public const string Close = Folder + "close";
    public const string Download = Folder + "download";
    public const string Video = Folder + "video";
    public const string Check = Folder + "check";
    public const string Home = Folder + "home";
    public const string Retry = Folder + "retry";
    public const string Next = Folder + "next";
    public const string Monster = Folder + "monster";
    public const string Heli = Folder + "heli";
    public const string Missiles = Folder + "missiles";
    public const string Car = Folder + "car";
    public const string Tap = Folder + "tap";
    public const string Trophy = Folder + "trophy";
    public const string Warning = Folder + "warning";
    public const string Display = Folder + "display";
    public const string Gauge = Folder + "gauge";
    public const string FullScreen = Folder + "fullscreen";
    public const string Flash = Folder + "flash";
    public const string Left = Folder + "left";
    public const string Right = Folder + "right";
    public const string Exit = Folder + "exit";
    public const string Dice = Folder + "dice";
    public const string Timer = Folder + "timer";

    public static readonly string[] All =
        [
            StarFull, StarEmpty, Coin, Lock, Play, Pause, Settings, Shop, Music, Sound, Vibration, Back, Close, Download, Video, Check, Home, Retry, Next,
            Monster, Heli, Missiles, Car, Tap, Trophy, Warning, Display, Gauge, FullScreen, Flash, Left, Right, Exit, Dice, Timer,
        ];
}

/// <summary>Frames and backgrounds drawn by the art tool.</summary>
public static class UiFrames
{
    public const string Folder = "UI/Frames/";

    public const string SwitchOn = Folder + "switch_on";
    public const string SwitchOff = Folder + "switch_off";
    public const string SwitchKnob = Folder + "switch_knob";
    public const string Panel = Folder + "panel";
    public const string Button = Folder + "button";

    public static readonly string[] All = [SwitchOn, SwitchOff, SwitchKnob, Panel, Button];

    /// <summary>Texture pixels of each frame's corners and edges, as the art tool draws them.</summary>
    public const float PanelBorder = 56, ButtonBorder = 80;
}

/// <summary>
/// Type sizes on the 1080 × 1920 canvas, the display face for titles, numbers and buttons and
/// Lato for body text, and the sprites, each loaded once per host.
/// </summary>
public static class UiArt
{
    public const float Title = 96, Heading = 64, ButtonText = 52, Body = 40, Small = 32;

    public const float Margin = 48, Gap = 24, Radius = 40, SmallRadius = 24;

    public const string DisplayFontPath = "Fonts/LeagueSpartan-ExtraBold";
    public const string BodyFontPath = "Fonts/Lato-Bold";

    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite?> Sprites = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Font?> Fonts = new(StringComparer.Ordinal);
    }

    /// <summary>The sprite at a resource path; null, with one error line per path, when it is missing.</summary>
    public static Sprite? Sprite(Host host, string path)
    {
        var cache = host.Local<Cache>().Sprites;
        if (cache.TryGetValue(path, out var sprite)) return sprite;
        sprite = host.Resources.Load<Sprite>(path);
        if (sprite is null) host.Log.Error($"Interface sprite {path} is missing");
        cache[path] = sprite;
        return sprite;
    }

    public static Font? DisplayFont(Host host) => LoadFont(host, DisplayFontPath);

    public static Font? BodyFont(Host host) => LoadFont(host, BodyFontPath);

    private static Font? LoadFont(Host host, string path)
    {
        var cache = host.Local<Cache>().Fonts;
        if (!cache.TryGetValue(path, out var font)) cache[path] = font = host.Resources.Load<Font>(path);
        return font;
    }

    /// <summary>A colour darkened towards black (a button's lip, a pressed state).</summary>
    public static Color Shade(Color c, float amount) => new(c.R * (1 - amount), c.G * (1 - amount), c.B * (1 - amount), c.A);

    /// <summary>A colour lightened towards white.</summary>
    public static Color Tint(Color c, float amount) => new(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A);
}
