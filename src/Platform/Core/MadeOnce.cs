namespace Tinkerlo.Platform.Core;

/// <summary>
/// Things made on first use and kept for the life of the process: pictures, sounds, meshes.
/// Safe to use from several threads; a hit allocates nothing.
/// </summary>
public sealed class MadeOnce<TKey, TValue> where TKey : notnull
{
    readonly Dictionary<TKey, TValue> _made = new();

    /// <summary>The value for the key, made with make(key, arg) the first time it is asked for.</summary>
    public TValue Get<TArg>(TKey key, TArg arg, Func<TKey, TArg, TValue> make)
    {
        lock (_made)
        {
            if (!_made.TryGetValue(key, out var v)) _made[key] = v = make(key, arg);
            return v;
        }
    }
}
