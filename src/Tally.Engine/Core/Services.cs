namespace Tally;

/// <summary>
/// The services one engine runs with (analytics, platform bridges), found by type. Keeps the game
/// free of static state while letting any component reach them.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _byType = new();

    public void Set<T>(T service) where T : class => _byType[typeof(T)] = service;

    public T? Get<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
