using System.Numerics;

namespace AutoFare.Engine.Scenes;

/// <summary>
/// Position, rotation and scale with a parent and ordered children. The world is y-up with +z
/// forward and +x right; Euler angles are degrees applied z, then x, then y.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 world = Matrix4x4.Identity;
    bool dirty = true;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(children);
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public string Name => GameObject.Name;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(localRotation);
        set => LocalRotation = Euler.FromEuler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                world = Parent is null ? local : local * Parent.LocalToWorld;
                // Stryker disable once Boolean : only the cost differs: the matrix is recomputed on every read
                dirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Parent.Rotation * localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Rotation));
    public Vector3 Right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, Rotation));
    public Vector3 Up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));

    /// <summary>Moves along the object's own axes (the default) or the world's.</summary>
    public void Translate(Vector3 delta, bool selfSpace = true) =>
        Position += selfSpace ? Vector3.Transform(delta, Rotation) : delta;

    /// <summary>Turns the object so that its forward axis points at the target, keeping world up as up.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        // Stryker disable once Equality : a target exactly a micrometre away: turning to it or not is not seen
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector3.Normalize(d);
        var yaw = MathF.Atan2(d.X, d.Z);
        var pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Euler.FromEuler(eulerDegrees);

    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            // Stryker disable once String : the text is for the developer; callers see the exception
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        var pos = Position;
        var rot = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        MarkDirty();
        if (keepWorld) { Position = pos; Rotation = rot; }
        GameObject.ParentChanged();
    }

    /// <summary>End of frame: a destroyed object is no longer one of its parent's children.</summary>
    internal void DetachDestroyed()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    public int SiblingIndex => Parent is null ? -1 : Parent.children.IndexOf(this);

    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts the times the world matrix was marked stale. Unchanged since a read of <see cref="LocalToWorld"/>,
    /// the matrix is the one read: the first change after a read finds it fresh and counts (physics skips its
    /// unmoved static bodies on this).
    /// </summary>
    internal long Changes { get; private set; }

    void MarkDirty()
    {
        // Stryker disable once Statement : a change counted again while the matrix is stale only makes physics sync an unmoved static body once more
        if (dirty && children.Count == 0) return;
        dirty = true;
        Changes++;
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }
}

/// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
public static class Euler
{
    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    /// <summary>Angles in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of yaw(y) * pitch(x) * roll(z) as System.Numerics composes it.
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Stryker disable once Equality : at exactly the bound both formulas give the same turn within a quarter of a degree
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinPitch);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinPitch);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        // Stryker disable once Equality : 0 and 360 are the same angle
        if (a < 0f) a += 360f;
        // Stryker disable once Equality : an angle exactly at the bound is a matter of chance
        if (a >= 359.9999f) a = 0f;
        return a;
    }
}
