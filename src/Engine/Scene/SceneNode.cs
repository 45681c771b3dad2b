using System.Numerics;
using System.Runtime.Intrinsics;

namespace RouteSiege.Engine;

/// <summary>
/// Where a scene object sits: local position, rotation and scale under an optional parent, and its
/// ordered children. World values are derived from the parent chain and cached until something moves.
/// y is up; forward is +z.
/// </summary>
public sealed class SceneNode
{
    // Made with the first child, room for one: most nodes (bullets, effects, a unit's parts) never have one, and
    // an effect's root has one or two.
    private SceneNode[]? children;
    private int childCount;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;
    // Rotation, scale or parent changed since the matrix was built: a root that only moved keeps its other rows.
    private bool turned = true;

    internal SceneNode(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }

    public SceneNode? Parent { get; private set; }

    /// <summary>The children in order, as they are now.</summary>
    public IReadOnlyList<SceneNode> Children => childCount == 0 ? Array.Empty<SceneNode>() : children.AsSpan(0, childCount).ToArray();

    public int ChildCount => childCount;

    public SceneNode GetChild(int index) => (uint)index < (uint)childCount ? children![index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The node has {childCount} children.");

    /// <summary>Bumped whenever this node or an ancestor moves, so caches elsewhere can tell.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped whenever anything but this node's own position changes its world matrix (its rotation, scale or parent,
    /// or an ancestor's move): while it stands still, what was worked out from the rest of the matrix still holds.
    /// </summary>
    internal int TurnVersion { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(turned: false); }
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

    /// <summary>Sets local position, rotation and scale at once; the node counts as moved only if one of them changed.</summary>
    public void SetLocalPlacement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rotation = Quaternion.Normalize(rotation);
        if (position == localPosition && rotation == localRotation && scale == localScale) return;
        var turning = !SameBits(rotation, localRotation) || !SameBits(scale, localScale);
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        MarkDirty(turning);
    }

