using System.Collections;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scheduling;

namespace Brickoven.Engine;

/// <summary>
/// Game logic attached to a scene object. Lifecycle: Awake when attached; Start on the first frame
/// after it was added (once, while its object is active); Update every frame while enabled and
/// active; OnDestroy when removed. Delayed steps and sequences belong to the behaviour and end with it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _enableNotified;

    internal bool Started;
    internal bool Awoken;

    // The world's number of the last press this behaviour was given.
    internal long PressNumber;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsRemoved || !IsAttached) return;
            SyncEnabled();
        }
    }

    /// <summary>Enabled, not being removed, and its object active and alive.</summary>
    public bool IsLive => _enabled && !IsRemoved && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Pointer callbacks for the object's collider: press, every held frame after it, release.
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnPointerDrag() { }
    protected internal virtual void OnPointerUp() { }

    // Trigger contacts, reported after each fixed physics step.
    protected internal virtual void OnTriggerEnter(BoxCollider other) { }
    protected internal virtual void OnTriggerStay(BoxCollider other) { }
    protected internal virtual void OnTriggerExit(BoxCollider other) { }

    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();

    /// <summary>
    /// Calls OnEnable or OnDisable when the behaviour's live state changed since the last call, so the
    /// two always alternate, OnEnable comes right after Awake, and nothing is called before Awake.
    /// </summary>
    internal void SyncEnabled()
    {
        var live = Awoken && _enabled && !IsRemoved && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;
        if (live == _enableNotified) return;
        _enableNotified = live;
        if (live) OnEnable(); else OnDisable();
    }

    protected internal override void OnRemoved()
    {
        World.Scheduler.StopAllOf(this);
        OnDestroy();
    }

    // ---------------------------------------------------------------- time

    protected float Time => (float)World.Time;
    protected float DeltaTime => World.DeltaTime;

    // ---------------------------------------------------------------- scheduling

    /// <summary>Runs <paramref name="step"/> once after <paramref name="delay"/> seconds of game time, unless this behaviour is gone.</summary>
    public void Invoke(Action step, float delay) => World.Scheduler.Delay(this, step, delay);

    public bool IsInvoking(Action step) => World.Scheduler.IsDelayed(this, step);

    public void CancelInvoke(Action step) => World.Scheduler.CancelDelayed(this, step);

    /// <summary>
    /// Starts a timed sequence. It runs at once up to its first wait. Yield <c>null</c> for the next
    /// frame, <see cref="Wait.Seconds"/> for game time, <see cref="Wait.RealSeconds"/> for wall time.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine) => World.Scheduler.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every timed sequence this behaviour started (and only those).</summary>
    public void StopAllSequences() => World.Scheduler.StopSequencesOf(this);

    protected void Log(string line) => World.Log.Info(line);
}
