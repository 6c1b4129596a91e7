/*
 * Sweeps a fast body past a trigger whose scale is zero and checks that the simulation keeps
 * running and the body's position stays finite.
 */
using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Tests.Core;

namespace Quorvel.Tests.Physics;

public class DegenerateScaleTests
{
    [Fact]
    public void A_collider_scaled_to_nothing_does_not_stop_the_world()
    {
        const float scale = 0f;
        using var host = TestHost.Create(frameTime: 1f / 30f);
        var rt = host.Runtime;
        var coin = rt.CreateObject("Coin");
        coin.Position = new Vector3(0, 0.5f, 2f);
        coin.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
        var axe = rt.CreateObject("Axe");
        axe.AddComponent<SphereCollider>(c => c.Radius = 0.35f);
        var body = axe.AddComponent<Body>(b => { b.UseGravity = false; b.ContinuousCollision = true; });
        host.Step(2);
        // Popping in from nothing: the coin's scale moves while a fast body sweeps past it.
        coin.LocalScale = new Vector3(scale);
        // At 40 per second a frame of 1/30 s covers about 1.33, so the body passes the coin at z =
        // 2 during the second frame, inside a sweep.
        body.Velocity = new Vector3(0, 0, 40f);
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            coin.LocalScale = new Vector3(scale);
        }
        // A division by the zero scale could turn the position into NaN or infinity, so finiteness
        // is checked along with the distance.
        Assert.True(float.IsFinite(axe.Position.Z) && axe.Position.Z > 2f, $"the body should have swept on past the coin, is at {axe.Position}");
    }
}
