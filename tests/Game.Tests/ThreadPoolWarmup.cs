using System.Runtime.CompilerServices;

/// <summary>
/// Tests run game hosts side by side, each looping frames on its own thread, while the hosts' file
/// reads and transfers run on the thread pool. Without enough pool threads from the start those
/// reads wait for the pool to grow (a thread every half second or so), and a run on simulated time
/// finds its song "never ready".
/// </summary>
internal static class ThreadPoolWarmup
{
    [ModuleInitializer]
    internal static void Init()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
