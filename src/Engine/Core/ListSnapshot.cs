using System.Buffers;

namespace SteadyHaul.Engine;

/// <summary>
/// A copy of a list to walk while the hooks it calls add to it or take from it (components switched off,
/// children destroyed), in a pooled buffer so that activating and destroying objects allocates nothing once
/// warmed up. Dispose gives the buffer back, cleared, so it holds on to no object.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable
    where T : class
{
    private readonly T[] _items;
    private readonly int _count;

    public ListSnapshot(List<T> list)
    {
        _count = list.Count;
        _items = _count == 0 ? [] : ArrayPool<T>.Shared.Rent(_count);
        list.CopyTo(_items);
    }

    public ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public void Dispose()
    {
        if (_items.Length > 0)
        {
            ArrayPool<T>.Shared.Return(_items, clearArray: true);
        }
    }
}
