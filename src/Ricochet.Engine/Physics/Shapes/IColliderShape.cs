namespace Ricochet.Engine.Physics.Shapes;

/// <summary>A physics shape that knows the collider component it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}
