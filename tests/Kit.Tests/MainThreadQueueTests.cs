/*
 * Exercises the queue that carries actions from other threads to the main thread. Each test boots
 * a kit host, queues actions through the DoOnMainThread service and calls Step, which drains the
 * queue on the calling thread. The tests pin down the order of execution, the handling of actions
 * that arrive during a drain, delivery under two concurrent producers, and what is left for the
 * next step after an action throws.
 */
using Tovimo.Engine;
using Tovimo.Zentrik.Core;

namespace Kit.Tests;

public class MainThreadQueueTests
{
    [Fact]
    public void ActionsQueuedFromAnotherThread_RunOnTheMainThreadInOrder()
    {
        using var kit = new KitHost().Boot();
        var queue = kit.Service<DoOnMainThread>();
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Index, int Thread)>();

        var worker = new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // A for loop shares one variable among its iterations. Without this copy all the
                // actions would record 200, because they run after the loop has ended.
                int index = i;
                queue.QueueOnMainThread(() => ran.Add((index, Environment.CurrentManagedThreadId)));
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ran);

        kit.Host.Step();
        Assert.Equal(Enumerable.Range(0, 200), ran.Select(r => r.Index));
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
    }

    [Fact]
    public void ActionsArrivingDuringTheDrain_RunInTheSameFrame()
    {
        using var kit = new KitHost().Boot();
        var queue = kit.Service<DoOnMainThread>();
        var ran = new List<string>();

        queue.QueueOnMainThread(() =>
        {
            ran.Add("first");
            // Another thread adds while the main thread is draining.
            var worker = new Thread(() => queue.QueueOnMainThread(() => ran.Add("from worker")));
            worker.Start();
            // Joining here puts the worker's action in the queue before the main one, which fixes
            // the expected order. It would hang if the drain held a lock that queueing needs.
            worker.Join();
            queue.QueueOnMainThread(() => ran.Add("from main"));
        });
        kit.Host.Step();

        Assert.Equal(["first", "from worker", "from main"], ran);
        Assert.Equal(0, DoOnMainThread.tasks.Count);
    }

    [Fact]
    public void ConcurrentProducers_LoseAndRepeatNothing()
    {
        using var kit = new KitHost().Boot();
        var queue = kit.Service<DoOnMainThread>();
        const int PerThread = 5000;
        var ran = new List<int>[2] { [], [] };

        // Only the main thread appends to the two lists, since the actions run there, so plain
        // lists need no lock.
        var workers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                int value = i;
                queue.QueueOnMainThread(() => ran[w].Add(value));
            }
        })).ToArray();
        foreach (var worker in workers) worker.Start();
        // The main thread drains while the workers still produce.
        while (workers.Any(w => w.IsAlive) || DoOnMainThread.tasks.Count > 0) kit.Host.Step();

        // Equal sequences rule out loss, repetition and reordering within one producer; how the
        // two producers interleave is left open.
        Assert.All(ran, list => Assert.Equal(Enumerable.Range(0, PerThread), list));
    }

    [Fact]
    public void AFailingAction_IsLogged_AndTheRestRunNextFrame()
    {
        using var kit = new KitHost().Boot();
        var queue = kit.Service<DoOnMainThread>();
        var ran = new List<int>();
        queue.QueueOnMainThread(() => ran.Add(1));
        queue.QueueOnMainThread(() => throw new InvalidOperationException("bad action"));
        queue.QueueOnMainThread(() => ran.Add(3));

        kit.Host.Step();
        // The throw ends this step's drain, so the third action stays queued until the next step.
        Assert.Equal([1], ran);
        Assert.Contains(kit.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad action", StringComparison.Ordinal));

        kit.Host.Step();
        Assert.Equal([1, 3], ran);
        Assert.True(queue.IsActiveAndEnabled);
    }
}
