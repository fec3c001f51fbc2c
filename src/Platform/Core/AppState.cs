namespace Tinkerlo.Platform.Core;

/// <summary>
/// What outlives a scene but not a host: the app's choices and the services' memory. Each part
/// belongs to one owner, which keeps it in a class of its own, made here on first use. Every host
/// starts with a fresh one (<c>Runtime.Reset</c>), so nothing one run or test sets reaches the next.
/// </summary>
public sealed class AppState
{
    readonly Dictionary<Type, object> _parts = new();

    public static AppState Current { get; private set; } = new();

    /// <summary>The current host's part of this kind.</summary>
    public static T Get<T>() where T : class, new() => Current.Part<T>();

    public T Part<T>() where T : class, new()
    {
        // The desktop host builds the menu on a worker while the window opens.
        lock (_parts)
        {
            if (_parts.TryGetValue(typeof(T), out var p)) return (T)p;
            var made = new T();
            _parts[typeof(T)] = made;
            return made;
        }
    }

    internal static void Renew() => Current = new AppState();
}
