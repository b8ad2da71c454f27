namespace Lineforce.Platform.Scene;

/// <summary>
/// Behaviour attached to an object. The engine calls the overridden lifecycle methods:
/// Awake once when the object is first active, OnEnable/OnDisable on every change of
/// "active and enabled", Start once before the first Update, then Update, FixedUpdate and
/// LateUpdate, and OnDestroy when it goes away.
/// </summary>
public abstract class Component : SceneObject
{
    bool enabled = true;
    internal bool AwakeCalled;
    internal bool AwakeQueued;
    internal bool EnableCalled;
    internal bool StartQueued;
    internal bool Started;
    internal List<Routine>? Routines;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Alive && GameObject is { IsPrototype: false } && AwakeCalled && GameObject.ActiveInHierarchy) SetEnabledState(value);
        }
    }

    public bool IsActiveAndEnabled => enabled && Alive && EnableCalled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Makes a copy of this component for a template instance; override to deep-copy private data.</summary>
    protected internal virtual void OnCloned(Component source) { }

    internal void ObjectActivityChanged(bool nowActive)
    {
        if (!Alive) return;
        if (nowActive)
        {
            if (!AwakeCalled)
            {
                AwakeCalled = true;
                Engine.Guard(this, Callbacks.Awake);
                if (!Alive || !GameObject.ActiveInHierarchy) return;
            }
            if (enabled) SetEnabledState(true);
        }
        else
        {
            if (EnableCalled) SetEnabledState(false);
            StopAllRoutines();
        }
    }

    void SetEnabledState(bool on)
    {
        if (on == EnableCalled) return;
        EnableCalled = on;
        if (on)
        {
            Engine.Guard(this, Callbacks.OnEnable);
            if (!Started && !StartQueued) Engine.QueueStart(this);
        }
        else Engine.Guard(this, Callbacks.OnDisable);
    }

    // ---- convenience lookups on the same object tree ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    // ---- destruction ----
    /// <summary>Destroys an object or component at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(SceneObject? target, float delay = 0)
    {
        if (!target.IsAlive()) return;
        var engine = target switch { GameObject g => g.Engine, Component c => c.Engine, _ => null };
        engine?.QueueDestroy(target, delay);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.Engine.KeepAcrossLoads(go);

    // ---- timed routines ----
    /// <summary>Runs the routine's first step now; later steps after each wait it yields. It runs while the
    /// object is active: deactivation or destruction stops it, disabling only this component does not.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Scheduler.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        // Each stop removes itself from the list; a cleanup block may even start a new routine.
        for (int i = Routines.Count - 1; i >= 0; i = Math.Min(i, Routines.Count) - 1) Routines[i].Stop();
    }

    // ---- delayed calls ----
    /// <summary>Calls <paramref name="call"/> once after game seconds, after the frame updates; the handle cancels it.
    /// Only the owner's destruction cancels it by itself.</summary>
    public DelayedCall Invoke(Action call, float delaySeconds) => Engine.Scheduler.Invoke(this, call, delaySeconds);
    public void CancelInvoke(Action call) => Engine.Scheduler.CancelInvoke(this, call);
    public void CancelInvoke() => Engine.Scheduler.CancelInvoke(this, null);
    public bool IsInvoking(Action call) => Engine.Scheduler.IsInvoking(this, call);

    /// <summary>A field-by-field copy with fresh engine state, for template instances.</summary>
    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c.Alive = true;
        c.AwakeCalled = c.AwakeQueued = c.EnableCalled = c.StartQueued = c.Started = false;
        c.Routines = null;
        c.GameObject = null!;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
