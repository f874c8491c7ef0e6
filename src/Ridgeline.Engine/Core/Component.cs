using System.Collections;
using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine;

/// <summary>How a message behaves when no component of the target answers it.</summary>
public enum SendMessageOptions
{
    /// <summary>One error line naming the message is written; the sender carries on.</summary>
    RequireReceiver,
    /// <summary>Silently dropped.</summary>
    DontRequireReceiver,
}

/// <summary>
/// A behaviour attached to a scene object. The world calls, in this order:
/// Awake (at creation, or when the object first becomes active), OnEnable (each time it becomes
/// enabled and active), Start (once, before its first frame), then every frame
/// FixedUpdate (once per physics step owed), Update, LateUpdate; OnDisable when disabled or
/// deactivated; OnDestroy when destroyed. Contact hooks come from the physics layer during the
/// physics steps. Only steps a class overrides are scheduled.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal ComponentType TypeInfo = null!;
    internal bool Awoken;
    internal bool Started;
    internal bool Destroyed;
    internal bool EnabledCallbackDone; // OnEnable ran and OnDisable has not yet
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public string Name => GameObject.Name;
    public bool IsDestroyed => Destroyed;

    /// <summary>Disabled components get no per-frame calls; their routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Current.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Delivered by the physics layer.</summary>
    public void NotifyTriggerEnter(Collider other) { if (!Destroyed) OnTriggerEnter(other); }
    public void NotifyTriggerExit(Collider other) { if (!Destroyed) OnTriggerExit(other); }
    public void NotifyCollisionEnter(Collision collision) { if (!Destroyed) OnCollisionEnter(collision); }

    // ----- components of this and related objects -----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    // ----- messages -----
    public void SendMessage(string name, object? argument = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        GameObject.SendMessage(name, argument, options);

    /// <summary>As the object's typed send: a receiver taking the argument's type gets it unboxed.</summary>
    public void SendMessage<T>(string name, T argument, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        GameObject.SendMessage(name, argument, options);

    public void SendMessage(string name, SendMessageOptions options) => GameObject.SendMessage(name, null, options);

    // ----- delayed calls: an operation of this component by name, in game seconds -----
    public void Invoke(string operation, float delaySeconds) => World.Current.Delays.Schedule(this, operation, delaySeconds);
    public void CancelInvoke(string operation) => World.Current.Delays.Cancel(this, operation);
    public void CancelInvoke() => World.Current.Delays.Cancel(this, null);
    public bool IsInvoking(string operation) => World.Current.Delays.IsPending(this, operation);

    // ----- timed routines -----
    public Routine? StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine, null);

    /// <summary>Begins the routine operation of this component with the given name.</summary>
    public Routine? StartCoroutine(string routineName, object? argument = null)
    {
        if (!TypeInfo.TryGetRoutine(routineName, out var start))
        {
            Log.Error($"routine \"{routineName}\" not found on {GetType().Name}");
            return null;
        }
        var e = start(this, argument);
        return e == null ? null : World.Current.Routines.Start(this, e, routineName);
    }

    /// <summary>Stops every routine of this component begun by that name.</summary>
    public void StopCoroutine(string routineName) => World.Current.Routines.StopByName(this, routineName);
    public static void StopCoroutine(Routine? routine) { if (routine is { } r) RoutineRunner.Stop(r); }
    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    // ----- objects -----
    public static GameObject Instantiate(Template template) => World.Current.Instantiate(template, null, null, null);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template, Transform parent) =>
        World.Current.Instantiate(template, null, null, parent);

    public static void Destroy(GameObject? obj, float delaySeconds = 0f) => World.Current.Destroy(obj, delaySeconds);
    public static void Destroy(Component? component) => World.Current.DestroyComponent(component);
    /// <summary>Puts an object of a reusable template away for reuse; destroys any other (see <see cref="Template.Reusable"/>).</summary>
    public static void Recycle(GameObject? obj) => World.Current.Recycle(obj);
    public static void DontDestroyOnLoad(GameObject obj) => World.MarkPersistent(obj);

    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => World.Current.FindObjectsOfType<T>();
    public static void FindObjectsOfType<T>(List<T> results) where T : class => World.Current.FindObjectsOfType(results);

    public override string ToString() => $"{GameObject?.Name} ({GetType().Name})";
}
