using Crayonbox.Engine.Core;

namespace Crayonbox.Engine.Tests.TestSupport;

/// <summary>A component that writes every engine call it receives into a shared journal as "Tag.Call".</summary>
public class LifecycleProbe : Component
{
    public List<string> Journal = new();
    public string Tag = "";
    /// <summary>Runs inside Update (after it is journaled), to let a test act mid-frame.</summary>
    public Action<LifecycleProbe>? OnUpdate;
    public Exception? ThrowInUpdate;
    public int Updates;

    private void Note(string call) => Journal.Add($"{(Tag == "" ? Name : Tag)}.{call}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        Updates++;
        Note("Update");
        OnUpdate?.Invoke(this);
        if (ThrowInUpdate != null) throw ThrowInUpdate;
    }

    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
