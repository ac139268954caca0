using System.Numerics;

namespace Loopdrive.Engine;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale in the left-handed, y-up space: +x right, +y up, +z forward.
/// A positive rotation about +y turns +z towards +x, which is what System.Numerics already does,
/// so its quaternions serve unchanged. Angles at this API are in degrees.
/// </summary>
public sealed class Transform : Component
{
    readonly List<Transform> childList = new();
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    /// <summary>Raised after the world pose of this transform was set by code (bodies follow it).</summary>
    internal Action<Transform>? moved;

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;
    public Transform root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 localPosition { get => localPos; set { localPos = value; NotifyMoved(); } }
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); NotifyMoved(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; NotifyMoved(); } }
    public Vector3 localEulerAngles { get => MathUtil.ToEuler(localRot); set => localRotation = MathUtil.Euler(value); }

    public Vector3 position
    {
        get => parent == null ? localPos : parent.TransformPoint(localPos);
        set { localPos = parent == null ? value : parent.InverseTransformPoint(value); NotifyMoved(); }
    }

    public Quaternion rotation
    {
        get => parent == null ? localRot : Quaternion.Normalize(parent.rotation * localRot);
        set
        {
            // Solves parent.rotation * localRot = value for localRot, which is why the inverse
            // stands on the left.
            localRot = parent == null ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
            NotifyMoved();
        }
    }

    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.Euler(value); }

    /// <summary>Product of the local scales up the hierarchy (no shear).</summary>
    public Vector3 lossyScale => parent == null ? localScl : parent.lossyScale * localScl;

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Both fields are written before the single NotifyMoved, so a listener never sees the new
        // rotation with the old position.
        localRot = parent == null ? Quaternion.Normalize(r) : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * r);
        localPos = parent == null ? p : parent.InverseTransformPoint(p);
        NotifyMoved();
    }

    /// <summary>Local point to world point: scale, rotate, translate, up the hierarchy.</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        // Unrotated, with scale 2 and local position (1,0,0), the point (3,0,0) becomes (7,0,0) in
        // the parent's space.
        var w = Vector3.Transform(p * localScl, localRot) + localPos;
        return parent == null ? w : parent.TransformPoint(w);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Undoes TransformPoint from the outermost ancestor inwards, then translation, rotation
        // and scale: (7 - 1) / 2 = 3. Scale is a divisor, so each axis must be non-zero.
        var l = parent == null ? p : parent.InverseTransformPoint(p);
        return Vector3.Transform(l - localPos, Quaternion.Inverse(localRot)) / localScl;
    }

    /// <summary>Rotation only: no scale, no position.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>World matrix for row vectors (v * M), as System.Numerics composes them.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // The leftmost factor applies first here, the reverse of the quaternion products. A
            // rotated child under an unevenly scaled parent gets shear in this matrix, which
            // lossyScale leaves out.
            var m = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
            return parent == null ? m : m * parent.localToWorldMatrix;
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // A target within 1e-6 units gives no usable direction, so the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Turns by Euler angles (degrees), about the own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self) => Turn(MathUtil.Euler(eulerDegrees), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
        => Turn(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad), space);

    /// <summary>As setting <see cref="rotation"/> to itself turned by <paramref name="q"/>, with the parent's
    /// rotation worked out once rather than for the get and again for the set.</summary>
    void Turn(Quaternion q, Space space)
    {
        if (parent == null)
        {
            rotation = space == Space.Self ? localRot * q : q * localRot;
            return;
        }
        var above = parent.rotation;
        var current = Quaternion.Normalize(above * localRot);
        localRot = Quaternion.Normalize(Quaternion.Inverse(above) * (space == Space.Self ? current * q : q * current));
        NotifyMoved();
    }

    /// <summary>
    /// Self turns the delta but does not scale it, so a delta of length 3 moves 3 world units even
    /// at scale 2.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
        => position += space == Space.Self ? TransformDirection(delta) : delta;

    public Transform GetChild(int index) => childList[index];

    /// <summary>A direct child by name, or a path of names separated by '/': "Store/Title".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // The first live child of that name is taken with no backtracking: of two children
            // named "A", only the first is searched for "A/B".
            Transform? next = null;
            foreach (var c in t.childList)
                if (c.gameObject.name == part && !c.gameObject.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        var wp = position; var wr = rotation;
        parent?.childList.Remove(this);
        var oldScene = gameObject.scene;
        parent = newParent;
        newParent?.childList.Add(this);
        if (worldPositionStays) { position = wp; rotation = wr; }
        else NotifyMoved();
        var newScene = newParent?.gameObject.scene;
        if (newScene != oldScene)
        {
            oldScene?.Detach(gameObject);
            newScene?.Adopt(gameObject);
        }
        gameObject.scene?.Rehung();
    }

    public int GetSiblingIndex() => parent?.childList.IndexOf(this) ?? gameObject.scene?.RootIndex(gameObject) ?? 0;

    internal void RemoveChildInternal(Transform child)
    {
        // Only cuts the link, with no pose conversion or notification; Scene.DestroyNow has
        // already detached the tree by then.
        childList.Remove(child);
        child.parent = null;
    }

    public void DetachChildren()
    {
        // Iterates over a copy because each SetParent call removes an entry from childList.
        foreach (var c in childList.ToArray()) c.SetParent(null);
    }

    void NotifyMoved()
    {
        moved?.Invoke(this);
        for (int i = 0; i < childList.Count; i++) childList[i].NotifyMoved();
    }
}
