namespace Orvo.Platform.Core;

/// <summary>
/// The shared parts of one engine: each kind made on first use and kept for the engine's life. The platform keeps
/// its UI system and render scene here, the app its registry of back stack, settings, analytics and notices. Nothing
/// in it is shared between engines, so engines in one process (the tests run many at once) never see each other's
/// state. Main thread only, like the engine.
/// </summary>
public sealed class EngineParts
{
    private readonly Engine _engine;
    private readonly Dictionary<Type, object> _parts = [];

    internal EngineParts(Engine engine) => _engine = engine;

    /// <summary>The engine's part of type <typeparamref name="T"/>, made by <paramref name="create"/> on the first call.</summary>
    public T Get<T>(Func<Engine, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (_parts.TryGetValue(typeof(T), out var part)) return (T)part;
        var made = create(_engine);
        _parts.Add(typeof(T), made);
        return made;
    }

    /// <summary>The engine's part of type <typeparamref name="T"/> if one was made; never makes one.</summary>
    public T? Find<T>() where T : class => _parts.TryGetValue(typeof(T), out var part) ? (T)part : null;
}
