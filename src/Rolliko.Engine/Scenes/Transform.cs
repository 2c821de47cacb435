using System.Numerics;

namespace Rolliko.Engine;

/// <summary>Position (x, y, z) and a rotation angle in degrees about z, relative to the parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _worldPosition;
    private float _worldRotation;
    private int _worldAt = -1;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }

    /// <summary>The object's own active flag, kept here too by <see cref="GameObject.SetActive"/> for the walk up.</summary>
    internal bool ActiveSelf = true;
    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// Bumped on every change of this transform or an ancestor: the same number means the same place and turn in
    /// the world, so physics and per-step movers use it to notice moves.
    /// </summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            if (_worldAt != Version) RefreshWorld();
            return _worldPosition;
        }
        set
        {
            // The same place again is no move (physics and drawing go by the version).
            if (value == Position) return;
            if (Parent is null) { LocalPosition = value; return; }
            var p = Parent.Position;
            var r = Rotate(new Vector2(value.X - p.X, value.Y - p.Y), -Parent.Rotation);
            LocalPosition = new Vector3(r.X, r.Y, value.Z - p.Z);
        }
    }

    public float Rotation
    {
        get
        {
            if (Parent is null) return _localRotation;
            if (_worldAt != Version) RefreshWorld();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>Moves along the object's own axes: the step turns with the object's rotation.</summary>
    public void Translate(float dx, float dy)
    {
        var d = Rotate(new Vector2(dx, dy), Rotation);
        var p = Position;
        Position = new Vector3(p.X + d.X, p.Y + d.Y, p.Z);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var t = parent; t is not null; t = t.Parent)
            if (t == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child.");
        var world = Position;
        var worldRot = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays) { _localRotation = 0; Position = world; Rotation = worldRot; }
        else Touch();
        GameObject.OnHierarchyActivityMaybeChanged(wasActive);
    }

    /// <summary>Detaches from the parent; the object keeps its place in the world.</summary>
    public void DetachFromParent() => SetParent(null, true);

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        foreach (var c in _children)
            if (c.Find(name) is { } deep) return deep;
        return null;
    }

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    // The world place is kept until this transform or an ancestor changes (both bump Version), so movers
    // that read and write it every step do not walk the parent chain each time.
    private void RefreshWorld()
    {
        var parent = Parent!;
        var p = parent.Position;
        var pr = parent.Rotation;
        var r = Rotate(new Vector2(_localPosition.X, _localPosition.Y), pr);
        _worldPosition = new Vector3(p.X + r.X, p.Y + r.Y, p.Z + _localPosition.Z);
        _worldRotation = pr + _localRotation;
        _worldAt = Version;
    }

    private void Touch()
    {
        Version++;
        foreach (var c in _children) c.Touch();
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        // A board turned half round, every step: the snapped result without the sine.
        if (degrees == 180f) return new Vector2(v.X * -1f - v.Y * 0f, v.X * 0f + v.Y * -1f);
        var rad = degrees * (MathF.PI / 180f);
        var (s, c) = MathF.SinCos(rad);
        // Snap near-zero terms so a half turn reverses motion exactly.
        if (MathF.Abs(s) < 1e-6f) s = 0f;
        if (MathF.Abs(c) < 1e-6f) c = 0f;
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
