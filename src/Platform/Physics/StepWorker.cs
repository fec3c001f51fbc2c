using System.Runtime.ExceptionServices;

namespace Tinkerlo.Platform.Physics;

/// <summary>
/// One thread that runs one job at a time while the caller goes on: a physics step while the
/// frame is drawn. A thread of its own, not the pool's: the job is handed over every frame, and a
/// pool busy with a scene built ahead would hold it back.
/// </summary>
sealed class StepWorker
{
    readonly SemaphoreSlim _go = new(0);
    readonly ManualResetEventSlim _done = new(true);
    Action? _job;
    ExceptionDispatchInfo? _failed;

    static StepWorker? _shared;
    public static StepWorker Shared => _shared ??= new StepWorker();

    StepWorker()
    {
        var t = new Thread(Work) { IsBackground = true, Name = "Physics step" };
        t.Start();
    }

    public bool Busy => !_done.IsSet;

    [ThreadStatic] static bool _onWorker;
    /// <summary>Whether this code runs on the worker: a step does not wait for itself.</summary>
    public static bool OnWorker => _onWorker;

    public void Start(Action job)
    {
        if (Busy) throw new InvalidOperationException("The physics worker is still busy with a step.");
        _job = job;
        _failed = null;
        _done.Reset();
        _go.Release();
    }

    /// <summary>Waits for the job; gives back what it threw, if anything.</summary>
    public ExceptionDispatchInfo? Wait()
    {
        _done.Wait();
        var failed = _failed;
        _failed = null;
        return failed;
    }

    void Work()
    {
        _onWorker = true;
        while (true)
        {
            _go.Wait();
            try { _job!(); }
            catch (Exception e) { _failed = ExceptionDispatchInfo.Capture(e); }
            _job = null;
            _done.Set();
        }
    }
}
