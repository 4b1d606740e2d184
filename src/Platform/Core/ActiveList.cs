namespace SafetyQuest.Platform.Core;

/// <summary>
/// The components a service or the world runs each frame. Iteration goes over a snapshot that is rebuilt only
/// after a change, so a component that enables or disables another mid-pass is safe and steady
/// frames allocate nothing.
/// </summary>
internal sealed class ActiveList<T> where T : class
{
    private readonly List<T> _items = new();
    private T[] _snapshot = [];
    private bool _dirty;

    public int Count => _items.Count;

    public void Add(T item)
    {
        if (_items.Contains(item)) return;
        _items.Add(item);
        _dirty = true;
    }

    public void Remove(T item)
    {
        if (_items.Remove(item)) _dirty = true;
    }

    public bool Contains(T item) => _items.Contains(item);

    public T[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = _items.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }
}
