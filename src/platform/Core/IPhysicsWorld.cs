namespace Cancha.Platform.Core;

/// <summary>Steps the physics world; the physics adapter sets itself here when the first body is added.</summary>
public interface IPhysicsWorld
{
    /// <summary>One fixed step; contact and trigger callbacks are delivered before it returns.</summary>
    void Step(float dt);
}
