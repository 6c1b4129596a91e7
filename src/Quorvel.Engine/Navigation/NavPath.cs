using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// A computed path: its status and its corner points, from the start to the end. A path object is meant to be kept
/// and reused: computing into it overwrites the previous result without allocating.
/// </summary>
public sealed class NavPath
{
    // Room for a long path from the start, so an animal's first walks across a level do not grow it.
    readonly List<Vector3> _corners = new(32);
    // Entry i is the link crossed from corner i to corner i + 1, or null for a walk on the surface.
    readonly List<NavLink?> _segmentLinks = new(32);

    /// <summary>Status of the last computation; <see cref="NavPathStatus.Invalid"/> for a fresh or cleared path.</summary>
    public NavPathStatus Status { get; internal set; }

    /// <summary>The corner points, start first. A valid path has at least two (start and end, possibly equal).</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    public int CornerCount => _corners.Count;

    /// <summary>The sum of the straight distances between consecutive corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _corners.Count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    /// <summary>Copies the corners into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetCorners(Vector3[] buffer)
    {
        int n = Math.Min(buffer.Length, _corners.Count);
        for (int i = 0; i < n; i++) buffer[i] = _corners[i];
        return n;
    }

    /// <summary>The link crossed between corner <paramref name="index"/> and the next one, or null when that stretch is walked.</summary>
    public NavLink? LinkAfterCorner(int index) => index >= 0 && index < _segmentLinks.Count ? _segmentLinks[index] : null;

    /// <summary>Removes the corners and marks the path invalid.</summary>
    public void ClearCorners()
    {
        _corners.Clear();
        _segmentLinks.Clear();
        Status = NavPathStatus.Invalid;
    }

    internal void AddCorner(Vector3 p, NavLink? linkToNext = null)
    {
        _corners.Add(p);
        _segmentLinks.Add(linkToNext);
    }

    internal void MarkLinkAfterLast(NavLink link) => _segmentLinks[^1] = link;

    internal void CopyFrom(NavPath other)
    {
        _corners.Clear();
        _segmentLinks.Clear();
        _corners.AddRange(other._corners);
        _segmentLinks.AddRange(other._segmentLinks);
        Status = other.Status;
    }
}
