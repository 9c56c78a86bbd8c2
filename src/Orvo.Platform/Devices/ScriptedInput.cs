/*
 * Scripted calls only queue up; nothing they do is readable until BeginFrame turns the queue into
 * the frame's state. BeginFrame first ages the touches left from the last frame, then replays the
 * queued finger steps in call order, and last derives the pointer from the touch at index 0. Steps
 * that would hide a phase from readers go back into the queue for the next call. Back key, text,
 * edit keys and scroll are handed over whole and reset, so each shows for one frame.
 */
using System.Numerics;

namespace Orvo.Platform.Devices;

/// <summary>
/// Input that a test (or any host without a touch screen) scripts between frames. A press shows as a touch
/// that began in the next frame, a move as moved, a release as ended; the frame after, a touch is
/// stationary or gone. A finger pressed and released before the same frame keeps its release for the
/// frame after, so every press is seen down for at least one frame.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private readonly List<Touch> _touches = [];
    private readonly List<(Kind Kind, int Id, Vector2 Position)> _pending = [];
    /// <summary>
    /// Filled and emptied within ApplyPending; its steps become the start of the next frame's
    /// queue, ahead of anything scripted later.
    /// </summary>
    private readonly List<(Kind Kind, int Id, Vector2 Position)> _deferred = [];
    private readonly HashSet<int> _changedThisFrame = [];
    private bool _backPending;
    private string _typedPending = "";
    private List<TextEditKey> _editKeysPending = [];
    private List<TextEditKey> _editKeys = [];
    private Vector2 _pointerPosition;
    private Vector2 _scrollPending;
    private Vector2? _hoverPending;

    private enum Kind
    {
        Press,
        Move,
        Release,
        Cancel,
    }

    public int TouchCount => _touches.Count;

    public bool PointerDown { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerUp { get; private set; }

    public Vector2 PointerPosition => _touches.Count > 0 ? _touches[0].Position : _pointerPosition;

    public Vector2 ScrollDelta { get; private set; }

    public bool BackKeyDown { get; private set; }

    public string TypedText { get; private set; } = "";

    public IReadOnlyList<TextEditKey> EditKeys => _editKeys;

    public Touch GetTouch(int index) => _touches[index];

    public void Press(int fingerId, Vector2 position) => _pending.Add((Kind.Press, fingerId, position));

    public void Move(int fingerId, Vector2 position) => _pending.Add((Kind.Move, fingerId, position));

    public void Release(int fingerId) => _pending.Add((Kind.Release, fingerId, default));

    public void Cancel(int fingerId) => _pending.Add((Kind.Cancel, fingerId, default));

    public void PressBack() => _backPending = true;

    /// <summary>Turns the wheel by <paramref name="delta"/> notches with the pointer at <paramref name="position"/>.</summary>
    public void Scroll(Vector2 position, Vector2 delta)
    {
        // Several scrolls before one frame add up their deltas, while only the last position is
        // kept.
        _hoverPending = position;
        _scrollPending += delta;
    }

    /// <summary>Types text into the focused field; '\b' is a backspace.</summary>
    public void Type(string text) => _typedPending += text;

    public void Backspace() => _typedPending += "\b";

    public void PressEditKey(TextEditKey key) => _editKeysPending.Add(key);

    public void BeginFrame()
    {
        // Ageing must come first: run after the replay, it would turn a new Began into Stationary
        // before anyone read it.
        AgeTouches();
        ApplyPending();

        BackKeyDown = _backPending;
        _backPending = false;
        TypedText = _typedPending;
        _typedPending = "";
        (_editKeys, _editKeysPending) = (_editKeysPending, _editKeys);
        // After the swap this is the list shown last frame, reused to avoid allocating, so a
        // reader that keeps EditKeys past its frame sees it change.
        _editKeysPending.Clear();
        ScrollDelta = _scrollPending;
        _scrollPending = Vector2.Zero;
        if (_hoverPending is { } hover) _pointerPosition = hover;
        _hoverPending = null;

        PointerDown = _touches.Count > 0 && _touches[0].Phase == TouchPhase.Began;
        PointerUp = _touches.Count > 0 && _touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled;
        PointerHeld = _touches.Count > 0 && !PointerUp;
        // Remembers the touch's place, so PointerPosition stays there once the finger is gone; it
        // also overrides a scroll position from the same frame.
        if (_touches.Count > 0) _pointerPosition = _touches[0].Position;
    }

    private void AgeTouches()
    {
        // An ended touch has been readable for one frame by now, and removing it frees its finger
        // id for a new press.
        _touches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
    }

    private void ApplyPending()
    {
        _changedThisFrame.Clear();
        _deferred.Clear();
        foreach (var step in _pending)
        {
            var index = _touches.FindIndex(t => t.FingerId == step.Id);
            var begun = index >= 0 && _touches[index].Phase == TouchPhase.Began;
            var ending = index >= 0 && _touches[index].Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // Once one step of a finger is deferred, its later ones follow, which keeps their
            // order. Press, release, press before one frame gives Began, then Ended, then Began
            // over three frames.
            if (ending || (begun && step.Kind != Kind.Move) || (_deferred.Exists(d => d.Id == step.Id)))
            {
                _deferred.Add(step);
                continue;
            }

            switch (step.Kind)
            {
                // A press for a finger already down matches no case and is dropped, as are moves,
                // releases and cancels for a finger that isn't down.
                case Kind.Press when index < 0:
                    _touches.Add(new Touch(step.Id, step.Position, Vector2.Zero, TouchPhase.Began));
                    break;
                case Kind.Move when index >= 0:
                    var touch = _touches[index];
                    var phase = touch.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved;
                    // Moves within a frame accumulate: from x 10 to 13 to 18 the delta is 3, then
                    // 3 + 18 - 13 = 8.
                    _touches[index] = touch with { Position = step.Position, DeltaPosition = touch.DeltaPosition + step.Position - touch.Position, Phase = phase };
                    break;
                case Kind.Release when index >= 0:
                    _touches[index] = _touches[index] with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero };
                    break;
                case Kind.Cancel when index >= 0:
                    _touches[index] = _touches[index] with { Phase = TouchPhase.Canceled, DeltaPosition = Vector2.Zero };
                    break;
            }
        }

        _pending.Clear();
        _pending.AddRange(_deferred);
    }
}
