/*
 * Keeps local position, rotation and scale as the stored truth and derives world values from them
 * by walking up the parent chain. The world matrix is cached behind a dirty flag: setters and
 * relinking mark the subtree, and the next read recomputes it. World-space setters convert into
 * the parent's space and go through the local setters. SetParent keeps the parent link, the child
 * lists and the scene's root list in step, while AttachUnder only links a tree under construction.
 */
using System.Numerics;

namespace Engine;

/// <summary>Placement of a scene object in its parent's space, and its place among siblings.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// Recomputing a matrix reads the parent's matrix first, so a clean transform has only clean
    /// ancestors. MarkDirty relies on this when it stops early.
    /// </summary>
    private bool _worldDirty = true;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public string Name => GameObject.Name;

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

    public Vector3 LocalEulerAngles
    {
        // Read back from the quaternion, so angles come out in [0, 360): a y of -90 reads as 270.
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>
    /// Scale applies first, then rotation, then translation: with scale 2, no rotation and position
    /// (5, 0, 0), the point (1, 0, 0) maps to (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: a local point p maps to Vector3.Transform(p, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                _localToWorld = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            // The parent's inverse matrix takes the world point into the space that the local
            // position is measured in.
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Not cached: each read climbs to the root, applying the local rotation first and the
        // parent's after it.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        // Undoes the parent's rotation after the wanted one, the reverse of the getter;
        // LocalRotation normalizes the result.
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>
    /// Multiplies the scales axis by axis up the chain and leaves rotations out.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>
    /// Uses the rotation alone, so scale and position do not affect the result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public void LookAt(Vector3 target) => Rotation = Rotations.LookRotation(target - Position, Vector3.UnitY);

    /// <summary>
    /// The new turn is applied before the existing rotation, so it is about the object's own axes,
    /// not the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(Rotations.FromEuler(eulerDegrees), _localRotation);

    public int SiblingIndex
    {
        get => Parent is null ? GameObject.RootIndex() : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null) { GameObject.SetRootIndex(value); return; }
            var list = Parent._children;
            list.Remove(this);
            // The index counts the list without this transform: moving A in [A, B, C] to 5 clamps
            // to 2 and gives [B, C, A].
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Moves under <paramref name="parent"/> (null: to the root of the object's scene).
    /// With <paramref name="keepWorld"/> the world placement stays; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so parenting a transform to itself is refused
        // too. It runs before any link changes, so a refusal leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");

        // World values must be read before relinking, as they are computed through the old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (Parent is null) GameObject.DetachFromRoots();
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) GameObject.AttachToRoots(GameObject.Scene);
        else
        {
            parent._children.Add(this);
            if (!ReferenceEquals(GameObject.Scene, parent.GameObject.Scene)) GameObject.MoveToScene(parent.GameObject.Scene);
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world 6 under parent 2 gives local 3. An axis
            // where the parent's scale is 0 takes the world value, avoiding a division by zero.
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        // Needed even when the local values stay, because the new parent changes the world matrix,
        // and the scale above was written past its setter.
        MarkDirty();
        GameObject.RefreshActiveState();
    }

    /// <summary>Finds a descendant by a child path "A/B/C" of names; null when a step is missing.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            // Empty steps are skipped, so "A//B" equals "A/B" and an empty path returns this
            // transform.
            if (name.Length > 0)
            {
                Transform? next = null;
                foreach (var child in current._children)
                {
                    // The first child with the name is taken; a later sibling of the same name is
                    // not tried if the rest of the path fails.
                    if (name.SequenceEqual(child.Name)) { next = child; break; }
                }
                if (next is null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>The child path of this transform below <paramref name="ancestor"/>, or null if it is not below it.</summary>
    public string? PathFrom(Transform ancestor)
    {
        if (this == ancestor) return "";
        var names = new List<string>();
        for (var t = this; t is not null; t = t.Parent)
        {
            // Names were gathered from the bottom up, so C, B, A is reversed to give "A/B/C"; the
            // ancestor's own name is left out.
            if (t == ancestor) { names.Reverse(); return string.Join('/', names); }
            names.Add(t.Name);
        }
        return null;
    }

    /// <summary>
    /// Also true when the ancestor is this transform itself.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The live list, not a copy: edits through it change neither Parent nor the dirty flags.
    /// </summary>
    internal List<Transform> ChildList => _children;

    /// <summary>Links a detached tree being built (documents, copies); no scene or activity bookkeeping.</summary>
    internal void AttachUnder(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    private void MarkDirty()
    {
        // A dirty transform's descendants are already dirty: they read their parent when recomputed.
        if (_worldDirty) return;
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }
}
