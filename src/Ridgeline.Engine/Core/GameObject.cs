namespace Ridgeline.Engine;

/// <summary>
/// A scene object: a name, one tag, a layer, an active flag, a transform in a hierarchy and an
/// ordered list of components. Created objects join the current world at once.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private string _tag = Untagged;
    private bool _activeSelf = true;
    private int _layer;

    internal bool ActiveInHierarchyCached = true;
    internal bool Destroyed;
    internal bool Persistent;
    internal int CreationIndex;
    /// <summary>Its place in its world's list of objects (from the last compaction, or its joining).</summary>
    internal int ObjectSlot;
    /// <summary>A kept object never woken: its hierarchy's components in the order its build added them.</summary>
    internal Component[]? KeptWakeOrder;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
        World = World.Current;
        World.Register(this);
    }

    /// <summary>Creates an object under a parent, keeping the parent's frame (local placement zero).</summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public ListView<Component> Components => _components;
    public bool IsDestroyed => Destroyed;

    /// <summary>The template this object was created from, if any.</summary>
    public Template? Template { get; internal set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= Untagged;
            if (value == _tag) return;
            var old = _tag;
            _tag = value;
            World.OnTagChanged(this, old);
        }
    }

    /// <summary>Layer 0-31, used by cameras and ray casts.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0-31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !Destroyed;

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || Destroyed) return;
        _activeSelf = value;
        World.RefreshActivation(this);
    }

    internal void OnParentChanged() => World.RefreshActivation(this);

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.Children) c.GameObject.SetLayerRecursively(layer);
    }

    // ----- components -----
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (Destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        c.GameObject = this;
        c.TypeInfo = ComponentType.Of(c.GetType());
        _components.Add(c);
        World.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Destroyed) return _components[i];
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object first, then its descendants depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into a list the caller keeps (cleared first): no array per call.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ----- messages -----

    /// <summary>
    /// Calls, at once and in component order, every component of this object that has a public
    /// operation of that name: with the argument when it takes one parameter, without it when it
    /// takes none. With no receiver, a required message writes one error line; an optional one is
    /// dropped. A destroyed object receives nothing.
    /// </summary>
    public void SendMessage(string name, object? argument = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (Destroyed) return;
        bool received = false;
        int count = _components.Count;
        for (int i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed || !c.TypeInfo.TryGetMessage(name, out var op)) continue;
            received = true;
            op.Call(c, argument);
            if (Destroyed) break;
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage \"{name}\" has no receiver on \"{Name}\"");
    }

    public void SendMessage(string name, SendMessageOptions options) => SendMessage(name, null, options);

    /// <summary>
    /// As <see cref="SendMessage(string, object?, SendMessageOptions)"/> with an argument of a known
    /// type: a receiver whose parameter takes that type gets it unboxed (a hit's damage or a
    /// position sent every few frames makes no garbage); any other receiver gets it as before.
    /// </summary>
    public void SendMessage<T>(string name, T argument, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (Destroyed) return;
        bool received = false;
        object? boxed = null;
        int count = _components.Count;
        for (int i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed || !c.TypeInfo.TryGetMessage(name, out var op)) continue;
            received = true;
            if (!op.TakesArgument) op.Call(c, null);
            else if (op.Typed is Action<Component, T> typed) typed(c, argument);
            else op.Call(c, boxed ??= argument);
            if (Destroyed) break;
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Log.Error($"SendMessage \"{name}\" has no receiver on \"{Name}\"");
    }

    // ----- finding -----

    /// <summary>One active object carrying the tag (the earliest created), or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    /// <summary>Every active object carrying the tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>Every active object carrying the tag, in creation order, into the caller's list (cleared first); for every-frame searches.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => World.Current.FindAllWithTag(tag, results);

    /// <summary>An active object by name, or null.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public override string ToString() => Name;
}
