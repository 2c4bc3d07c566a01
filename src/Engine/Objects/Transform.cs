/*
 * Keeps the object hierarchy and turns local poses into world poses on demand. Setters store local
 * values and call MarkDirty, which flags the transform and its descendants; world getters call
 * Refresh, which rebuilds the cached matrix and rotation after pulling the parent's. World setters
 * work the other way, converting through the parent into local values. SetParent relinks the
 * parent, the child or root list and the scene, then has the lifecycle re-evaluate the active
 * state. Transforms with colliders also enter the static MovedWithColliders list when marked, for
 * physics to pick up.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Runtime;

namespace Engine.Objects;

public enum Space
{
    World = 0,
    Self = 1,
}

/// <summary>
/// Position, rotation and scale of an object, local to its parent, with the world pose derived
/// and cached. Children keep their order (sibling index). Main thread only.
/// </summary>
public partial class Transform : Component
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    /// <summary>
    /// While true, the two cached values below are stale; it starts true so that the first read
    /// computes them.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;

    internal Transform() { }

    public Transform? Parent
    {
        get => ParentField;
        set => SetParent(value, worldPositionStays: true);
    }

    /// <summary>
    /// Must agree with the parent's children list: code that sets one has to update the other.
    /// </summary>
    internal Transform? ParentField { get; private set; }

    public ListView<Transform> Children => new(children);

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentField is not null) t = t.ParentField;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        // Converts through the parent's inverse matrix: under an unrotated parent at (10,0,0) with
        // scale 2, world (14,0,0) is stored as local (2,0,0).
        set => LocalPosition = ParentField is null ? value : ParentField.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World is parent * local, so local is inverse(parent) * world.
        set => LocalRotation = ParentField is null ? value : Quaternion.Inverse(ParentField.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => ParentField is null ? localScale : ParentField.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Rotations.Forward, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Up => Vector3.Transform(Rotations.Up, Rotation);

    public Vector3 Right => Vector3.Transform(Rotations.Right, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted anew on each read, so loops over many points should fetch the matrix once.
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation alone, vectors rotation and
    /// scale. At (10,0,0) with scale 2 and no rotation, (1,0,0) becomes (12,0,0), (1,0,0) and
    /// (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// A Self delta is turned by the rotation but not scaled, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Rotations.Euler(eulerDegrees);
        // In a quaternion product the right factor applies first: q on the right turns about the
        // object's own axes, q on the left about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target, Vector3? up = null) => Rotation = Rotations.LookRotation(target - Position, up ?? Rotations.Up);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of the object's scene).
    /// With <paramref name="worldPositionStays"/> the world pose is kept. A change of active-in-
    /// hierarchy runs OnEnable / OnDisable as usual.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Leaves the sibling order alone too: setting the same parent again does not move the
        // child to the end.
        if (parent == ParentField) return;
        // Checked before anything changes. A cycle would make the walks up the parents, such as
        // Root, run forever.
        for (var p = parent; p is not null; p = p.ParentField)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");

        // Read while the old parent is still linked, because these getters compute through it.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var go = GameObject;

        if (ParentField is not null) ParentField.children.Remove(this);
        else go.Scene.RemoveRoot(go);
        Scenes.Finder.StructureChanged();

        ParentField = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            // Descendants must follow into the new parent's scene; a transform becoming a root
            // stays in the scene it already had.
            SetSceneRecursive(parent.GameObject.Scene);
        }
        else
        {
            go.Scene.AddRoot(go);
        }

        if (worldPositionStays)
        {
            localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed on both paths: the local fields were either written past their setters or kept
        // under a different parent.
        MarkDirty();
        // Comes last, so that callbacks it runs see the new parent, scene and pose.
        EngineRuntime.Lifecycle.RefreshActive(go);
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is kept: Div(6, 2) is 3,
    /// Div(6, 0) is 6.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void SetSceneRecursive(Scenes.Scene scene)
    {
        Scenes.Finder.StructureChanged();
        GameObject.Scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    public int GetSiblingIndex() =>
        ParentField is not null ? ParentField.children.IndexOf(this) : GameObject.Scene.IndexOfRoot(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (ParentField is null)
        {
            GameObject.Scene.MoveRoot(GameObject, index);
            return;
        }
        var list = ParentField.children;
        list.Remove(this);
        // Clamped against the list without this transform: in [A, B, C], moving A to int.MaxValue
        // inserts at 2 and gives [B, C, A].
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scenes.Finder.StructureChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a name or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Skips empty parts, so "/a//b" searches like "a/b".
            if (part.Length == 0) continue;
            Transform? next = null;
            // Looks at direct children only and commits to the first match: if two are named "a"
            // and just the second holds "b", "a/b" gives null.
            foreach (var c in t.children)
                if (c.GameObject.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.ParentField)
            if (t == other) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Iterates a copy, since SetParent removes the child from this list.
        foreach (var c in children.ToArray()) c.SetParent(null);
    }

    internal void RemoveDestroyedChild(Transform child)
    {
        children.Remove(child);
        Scenes.Finder.StructureChanged();
    }

    /// <summary>
    /// Takes over the other transform's place: its children now point here, and its slot in the
    /// parent's list is overwritten, which keeps the sibling index. The other's own fields are left
    /// as they were.
    /// </summary>
    internal void CopyFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        ColliderCount = other.ColliderCount;
        ParentField = other.ParentField;
        children.AddRange(other.children);
        foreach (var c in children) c.ParentField = this;
        if (ParentField is not null)
        {
            var i = ParentField.children.IndexOf(other);
            if (i >= 0) ParentField.children[i] = this;
        }
        Scenes.Finder.StructureChanged();
        MarkDirty();
    }

    /// <summary>
    /// Transforms with colliders in the physics world that moved (or whose collider changed shape)
    /// since physics last looked: it syncs these and no others.
    /// </summary>
    internal static readonly List<Transform> MovedWithColliders = [];

    /// <summary>Colliders of this object in the physics world.</summary>
    internal int ColliderCount;

    private bool queuedForColliderSync;

    internal void QueueColliderSync()
    {
        // The flag keeps a transform from being listed twice until TakenForColliderSync clears it.
        if (queuedForColliderSync) return;
        queuedForColliderSync = true;
        MovedWithColliders.Add(this);
    }

    internal void TakenForColliderSync() => queuedForColliderSync = false;

    private void MarkDirty()
    {
        // Queued before the early return, because a transform still dirty from an earlier move may
        // have been taken by physics since.
        if (ColliderCount > 0) QueueColliderSync();
        // Relies on the descendants of a dirty transform being dirty already, which spares walking
        // the subtree on repeated writes.
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        // Row-vector order: scale first, then rotation, then translation.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (ParentField is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent refreshes it first, up to the nearest clean ancestor. The matrix
            // product puts local on the left, the quaternion product on the right; both apply
            // local first.
            localToWorld = local * ParentField.LocalToWorldMatrix;
            worldRotation = Quaternion.Normalize(ParentField.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
