namespace Platform;

/// <summary>
/// Behaviours that receive one handler, in registration order. Removal leaves a hole that is closed after
/// the walk, so handlers may enable and disable others while the list is being walked.
/// </summary>
internal sealed class HandlerList
{
    Behaviour?[] _items = new Behaviour?[64];
    int _count;
    int _holes;
    int _walking;

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (ReferenceEquals(_items[i], b)) { _items[i] = null; _holes++; break; }
        if (_walking == 0) Compact();
    }

    /// <summary>The number of slots to walk now; slots added during the walk are left for the next frame.</summary>
    public int BeginWalk() { _walking++; return _count; }
    public Behaviour? At(int i) => _items[i];

    public void EndWalk()
    {
        if (--_walking == 0 && _holes > 0) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
            if (_items[r] != null) _items[w++] = _items[r];
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }
}
