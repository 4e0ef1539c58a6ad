using Raylib_cs;

// Usage: NativeLoadChild <font|sound|music|image> <file>...
// Loads each file the way the desktop backend does and prints "begin N" before and "end N ok" or
// "end N invalid" after it, flushed, so a parent that sees the child die or stall knows the file.
// Fonts go through the rasteriser and atlas packer (what LoadFontEx does before the GPU upload);
// songs are played through to their end on the (null) sound device.
if (args.Length < 2 || args[0] is not ("font" or "sound" or "music" or "image"))
{
    Console.Error.WriteLine("usage: NativeLoadChild <font|sound|music|image> <file>...");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.None);
string kind = args[0];
if (kind is "sound" or "music") Raylib.InitAudioDevice();
int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), '•', '…', '★', '♪'];
for (int i = 1; i < args.Length; i++)
{
    Console.WriteLine($"begin {i}");
    bool ok = kind switch
    {
        "font" => Font(args[i], 32),
        "sound" => Sound(args[i]),
        "music" => Music(args[i]),
        _ => Image(args[i]),
    };
    Console.WriteLine($"end {i} {(ok ? "ok" : "invalid")}");
}
if (kind is "sound" or "music") Raylib.CloseAudioDevice();
return 0;

unsafe bool Font(string path, int size)
{
    var data = File.ReadAllBytes(path);
    fixed (byte* bytes = data)
    fixed (int* cps = codepoints)
    {
        var glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return false;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, 4, 0);
        bool valid = Raylib.IsImageValid(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.MemFree(recs);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return valid;
    }
}

bool Sound(string path)
{
    var wave = Raylib.LoadWave(path);
    bool valid = Raylib.IsWaveValid(wave);
    if (valid)
    {
        var sound = Raylib.LoadSoundFromWave(wave);
        valid = Raylib.IsSoundValid(sound);
        Raylib.UnloadSound(sound);
    }
    Raylib.UnloadWave(wave);
    return valid;
}

bool Music(string path)
{
    var music = Raylib.LoadMusicStream(path);
    if (!Raylib.IsMusicValid(music)) return false;
    Raylib.PlayMusicStream(music);
    // A tenth of a second of updates meets a decoder that stalls inside one.
    var clock = System.Diagnostics.Stopwatch.StartNew();
    while (Raylib.IsMusicStreamPlaying(music) && clock.Elapsed.TotalSeconds < 0.1)
    {
        Raylib.UpdateMusicStream(music);
        Thread.Sleep(1);
    }
    Raylib.UnloadMusicStream(music);
    return true;
}

bool Image(string path)
{
    var image = Raylib.LoadImage(path);
    bool valid = Raylib.IsImageValid(image);
    Raylib.UnloadImage(image);
    return valid;
}
