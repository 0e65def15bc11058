/*
 * Keeps scene objects as a tree and turns changes in that tree into callbacks on their components.
 * SetActive and SetParent compare ActiveInHierarchy before and after the change and send
 * PropagateActive down the subtree only when it flips. Wake and the EnabledCalled flag then make
 * Awake run once and OnEnable and OnDisable take turns. Component code runs in the middle of these
 * walks, so PropagateActive and DestroyTree go over copies of the lists. Destroy disables the
 * active subtree first, then tears it down from the leaves up.
 */
using Crayonbox.Engine.Basics;
using Crayonbox.Engine.Input;

namespace Crayonbox.Engine.Core;

/// <summary>A node of a scene: a name, an active flag, a parent, children and components.</summary>
public sealed class SceneObject : IPointerTarget
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Null for a root. Create and SetParent list a root with its Scene and any other object in its
    /// parent's _children, so this field and those lists have to change together.
    /// </summary>
    private SceneObject? _parent;

    internal SceneObject(Game game, string name, Scene scene)
    {
        Game = game;
        Name = name;
        Scene = scene;
    }

    public Game Game { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Raised when the object is destroyed, whether or not its components ever woke (an object built
    /// inactive and never shown still has to give back what it was handed).
    /// </summary>
    public event Action<SceneObject>? Destroyed;
    public SceneObject? Parent => _parent;
    IPointerTarget? IPointerTarget.ParentTarget => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Worked out by walking up the parents at each read, so a change to any ancestor's flag shows
    /// at once without being stored here.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (_parent == null || _parent.ActiveInHierarchy);

    /// <summary>Creates an empty object in the scene that is current (or under <paramref name="parent"/>).</summary>
    public static SceneObject Create(Game game, string name, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? game.Scenes.CurrentScene;
        var obj = new SceneObject(game, name, scene);
        if (parent != null)
        {
            obj._parent = parent;
            parent._children.Add(obj);
        }
        else
        {
            scene.AddRoot(obj);
        }
        return obj;
    }

    public SceneObject CreateChild(string name) => Create(Game, name, this);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        // Taken before the flag changes: under an inactive parent the state is false both before
        // and after, so only the flag is remembered and no callback runs.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy) PropagateActive(ActiveInHierarchy);
    }

    public void SetParent(SceneObject? newParent, int siblingIndex = -1)
    {
        // With the parent unchanged this is only a reordering, and a negative index leaves the
        // order alone.
        if (ReferenceEquals(newParent, _parent)) { if (siblingIndex >= 0) SetSiblingIndex(siblingIndex); return; }
        // Starts at the new parent itself, so parenting an object to itself is refused too. It
        // runs before anything is changed, so the throw leaves the tree as it was.
        for (var p = newParent; p != null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot be its own ancestor");
        var wasActive = ActiveInHierarchy;
        // Has to come before MoveToScene, because a root must be taken off the list of the scene
        // it is leaving.
        if (_parent != null) _parent._children.Remove(this); else Scene.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null)
        {
            if (!ReferenceEquals(newParent.Scene, Scene)) MoveToScene(newParent.Scene);
            // An index below zero or past the end appends; one equal to the count inserts at the
            // end, which is the same place.
            if (siblingIndex < 0 || siblingIndex > newParent._children.Count) newParent._children.Add(this);
            else newParent._children.Insert(siblingIndex, this);
        }
        else
        {
            Scene.AddRoot(this);
        }
        // Runs once the tree has its new shape but before any activity callbacks, and tells only
        // this object's components, not its descendants'. Counting by index lets ParentChanged add
        // a component without breaking the loop.
        for (var i = 0; i < _components.Count; i++) _components[i].ParentChanged();
        if (wasActive != ActiveInHierarchy) PropagateActive(ActiveInHierarchy);
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? Scene.IndexOfRoot(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        // Roots are ordered by their scene, so for them this does nothing.
        if (list == null) return;
        list.Remove(this);
        // The clamp uses the count after removal: of three siblings two are left, so int.MaxValue
        // becomes 2 and the object lands last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Changes only the Scene reference through the subtree; moving the root between the scenes'
    /// root lists is up to the caller.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component whose fields are set before it wakes (as a scene file would set them).</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        // Set ahead of AttachComponent so that configure can already reach the object; the
        // component is not in the list yet, so GetComponent does not find it.
        c.SceneObject = this;
        configure(c);
        return AttachComponent(c);
    }

    public T AttachComponent<T>(T c) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        c.SceneObject = this;
        _components.Add(c);
        // On an inactive object Awake waits until PropagateActive(true) reaches it.
        if (ActiveInHierarchy) Wake(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        // An inactive object cuts off its whole subtree, since nothing below it can be active.
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectComponents(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Begins with this object itself and pays no heed to whether the objects are active.
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, depth first; a path "a/b/c" walks names level by level.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var cur = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                // Names start below this object, and only the first match per level is followed:
                // with two children "a", "a/b" looks for "b" under the first alone.
                cur = cur._children.FirstOrDefault(c => c.Name == part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var child in _children)
        {
            if (child.Name == nameOrPath) return child;
            var deeper = child.Find(nameOrPath);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>Destroys the object, its children and their components now.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        // OnDisable reaches the whole active subtree before the first OnDestroy, while parents,
        // children and components are still linked.
        if (ActiveInHierarchy) PropagateActive(false);
        DestroyTree();
        if (_parent != null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        // Cleared only after DestroyTree, so Destroyed handlers can still read the object's full
        // Path.
        _parent = null;
    }

    private void DestroyTree()
    {
        foreach (var child in _children.ToArray()) child.DestroyTree();
        foreach (var c in _components.ToArray()) FinishComponent(c);
        _components.Clear();
        // Set after the components' OnDestroy and before the Destroyed handlers; from here on
        // AttachComponent throws.
        IsDestroyed = true;
        _children.Clear();
        var destroyed = Destroyed;
        Destroyed = null;
        if (destroyed != null)
        {
            try { destroyed(this); }
            catch (Exception ex) { Log.Error($"'{Name}' destroyed handler failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || !_components.Contains(c)) return;
        // The flag drops before the call, so a change made from inside OnDisable cannot trigger it
        // a second time.
        if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, c.OnDisable); }
        FinishComponent(c);
        _components.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Game.Tasks.StopOwnedBy(c);
        Game.OnComponentDestroying(c);
        // A component that never woke gets no OnDestroy, so OnDestroy can count on Awake having
        // been called.
        if (c.Awoken) Safe(c, c.OnDestroy);
        c.IsDestroyed = true;
    }

    /// <summary>
    /// Brings OnEnable and OnDisable in line with Enabled. On an inactive object it does nothing,
    /// as Wake reads Enabled when the object becomes active.
    /// </summary>
    internal void RefreshComponentState(Component c)
    {
        if (!ActiveInHierarchy || c.IsDestroyed) return;
        if (!c.Awoken) { Wake(c); return; }
        if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; Safe(c, c.OnEnable); }
        else if (!c.Enabled && c.EnabledCalled) { c.EnabledCalled = false; Safe(c, c.OnDisable); }
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            // Marked before the call so that Awake cannot be entered again from within itself. A
            // disabled component is woken as well; only its OnEnable waits.
            c.Awoken = true;
            Safe(c, c.Awake);
            if (c.IsDestroyed || IsDestroyed) return;
        }
        // Activity is checked again because Awake may have switched the object off.
        if (c.Enabled && !c.EnabledCalled && ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Safe(c, c.OnEnable);
        }
    }

    private void PropagateActive(bool nowActive)
    {
        foreach (var c in _components.ToArray())
        {
            // An earlier component's callback may have destroyed this one since the copy was made.
            if (c.IsDestroyed) continue;
            if (nowActive) Wake(c);
            else
            {
                // Going inactive ends the component's tasks now, not at their next resume: an object
                // switched off and on again within a frame must not carry its old tasks along.
                Game.Tasks.StopOwnedBy(c);
                if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, c.OnDisable); }
            }
        }
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.PropagateActive(nowActive);
    }

    internal static void Safe(Component c, Action a)
    {
        // An exception is logged and goes no further, so one failing component does not stop the
        // callbacks of the others.
        try { a(); }
        catch (Exception ex) { Report(c, ex); }
    }

    // The per-frame calls go without a delegate: one made for every component every frame is a
    // steady stream of garbage.
    internal static void SafeUpdate(Component c)
    {
        try { c.Update(); }
        catch (Exception ex) { Report(c, ex); }
    }

    internal static void SafeLateUpdate(Component c)
    {
        try { c.LateUpdate(); }
        catch (Exception ex) { Report(c, ex); }
    }

    private static void Report(Component c, Exception ex)
    {
        Log.Error($"{c.GetType().Name} on '{c.SceneObject?.Name}': {ex.GetType().Name}: {ex.Message}");
        if (Environment.GetEnvironmentVariable("CRAYONBOX_TRACE") == "1") Log.Error(ex.ToString());
    }

    /// <summary>Keeps this root object (and its children) alive across scene changes.</summary>
    public void DontDestroyOnLoad() => Game.Scenes.KeepAcrossLoads(this);

    public override string ToString() => $"SceneObject '{Path}'";
}
