using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

namespace Quorvel.Game.Animals;

/// <summary>The body and agent every walking animal is built with.</summary>
public static class AnimalBody
{
    /// <summary>
    /// Adds a body of <paramref name="mass"/> that the agent carries (kinematic, upright; a knock hands it to physics
    /// until it lands) and the agent with its stopping distance, acceleration and turn rate.
    /// </summary>
    public static NavAgent Equip(SceneObject root, float mass, float stoppingDistance, float acceleration, float angularSpeed)
    {
        root.AddComponent<Body>(b =>
        {
            b.Mass = mass;
            b.IsKinematic = true;
            b.Frozen = BodyAxes.Rotation;
        });
        return root.AddComponent<NavAgent>(a =>
        {
            a.StoppingDistance = stoppingDistance;
            a.Acceleration = acceleration;
            a.AngularSpeed = angularSpeed;
        });
    }
}
