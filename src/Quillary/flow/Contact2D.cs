using Quillary.Engine.Scene;

namespace Quillary.Flow;

/// <summary>A 2D contact shape on a scene object, as handed to the trigger callbacks of a state behaviour.</summary>
public class Collider2D : Component
{
    /// <summary>Whether the shape reports triggers rather than collisions.</summary>
    public bool isTrigger;
}

/// <summary>One 2D collision between two shapes, as handed to the collision callbacks of a state behaviour.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
    }

    /// <summary>The other object's shape.</summary>
    public Collider2D collider { get; }

    /// <summary>This object's shape.</summary>
    public Collider2D otherCollider { get; }
}
