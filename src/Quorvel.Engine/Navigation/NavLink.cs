using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// A connection across a gap between two pieces of walkable surface, which paths may use like a walk. Its points are
/// in the object's local space and each must lie within the surface's snap distance of walkable ground; a link whose
/// ends do not land on the same baked surface is ignored. An agent that reaches a link stops there and reports it
/// (<see cref="NavAgent.IsOnLink"/>) until it is carried across.
/// </summary>
public sealed class NavLink : Behaviour
{
    Vector3 _start;
    Vector3 _end = Vector3.UnitZ;
    bool _bidirectional = true;
    float _cost = 1f;
    internal int SeenTransformVersion = -1;
    // On the navigation's list of links (switched on).
    internal bool Listed;

    /// <summary>Start point in the object's local space.</summary>
    public Vector3 StartPoint
    {
        get => _start;
        set { if (_start == value) return; _start = value; Changed(); }
    }

    /// <summary>End point in the object's local space.</summary>
    public Vector3 EndPoint
    {
        get => _end;
        set { if (_end == value) return; _end = value; Changed(); }
    }

    /// <summary>Whether the link can also be taken from its end to its start (true by default).</summary>
    public bool Bidirectional
    {
        get => _bidirectional;
        set { if (_bidirectional == value) return; _bidirectional = value; Changed(); }
    }

    /// <summary>Multiplies the link's length in path costs: above 1 makes paths prefer walking round.</summary>
    public float Cost
    {
        get => _cost;
        set { if (_cost == value) return; _cost = value; Changed(); }
    }

    /// <summary>World position of the start point.</summary>
    public Vector3 StartPosition => Object.TransformPoint(_start);

    /// <summary>World position of the end point.</summary>
    public Vector3 EndPosition => Object.TransformPoint(_end);

    /// <summary>Sets both points from world positions.</summary>
    public void SetWorldPoints(Vector3 start, Vector3 end)
    {
        StartPoint = Object.InverseTransformPoint(start);
        EndPoint = Object.InverseTransformPoint(end);
    }

    void Changed()
    {
        if (IsActiveAndEnabled) NavigationSystem.For(Runtime).MarkChanged();
    }

    protected internal override void OnEnable() => NavigationSystem.For(Runtime).Add(this);

    protected internal override void OnDisable() => NavigationSystem.For(Runtime).Remove(this);
}
