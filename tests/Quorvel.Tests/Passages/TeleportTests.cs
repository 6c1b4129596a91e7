/*
 * Sends a real player through a built teleport and checks where it stands, whether it is active
 * and whether it can be controlled. Both tests share one order: start the game, cut the two trees,
 * stand on the activation point to build, then stand on point A to begin the flight. The player's
 * position is set directly, so a few host steps must follow each placement before the teleport can
 * react. The first test follows the trip there and back, the second ends the game in mid-flight.
 */
using System.Numerics;
using Quorvel.Game.Levels;
using Quorvel.Game.Levels.Passages;
using Quorvel.Game.Player;

namespace Quorvel.Tests.Passages;

public class TeleportTests
{
    [Fact]
    public void Teleport_carries_the_axe_across_and_the_arrival_point_does_not_send_it_back()
    {
        using var rig = new PassageRig();
        var teleport = rig.Passage<TeleportController>(PassageKind.Teleport, 2);
        var player = PlayerFactory.Create(rig.Runtime, new Vector3(0, 0, -2), coin: null);
        rig.Host.Step(2);
        player.StartGame();
        Assert.False(teleport.m_pointA!.Object.ActiveSelf);

        rig.CutTrees(2);
        player.Object.Position = teleport.m_activationPoint!.Object.Position;
        rig.Host.Step(5);
        Assert.True(teleport.isBuilt);
        Assert.True(teleport.m_pointA.Object.ActiveSelf && teleport.m_pointB!.Object.ActiveSelf);
        Assert.False(teleport.m_graphics!.ActiveSelf);

        // The axe is expected slightly above B, so the 0.05 lift is part of the target that the
        // distance below is measured from.
        var arrival = teleport.m_pointB.Object.Position + new Vector3(0, 0.05f, 0);
        player.Object.Position = teleport.m_pointA.Object.Position;
        rig.Host.Step(3);
        Assert.False(player.Object.ActiveSelf); // hidden for the flight
        Assert.False(player.CanControl);

        // Two phases of 0.15 s surround the teleport's own delay, and the last 0.1 s is slack for
        // whole frames. Reading the delay from the controller keeps the wait right if it is
        // changed.
        rig.Host.RunSeconds(0.15f + teleport.m_teleportDelay + 0.15f + 0.1f);
        Assert.True(player.Object.ActiveSelf);
        Assert.True(player.CanControl);
        Assert.True(Vector3.Distance(arrival, player.Object.Position) < 0.1f, $"the axe should stand at B, is at {player.Object.Position}");

        // Standing in B while B cools down: it stays on the far side.
        rig.Host.RunSeconds(1f);
        Assert.True(player.Object.Position.Z > PassageRig.GapEnd, $"the axe was sent back to {player.Object.Position}");

        // Once the cooldown is over, leaving and entering B again carries it back to A.
        rig.Host.RunSeconds(1.2f);
        // The axe has been standing in B since it arrived. It must be seen outside for a few
        // steps, or putting it back on B would not count as entering.
        player.Object.Position = teleport.m_pointB.Object.Position + new Vector3(0, 0, 2);
        rig.Host.Step(3);
        player.Object.Position = teleport.m_pointB.Object.Position;
        rig.Host.RunSeconds(1.2f);
        Assert.True(player.Object.Position.Z < PassageRig.GapStart, $"the axe should be back at A, is at {player.Object.Position}");
    }

    [Fact]
    public void A_level_lost_while_the_axe_flies_through_a_teleport_gives_it_back_without_control_and_without_a_warning()
    {
        using var rig = new PassageRig();
        var teleport = rig.Passage<TeleportController>(PassageKind.Teleport, 2);
        var player = PlayerFactory.Create(rig.Runtime, new Vector3(0, 0, -2), coin: null);
        rig.Host.Step(2);
        player.StartGame();
        rig.CutTrees(2);
        player.Object.Position = teleport.m_activationPoint!.Object.Position;
        rig.Host.Step(5);
        player.Object.Position = teleport.m_pointA!.Object.Position;
        rig.Host.Step(3);
        Assert.False(player.Object.ActiveSelf);

        var log = new Quorvel.Engine.Diagnostics.MemoryLogSink();
        // The sink is added only once the axe is hidden, so the lines searched below come from the
        // game over and the return.
        Quorvel.Engine.Diagnostics.Log.AddSink(log);
        // The log is static and shared with other tests, so the sink has to come off even when a
        // step throws.
        try
        {
            player.GameOver(false); // the last heart went while the axe was in the air
            rig.Host.RunSeconds(0.15f + teleport.m_teleportDelay + 0.15f + 0.1f);
        }
        finally { Quorvel.Engine.Diagnostics.Log.RemoveSink(log); }
        Assert.True(player.Object.ActiveSelf);
        // A finished flight gives control back in the test above; here the game over came first
        // and must win, while the axe itself still reappears.
        Assert.False(player.CanControl);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains($"'{player.Object.Name}' is inactive"));
    }
}
