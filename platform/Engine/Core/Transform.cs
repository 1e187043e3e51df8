/*
 * Keeps a tree of nodes whose local position, rotation and scale are the stored truth, while world
 * values are worked out from them. Changing a local value or the parent marks the node and its
 * descendants dirty, and the next read of LocalToWorld rebuilds the matrix through the parents and
 * caches it. SetParent keeps both ends of the link in step and tells the runtime when the move
 * changes whether the object is active.
 */
using System.Numerics;

namespace DigSite.Engine;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 worldCache;
    private bool worldDirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(children);

    internal List<Transform> ChildList => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so a node cannot be its own parent either. Nothing has
        // been changed yet when this throws.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        // The world matrix and the active state both depend on the parent, so they are read before
        // the link changes.
        var world = LocalToWorld;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorld)
        {
            var parentInv = Matrix4x4.Identity;
            if (parent is not null) Matrix4x4.Invert(parent.LocalToWorld, out parentInv);
            // World is local times parent, so local is world times the parent's inverse: a node at
            // world x 5 moved under an unrotated, unscaled parent at x 3 gets local x 2. The
            // fields are written directly, and MarkDirty below covers them.
            Matrix4x4.Decompose(world * parentInv, out localScale, out localRotation, out localPosition);
        }
        MarkDirty();
        // Under a hidden parent the object is hidden too (and shown again under a shown one), as if switched off.
        var nowActive = GameObject.ActiveInHierarchy;
        if (nowActive != wasActive) GameObject.Runtime.OnHierarchyActivation(GameObject, nowActive);
    }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>Euler angles in degrees (pitch about X, yaw about Y, roll about Z), applied yaw, then pitch, then roll.</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>
    /// Vectors multiply from the left here, so scale acts first and translation last: (1,0,0) with
    /// scale 2, yaw 90 and offset (0,0,5) becomes (2,0,0), then (0,0,-2), then (0,0,3).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                worldCache = Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;
                worldDirty = false;
            }
            return worldCache;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            // Under an unrotated parent at x 3 with scale 2, world x 7 is stored as local x 2.
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, the reverse of the matrix order above.
        // Setting a world yaw of 120 under a parent with yaw 90 stores a local yaw of 30.
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Rotation));
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>
    /// Direct children are checked before any subtree, so a child wins over a deeper node of the
    /// same name. The node itself is not considered, and null means no match.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (c.GameObject.Name == name) return c;
        }
        foreach (var c in children)
        {
            var found = c.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// The early return holds because rebuilding a child's matrix cleans its parents first, so no
    /// clean node sits below a dirty one.
    /// </summary>
    private void MarkDirty()
    {
        if (worldDirty) return; // a dirty node's descendants are dirty already
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        // yaw (Y), then pitch (X), then roll (Z) — a first-person camera's order.
        return Quaternion.CreateFromYawPitchRoll(r.Y, r.X, r.Z);
    }

    /// <summary>
    /// Pitch comes back within -90 to 90 degrees, so other angles may return for the same rotation:
    /// pitch 120 alone reads as pitch 60, yaw 180, roll 180.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll.
        var sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin would give NaN; such values
        // become exactly 90 degrees with the sign kept.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch, yaw, roll) * (180f / MathF.PI);
    }
}
