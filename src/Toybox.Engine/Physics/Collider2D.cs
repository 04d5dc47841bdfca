namespace Toybox.Engine;

/// <summary>A shared 2D physics material; carried by colliders by reference.</summary>
public sealed class PhysicsMaterial2D
{
    public string name = "Default";
    public float friction = 0.4f;
    public float bounciness;
}

/// <summary>
/// Base of 2D colliders. The world shape follows the object's transform; the collider's layer is its
/// object's layer. Queries see enabled colliders on active objects only.
/// </summary>
public abstract class Collider2D : Component, IWorldRegistered
{
    public bool isTrigger;
    public Vec2 offset;
    public PhysicsMaterial2D? sharedMaterial;
    public bool usedByEffector;

    /// <summary>Whether the world point lies inside (or on the edge of) this collider.</summary>
    public abstract bool OverlapPoint(Vec2 worldPoint);

    /// <summary>True when queries should see this collider now.</summary>
    public bool IsQueryable => IsActiveAndEnabled;

    void IWorldRegistered.OnRegistered(World world) => world.Physics.Add(this);

    void IWorldRegistered.OnUnregistered(World world) => world.Physics.Remove(this);
}
