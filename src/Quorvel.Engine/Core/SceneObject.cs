using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// A node of the scene: a transform in a parent/child hierarchy that carries components.
/// </summary>
/// <remarks>
/// Objects are made by <see cref="Runtime.CreateObject"/>, <see cref="CreateChild"/> or by instantiating a
/// <see cref="Template"/>; they are never constructed directly. <see cref="Runtime.Destroy(SceneObject, float)"/>
/// takes effect at the end of the frame; from then on <see cref="IsAlive"/> is false and every reference to the
/// object tests as gone through <see cref="Alive(SceneObject?)"/>.
/// </remarks>
public sealed partial class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();

    /// <summary>Counts components added to or destroyed on this object, so a cache of its lookups can tell it is stale.</summary>
    internal int ComponentsVersion;

    /// <summary>
    /// Counts changes among this object's children: one given a new local position, rotation or scale, one added or
    /// taken away, one marked for destroying. A behaviour that keeps its children in order (a stack of pieces) can
    /// tell from it that none of them needs looking at.
    /// </summary>
    public int ChildChanges { get; private set; }

    internal void NoteChildChange() => ChildChanges++;

    /// <summary>The UI layout's cache of this object's UI components, made when the layout first visits it.</summary>
    internal UI.UiParts? UiParts;
    bool _activeSelf = true;
    bool _activeInHierarchy;

    internal SceneObject(Runtime runtime, Scene scene, string name)
    {
        Runtime = runtime;
        Scene = scene;
        Name = name;
    }

    /// <summary>The runtime that owns the object.</summary>
    public Runtime Runtime { get; }

    /// <summary>The scene the object belongs to (the persistent scene once it survives loads).</summary>
    public Scene Scene { get; internal set; }

    public string Name { get; set; }

    /// <summary>Free-form tag; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics/render layer index, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame of the destroy call, or later with a delay).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the object exists: not destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>True when a destroy has been asked for but not carried out yet.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent { get; private set; }

    public ReadOnlyItems<SceneObject> Children => new(_children);

    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="more"/> children than there are now (objects a pool will bring out under this one in play).</summary>
    internal void ReserveChildren(int more) => _children.EnsureCapacity(_children.Count + more);

    public ReadOnlyItems<Component> Components => new(_components);

    /// <summary>Tests a reference: false for null and for destroyed objects.</summary>
    public static bool Alive(SceneObject? o) => o is not null && !o.IsDestroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => Name;

    /// <summary>Creates an active child at the parent's origin.</summary>
    public SceneObject CreateChild(string name) => Runtime.CreateObject(name, this);

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The first direct child with the given name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of names ("Body/Head").</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            cur = cur.FindChild(part);
            if (cur is null) return null;
        }
        return cur;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null for the scene root). With <paramref name="keepWorld"/> the
    /// world position, rotation and (approximately) scale stay; otherwise the local values stay.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'");
        }
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        if (Parent is not null) { Parent._children.Remove(this); Parent.NoteChildChange(); }
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            parent.NoteChildChange();
            if (parent.Scene != Scene) MoveToScene(parent.Scene);
        }
        else Scene.AddRoot(this);
        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkTransformDirty();
        Runtime.RefreshActive(this);
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.MoveToScene(scene);
    }

    /// <summary>Moves this root object (with its hierarchy) into the persistent scene that survives loads.</summary>
    public void SurviveLoads()
    {
        if (Parent is not null) throw new InvalidOperationException($"'{Name}' must be a root object to survive scene loads");
        if (Scene == Runtime.PersistentScene) return;
        Scene.RemoveRoot(this);
        MoveToScene(Runtime.PersistentScene);
        Scene.AddRoot(this);
    }

    /// <summary>Sets the object's own active flag; behaviours in the affected hierarchy are enabled or disabled.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Runtime.RefreshActive(this);
    }

    internal bool ComputeActiveInHierarchy() => _activeSelf && !IsDestroyed && (Parent?._activeInHierarchy ?? Scene.IsLoaded);

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null) { Parent._children.Remove(this); Parent.NoteChildChange(); }
        else Scene.RemoveRoot(this);
    }

    internal void SetParentOnCreate(SceneObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
        parent.NoteChildChange();
    }

    internal List<Component> ComponentList => _components;
    internal List<SceneObject> ChildList => _children;

    /// <summary>Set on objects a <see cref="TemplatePool"/> made, so they can be returned to it.</summary>
    internal PoolMembership? Pooled;

    /// <summary>True when a <see cref="TemplatePool"/> made this object, so returning it reuses it rather than destroying it.</summary>
    public bool IsPooled => Pooled is not null;
}
