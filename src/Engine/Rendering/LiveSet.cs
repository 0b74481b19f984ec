namespace SteadyHaul.Engine;

/// <summary>
/// The live members of one kind (renderers, cameras, lights), kept by swap-remove so that adding and removing
/// are O(1) and walking them allocates nothing. <see cref="Version"/> changes whenever membership does, so a
/// backend can rebuild what it derives from the set (draw lists, static batches) only when needed.
/// </summary>
public sealed class LiveSet<T> where T : class
{
    private readonly Func<T, int> _getIndex;
    private readonly Action<T, int> _setIndex;
    private T[] _items = new T[16];

    internal LiveSet(Func<T, int> getIndex, Action<T, int> setIndex)
    {
        _getIndex = getIndex;
        _setIndex = setIndex;
    }

    public int Count { get; private set; }

    /// <summary>Bumped on every add or remove.</summary>
    public int Version { get; private set; }

    public T this[int index] => index >= 0 && index < Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The members as a span (valid until the set changes).</summary>
    public ReadOnlySpan<T> Items => new(_items, 0, Count);

    internal void Add(T item)
    {
        if (_getIndex(item) >= 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _setIndex(item, Count);
        _items[Count++] = item;
        Version++;
    }

    internal void Remove(T item)
    {
        int i = _getIndex(item);
        if (i < 0 || i >= Count || !ReferenceEquals(_items[i], item))
        {
            return;
        }

        int last = Count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _setIndex(_items[i], i);
        }

        _items[last] = null!;
        Count = last;
        _setIndex(item, -1);
        Version++;
    }

    internal void Clear()
    {
        for (int i = 0; i < Count; i++)
        {
            _setIndex(_items[i], -1);
        }

        Array.Clear(_items, 0, Count);
        Count = 0;
        Version++;
    }
}
