using System.Numerics;

namespace Engine.Scene;

/// <summary>Position, rotation and scale of a scene object relative to its parent, and the ordered children.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new(2);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    // which of the world-space values above are out of date; a change here or above sets them all, down the subtree
    private Stale _stale = Stale.All;

    // the UI raycaster's memo of the filters' answer from here up, valid for one pass
    private int _filterPass;
    private byte _filterMemo;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent is null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }
        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Parent.OnChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Position in the parent's space; a rect transform derives it from its anchoring.</summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition != value)
            {
                _localPosition = value;
                MarkDirty();
            }
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation != value)
            {
                _localRotation = value;
                MarkDirty();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value)
            {
                _localScale = value;
                MarkDirty();
            }
        }
    }

    /// <summary>Rotation about the z axis in degrees (the 2D scenes turn only about z).</summary>
    public float LocalEulerZ
    {
        get
        {
            var q = _localRotation;
            float siny = 2f * (q.W * q.Z + q.X * q.Y);
            float cosy = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
            return MathF.Atan2(siny, cosy) * (180f / MathF.PI);
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if ((_stale & Stale.Matrix) != 0)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalOrigin());
                _localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                _stale &= ~Stale.Matrix;
            }
            return _localToWorld;
        }
    }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>; the identity while that cannot be inverted (a zero scale).</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if ((_stale & Stale.Inverse) != 0)
            {
                _worldToLocal = Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                _stale &= ~Stale.Inverse;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Vector3 LossyScale
    {
        get
        {
            if ((_stale & Stale.Scale) != 0)
            {
                _lossyScale = Parent is null ? _localScale : _localScale * Parent.LossyScale;
                _stale &= ~Stale.Scale;
            }
            return _lossyScale;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if ((_stale & Stale.Rotation) != 0)
            {
                _rotation = Parent is null ? _localRotation : Parent.Rotation * _localRotation;
                _stale &= ~Stale.Rotation;
            }
            return _rotation;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Where the local origin sits inside the parent.</summary>
    protected virtual Vector3 LocalOrigin() => LocalPosition;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
            }
        }
        Vector3 world = worldPositionStays ? Position : default;
        var runtime = SceneObject.Runtime;
        if (Parent is null)
        {
            runtime.Scene.RemoveRoot(SceneObject);
        }
        else
        {
            Parent._children.Remove(this);
            Parent.OnChildrenChanged();
        }
        Parent = parent;
        if (parent is null)
        {
            runtime.Scene.AddRoot(SceneObject);
        }
        else
        {
            parent._children.Add(this);
            parent.OnChildrenChanged();
        }
        MarkDirty();
        NoteParentChange();
        OnParentChanged();
        if (worldPositionStays)
        {
            Position = world;
        }
        SceneObject.UpdateActiveInHierarchy(parent is null || parent.SceneObject.ActiveInHierarchy);
    }

    internal void DetachFromParent()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent.OnChildrenChanged();
            Parent = null;
        }
    }

    internal void TakeOver(Transform old)
    {
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        Parent = old.Parent;
        if (Parent is not null)
        {
            int i = Parent._children.IndexOf(old);
            Parent._children[i] = this;
        }
        for (int i = 0; i < old._children.Count; i++)
        {
            var child = old._children[i];
            child.Parent = this;
            _children.Add(child);
        }
        old._children.Clear();
        old.Parent = null;
        // a different transform now: whatever was kept against the old one's count is looked up again
        ParentChanges = old.ParentChanges + 1;
        // set through the property once the parent is known, so a rect transform turns it into its anchoring
        LocalPosition = old.LocalPosition;
        MarkDirty();
        // the children now hang under another kind of transform, which may lay them out differently
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].OnParentChanged();
        }
    }

    /// <summary>
    /// Grows on this transform and every descendant when it changes parent (or is replaced by another kind), so what
    /// depends on the ancestors (the canvas a renderer sits under) is looked up again for these alone.
    /// </summary>
    internal int ParentChanges { get; private set; }

    private void NoteParentChange()
    {
        ParentChanges++;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].NoteParentChange();
        }
    }

    /// <summary>Marks this transform and every descendant as moved.</summary>
    protected void MarkDirty()
    {
        _stale = Stale.All;
        OnTransformChanged();
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    /// <summary>Called when this transform or an ancestor moved.</summary>
    protected virtual void OnTransformChanged()
    {
    }

    protected virtual void OnParentChanged()
    {
    }

    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>What the UI raycast filters from here up answered in a pass; for the raycaster's walk only.</summary>
    internal bool RecallFilterAnswer(int pass, bool ignoreGroups, out bool answer)
    {
        int known = ignoreGroups ? 4 : 1;
        if (_filterPass == pass && (_filterMemo & known) != 0)
        {
            answer = (_filterMemo & (known << 1)) != 0;
            return true;
        }
        answer = false;
        return false;
    }

    internal void RememberFilterAnswer(int pass, bool ignoreGroups, bool answer)
    {
        if (_filterPass != pass)
        {
            _filterPass = pass;
            _filterMemo = 0;
        }
        int known = ignoreGroups ? 4 : 1;
        _filterMemo |= (byte)(answer ? known | (known << 1) : known);
    }

    public Transform? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name)
            {
                return _children[i];
            }
        }
        return null;
    }

    [Flags]
    private enum Stale : byte
    {
        Matrix = 1,
        Inverse = 2,
        Rotation = 4,
        Scale = 8,
        All = Matrix | Inverse | Rotation | Scale,
    }
}
