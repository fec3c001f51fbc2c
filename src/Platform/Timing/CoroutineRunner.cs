/*
 * Steps iterator sequences in time with the frame loop. Start runs a sequence up to its first wait
 * at once and parks it in _added; the next Tick moves it to _running, where Ready decides whether
 * its wait is over and Step carries it to the next one. Stopping sets Done, and Tick drops
 * finished entries at its end.
 */
using System.Collections;

namespace Tinkerlo.Platform.Timing;

/// <summary>
/// Runs the timed sequences of one scene: at most one step per frame per sequence,
/// waits measured on the game clock.
/// </summary>
public sealed class CoroutineRunner
{
    readonly List<Coroutine> _running = new();
    /// <summary>
    /// Kept apart because Start has already run the first step: a sequence started during a Tick
    /// would, if put straight into _running, be reached by the same loop and stepped twice in one
    /// frame.
    /// </summary>
    readonly List<Coroutine> _added = new();

    public int Count => _running.Count + _added.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        if (!owner.Owner.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"Coroutine couldn't be started because '{owner.Owner.Name}' is inactive");
            co.Done = true;
            return co;
        }
        Step(co);
        if (!co.Done) _added.Add(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.Done = true;

    internal void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.Done = true;
        foreach (var c in _added) if (c.Owner == owner) c.Done = true;
    }

    internal void Clear() { _running.Clear(); _added.Clear(); }

    /// <summary>Advances every sequence whose wait is over by one step.</summary>
    internal void Tick()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.Done) continue;
            if (co.Owner.IsDestroyed || !co.Owner.Owner.ActiveInHierarchy) { co.Done = true; continue; }
            if (!Ready(co)) continue;
            Step(co);
        }
        _running.RemoveAll(c => c.Done);
    }

    static bool Ready(Coroutine co) => co.Waiting switch
    {
        null => true,
        WaitForSeconds => Time.TimeAsDouble >= co.ResumeAt - 1e-9,
        WaitUntil w => w.Condition(),
        Coroutine inner => inner.Done,
        _ => true,
    };

    void Step(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (Runtime.CatchExceptions)
            {
                // The whole stack ends here, outer iterators included, not just the one that
                // threw.
                Log.Error($"Exception in a timed sequence of {co.Owner.GetType().Name}: {e}");
                Runtime.ExceptionCount++;
                co.Done = true;
                return;
            }
            // A finished nested iterator hands back to its parent within the same step, so nesting
            // costs no extra frame.
            if (!more) { co.Stack.Pop(); co.Waiting = null; continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Waiting = w;
                    co.ResumeAt = Time.TimeAsDouble + w.Seconds;
                    return;
                default:
                    co.Waiting = y;
                    return;
            }
        }
        co.Done = true;
    }
}
