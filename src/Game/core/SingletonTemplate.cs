using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Gives a class one lazily made instance behind a static <see cref="Singleton"/> accessor
/// (<c>class EventDispatcher : SingletonTemplate&lt;EventDispatcher&gt;</c>).
/// </summary>
public class SingletonTemplate<T>
    where T : class, new()
{
    private static T? _singleton;

    static SingletonTemplate()
    {
        // Game singletons go first so that the world they may point into is still there.
        Runtime.RegisterReset(static () => _singleton = null, 0);
    }

    /// <summary>The one instance, made with T's default constructor on first use.</summary>
    public static T Singleton => _singleton ??= new T();
}
