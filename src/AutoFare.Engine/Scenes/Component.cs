using System.Collections;
using AutoFare.Engine.Core;
using AutoFare.Engine.Graphics;
using AutoFare.Engine.Physics;
using AutoFare.Engine.Timing;

namespace AutoFare.Engine.Scenes;

/// <summary>
/// Behaviour attached to a game object. Override only the steps you need; the world ticks a
/// component only for the steps its type overrides.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    GameObject? gameObject;

    // Stryker disable once String : the text is for the developer; callers see the exception
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; private set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal int Order { get; set; }
    protected GameRuntime Runtime => GameObject.World.Runtime;

    /// <summary>Runs when the object is active in its hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && enabled && GameObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => enabled;
        set
        {
            // Stryker disable once Statement : setting the same value again finds nothing to switch
            if (enabled == value) return;
            enabled = value;
            GameObject.World.ComponentEnabledChanged(this);
        }
    }

    // Stryker disable once Logical : destroying a component stops its routines at once (Scheduler.StopAll), so this check only backs that up
    internal bool RoutinesMayRun => !IsDestroyed && gameObject is not null && gameObject.ActiveInHierarchy;

    internal void Bind(GameObject go) => gameObject = go;
    internal void MarkDestroyed() => IsDestroyed = true;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collider other) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Immediate drawing in the 3D pass (inside the camera).</summary>
    protected internal virtual void OnDraw3D(IGraphics g) { }
    /// <summary>Immediate drawing over the interface, in screen pixels.</summary>
    protected internal virtual void OnDrawUI(IGraphics g) { }
    /// <summary>Drawing above everything (full-screen ads, toasts).</summary>
    protected internal virtual void OnDrawOverlay(IGraphics g) { }
    /// <summary>Order of immediate interface and overlay drawing; higher draws later (on top).</summary>
    public virtual int DrawOrder => 0;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Runs a method after a delay of simulation time; it dies with this component.</summary>
    public ScheduledCall Invoke(Action step, float delaySeconds) => Runtime.Scheduler.Schedule(this, step, delaySeconds);

    public ScheduledCall InvokeRepeating(Action step, float delaySeconds, float repeatSeconds) =>
        Runtime.Scheduler.Schedule(this, step, delaySeconds, Math.Max(repeatSeconds, 0.0001f));

    public void CancelInvoke() => Runtime.Scheduler.CancelAll(this);
    public void CancelInvoke(Action step) => Runtime.Scheduler.Cancel(this, step);
    public bool IsInvoking(Action? step = null) => Runtime.Scheduler.IsScheduled(this, step);

    /// <summary>Starts a routine; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine);
    /// <summary>Starts a routine made beforehand with <see cref="Routine.Prepare"/> for this component; no allocation.</summary>
    public Routine StartCoroutine(Routine prepared)
    {
        // Stryker disable once String : exception text
        if (!ReferenceEquals(prepared.Owner, this)) throw new ArgumentException("The routine was prepared for another component.", nameof(prepared));
        return Runtime.Scheduler.Start(prepared);
    }
    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopAllCoroutines() => Runtime.Scheduler.StopAll(this);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        GameRuntime.Current.World.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        GameRuntime.Current.World.FindObjectsOfType<T>(includeInactive);

    public static void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class =>
        GameRuntime.Current.World.FindObjectsOfType(into, includeInactive);

    public static void Destroy(GameObject go) => go.World.Destroy(go);
    public static void Destroy(Component c) => c.GameObject.World.DestroyComponent(c);
    public static void DontDestroyOnLoad(GameObject go) => go.World.Keep(go);
}
