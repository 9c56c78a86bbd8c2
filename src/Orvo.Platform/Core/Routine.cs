using System.Collections;

namespace Orvo.Platform.Core;

/// <summary>
/// A resumable task owned by a component. The first step runs inside <see cref="Component.StartRoutine"/>;
/// later steps run once per frame, after Update, as the yielded value allows:
/// <c>null</c> (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// another <see cref="Routine"/> or <see cref="IEnumerator"/> (run as a routine of the same owner, which
/// stops when this one is stopped),
/// or any <see cref="IRoutineWait"/> (an HTTP request, a download).
/// It stops without completing when its owner's node is deactivated or its owner is destroyed.
/// </summary>
public sealed class Routine : IRoutineWait
{
    private enum Wait
    {
        NextFrame,
        Seconds,
        EndOfFrame,
        Condition,
    }

    private readonly IEnumerator _body;
    private Wait _wait;
    private double _secondsLeft;
    private IRoutineWait? _condition;

    /// <summary>The routine this one started from a yielded enumerator and waits on; it stops with this one.</summary>
    private Routine? _nested;

    internal long LastStepFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
    }

    public Component Owner { get; }

    /// <summary>True while the routine has steps left to run.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True once the routine finished or was stopped.</summary>
    public bool IsDone => !IsRunning;

    /// <summary>True when it ended by being stopped rather than by running to its end.</summary>
    public bool WasStopped { get; private set; }

    internal bool WaitsForEndOfFrame => _wait == Wait.EndOfFrame;

    /// <summary>Whether the frame stage may run the next step now; counts the frame time for seconds waits.</summary>
    internal bool IsReadyInFrame(float deltaTime)
    {
        switch (_wait)
        {
            case Wait.NextFrame:
                return true;
            case Wait.Seconds:
                _secondsLeft -= deltaTime;
                // A small tolerance, so that 0.5 s in frames of 0.1 s ends on the fifth frame despite rounding.
                return _secondsLeft <= 1e-6;
            case Wait.Condition:
                return _condition!.IsDone;
            default:
                return false;
        }
    }

    /// <summary>Runs one step and reads what the routine waits for next. Errors propagate to the caller.</summary>
    internal void Step(long frame)
    {
        LastStepFrame = frame;
        if (!_body.MoveNext())
        {
            Finish(stopped: false);
            return;
        }

        _nested = null;
        switch (_body.Current)
        {
            case null:
                _wait = Wait.NextFrame;
                break;
            case WaitForSeconds seconds:
                _wait = Wait.Seconds;
                _secondsLeft = seconds.Seconds;
                break;
            case WaitForEndOfFrame:
                _wait = Wait.EndOfFrame;
                break;
            case IEnumerator nested:
                _wait = Wait.Condition;
                _nested = Owner.StartRoutine(nested);
                _condition = _nested;
                break;
            case IRoutineWait condition:
                _wait = Wait.Condition;
                _condition = condition;
                break;
            default:
                // Any other value is a plain "wait a frame", as a bare yield would be.
                _wait = Wait.NextFrame;
                break;
        }
    }

    internal void Finish(bool stopped)
    {
        if (!IsRunning) return;
        IsRunning = false;
        WasStopped = stopped;
        _condition = null;
        var nested = _nested;
        _nested = null;
        // The innermost routine stops first, as its finally would run first in a plain nested call.
        if (stopped) nested?.Finish(stopped: true);
        try
        {
            // Disposing runs the routine's finally blocks, so a request it holds is released.
            (_body as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            // A failing finally ends only this routine; whoever stopped it goes on.
            Owner.Node.Engine?.Log.Exception(e, Owner.Node);
        }
    }
}
