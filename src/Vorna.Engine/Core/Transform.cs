using System.Numerics;

namespace Vorna.Engine.Core;

/// <summary>
/// Local and world pose of an entity. World values are derived from the parent chain and cached
/// until something above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private int _ownVersion;
    private IPoseWatcher? _watchers;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;

    /// <summary>
    /// Changes on every change of this pose or an ancestor's (it never comes back to a value it had); lets
    /// caches (renderers, physics) skip unchanged objects. Summed up the chain when read, so that moving a
    /// character does not have to visit every bone under it.
    /// </summary>
    public int Version => unchecked(_ownVersion + (Parent?.Version ?? 0));

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as (pitch, yaw, roll) degrees in the world convention.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>Product of the scales up the chain (ignores skew from rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.Transform(world, inv) : Vector3.Zero;
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f)
            Rotation = Rotations.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>Moves under a new parent (or to the root with null). Keeps the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented under itself.");

        var pos = Position;
        var rot = Rotation;
        var oldParent = Parent;
        var version = Version;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Entity.OnParentChanged(oldParent?.Entity);
        // The sum under the new parent must move on from the old one, never back to a value a cache holds.
        _ownVersion = unchecked(version - (parent?.Version ?? 0));
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
        }
        MarkDirty();
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.Entity.Name == name) return c;
        return null;
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? -1;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    internal void DetachChild(Transform child) => _children.Remove(child);

    internal void AddWatcher(IPoseWatcher watcher)
    {
        watcher.NextWatcher = _watchers;
        _watchers = watcher;
    }

    internal void RemoveWatcher(IPoseWatcher watcher)
    {
        if (_watchers == watcher) _watchers = watcher.NextWatcher;
        else
            for (var w = _watchers; w is not null; w = w.NextWatcher)
                if (w.NextWatcher == watcher)
                {
                    w.NextWatcher = watcher.NextWatcher;
                    break;
                }
        watcher.NextWatcher = null;
    }

    private void MarkDirty()
    {
        _ownVersion = unchecked(_ownVersion + 1);
        MarkSubtreeDirty();
    }

    // A dirty node's whole subtree is dirty already (a refresh cleans a node only with its ancestors), so the
    // walk stops at the first dirty child; its watchers were told when it turned dirty.
    private void MarkSubtreeDirty()
    {
        _dirty = true;
        for (var w = _watchers; w is not null; w = w.NextWatcher) w.PoseChanged();
        foreach (var c in _children)
            if (!c._dirty) c.MarkSubtreeDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
