namespace Loopdrive.Game;

/// <summary>
/// Something big made when first asked for (a stage's meshes, a race's music) and kept only while
/// something uses it: after that it is let go with the scene that held it, and made again if asked for
/// later. The last one asked for of its <see cref="Group"/> stays, so a retry, or the same stage again
/// after the menus, finds it made.
/// </summary>
public sealed class KeptWhileUsed<T>(KeptWhileUsed<T>.Group group, Func<T> make) where T : class
{
    /// <summary>Things of which only the last asked for is held for sure.</summary>
    public sealed class Group
    {
        internal volatile T? last;
    }

    readonly WeakReference<T?> made = new(null);
    readonly Lock making = new();

    public T Value
    {
        get
        {
            T? value;
            lock (making)
            {
                if (!made.TryGetTarget(out value))
                {
                    value = make();
                    made.SetTarget(value);
                }
            }
            group.last = value;
            return value;
        }
    }
}
