using Orvo.Platform.Core;

namespace Orvo.App.Shell;

/// <summary>
/// The stack of close actions for the back key. A view that opens full screen pushes its own close
/// operation; the back key runs the most recently pushed one. With none pushed, it asks "Press back again to
/// leave" and ends the app only when pressed again within <see cref="LeaveSeconds"/>, as phones do, so one
/// press too many does not throw the reader out of the app.
/// Actions are compared by value: two are equal when they call the same operation on the same object, so
/// a caller may build a fresh action for every <see cref="Add(Action)"/> and <see cref="Remove(Action)"/>. The
/// registered handler is one per engine; the calls without an engine act on the calling thread's.
/// </summary>
public sealed class BackButtonHandler : Component
{
    /// <summary>How long after the first back key at the root a second one ends the app.</summary>
    public const double LeaveSeconds = 2;

    private readonly List<Action> _queue = [];
    private double _leaveAskedAt = double.NegativeInfinity;

    /// <summary>Pushes the action unless an equal one is already on the stack (which then keeps its place).</summary>
    public static void Add(Action action) => Add(Engine.Current, action);

    /// <inheritdoc cref="Add(Action)"/>
    public static void Add(Engine engine, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var queue = Registered(engine)._queue;
        if (!queue.Contains(action)) queue.Add(action);
    }

    /// <summary>Takes the equal action off the stack; nothing when there is none.</summary>
    public static void Remove(Action action) => Remove(Engine.Current, action);

    /// <inheritdoc cref="Remove(Action)"/>
    public static void Remove(Engine engine, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Registered(engine)._queue.Remove(action);
    }

    /// <summary>The close actions, oldest first.</summary>
    internal IReadOnlyList<Action> Queue => _queue;

    /// <summary>The registered handler of the calling thread's engine.</summary>
    internal static BackButtonHandler? Instance => Of(Engine.Current);

    /// <summary>The registered handler of <paramref name="engine"/>; nothing when there is none or it was destroyed.</summary>
    internal static BackButtonHandler? Of(Engine engine) =>
        AppParts.Of(engine).BackButtonHandler is { IsDestroyed: false } handler ? handler : null;

    protected override void Awake()
    {
        if (Of(Engine) is { } registered && registered != this)
            throw new InvalidOperationException("More than one BackButtonHandler in scene");
        AppParts.Of(Engine).BackButtonHandler = this;
    }

    protected override void Update()
    {
        // A refused second handler stays inert; only the registered one answers the back key.
        if (Of(Engine) != this || !Engine.Services.Input.BackKeyDown) return;
        OnBackButtonClick();
    }

    /// <summary>
    /// The back step: the newest action leaves the stack before it runs, so its own Remove finds nothing. At the
    /// root, the first press asks and a second within <see cref="LeaveSeconds"/> ends the app.
    /// </summary>
    private void OnBackButtonClick()
    {
        if (_queue.Count == 0)
        {
            var now = Engine.Time.Time;
            if (now - _leaveAskedAt <= LeaveSeconds)
            {
                Engine.Quit();
                return;
            }

            _leaveAskedAt = now;
            NoticeBanner.Show(Engine, Notice.PressBackAgainToLeave);
            return;
        }

        _leaveAskedAt = double.NegativeInfinity;

        var action = _queue[^1];
        _queue.RemoveAt(_queue.Count - 1);
        action();
    }

    private static BackButtonHandler Registered(Engine engine) => Of(engine) ?? throw new InvalidOperationException(
        "No BackButtonHandler exists yet; the scene must create one before views push or remove close actions.");
}
