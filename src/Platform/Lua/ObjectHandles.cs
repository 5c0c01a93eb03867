namespace Platform.Lua;

/// <summary>
/// Host objects referenced from Lua, by handle id. A Lua userdata carries only the id; its
/// finalizer releases the id. Each userdata gets a fresh id, so a finalizer that runs late can
/// never release the handle of a newer userdata for the same object.
/// </summary>
internal sealed class ObjectHandles
{
    private readonly List<object?> _objects = [null];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _objects.Count - 1 - _free.Count;

    public int Add(object value, bool trackIdentity)
    {
        int id;
        if (_free.Count > 0)
        {
            id = _free.Pop();
            _objects[id] = value;
        }
        else
        {
            id = _objects.Count;
            _objects.Add(value);
        }

        if (trackIdentity)
        {
            _ids[value] = id;
        }

        return id;
    }

    public bool TryGetId(object value, out int id) => _ids.TryGetValue(value, out id);

    public object? Get(int id) => id > 0 && id < _objects.Count ? _objects[id] : null;

    public void Release(int id)
    {
        if (id <= 0 || id >= _objects.Count || _objects[id] is not { } value)
        {
            return;
        }

        _objects[id] = null;
        _free.Push(id);
        if (_ids.TryGetValue(value, out var current) && current == id)
        {
            _ids.Remove(value);
        }
    }
}
