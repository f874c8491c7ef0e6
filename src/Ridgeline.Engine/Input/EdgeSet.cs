namespace Ridgeline.Engine;

/// <summary>
/// Down/pressed/released state for one family of buttons. Injected changes collect between
/// frames; <see cref="Latch"/> turns them into the frame's view. A press and release that both
/// land before one latch still count: down (and pressed) for that frame, released the next.
/// </summary>
internal sealed class EdgeSet<T> where T : notnull
{
    private readonly HashSet<T> _raw = new();
    private readonly HashSet<T> _pressedSinceLatch = new();
    private readonly HashSet<T> _tapped = new();
    private HashSet<T> _current = new();
    private HashSet<T> _previous = new();

    public void Set(T key, bool down)
    {
        if (down)
        {
            if (_raw.Add(key)) _pressedSinceLatch.Add(key);
        }
        else if (_raw.Remove(key) && _pressedSinceLatch.Contains(key))
        {
            _tapped.Add(key);
        }
    }

    public bool RawDown(T key) => _raw.Contains(key);

    public void Latch()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _current.UnionWith(_raw);
        _current.UnionWith(_tapped);
        _tapped.Clear();
        _pressedSinceLatch.Clear();
    }

    public bool Down(T key) => _current.Contains(key);
    public bool Pressed(T key) => _current.Contains(key) && !_previous.Contains(key);
    public bool Released(T key) => !_current.Contains(key) && _previous.Contains(key);
    public bool AnyDown => _current.Count > 0;

    public bool AnyPressed
    {
        get
        {
            foreach (var k in _current)
                if (!_previous.Contains(k)) return true;
            return false;
        }
    }

    public IEnumerable<T> CurrentlyDown => _current;

    public void Clear()
    {
        _raw.Clear();
        _pressedSinceLatch.Clear();
        _tapped.Clear();
        _current.Clear();
        _previous.Clear();
    }
}
