/*
 * Runs a catalogue fox in a small herd world and checks its behaviour from the outside: hunting,
 * biting, being knocked, fleeing the axe, and leaping a gap. Tests place the animals, subscribe to
 * OnActivityChange before the part they watch, then step the host until an activity appears or a
 * limit runs out. The ground block used most spans x -7 to 0, so starting positions decide whether
 * a knocked or fleeing fox stays on it. The second class checks the model's animation parameters
 * and the leap over a link.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Game.AI;
using Quorvel.Game.Animals;
using Quorvel.Game.Data;
using Quorvel.Tests.Animals;

namespace Quorvel.Tests.AI;

public class HuntingFoxTests
{
    /// <summary>
    /// The callback receives the attack activity of the new fox before the test steps the host
    /// again, so a kill chance set there holds from its first bite.
    /// </summary>
    static SceneObject AddFox(HerdFixture w, Vector3 at, Action<CommonAttackActivity>? attack = null)
    {
        var fox = w.Add(GameData.Default.Obstacles.Foxes[0], at);
        if (attack is not null) attack(fox.GetComponentInChildren<CommonAttackActivity>()!);
        return fox;
    }

    static DecisionHandler Brain(SceneObject fox) => fox.GetComponentInChildren<DecisionHandler>()!;

    // A chicken that stands and thinks for the whole test: the prey stays where it was put.
    static ChickenMovement StillChicken(HerdFixture w, Vector3 at)
        => w.AddChicken(at, c => { c.m_minThinkTime = 1000f; c.m_maxThinkTime = 1000f; });

    [Theory]
    [InlineData(100, true)]
    [InlineData(-1, false)]
    public void A_fox_that_sees_a_chicken_chases_it_and_its_bite_kills_or_knocks_it_away_by_the_kill_chance(int killChance, bool dies)
    {
        using var w = new HerdFixture();
        w.Herd.SetStartChikenCount(1);
        int deaths = 0;
        w.Herd.OnChickenDeath.Subscribe(() => deaths++);
        var chicken = StillChicken(w, new Vector3(-2f, 0f, 1.5f));
        // The fox starts 4 units away in x and 3 in z, 5 in all, so it has to close the distance
        // before it can bite.
        var fox = AddFox(w, new Vector3(-6f, 0f, -1.5f), a => a.m_killChance = killChance);
        var brain = Brain(fox);
        var seen = new List<ActivityTypes>();
        brain.OnActivityChange.Subscribe(seen.Add);

        Assert.True(w.Host.RunUntil(() => seen.Contains(ActivityTypes.attack), 60 * 8), $"no attack; activities: {string.Join(",", seen)}");
        Assert.Contains(ActivityTypes.chase, seen);
        // Waits for either result of the bite, death or a knock. A chicken still alive after this
        // line has therefore been pushed, which is what the row with chance -1 expects.
        Assert.True(w.Host.RunUntil(() => !chicken.Object.IsAlive || chicken.CurrentActivity == ActivityTypes.pushed, 60 * 2));

        Assert.Equal(dies, !chicken.Object.IsAlive);
        Assert.Equal(dies ? 1 : 0, deaths);
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, false)]
    public void A_bite_reaches_a_chicken_within_reach_only(float distance, bool bitten)
    {
        using var w = new HerdFixture();
        // Puts the chicken at x -2 or x -1.5, both on the fox's own block. The bite's reach must
        // lie between 1 and 1.5 units for both rows to pass.
        var chicken = StillChicken(w, new Vector3(-3f + distance, 0f, 0f));
        var fox = AddFox(w, new Vector3(-3f, 0f, 0f), a => a.m_killChance = 100);
        w.Host.Step(2);
        var brain = Brain(fox);
        // The prey was chosen already: the attack goes straight for it, with no chase to close the distance.
        brain.myDataManager!.CurrentTarget = chicken.Object;
        brain.SwitchState(ActivityTypes.attack);

        Assert.True(w.Host.RunUntil(() => brain.CurrentActivity == ActivityTypes.attack, 10));
        // Long enough for the whole attack to play out. The last assertion needs the attack to end
        // after a miss as well as after a hit, or a fox that bites nothing would be stuck in it.
        w.Host.RunSeconds(0.8f);

        Assert.Equal(bitten, !chicken.Object.IsAlive);
        Assert.NotEqual(ActivityTypes.attack, brain.CurrentActivity);
    }

    [Fact]
    public void A_fox_knocked_by_the_axe_lands_and_goes_back_to_thinking_on_its_feet()
    {
        using var w = new HerdFixture();
        var fox = AddFox(w, new Vector3(-3f, 0f, 0f));
        w.Host.Step(3);
        var brain = Brain(fox);
        var agent = fox.GetComponent<NavAgent>()!;

        // The push starts one unit to the fox's right, so the fox is thrown towards negative x,
        // from -3 to beyond -3.2.
        brain.HandlePush(fox.Position + new Vector3(1f, 0f, 0f), 0.8f, 1.5f);
        Assert.True(w.Host.RunUntil(() => brain.CurrentActivity == ActivityTypes.pushed, 5));
        Assert.True(w.Host.RunUntil(() => brain.CurrentActivity != ActivityTypes.pushed, 60 * 3), "it never recovered");

        Assert.Equal(ActivityTypes.think, brain.CurrentActivity);
        Assert.True(fox.Position.X < -3.2f, "it flew away from the axe");
        // Movement passes from the agent to the body for the flight and must be handed back
        // completely: the agent active and on the surface, the body kinematic. A half-done return
        // would leave the fox stuck or moved by two owners.
        Assert.True(agent.IsActiveAndEnabled && agent.IsOnSurface);
        Assert.True(fox.GetComponent<Body>()!.IsKinematic, "the agent carries it again");
        // The flight's behaviour is finished and waits, switched off, for the next knock.
        w.Host.Step();
        Assert.True(fox.GetComponent<PushedBehavior>() is null or { IsFinished: true, Enabled: false });
    }

    [Fact]
    public void A_fox_knocked_off_the_level_is_gone_after_its_death_delay()
    {
        using var w = new HerdFixture();
        // Only 0.4 units from the block's edge at x -7, so the push towards negative x carries the
        // fox over it.
        var fox = AddFox(w, new Vector3(-6.6f, 0f, 0f));
        w.Host.Step(3);
        Brain(fox).HandlePush(fox.Position + new Vector3(1f, 0f, 0f), 0.5f, 2f);

        // The two waits bracket the death delay: the fox is alive 2.5 seconds after the push and
        // gone by 3.5.
        w.Host.RunSeconds(2.5f);
        Assert.True(fox.IsAlive, "still falling within the delay");
        w.Host.RunSeconds(1f);

        Assert.False(fox.IsAlive);
    }

    [Fact]
    public void On_a_level_without_walk_points_the_fox_finds_nowhere_to_walk_and_keeps_thinking()
    {
        using var w = new HerdFixture();
        // Emptied before the fox is added, so the fox cannot pick up a walk point while it starts.
        w.Level.walkPoints.Clear();
        var fox = AddFox(w, new Vector3(-3f, 0f, 0f));
        w.Host.Step(2);
        var brain = Brain(fox);
        var seen = new List<ActivityTypes>();
        brain.OnActivityChange.Subscribe(seen.Add);

        // Null is the position handler's answer when there is nowhere to go. The walk request
        // below must cope with it by never entering walk, rather than by entering and leaving it,
        // which the recorded list would reveal.
        Assert.Null(fox.GetComponentInChildren<CommonPositionHandler>()!.GetNextWalkPoint());
        brain.SwitchState(ActivityTypes.walk);
        w.Host.Step(3);

        Assert.DoesNotContain(ActivityTypes.walk, seen);
        Assert.Equal(ActivityTypes.think, brain.CurrentActivity);
    }

    [Fact]
    public void A_fox_fleeing_an_axe_that_is_destroyed_goes_back_to_thinking()
    {
        using var w = new HerdFixture();
        var fox = AddFox(w, new Vector3(-3f, 0f, 0f));
        w.Host.Step(3);
        var brain = Brain(fox);
        var axe = w.AddAxe(new Vector3(-1.5f, 0f, 0f));
        Assert.True(w.Host.RunUntil(() => brain.CurrentActivity == ActivityTypes.escape, 60));

        // Destroys the thing being fled from in mid-escape. The fox must notice within three steps
        // that its threat is gone, as it can no longer measure a distance to it.
        w.Runtime.Destroy(axe);
        w.Host.Step(3);

        Assert.Equal(ActivityTypes.think, brain.CurrentActivity);
    }

    [Fact]
    public void A_fox_flees_the_axe_that_comes_near_and_stops_once_it_is_five_units_away()
    {
        using var w = new HerdFixture();
        var fox = AddFox(w, new Vector3(-3f, 0f, 0f));
        w.Host.Step(3);
        var brain = Brain(fox);
        var seen = new List<ActivityTypes>();
        brain.OnActivityChange.Subscribe(seen.Add);

        // The axe appears 2 units to the right. Five units from it along x is -6, still short of
        // the block's edge at -7, so the fox has room to finish its escape.
        var axe = w.AddAxe(new Vector3(-1f, 0f, 0f));
        Assert.True(w.Host.RunUntil(() => brain.CurrentActivity == ActivityTypes.escape, 60), "it did not flee");
        Assert.True(w.Host.RunUntil(() => brain.CurrentActivity != ActivityTypes.escape, 60 * 4), "it never stopped");

        var apart = fox.Position - axe.Position;
        // Height is dropped so that only the distance along the ground counts. The limit of 4.9
        // below leaves 0.1 of slack under the five units.
        apart.Y = 0f;
        Assert.True(apart.Length() > 4.9f, $"stopped {apart.Length()} from the axe");
        Assert.True(fox.Position.X < -3.5f, "it ran away from the axe");
        Assert.Equal(ActivityTypes.think, brain.CurrentActivity);
    }
}

/// <summary>
/// Checks the fox's model controller, which sits on the fox itself while its managers sit on
/// children. One test calls the animation manager directly, and the other lets the brain drive a
/// complete walk with a leap in it.
/// </summary>
public class FoxModelAnimationTests
{
    [Theory]
    // activity, last think time, "Speed_f" expected, "Eat_b" expected (the model starts with "Eat_b" set, so an
    // untouched flag stays true)
    [InlineData(ActivityTypes.think, 2.5f, 0f, true)]
    [InlineData(ActivityTypes.stay, 1.5f, 0f, true)]
    [InlineData(ActivityTypes.walk, 3f, 0.5f, false)]
    [InlineData(ActivityTypes.chase, 3f, 1f, false)]
    [InlineData(ActivityTypes.escape, 0f, 1f, false)]
    [InlineData(ActivityTypes.attack, 0f, 0.25f, true)]
    public void The_model_walks_runs_and_eats_by_the_activity(ActivityTypes activity, float thinkTime, float speed, bool eating)
    {
        using var w = new HerdFixture();
        var fox = w.Add(GameData.Default.Obstacles.Foxes[0], new Vector3(-3f, 0f, 0f));
        w.Host.Step(2);
        var model = fox.GetComponent<Engine.Animation.AnimationController>()!;
        var manager = fox.GetComponentInChildren<CommonAnimationManager>()!;
        fox.GetComponentInChildren<GlobalDataManager>()!.ThinkTime = thinkTime;
        // Known values are planted first. No other row expects a speed of 0.25, so finding it
        // after attack shows that attack leaves the speed alone.
        model.SetFloat(ChickenModel.SpeedParameter, 0.25f);
        model.SetBool(ChickenModel.EatParameter, true);

        // Called directly and read back without a step, so neither the brain nor a state change
        // can overwrite the result.
        manager.Animating(activity);

        Assert.Equal(speed, model.GetFloat(ChickenModel.SpeedParameter));
        Assert.Equal(eating, model.GetBool(ChickenModel.EatParameter));
    }

    [Fact]
    public void A_walking_fox_leaps_a_gap_along_its_link_and_walks_on_from_the_far_side()
    {
        using var w = new HerdFixture();
        // Only the far block's walk points: the walk must cross the gap, over the link.
        w.Level.walkPoints.RemoveAll(p => p.Position.X < 1f);
        // The link joins points 0.2 units inside each edge of the gap between x 0 and x 2, at the
        // same z as the fox's start.
        var link = w.Runtime.CreateObject("Link").AddComponent<Engine.Navigation.NavLink>(l =>
        {
            l.StartPoint = new Vector3(-0.2f, 0f, -2f);
            l.EndPoint = new Vector3(2.2f, 0f, -2f);
        });
        // The fixture baked the surface in its constructor, before this link existed, so it is
        // baked again before the fox plans a walk.
        w.Surface.Rebake();
        var fox = w.Add(GameData.Default.Obstacles.Foxes[0], new Vector3(-3f, 0f, -2f));
        var brain = fox.GetComponentInChildren<DecisionHandler>()!;
        var seen = new List<ActivityTypes>();
        brain.OnActivityChange.Subscribe(seen.Add);

        Assert.True(w.Host.RunUntil(() => seen.Contains(ActivityTypes.jump), 60 * 10), $"no jump; activities: {string.Join(",", seen)}");
        float peak = fox.Position.Y;
        // The height is sampled inside the condition, while the leap is under way. Reading it
        // afterwards would give only the landing height.
        Assert.True(w.Host.RunUntil(() => { peak = MathF.Max(peak, fox.Position.Y); return brain.CurrentActivity != ActivityTypes.jump; }, 60 * 2));

        Assert.True(peak > 0.3f, "the leap rises over the gap");
        // The link ends at x 2.2, so 1.9 allows a little slack at the landing while ruling out a
        // fall back to the near side.
        Assert.True(fox.Position.X > 1.9f, $"it landed at x {fox.Position.X}");
        Assert.Equal(ActivityTypes.walk, brain.CurrentActivity);
    }
}