    /// <summary>Its object has been destroyed: the node is out of the hierarchy for good. Kept here too, so
    /// those holding a node can ask without reaching for its object.</summary>
    internal bool IsDestroyed { get; set; }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.FromQuaternion(localRotation);
        set => LocalRotation = EulerMath.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set => LocalRotation = LocalFromWorld(value);
    }

    /// <summary>A world rotation as this node's rotation within its parent.</summary>
    private Quaternion LocalFromWorld(Quaternion world) => Parent is null ? world : Quaternion.Inverse(Parent.Rotation) * world;

    public Vector3 EulerAngles
    {
        get => EulerMath.FromQuaternion(Rotation);
        set => Rotation = EulerMath.ToQuaternion(value);
    }

    /// <summary>Scale along the chain, ignoring rotation skew; good enough for uniform scales.</summary>
    public Vector3 WorldScale => Parent is null ? localScale : Parent.WorldScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Turns the node so that its forward points at <paramref name="target"/>, keeping <paramref name="up"/> (default +y) up.</summary>
    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        var rotation = LookRotation(direction, up ?? Vector3.UnitY);
        // As the rotation's setter makes it, so that a turn is the same to the bit either way.
        var local = Quaternion.Normalize(LocalFromWorld(rotation));
        // Facing so already, to the bit: nothing moves, and this node, its children and its colliders are not marked
        // moved (a unit aiming at a target that stands still turns to it every frame until it fires).
        if (SameBits(local, localRotation)) return;
        localRotation = local;
        MarkDirty();
    }

    private static bool SameBits(Quaternion a, Quaternion b) => a.AsVector128().AsInt32().Equals(b.AsVector128().AsInt32());

    private static bool SameBits(Vector3 a, Vector3 b) => a.AsVector128Unsafe().AsInt32().WithElement(3, 0).Equals(b.AsVector128Unsafe().AsInt32().WithElement(3, 0));

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: any right will do.
            right = Vector3.Cross(Vector3.UnitX, forward);
            if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitZ, forward);
        }
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Moves this node under <paramref name="parent"/> (null: the scene's root), at the end of its children.</summary>
    public void SetParent(SceneNode? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (parent.Object.World != Object.World) throw new InvalidOperationException("A node cannot be parented into another world.");
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this) throw new InvalidOperationException($"\"{Object.Name}\" cannot become a child of its own descendant \"{parent.Object.Name}\".");
            }
        }
        var position = Position;
        var rotation = Rotation;
        var scale = WorldScale;

        if (Parent is not null) Parent.RemoveChild(this);
        else Object.World.Scene.RemoveRoot(Object);

        Parent = parent;
        if (parent is not null) parent.AddChild(this);
        else Object.World.Scene.AddRoot(Object);

        if (keepWorldPosition)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.WorldScale ?? Vector3.One;
            localScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }
        MarkDirty();
        Object.RefreshActiveInHierarchy();
    }

    /// <summary>Where this node stands among its siblings.</summary>
    public int SiblingIndex => Parent is null ? Object.World.Scene.RootIndexOf(Object) : Parent.IndexOfChild(this);

    /// <summary>The first descendant (depth first) with that name, or null.</summary>
    public SceneNode? FindDescendant(string name)
    {
        for (var i = 0; i < childCount; i++)
        {
            var child = children![i];
            if (child.Object.Name == name) return child;
            var found = child.FindDescendant(name);
            if (found is not null) return found;
        }
        return null;
    }

    internal void SetParentAtCreation(SceneNode? parent)
    {
        if (parent is null) return;
        if (parent.Object.World != Object.World) throw new InvalidOperationException("A node cannot be parented into another world.");
        if (parent.Object.IsDestroyed) throw new InvalidOperationException($"\"{parent.Object.Name}\" is destroyed; nothing can be created under it.");
        Parent = parent;
        parent.AddChild(this);
        MarkDirty();
    }

    internal void DetachForDestruction()
    {
        if (Parent is not null) Parent.RemoveChild(this);
        else Object.World.Scene.RemoveRoot(Object);
        Parent = null;
        turned = true;
    }

    private void AddChild(SceneNode child)
    {
        if (children is null) children = new SceneNode[1];
        else if (childCount == children.Length) Array.Resize(ref children, childCount * 2);
        children[childCount++] = child;
    }

    private int IndexOfChild(SceneNode child) => children is null ? -1 : Array.IndexOf(children, child, 0, childCount);

    private void RemoveChild(SceneNode child)
    {
        var index = IndexOfChild(child);
        if (index < 0) return;
        childCount--;
        Array.Copy(children!, index + 1, children!, index, childCount - index);
        children![childCount] = null!;
    }

    private static float SafeDivide(float a, float b) => Math.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>The first collider on this node that a collision world holds; a move tells each of them.</summary>
    internal ColliderProxy? FirstProxy { get; set; }

    private void MarkDirty(bool turned = true)
    {
        // Always walk the children: their versions must move whenever an ancestor does.
        dirty = true;
        this.turned |= turned;
        if (turned) TurnVersion++;
        Version++;
        for (var proxy = FirstProxy; proxy is not null; proxy = proxy.NextOnNode) proxy.NoteMoved();
        for (var i = 0; i < childCount; i++) children![i].MarkDirty();
    }

    /// <summary>
    /// Scale, then rotation, then translation, written straight into one matrix: the rows of the rotation scaled and
    /// the translation set, as the two matrix products would give, without their sixty-odd multiplications. Built
    /// from whole rows: setting the elements one by one left the matrix on the stack to be read back at half speed.
    /// </summary>
    internal static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The last column stays as the rotation has it (0), whatever the scale.
        return Matrix4x4.Create(
            m.X * new Vector4(scale.X, scale.X, scale.X, 1),
            m.Y * new Vector4(scale.Y, scale.Y, scale.Y, 1),
            m.Z * new Vector4(scale.Z, scale.Z, scale.Z, 1),
            new Vector4(position, 1));
    }

    private void Refresh()
    {
        if (!dirty) return;
        if (Parent is null && !turned)
        {
            // The rotation and scale rows are as they were built; the last row is the position, as Compose writes it.
            localToWorld.Translation = localPosition;
            dirty = false;
            return;
        }
        var local = Compose(localPosition, localRotation, localScale);
        if (Parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        dirty = false;
        turned = false;
    }
}
