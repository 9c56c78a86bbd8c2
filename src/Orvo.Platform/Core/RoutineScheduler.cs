namespace Orvo.Platform.Core;

/// <summary>
/// Steps the running routines at two places of the frame. A pass runs only routines that existed when
/// it began and had no step yet this frame, so a routine started or resumed during the frame waits for
/// the next one. Finished routines are dropped in place, without allocating.
/// </summary>
internal sealed class RoutineScheduler(Action<Exception, Node> onError)
{
    private readonly List<Routine> _routines = [];

    public int Count => _routines.Count;

    public void Add(Routine routine) => _routines.Add(routine);

    /// <summary>After Update: routines waiting for a frame, for seconds or for a request or routine.</summary>
    public void StepFrame(long frame, float deltaTime)
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsRunning || routine.WaitsForEndOfFrame || routine.LastStepFrame == frame) continue;
            if (routine.IsReadyInFrame(deltaTime)) Step(routine, frame);
        }

        RemoveFinished();
    }

    /// <summary>After drawing: routines waiting for the end of the frame.</summary>
    public void StepEndOfFrame(long frame)
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (routine.IsRunning && routine.WaitsForEndOfFrame) Step(routine, frame);
        }

        RemoveFinished();
    }

    private void Step(Routine routine, long frame)
    {
        try
        {
            routine.Step(frame);
        }
        catch (Exception e)
        {
            routine.Finish(stopped: true);
            onError(e, routine.Owner.Node);
        }
    }

    private void RemoveFinished()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var routine = _routines[i];
            if (routine.IsRunning) _routines[kept++] = routine;
            else routine.Owner.ForgetRoutine(routine);
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }
}
