using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// A box volume that agents walk around: while it is active and enabled it carves its footprint, widened by the
/// agent radius, out of the walkable surface. Moving, resizing, switching off or destroying it updates the surface
/// on the next query or frame; agents with automatic re-planning then re-plan.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    Vector3 _size = Vector3.One;
    Vector3 _center;
    bool _carve = true;
    internal int SeenTransformVersion = -1;
    // Where the navigation keeps the box this obstacle carved at the last refresh; -1 while it carves nothing.
    internal int BoxIndex = -1;
    // Where it stands in the navigation's list of obstacles; -1 while switched off.
    internal int ListIndex = -1;

    /// <summary>Size of the box in the object's local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; Changed(); }
    }

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Changed(); }
    }

    /// <summary>Whether the obstacle cuts a hole in the surface (true by default); false leaves it without effect.</summary>
    public bool Carve
    {
        get => _carve;
        set { if (_carve == value) return; _carve = value; Changed(); }
    }

    internal OrientedBox WorldBox => new(Object.WorldMatrix, _center, _size);

    void Changed()
    {
        if (IsActiveAndEnabled) NavigationSystem.For(Runtime).MarkChanged();
    }

    protected internal override void OnEnable() => NavigationSystem.For(Runtime).Add(this);

    protected internal override void OnDisable() => NavigationSystem.For(Runtime).Remove(this);
}
