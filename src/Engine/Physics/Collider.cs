using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// A collision shape on a scene object, following its node (position, rotation and scale). It takes part in
/// queries and trigger entries while it is enabled on an active object. Its layer and tag are its object's.
/// A trigger does not block: it reports entries. When an active, non-trigger collider starts to overlap a
/// trigger, the entering object's components hear <see cref="Component.OnTriggerEntered"/> with the trigger;
/// the trigger's own object is not told (gates and hazards leave the reaction to whoever walks in).
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 centre;
    private CollisionWorld? registeredIn;

    /// <summary>Reports entries instead of blocking; rays and overlaps skip triggers unless asked for them.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Centre
    {
        get => centre;
        set
        {
            CheckFinite(value, nameof(Centre));
            centre = value;
            ShapeChanged();
        }
    }

    /// <summary>The object's collision layer.</summary>
    public int Layer => Object.Layer;

    public string Tag => Object.Tag;

    /// <summary>The shape's centre in world space.</summary>
    public Vector3 WorldCentre => Node.TransformPoint(centre);

    /// <summary>In the world's collision tree now: enabled, on an active object, with a usable pose.</summary>
    public bool IsInCollisionWorld => Proxy is { InGrid: true };

    /// <summary>When this collider first joined its world; breaks ties in query results.</summary>
    internal long Order { get; set; } = -1;

    internal ColliderProxy? Proxy { get; set; }

    internal abstract ColliderShapeKind Kind { get; }

    /// <summary>Writes the world pose and size of the shape on <paramref name="node"/>, its own node, into <paramref name="proxy"/>.</summary>
    internal abstract void WritePose(ColliderProxy proxy, SceneNode node);

    protected internal sealed override void OnEnabled()
    {
        registeredIn = World.Physics();
        registeredIn.Add(this);
    }

    protected internal sealed override void OnDisabled()
    {
        registeredIn?.Remove(this);
        registeredIn = null;
    }

    protected void ShapeChanged()
    {
        if (Proxy is not { } proxy) return;
        // Read again in full before the next query.
        proxy.ShapeEdited = true;
        if (registeredIn is not null) proxy.NoteMoved();
    }

    protected static void CheckFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, "A collider's measures must be finite numbers.");
        }
    }

    protected static void CheckSize(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(name, value, "A collider's size must be zero or more.");
    }
}
