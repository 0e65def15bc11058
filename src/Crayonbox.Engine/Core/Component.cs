using System.Collections;

namespace Crayonbox.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="Core.SceneObject"/>. The engine calls, in this order:
/// <list type="number">
/// <item><c>Awake</c> once, when the component is added to an object that is active in the hierarchy,
/// or else when the object first becomes active;</item>
/// <item><c>OnEnable</c> right after Awake, and again each time the component or its object becomes
/// enabled and active;</item>
/// <item><c>Start</c> once, before the first Update the component receives (so every Awake of a newly
/// built scene has run before any Start);</item>
/// <item><c>Update</c> each frame while enabled and active, then frame tasks resume, tweens advance,
/// then <c>LateUpdate</c>; the frame is drawn; end-of-frame tasks resume;</item>
/// <item><c>OnDisable</c> when the component or its object is disabled, and before destruction;</item>
/// <item><c>OnApplicationQuit</c> once, when the game shuts down (the window was closed or the app
/// quit), on every component that is active and enabled, before anything is destroyed;</item>
/// <item><c>OnDestroy</c> once, when the component or its object is destroyed (only if Awake ran).</item>
/// </list>
/// Frame tasks started by a component stop when it is destroyed or its object goes inactive.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Game Game => SceneObject.Game;
    public bool IsDestroyed { get; internal set; }
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    public string Name => SceneObject.Name;

    /// <summary>Tweens may move this component's object on its behalf (a transform does); they stop when it goes.</summary>
    internal virtual bool OwnsObjectTweens => false;

    /// <summary>The object was given another parent.</summary>
    internal virtual void ParentChanged() { }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.RefreshComponentState(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public FrameTask StartTask(IEnumerator routine, string? name = null) => Game.Tasks.Start(routine, this, name ?? GetType().Name);

    public void StopAllTasks() => Game.Tasks.StopOwnedBy(this);

    /// <summary>Removes this component from its object.</summary>
    public void Destroy() => SceneObject.DestroyComponent(this);

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
