using Quillmere.Platform.Core;

namespace Quillmere.WebServer;

/// <summary>
/// A fixed pool of background worker threads fed from one queue, in arrival order. <see cref="PushTask"/>
/// may be called from any thread; tasks run on the pool's threads. An error raised by a task is logged
/// and the worker goes on with the next task. <see cref="Dispose"/> stops the workers without waiting for
/// running tasks: a task blocked in I/O ends when its owner closes what it waits on.
/// </summary>
public sealed class ThreadedTaskQueue : IDisposable
{
    private readonly Queue<Action> taskQueue = new();
    private readonly List<Thread> workers = new();
    private readonly AutoResetEvent wait = new(false);

    // The wait handles are left to the finalizer: workers may still be waking from them after Dispose.
    private readonly ManualResetEvent stopped = new(false);
    private volatile bool stopping;

    public ThreadedTaskQueue(int workerCount)
    {
        for (var i = 0; i < workerCount; i++)
        {
            var thread = new Thread(Worker) { IsBackground = true, Name = $"HttpServer worker {i + 1}" };
            thread.Start();
            workers.Add(thread);
        }
    }

    /// <summary>Queues a task and wakes one waiting worker.</summary>
    public void PushTask(Action task)
    {
        lock (taskQueue) taskQueue.Enqueue(task);
        if (!stopping) wait.Set();
    }

    /// <summary>Stops every worker (running tasks are not waited for) and drops the pending tasks.</summary>
    public void Dispose()
    {
        stopping = true;
        stopped.Set();
        lock (taskQueue) taskQueue.Clear();
        workers.Clear();
    }

    private Action? PopTask()
    {
        lock (taskQueue)
        {
            if (taskQueue.Count == 0) return null;
            var task = taskQueue.Dequeue();
            // Pass the wake-up on, so another idle worker looks at what is left.
            wait.Set();
            return task;
        }
    }

    private void Worker()
    {
        var handles = new WaitHandle[] { wait, stopped };
        while (!stopping)
        {
            WaitHandle.WaitAny(handles);
            if (stopping) break;
            var task = PopTask();
            if (task == null) continue;
            try
            {
                task();
            }
            catch (Exception e)
            {
                Log.Error("{0}", e);
            }
        }
    }
}
