/*
 * Advances iterator routines from wait to wait. Start runs a new routine at once up to its first
 * wait, and each Run resumes those whose wait Ready finds over. Both go through Step, which
 * records the next wait on the Coroutine for Ready to test later. Stopping a routine just marks it
 * done and empties its stack; Run drops done routines from the shared list after its pass.
 */
using System.Collections;

namespace Tally;

/// <summary>Runs routines: the first stage inside StartCoroutine, later stages in the scheduler phase.</summary>
public sealed class Coroutines
{
    private const double Epsilon = 1e-6;
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new();

    internal Coroutines(Engine engine) => _engine = engine;

    public int count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        co.stack.Push(routine);
        _running.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co) => Finish(co);

    internal void StopAll(Component owner)
    {
        foreach (var co in _running)
            if (co.owner == owner)
                Finish(co);
    }

    private static void Finish(Coroutine co)
    {
        co.isDone = true;
        co.stack.Clear();
    }

    internal void Run()
    {
        // Routines started during the pass are appended past n and wait for the next Run. Nothing
        // is removed inside the loop, so the indexes hold.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.isDone)
                continue;
            // An inactive owner ends the routine rather than pausing it, so reactivating the node
            // does not resume it.
            if (!co.owner.IsAlive || !co.owner.node.activeInHierarchy)
            {
                Finish(co);
                continue;
            }
            if (Ready(co))
                Step(co);
        }
        _running.RemoveAll(static c => c.isDone);
    }

    private bool Ready(Coroutine co)
    {
        var time = _engine.time;
        switch (co.waitingOn)
        {
            case null:
                return time.frameCount >= co.resumeFrame;
            case Wait.WaitSeconds ws:
                return (ws.realtime ? time.unscaledTimeAsDouble : time.frameTime) + Epsilon >= co.waitUntil;
            case Wait.WaitCondition wc:
                return wc.Satisfied();
            case Coroutine other:
                return other.isDone;
            default:
                return true;
        }
    }

    /// <summary>Advances to the next yield, descending into nested routines.</summary>
    private void Step(Coroutine co)
    {
        var time = _engine.time;
        while (co.stack.Count > 0)
        {
            var top = co.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _engine.ReportException(e);
                Finish(co);
                return;
            }
            // The routine may have stopped itself inside MoveNext; its stack is then already empty
            // and Pop would throw.
            if (co.isDone)
                return;
            if (!moved)
            {
                co.stack.Pop();
                continue;
            }
            var y = top.Current;
            // A nested routine starts within this same step, and its parent continues in the step
            // that ends it, so nesting itself costs no frame.
            if (y is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }
            co.waitingOn = y;
            // A null yielded in frame 10 gives 11, so a Run later in frame 10 does not resume it.
            co.resumeFrame = time.frameCount + 1;
            if (y is Wait.WaitSeconds ws)
                co.waitUntil = (ws.realtime ? time.unscaledTimeAsDouble : time.frameTime) + ws.seconds;
            return;
        }
        co.isDone = true;
    }
}
