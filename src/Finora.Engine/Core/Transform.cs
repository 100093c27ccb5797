/*
 * Keeps a node's pose as local position, rotation and scale, and derives its world matrix, inverse
 * and world rotation on demand. A local setter stores its value and calls MarkDirty, which flags
 * the caches here and below; the next read that needs them runs Recompute, which asks the parent
 * first and so climbs to the nearest clean ancestor or the root. World-space setters convert
 * through the parent and end in the local setters. SetParent, Detach and TakeOver keep the parent
 * link and the child lists in step, while parentless nodes are listed in SceneGraph by GameObject.
 * RectTransform joins in through two virtual hooks that keep its layout values matched to the
 * pose.
 */
using System.Collections;

namespace Finora.Engine.Core;

/// <summary>
/// Position, rotation and scale of a GameObject relative to its parent, with ordered children.
/// World matrices are cached and recomputed only after a change up the chain.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// List order is sibling order. An entry here and the child's _parent describe the same link,
    /// so code that changes one must change the other.
    /// </summary>
    internal readonly List<Transform> Children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    /// <summary>
    /// The cached world data holds only while _worldDirty is false. Identity matches the default
    /// local pose, which is why both flags can start out false.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.identity;
    /// <summary>
    /// Built from quaternions alongside the matrix, so rotation can be read without separating it
    /// from scale.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.identity;
    private bool _worldDirty;
    /// <summary>
    /// Tracked apart from _worldDirty so that the matrix is inverted only when worldToLocalMatrix
    /// is read. Whenever _worldDirty is true this is true as well.
    /// </summary>
    private bool _inverseDirty;

    /// <summary>Set on every change of this transform or an ancestor; cleared by callers who track it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>
    /// Moves on with every change of this transform or an ancestor made after its world position was
    /// last read, so a cache of world positions compares versions instead of positions.
    /// </summary>
    public int version { get; private set; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => Children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge unsigned one (-1 becomes 4294967295), so a
        // single compare rejects both ends of the range.
        if ((uint)index >= (uint)Children.Count) throw new ArgumentOutOfRangeException(nameof(index), $"child index {index} out of range 0..{Children.Count - 1}");
        return Children[index];
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            // Must follow the assignment: RectTransform's override reads localPosition back to
            // work out its anchored position.
            OnLocalPositionAssigned();
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Normalised so that repeated relative turns, such as Rotate in a loop, do not let the
            // quaternion drift away from unit length.
            _localRotation = value.normalized;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            // Without a parent the local value is the world value, so the caches are not touched
            // and a dirty root stays dirty after this read.
            if (_parent is null) return _localPosition;
            if (_worldDirty) Recompute();
            return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23);
        }
        // Goes through the localPosition setter so the layout hook and MarkDirty run. With an
        // unrotated parent at x = 10 and scale 2, a world x of 14 is stored as local (14 - 10) / 2
        // = 2.
        set => localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            if (_worldDirty) Recompute();
            return _worldRotation;
        }
        // World rotation is parent * local, so multiplying by the parent's inverse on the left
        // leaves the local part.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, exact without skew (rotated non-uniformly scaled parents make it approximate).</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            // Taking the world rotation off the left of the matrix leaves the scale on its
            // diagonal.
            var m = Matrix4x4.Rotate(Quaternion.Inverse(rotation)) * localToWorldMatrix;
            return new Vector3(m.m00, m.m11, m.m22);
        }
    }

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Builds the rotation from the world axis, not from the current pose, so any existing roll
        // about the new direction is discarded; up and forward do likewise.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty) Recompute();
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // The world matrix has to be current before it is inverted, otherwise a stale inverse
            // would be cached and marked clean.
            if (_worldDirty) Recompute();
            if (_inverseDirty)
            {
                _worldToLocal = _localToWorld.inverse;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    private void Recompute()
    {
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's property brings the parent up to date first. A clean node
            // therefore has clean ancestors, which is what lets MarkDirty stop at a dirty one.
            _localToWorld = _parent.localToWorldMatrix * local;
            _worldRotation = _parent.rotation * _localRotation;
        }
        _worldDirty = false;
    }

    /// <summary>Invalidates cached world data here and below. A dirty node's subtree is already dirty, so it stops there.</summary>
    private void MarkDirty()
    {
        // The change marks come before the early return, so a second change to a node that is
        // still dirty is counted too.
        hasChanged = true;
        version++;
        SceneVersion.TransformChanged();
        if (this is RectTransform) UI.UiChangeCounter.Value++;
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        for (var i = 0; i < Children.Count; i++)
        {
            Children[i].MarkDirty();
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both values are world space and convert through the parent alone, so neither assignment
        // disturbs the other. The parameters hide the properties, hence "this".
        this.rotation = rotation;
        this.position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        this.localRotation = localRotation;
        this.localPosition = localPosition;
    }

    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    /// <summary>Rotates and scales a vector into world space (position ignored).</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    /// <summary>
    /// In Self space the offset is turned by the world rotation but not scaled, so distances are
    /// world units: after a 90 degree turn about y, Translate(0, 0, 1) moves one unit along world
    /// +x.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var delta = Quaternion.Euler(eulers);
        // A delta on the right turns about the object's own axes; on the left of the world
        // rotation it turns about the world axes.
        if (relativeTo == Space.Self) localRotation = _localRotation * delta;
        else rotation = delta * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        // A Self axis is brought into world space first, so one world-space multiplication serves
        // both cases.
        var delta = Quaternion.AngleAxis(angle, relativeTo == Space.Self ? TransformDirection(axis) : axis);
        rotation = delta * rotation;
    }

    /// <summary>Turns about an axis through a world point, moving as well as rotating.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the point and adds it back: around the origin, with axis up and 90
        // degrees, (0, 0, 1) goes to (1, 0, 0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    /// <summary>Points forward (+z) at a world position.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        // A target at this very position gives no direction, so the rotation is left as it is.
        if (direction.sqrMagnitude > 0f) rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    /// <summary>
    /// Walks up from this transform itself, so it also returns true when given itself; null gives
    /// false.
    /// </summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent)) return true;
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: scene root), appended as the last
    /// child. With <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the same parent again does nothing, so it does not move the transform to the end
        // of its siblings.
        if (ReferenceEquals(parent, _parent)) return;
        if (IsDestroyedInternal) return;
        if (parent is not null)
        {
            if (parent.IsDestroyedInternal)
            {
                Debug.LogError($"cannot parent \"{name}\" to a destroyed transform");
                return;
            }
            // A link to itself or to a descendant would close a loop, and the walks up the parent
            // chain would never end. IsChildOf counts the transform itself, so both cases are
            // caught here.
            if (parent.IsChildOf(this))
            {
                Debug.LogError($"cannot parent \"{name}\" to its own descendant \"{parent.name}\"");
                return;
            }
        }

        // Read before Detach clears _parent; after that these properties would return the local
        // values as if they were world values.
        var worldPos = worldPositionStays ? position : default;
        var worldRot = worldPositionStays ? rotation : default;
        var worldScale = worldPositionStays ? lossyScale : default;

        Detach();
        _parent = parent;
        if (parent is null) SceneGraph.AddRoot(gameObject);
        else parent.Children.Add(this);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = (Quaternion.Inverse(parent.rotation) * worldRot).normalized;
                var ps = parent.lossyScale;
                // Scale is carried over per axis: world scale 6 under a parent of scale 2 becomes
                // local 3.
                _localScale = new Vector3(SafeDivide(worldScale.x, ps.x), SafeDivide(worldScale.y, ps.y), SafeDivide(worldScale.z, ps.z));
            }
        }
        OnParentChanged(worldPositionStays);
        // Clearing the flag makes MarkDirty walk on to the children even if this node was already
        // dirty, so the change of parent reaches their versions too.
        _worldDirty = false;
        MarkDirty();

        var go = gameObject;
        // Active in the hierarchy means active itself and under an active parent. Lifecycle is
        // called only when the move changes that result.
        var shouldBeActive = go.activeSelf && (parent is null || parent.gameObject.ActiveInHierarchyInternal);
        if (shouldBeActive != go.ActiveInHierarchyInternal) Lifecycle.SetHierarchyActive(go, shouldBeActive);
        if (parent is RectTransform) UI.UIBehaviour.NotifyChildrenChanged(parent);
    }

    /// <summary>
    /// Under a parent flattened to zero on an axis no local scale can restore the world scale, so 0
    /// is used instead of infinity or NaN.
    /// </summary>
    private static float SafeDivide(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Removes this transform from its parent's children or the scene roots.</summary>
    internal void Detach()
    {
        // Leaves the transform in neither a child list nor the roots; SetParent adds it to its new
        // place straight afterwards.
        if (_parent is null) SceneGraph.RemoveRoot(gameObject);
        else _parent.Children.Remove(this);
        var old = _parent;
        _parent = null;
        // Sent after the unlinking, so listeners on the old parent see the child list without this
        // transform.
        if (old is RectTransform) UI.UIBehaviour.NotifyChildrenChanged(old);
    }

    /// <summary>Moves every child to the scene root, keeping world poses.</summary>
    public void DetachChildren()
    {
        while (Children.Count > 0) Children[^1].SetParent(null, true);
    }

    public int GetSiblingIndex() => _parent is null ? SceneGraph.RootIndex(gameObject) : _parent.Children.IndexOf(this);

    /// <summary>Moves this transform within its siblings; the index is clamped.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneGraph.MoveRoot(gameObject, index);
            return;
        }
        var siblings = _parent.Children;
        siblings.Remove(this);
        // The index is the final position, because the item is removed before the clamp: moving A
        // to 2 in A, B, C, D gives B, C, A, D. A too large index, as from SetAsLastSibling, lands
        // at the end.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        // Reordering leaves poses alone and so skips MarkDirty; the UI counter has to be moved on
        // here.
        UI.UiChangeCounter.Value++;
        if (_parent is RectTransform) UI.UIBehaviour.NotifyChildrenChanged(_parent);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a relative path of child names ("a/b/c"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? ReadOnlySpan<char>.Empty : rest[(slash + 1)..];
            // Empty segments are skipped, so "/a//b" finds the same as "a/b", and an empty path
            // returns this transform.
            if (segment.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current.Children)
            {
                // The first child with the exact name wins and the search does not back up: if two
                // children are called "a" and only the second holds "b", "a/b" gives null.
                if (segment.SequenceEqual(child.gameObject.name)) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Enumerates the direct children in order.</summary>
    public List<Transform>.Enumerator GetEnumerator() => Children.GetEnumerator();
    /// <summary>
    /// Runs over the live list, so reparenting a child inside a foreach makes the next step throw
    /// InvalidOperationException.
    /// </summary>
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => Children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => Children.GetEnumerator();

    /// <summary>Takes the place of another transform on the same object (Transform to RectTransform).</summary>
    internal void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        // Replaces the old entry in place to keep the sibling index. A root needs no such step,
        // since SceneGraph is given the GameObject, which stays the same.
        if (_parent is not null) _parent.Children[_parent.Children.IndexOf(old)] = this;
        Children.AddRange(old.Children);
        foreach (var child in Children) child._parent = this;
        // Emptied only after its children were copied and pointed here, so the old transform no
        // longer shares them.
        old.Children.Clear();
        old._parent = null;
        _worldDirty = false;
        MarkDirty();
        // The local pose was copied over as it stood, so a RectTransform derives its anchored
        // position from it instead of moving to its default layout.
        OnParentChanged(true);
    }

    /// <summary>Sets the local position without the layout hook (RectTransform layout).</summary>
    internal void SetLocalPositionFromLayout(Vector3 value)
    {
        // Calling the hook here would make RectTransform recompute the anchored position from the
        // very value it has just produced from it.
        _localPosition = value;
        MarkDirty();
    }

    /// <summary>Called after user code assigns localPosition.</summary>
    private protected virtual void OnLocalPositionAssigned() { }

    /// <summary>Called after the parent changed; <paramref name="worldPositionStays"/> says whether the pose was kept in world space.</summary>
    private protected virtual void OnParentChanged(bool worldPositionStays) { }
}
