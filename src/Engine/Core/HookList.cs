namespace SteadyHaul.Engine;

internal enum HookKind
{
    Update,
    FixedUpdate,
    LateUpdate,
}

/// <summary>
/// The behaviours that receive one per-frame hook. Removal leaves a hole that is compacted after the
/// running pass, so hooks may enable, disable and destroy freely while the list is being walked.
/// </summary>
internal sealed class HookList
{
    private readonly HookKind _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _running;

    public HookList(HookKind kind) => _kind = kind;

    public int LiveCount => _count - _holes;

    private ref int Slot(Behaviour b)
    {
        switch (_kind)
        {
            case HookKind.Update:
                return ref b.UpdateSlot;
            case HookKind.FixedUpdate:
                return ref b.FixedUpdateSlot;
            default:
                return ref b.LateUpdateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        slot = -1;
        _holes++;
        if (_running == 0)
        {
            Compact();
        }
    }

    /// <summary>Calls this list's hook on every behaviour in it.</summary>
    public void Run()
    {
        _running++;
        try
        {
            // Behaviours added during the pass are visited in the same pass. The hook is chosen by kind here,
            // not through a delegate, so the per-behaviour cost stays one direct call.
            switch (_kind)
            {
                case HookKind.Update:
                    for (int i = 0; i < _count; i++)
                    {
                        _items[i]?.CallUpdate();
                    }

                    break;
                case HookKind.FixedUpdate:
                    for (int i = 0; i < _count; i++)
                    {
                        _items[i]?.CallFixedUpdate();
                    }

                    break;
                default:
                    for (int i = 0; i < _count; i++)
                    {
                        _items[i]?.CallLateUpdate();
                    }

                    break;
            }
        }
        finally
        {
            _running--;
            if (_running == 0 && _holes > 0)
            {
                Compact();
            }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_items[i] is { } b)
            {
                Slot(b) = -1;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Behaviour? b = _items[r];
            if (b is null)
            {
                continue;
            }

            Slot(b) = w;
            _items[w++] = b;
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
