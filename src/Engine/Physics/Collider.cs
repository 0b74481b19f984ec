namespace SteadyHaul.Engine;

/// <summary>A collision shape on a game object; subclasses give the shape.</summary>
public abstract partial class Collider : Component
{
}
