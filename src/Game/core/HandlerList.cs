namespace SteadyHaul.Game;

/// <summary>
/// An ordered list of callbacks. Two callbacks are the same when they name the same method on the same object
/// (delegate equality), so a caller can remove with a freshly made delegate. Adding appends, removing takes out
/// the last equal entry, and running walks the list in registration order.
/// </summary>
/// <remarks>
/// The list is copy-on-write: <see cref="Items"/> hands out the current array, which a change never touches, so
/// a run sees the list as it was when it began and costs no allocation.
/// </remarks>
public sealed class HandlerList<T>
    where T : Delegate
{
    private T[] _items = [];

    /// <summary>Number of registrations (a callback added twice counts twice).</summary>
    public int Count => _items.Length;

    /// <summary>The registrations in order; the array is never changed afterwards.</summary>
    public T[] Items => _items;

    /// <summary>Appends <paramref name="handler"/>.</summary>
    public void Add(T handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        T[] next = new T[_items.Length + 1];
        Array.Copy(_items, next, _items.Length);
        next[^1] = handler;
        _items = next;
    }

    /// <summary>True when a callback equal to <paramref name="handler"/> is registered.</summary>
    public bool Contains(T handler) => LastIndexOf(handler) >= 0;

    /// <summary>Removes the last registration equal to <paramref name="handler"/>; false when there is none.</summary>
    public bool RemoveLast(T handler)
    {
        int i = LastIndexOf(handler);
        if (i < 0)
        {
            return false;
        }

        if (_items.Length == 1)
        {
            _items = [];
            return true;
        }

        T[] next = new T[_items.Length - 1];
        Array.Copy(_items, 0, next, 0, i);
        Array.Copy(_items, i + 1, next, i, _items.Length - i - 1);
        _items = next;
        return true;
    }

    public void Clear() => _items = [];

    private int LastIndexOf(T? handler)
    {
        if (handler is null)
        {
            return -1;
        }

        for (int i = _items.Length - 1; i >= 0; i--)
        {
            if (_items[i].Equals(handler))
            {
                return i;
            }
        }

        return -1;
    }
}
