/*
 * Checks how a wandering fox reacts to an axe: one inside its detector turns its activity to
 * escape, and distance or the axe's destruction turns it back to think. Each test places the fox,
 * lets it run three frames, and then adds the axe close by.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Animals;
using Quorvel.Game.Data;

namespace Quorvel.Tests.Animals;

public class WanderingFoxTests
{
    /// <summary>
    /// Height is dropped, so the distance is measured along the ground.
    /// </summary>
    static float Apart(SceneObject a, SceneObject b)
    {
        var d = a.Position - b.Position;
        d.Y = 0f;
        return d.Length();
    }

    [Fact]
    public void The_wandering_fox_flees_while_the_axe_is_within_five_units_and_thinks_again_beyond()
    {
        using var w = new HerdFixture();
        var fox = w.Add(GameData.Default.Obstacles.WanderingFoxes[0], new Vector3(-3.5f, 0f, 0f)).GetComponent<FoxMovement>()!;
        w.Host.Step(3);
        var axe = w.AddAxe(new Vector3(-1.5f, 0f, 0f));

        // The axe starts 2 units away on the +X side, so fleeing must take the fox towards -X,
        // below its starting -3.5.
        Assert.True(w.Host.RunUntil(() => fox.CurrentActivity == ActivityTypes.escape, 30), "the axe in its detector did not scare it");
        w.Host.Step(20);
        Assert.True(fox.Object.Position.X < -3.7f, "it runs away from the axe");
        Assert.True(w.Host.RunUntil(() => fox.CurrentActivity != ActivityTypes.escape, 60 * 4), "it never stopped");

        Assert.True(Apart(fox.Object, axe) > 5f);
        Assert.Equal(ActivityTypes.think, fox.CurrentActivity);
    }

    [Fact]
    public void A_fox_fleeing_an_axe_that_is_destroyed_goes_back_to_thinking()
    {
        using var w = new HerdFixture();
        var fox = w.Add(GameData.Default.Obstacles.WanderingFoxes[0], new Vector3(-3.5f, 0f, 0f)).GetComponent<FoxMovement>()!;
        w.Host.Step(3);
        var axe = w.AddAxe(new Vector3(-2f, 0f, 0f));
        Assert.True(w.Host.RunUntil(() => fox.CurrentActivity == ActivityTypes.escape, 30));

        // The fox is still close to where the axe stood, so distance cannot be what ends the
        // escape; the loss of its target must.
        w.Runtime.Destroy(axe);
        w.Host.Step(2);

        Assert.Equal(ActivityTypes.think, fox.CurrentActivity);
    }
}
