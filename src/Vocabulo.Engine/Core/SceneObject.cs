/*
 * Keeps the scene as a tree and drives the life of the components attached to it. An object sits
 * either in its parent's child list or, with no parent, in the running engine's Roots, and
 * construction, SetParent and DestroyNow keep the link and the list in step. Activity is computed
 * from the object's own flag and those of its ancestors; when a change alters the result,
 * PropagateActivation tells the components down the subtree. Destroy only queues an object, while
 * DestroyNow tears the subtree down from the children upwards.
 */
namespace Vocabulo.Engine;

/// <summary>A node of the scene: a name, an active flag, children, components and a rectangle.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private SceneObject? _parent;

    public string Name { get; set; }
    public RectTransform RectTransform { get; }
    public SceneObject? Parent => _parent;
    /// <summary>
    /// A live view of the list, in sibling order: copy it before a loop that may add, move or
    /// destroy children.
    /// </summary>
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    internal bool PendingDestroy;

    /// <summary>Set by <see cref="KeepAcrossScenes"/>: the object survives scene loads.</summary>
    public bool Persistent { get; private set; }

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        RectTransform = new RectTransform(this);
        var rt = Runtime.Require();
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            rt.Roots.Add(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Walks up to the root on each call, so one inactive or destroyed ancestor is enough
            // to make the object inactive.
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    public int SiblingIndex
    {
        get => _parent?._children.IndexOf(this) ?? Runtime.Require().Roots.IndexOf(this);
        set
        {
            var list = _parent?._children ?? Runtime.Require().Roots;
            // Removed first, so the clamp uses the count without this object: in a list of three,
            // int.MaxValue becomes 2, which appends it.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Compared before and after the flag changes: under an inactive parent both are false, so
        // only the flag is stored and no component is called.
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) PropagateActivation(now);
    }

    /// <summary>Moves the object under another parent (null: a root), keeping its place on screen when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        // Read before the parent changes, so that it can be put back under the new one.
        var world = RectTransform.WorldPosition;
        bool was = ActiveInHierarchy;
        var rt = Runtime.Require();
        if (_parent != null) _parent._children.Remove(this); else rt.Roots.Remove(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else rt.Roots.Add(this);
        if (keepWorldPosition) RectTransform.WorldPosition = world;
        bool now = ActiveInHierarchy;
        if (was != now) PropagateActivation(now);
    }

    /// <summary>
    /// Runs on a subtree whose activity has just flipped, an object's components before its
    /// children. Both loops go over copies because the callbacks may change the lists, and a
    /// component destroyed by an earlier callback is skipped. A child whose own flag is off was
    /// inactive before and stays so, hence its branch is left out.
    /// </summary>
    private void PropagateActivation(bool active)
    {
        foreach (var c in _components.ToArray())
        {
            if (c.Destroyed) continue;
            if (active)
            {
                if (c.enabled) c.CallEnable();
            }
            else
            {
                c.CallDisable();
                c.StopAllRoutines(); // a disabled component's routines stop too
            }
        }
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.PropagateActivation(active);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public void AttachComponent(Component c)
    {
        // Owner and list entry are set before registration, so the runtime receives a component
        // that already belongs to its object.
        c.gameObject = this;
        _components.Add(c);
        var rt = Runtime.Require();
        rt.RegisterComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    /// <summary>
    /// Searches depth first, the object itself before its children, and does not look at active
    /// flags.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var found = ch.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so one list can gather the results of several
    /// trees.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(into);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes one component now (its OnDisable and OnDestroy run).</summary>
    public void RemoveComponent(Component c)
    {
        // A component of another object is left alone. The entry goes before the callbacks run, so
        // lookups made in them no longer find it.
        if (!_components.Remove(c)) return;
        c.CallDestroy();
    }

    /// <summary>The child at a path of names, e.g. "A/B/C"; null when absent.</summary>
    public SceneObject? Find(string path)
    {
        // The path starts below this object: "A/B" is child A, then its child B. With siblings of
        // the same name the first live one is taken, without going back: if it has no B, the
        // result is null even when a second A has one.
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var ch in o._children)
                if (!ch.IsDestroyed && ch.Name == part) { next = ch; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public SceneObject GetChild(int index) => _children[index];
    public int ChildCount => _children.Count;

    /// <summary>Marks the object (a root) to survive scene loads.</summary>
    public void KeepAcrossScenes()
    {
        // Only a root is marked, so a child is first detached, keeping its place on screen.
        if (_parent != null) SetParent(null, true);
        Persistent = true;
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.PendingDestroy) return;
        // The flag keeps the object from being queued twice; until the queue is handled it stays
        // in the tree and IsDestroyed stays false.
        obj.PendingDestroy = true;
        Runtime.Require().PendingDestroys.Add(obj);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>
    /// Children go first, each taking itself out of this list, which is why the loop needs a copy.
    /// IsDestroyed is set only after the components' callbacks, so these still see the object
    /// linked to its parent.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        foreach (var ch in _children.ToArray()) ch.DestroyNow();
        foreach (var c in _components.ToArray())
        {
            if (!wasActive) c.StopAllRoutines();
            c.CallDestroy();
        }
        IsDestroyed = true;
        // Current with a null check, not Require, so that a root can also be destroyed when no
        // runtime is set.
        var rt = Runtime.Current;
        if (_parent != null) _parent._children.Remove(this);
        else rt?.Roots.Remove(this);
        _components.Clear();
    }

    public override string ToString() => Path;
}
