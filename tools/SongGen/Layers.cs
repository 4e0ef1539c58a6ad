namespace SongGen;

public static class Layers
{
    public static int Write(string repo, string work) => 0;
    public static int LoopCut(string i, string o, int n) => 0;
}
