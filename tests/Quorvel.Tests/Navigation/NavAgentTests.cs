/*
 * Drives a NavAgent over small baked levels frame by frame and checks its position, path and state
 * around edges, links, rebakes and being switched off. Each test starts from two blocks with a gap
 * between them, adds any obstacle, link or deck before Bake, then creates the agent and steps one
 * frame before giving it orders. WalkUntil also checks after each frame that the agent is on the
 * surface, so journeys through the air or over the gap use the host's RunUntil instead.
 */
using System.Numerics;
using Quorvel.Engine.Navigation;

namespace Quorvel.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>Steps frames until <paramref name="done"/> holds, checking after every frame that the agent stands on the surface.</summary>
    static bool WalkUntil(NavLevel level, NavAgent agent, Func<bool> done, int maxFrames, Action? eachFrame = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            // Runs before the step, so a velocity set here acts in the same frame.
            eachFrame?.Invoke();
            level.Host.Step();
            var p = agent.Object.Position;
            Assert.True(level.Nav.IsOnSurface(p), $"frame {i}: the agent left the surface at {p}");
        }
        // Asked once more after the last step, so a condition met on the final frame still counts.
        return done();
    }

    /// <summary>
    /// Block A reaches 4 units from its centre in x and z. A margin of 0.1 is kept, so x = 3.85
    /// passes and x = 3.95 does not, and the height must be within 0.001 of the top at 0.
    /// </summary>
    static bool OnBlockA(Vector3 p) => MathF.Abs(p.X) < 4f - 0.1f && MathF.Abs(p.Z) < 4f - 0.1f && MathF.Abs(p.Y) < 1e-3f;

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void Agent_walks_to_a_point_on_its_block_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        using var level = NavLevel.TwoBlocks();
        // Stands across the straight line from start to target, so the agent has to walk round it.
        level.Obstacle(new Vector3(0f, 1f, 0f), new Vector3(1.5f, 2f, 1.5f));
        level.Bake();
        var agent = level.Agent(new Vector3(-3f, 0f, 0.3f), a => a.StoppingDistance = stoppingDistance);
        level.Host.Step();
        var target = new Vector3(3f, 0f, -0.2f);

        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // Zero velocity and zero remaining distance also hold for an agent with no path, so
        // HasPath is needed to tell an arrival from a lost path.
        Assert.True(WalkUntil(level, agent, () => agent.HasPath && agent.Velocity == Vector3.Zero && agent.RemainingDistance <= stoppingDistance + 1e-3f, 600));

        // Measured in a straight line from the real position, independently of the agent's own
        // RemainingDistance.
        float d = Vector3.Distance(agent.Object.Position, target);
        Assert.True(d <= stoppingDistance + 0.01f, $"stopped {d:0.000} from the target");
        // It stays stopped once it has arrived.
        var at = agent.Object.Position;
        level.Host.Step(30);
        Assert.Equal(at, agent.Object.Position);
    }

    [Fact]
    public void Agent_sent_past_the_edge_stops_on_the_block()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();
        var agent = level.Agent(new Vector3(-1f, 0f, 0f), a => a.Speed = 6f);
        level.Host.Step();

        agent.SetDestination(new Vector3(6f, 0f, 1f));

        // The target at x = 6 lies in the gap, so the path can only lead part of the way.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // The condition is never true, so all 180 frames run and the surface check is made after
        // each one.
        WalkUntil(level, agent, () => false, 180);
        Assert.True(OnBlockA(agent.Object.Position), $"{agent.Object.Position}");
        // The lower bound proves the agent went to the edge and did not just stay put; the upper
        // one keeps it short of the rim at 4.
        Assert.InRange(agent.Object.Position.X, 3.4f, 3.9f);
    }

    [Fact]
    public void Agent_steered_by_velocity_towards_the_edge_slides_along_it_and_stays_on()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();
        var agent = level.Agent(new Vector3(2f, 0f, 0f));
        level.Host.Step();

        // As a fleeing animal does: a hand-set velocity every frame, here aimed off the corner of the block.
        WalkUntil(level, agent, () => false, 240, () => agent.Velocity = new Vector3(4f, 0f, 3f));

        var p = agent.Object.Position;
        Assert.True(OnBlockA(p), $"{p}");
        // From (2, 0, 0) the edge in x is 2 units away and is met well before the one in z, 4
        // units away. Passing 3.4 in z therefore requires sliding along the first edge.
        Assert.True(p.X > 3.4f && p.Z > 3.4f, $"the agent should have slid into the corner, is at {p}");
    }

    [Fact]
    public void Stopped_agent_keeps_its_path_and_moves_again_when_released()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();
        var agent = level.Agent(new Vector3(-3f, 0f, 0f));
        level.Host.Step();
        // Stopped before the destination is given, which shows that planning still happens while
        // movement is held.
        agent.IsStopped = true;
        agent.SetDestination(new Vector3(3f, 0f, 0f));

        level.Host.Step(30);
        Assert.Equal(new Vector3(-3f, 0f, 0f), agent.Object.Position);
        Assert.True(agent.HasPath);
        // The full way from x = -3 to x = 3 is still ahead after 30 frames.
        Assert.Equal(6f, agent.RemainingDistance, 3);

        agent.IsStopped = false;
        level.Host.Step(30);
        Assert.True(agent.Object.Position.X > -2.5f);
        Assert.True(agent.RemainingDistance < 5.5f);
    }

    [Fact]
    public void Agent_at_a_link_reports_it_waits_and_goes_on_after_the_link_is_completed()
    {
        using var level = NavLevel.TwoBlocks();
        var link = level.GapLink();
        level.Bake();
        // With automatic crossing off, the agent halts at the link and leaves the crossing to the
        // caller, who ends it with CompleteLink.
        var agent = level.Agent(new Vector3(-2f, 0f, 1f), a => a.AutoTraverseLinks = false);
        level.Host.Step();
        var target = new Vector3(14f, 0f, -1f);

        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.False(agent.IsOnLink);
        Assert.False(agent.CurrentLink.IsValid);
        Assert.True(WalkUntil(level, agent, () => agent.IsOnLink, 600));

        var info = agent.CurrentLink;
        Assert.Same(link, info.Link);
        // The reported ends may lie up to 0.6 from the link's own, yet the agent must stand on the
        // reported start almost exactly.
        Assert.True(Vector3.Distance(info.StartPosition, link.StartPosition) < 0.6f);
        Assert.True(Vector3.Distance(info.EndPosition, link.EndPosition) < 0.6f);
        Assert.True(Vector3.Distance(agent.Object.Position, info.StartPosition) < 1e-3f);

        // The agent neither moves nor lets go of the link while the game carries it through the air.
        level.Host.Step(20);
        Assert.True(agent.IsOnLink);
        Assert.True(Vector3.Distance(agent.Object.Position, info.StartPosition) < 1e-3f);
        // Puts the agent in mid-air over the gap; the following frames must neither pull it back
        // nor end the link.
        agent.Object.Position = new Vector3(6f, 1f, 0f);
        level.Host.Step(5);
        Assert.True(agent.IsOnLink);
        Assert.Equal(new Vector3(6f, 1f, 0f), agent.Object.Position);

        agent.CompleteLink();
        Assert.False(agent.IsOnLink);
        // CompleteLink sets the agent down on the far end at once, from wherever it was carried,
        // without waiting for a frame.
        Assert.Equal(info.EndPosition, agent.Object.Position);

        Assert.True(WalkUntil(level, agent, () => Vector3.Distance(agent.Object.Position, target) < 0.01f, 600));
    }

    [Fact]
    public void Agent_crosses_a_link_by_itself_when_auto_traversal_is_on()
    {
        using var level = NavLevel.TwoBlocks();
        level.GapLink();
        level.Bake();
        var agent = level.Agent(new Vector3(-2f, 0f, 0f));
        level.Host.Step();
        var target = new Vector3(13f, 0f, 2f);
        agent.SetDestination(target);

        // RunUntil makes no surface check, which matters while the agent is crossing the gap.
        Assert.True(level.Host.RunUntil(() => Vector3.Distance(agent.Object.Position, target) < 0.01f, 900));
    }

    [Fact]
    public void Switched_off_agent_is_left_to_the_game_and_picks_up_where_it_was_put()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();
        var agent = level.Agent(new Vector3(-3f, 0f, 0f));
        level.Host.Step();
        agent.SetDestination(new Vector3(3f, 0f, 0f));
        level.Host.Step(10);

        // A push: the game switches the agent off and moves the object itself.
        agent.Enabled = false;
        // Both answers change as soon as the agent is switched off, with no frame in between.
        Assert.False(agent.IsOnSurface);
        Assert.False(agent.HasPath);
        agent.Object.Position = new Vector3(0f, 2f, 3f);
        level.Host.Step(10);
        Assert.Equal(new Vector3(0f, 2f, 3f), agent.Object.Position);

        // In the air it is not on the surface even when switched on; landed (a little beyond the eroded edge) it is.
        agent.Enabled = true;
        Assert.False(agent.IsOnSurface);
        // Inside the block's rim at 4 but beyond the walkable part. The agent accepts this as
        // landed, and the next frame draws it inwards.
        agent.Object.Position = new Vector3(0f, 0f, 3.85f);
        Assert.True(agent.IsOnSurface);
        // With walking held, the move seen after one frame can only be the agent being drawn onto
        // the walkable part.
        agent.IsStopped = true;
        level.Host.Step();
        Assert.True(level.Nav.IsOnSurface(agent.Object.Position), "the agent was not drawn onto the walkable part");

        agent.IsStopped = false;
        // Switching off dropped the earlier path, so a new destination is needed.
        agent.SetDestination(new Vector3(0f, 0f, -3f));
        Assert.True(level.Host.RunUntil(() => Vector3.Distance(agent.Object.Position, new Vector3(0f, 0f, -3f)) < 0.01f, 600));
    }

    [Fact]
    public void Agent_re_plans_when_a_bridge_opens_after_a_rebake()
    {
        using var level = NavLevel.TwoBlocks();
        // At 4.4 wide around x = 6 the deck covers 3.8 to 8.2, overlapping block A and bridging
        // the gap.
        var deck = level.Block("Deck", new Vector3(6f, 0f, 0f), new Vector3(4.4f, 0.2f, 2f));
        // Switched off before the bake, so the first path finds no bridge and is Partial.
        deck.Enabled = false;
        var surface = level.Bake();
        var agent = level.Agent(new Vector3(-2f, 0f, 0f));
        level.Host.Step();
        var target = new Vector3(12f, 0f, 0f);
        agent.SetDestination(target);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        level.Host.Step(120);
        Assert.True(OnBlockA(agent.Object.Position));

        deck.Enabled = true;
        surface.Rebake();
        // The rebake only marks the path as out of date; the new one is planned in the next frame,
        // so a status read here would still describe the old path.
        Assert.True(agent.PathPending);

        level.Host.Step();
        Assert.False(agent.PathPending);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(WalkUntil(level, agent, () => Vector3.Distance(agent.Object.Position, target) < 0.01f, 600));
    }

    [Fact]
    public void Agent_without_auto_repath_keeps_its_old_path_after_a_rebake()
    {
        using var level = NavLevel.TwoBlocks();
        var deck = level.Block("Deck", new Vector3(6f, 0f, 0f), new Vector3(4.4f, 0.2f, 2f));
        deck.Enabled = false;
        var surface = level.Bake();
        var agent = level.Agent(new Vector3(-2f, 0f, 0f), a => a.AutoRepath = false);
        level.Host.Step();
        agent.SetDestination(new Vector3(12f, 0f, 0f));

        deck.Enabled = true;
        surface.Rebake();
        level.Host.Step(5);

        // A complete route exists after the rebake, but without AutoRepath the path planned before
        // it stays in force, even over several frames.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
    }

    [Fact]
    public void Reset_path_stops_the_agent_and_forgets_the_destination()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();
        var agent = level.Agent(new Vector3(-3f, 0f, 0f));
        level.Host.Step();
        agent.SetDestination(new Vector3(3f, 0f, 0f));
        // Gets the agent moving first, so the reset has a real velocity and path to clear.
        level.Host.Step(20);

        agent.ResetPath();
        var at = agent.Object.Position;
        level.Host.Step(20);

        Assert.False(agent.HasPath);
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        // No path also reads as zero distance, so zero alone does not mean the agent has arrived.
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(at, agent.Object.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Warp_places_the_agent_on_the_surface_or_refuses_a_point_off_it()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();
        var agent = level.Agent(new Vector3(-3f, 0f, 0f));
        level.Host.Step();

        Assert.True(agent.Warp(new Vector3(12f, 0.3f, 1f)));
        // The point was 0.3 above the block; the agent keeps its x and z and is set down at height
        // 0.
        Assert.Equal(new Vector3(12f, 0f, 1f), agent.Object.Position);

        Assert.False(agent.Warp(new Vector3(6f, 0f, 0f)));
        // A warp into the gap returns false and leaves the agent where the first warp put it.
        Assert.Equal(new Vector3(12f, 0f, 1f), agent.Object.Position);
    }

    [Fact]
    public void Agent_path_query_leaves_its_own_path_alone()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();
        var agent = level.Agent(new Vector3(-3f, 0f, 0f));
        level.Host.Step();
        agent.SetDestination(new Vector3(3f, 0f, 0f));
        var probe = new NavPath();

        // Returns true although block B cannot be reached without a link; how far the path gets is
        // told by the probe's status.
        Assert.True(agent.CalculatePath(NavLevel.CentreB, probe));

        Assert.Equal(NavPathStatus.Partial, probe.Status);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The agent's last corner is still its own target, so the query wrote only to the probe.
        Assert.Equal(new Vector3(3f, 0f, 0f), agent.PathCorners[^1]);
    }

    [Fact]
    public void Agent_turns_to_face_where_it_walks()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();
        var agent = level.Agent(new Vector3(3f, 0f, 0f));
        level.Host.Step();
        agent.SetDestination(new Vector3(-3f, 0f, 0f));
        level.Host.Step(30);

        // A dot product above 0.99 means the agent faces within about 8 degrees of its walking
        // direction.
        Assert.True(Vector3.Dot(agent.Object.Forward, -Vector3.UnitX) > 0.99f, $"forward is {agent.Object.Forward}");
    }
}
