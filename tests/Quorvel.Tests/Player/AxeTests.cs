using System.Numerics;
using Quorvel.Game.Player;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Player;

[Collection(GameCollection.Name)]
public class AxeTests
{
    static readonly Vector3 Spot = new(200f, 0f, 200f);

    /// <summary>The game started on a slab of test ground far from the level, the axe settled on it.</summary>
    static GameFixture OnTestGround(Vector2 groundSize, params (Vector3 at, Vector2 size)[] more) => OnTestGround(0, groundSize, more);

    static GameFixture OnTestGround(int levelNumber, Vector2 groundSize, params (Vector3 at, Vector2 size)[] more)
    {
        var game = new GameFixture(levelNumber);
        game.AddGround(Spot, groundSize);
        foreach (var (at, size) in more) game.AddGround(at, size);
        game.PlaceAxe(Spot);
        game.TapStart();
        game.Host.Step(20);
        return game;
    }

    [Fact]
    public void An_axe_sunk_into_its_block_under_a_building_is_put_back_above_the_ground_and_one_on_the_top_stays_put()
    {
        using var game = OnTestGround(new Vector2(6f, 6f));
        var resting = game.Player.Object.Position;
        game.Host.Step(30);
        Assert.Equal(resting.Y, game.Player.Object.Position.Y, 2);

        // A building whose walls reach into the ground, and the axe pressed down under it into the block: the ground
        // below and the building above hold it from both sides.
        var building = game.Runtime.CreateObject("Building");
        building.Position = Spot + new Vector3(1.6f, 0.3f, 0f);
        building.AddComponent<Engine.Physics.BoxCollider>(c => c.Size = new Vector3(1.6f, 1.4f, 1.6f));
        game.PlaceAxe(Spot + new Vector3(1.2f, -0.7f, 0f));
        game.Host.Step(60);

        // Back out above the ground (left to itself it slips through the block and falls out of the level).
        Assert.True(game.Player.Object.Position.Y > Spot.Y - 0.05f, $"the axe is at {game.Player.Object.Position}");
    }

    [Theory]
    [InlineData(15f, 0f, 0.2f, 0f)]
    [InlineData(300f, 0f, 0.4f, 0f)]       // capped per frame, not 4 units
    [InlineData(0f, -300f, 0f, -0.4f)]
    [InlineData(-60f, 45f, -0.32f, 0.24f)] // one unit of motion, capped to 0.4 along its direction
    public void A_drag_in_one_frame_moves_the_axe_by_the_motion_over_75_pixels_capped_at_0_4(float dx, float dy, float ex, float ez)
    {
        using var game = OnTestGround(new Vector2(20, 20));
        var before = game.Player.Object.Position;
        game.Drag(new Vector2(dx, dy), frames: 1);
        game.Host.Step(3); // the finger rests: no more motion
        var moved = game.Player.Object.Position - before;
        Assert.Equal(ex, moved.X, 0.02f);
        Assert.Equal(ez, moved.Z, 0.02f);
    }

    [Fact]
    public void A_finger_held_still_moves_nothing_and_keeps_the_idle_notice_off()
    {
        using var game = OnTestGround(new Vector2(20, 20));
        var idle = new List<bool>();
        game.Player.OnIdleAction.Subscribe(idle.Add);
        game.Drag(new Vector2(0, 0), frames: 1);
        var before = game.Player.Object.Position;
        game.Host.Step(400);
        Assert.Equal(before.X, game.Player.Object.Position.X, 0.01f);
        Assert.DoesNotContain(true, idle);

        game.Host.Finger.Lift();
        game.Host.RunSeconds(5.1f);
        Assert.Contains(true, idle);
        int notices = idle.Count;
        game.Host.Step(10);
        Assert.True(idle.Count >= notices + 10, "the idle notice repeats every frame while idle");
        int endsBefore = idle.Count(v => !v);
        game.Host.Finger.Press(new Vector2(270, 400));
        game.Host.Step(3);
        Assert.Equal(endsBefore + 1, idle.Count(v => !v)); // the touch ends idling once
    }

    [Fact]
    public void Three_cuts_of_a_three_piece_tree_give_two_boosts_then_a_coin_at_the_marker()
    {
        using var game = OnTestGround(new Vector2(30, 8));
        // The pieces stand in a row, so the axe meets them one at a time as it is dragged along.
        var marker = game.Runtime.CreateObject("TestMarker");
        marker.Position = Spot + new Vector3(2f, 0, 0);
        var holder = marker.CreateChild("Tree");
        var pieces = new List<Engine.SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var piece = holder.CreateChild($"Piece{i}");
            piece.Tag = Game.Content.Tags.Wood;
            piece.LocalPosition = new Vector3(i * 2.5f, PlayerFactory.AxeHeight, 0);
            piece.AddComponent<Engine.Physics.BoxCollider>(c => c.Size = new Vector3(0.5f, 0.6f, 0.5f));
            pieces.Add(piece);
        }
        var boosts = new List<float>();
        float last = 0f;
        game.Player.OnBoostCountChangeAction.Subscribe((meter, _) => { if (meter > last) boosts.Add(meter); last = meter; });
        // Every coin but the coop's (the herd walks home by itself and is paid at its coop).
        List<CoinBehavior> Coins() => game.Score.Object.GetComponentsInChildren<CoinBehavior>(true).Where(c => !game.IsCoopCoin(c)).ToList();

        var from = new Vector2(100, 400);
        game.Host.Finger.Press(from);
        game.Host.Step();
        for (int cut = 0; cut < 3; cut++)
        {
            var piece = pieces[cut];
            Assert.True(game.Host.RunUntil(() =>
            {
                game.Host.Finger.MoveBy(new Vector2(4, 0));
                return !piece.IsAlive;
            }, 400), $"piece {cut} was cut");
            Assert.Equal(cut + 1, boosts.Count);
            Assert.Equal(cut < 2 ? 0 : 1, Coins().Count);
        }
        Assert.False(holder.IsAlive);
        var coin = Coins()[0];
        Assert.Equal(marker.Position.X, coin.Object.Position.X, 0.01f);
        Assert.Equal(marker.Position.Z, coin.Object.Position.Z, 0.01f);
        game.Host.RunSeconds(1f);
        Assert.Equal(1 + game.HerdCoinsPaid, game.Score.Score);
    }

    [Fact]
    public void Crossing_a_narrow_gap_survives_but_running_off_the_edge_fails_the_level_once()
    {
        // Two slabs with a 2-unit gap: nothing is within reach only for a few frames while the axe crosses it.
        using var game = OnTestGround(new Vector2(6, 6), (Spot + new Vector3(8f, 0, 0), new Vector2(6, 6)));
        var outcomes = new List<bool>();
        game.Session.OnGameOverAction.Subscribe(outcomes.Add);

        game.Drag(new Vector2(30f * 20, 0), frames: 20); // 0.4 units a frame: across the gap onto the far slab
        game.Host.Step(30);
        Assert.Empty(outcomes);
        Assert.True(game.Player.GameIsStarted);
        Assert.True(game.Player.Object.Position.X > Spot.X + 5.2f, "the axe reached the far slab");

        game.Drag(new Vector2(30f * 15, 0), frames: 15); // off the far edge
        game.Host.RunSeconds(2f);
        Assert.Equal(new[] { false }, outcomes);
        Assert.False(game.Player.GameIsStarted);
        Assert.True(game.Gui.m_gameOverPanel!.Enabled);
    }

    // A 7 x 7 block around Spot: its east edge is at x = Spot.X + 3.5.
    const float Edge = 3.5f;

    /// <summary>The axe where a bounce past the edge leaves it: its foot under the top, its blade resting on the top.</summary>
    static void HangOnTheLip(GameFixture game)
    {
        game.PlaceAxe(Spot + new Vector3(Edge + 0.37f, -0.31f, 0.5f));
        game.Host.Step(20);
    }

    /// <summary>Steers with the finger at a steady pace of <paramref name="perFrame"/> pixels a frame, then lifts it.</summary>
    static void Steer(GameFixture game, Vector2 perFrame, int frames)
    {
        var at = new Vector2(270, 400);
        game.Host.Finger.Press(at);
        game.Host.Step();
        for (int i = 0; i < frames; i++)
        {
            at += perFrame;
            game.Host.Finger.MoveTo(at);
            game.Host.Step();
        }
        game.Host.Finger.Lift();
    }

    [Fact]
    public void A_pig_bouncing_the_axe_over_the_edge_leaves_it_hanging_on_the_lip_from_where_a_drag_back_lifts_it_onto_the_top()
    {
        using var game = OnTestGround(new Vector2(7, 7));
        var outcomes = new List<bool>();
        game.Session.OnGameOverAction.Subscribe(outcomes.Add);
        game.PlaceAxe(Spot + new Vector3(Edge - 0.2f, 0f, 0.5f));
        game.Host.Step(20);
        var pig = game.Runtime.CreateObject("Pig");
        pig.Position = Spot + new Vector3(Edge - 1.2f, 0f, 0.5f);
        pig.AddComponent<Game.Animals.PigBehavior>().Bounce(game.Player.m_collider!);
        Assert.True(game.Host.RunUntil(() => game.Player.CanControl, 120), "control came back");
        game.Host.Step(30);

        // Past the edge, a good way under the top, at rest and alive: the blade lies on the top and holds it there.
        var hanging = game.Player.Object.Position - Spot;
        Assert.True(hanging.X > Edge && hanging.Y < -0.2f, $"the axe is at {hanging}");
        Assert.Empty(outcomes);

        Steer(game, new Vector2(-4f, 0f), 40);
        game.Host.Step(30);
        var back = game.Player.Object.Position - Spot;
        Assert.True(back.X < Edge - 0.5f && MathF.Abs(back.Y) < 0.05f, $"the axe is at {back}");
        Assert.Empty(outcomes);
        Assert.True(game.Player.GameIsStarted);
    }

    [Theory]
    [InlineData(-4f, 0f, true)]   // straight back toward the block
    [InlineData(-1f, 0f, true)]   // a slow drag climbs too
    [InlineData(-20f, 0f, true)]  // and a fast one
    [InlineData(-3f, 2f, true)]   // slanting back
    [InlineData(0f, 4f, false)]   // along the edge: the side is not a lip ahead
    [InlineData(4f, 0f, false)]   // away from the block
    public void An_axe_hanging_on_the_lip_is_lifted_onto_the_top_only_when_dragged_toward_the_block(float dx, float dy, bool climbs)
    {
        using var game = OnTestGround(new Vector2(7, 7));
        var outcomes = new List<bool>();
        game.Session.OnGameOverAction.Subscribe(outcomes.Add);
        HangOnTheLip(game);
        var at = new Vector2(270, 400);
        game.Host.Finger.Press(at);
        game.Host.Step();
        // About 1.6 units of drag at each pace: well onto the block, not across it.
        int frames = (int)(120f / new Vector2(dx, dy).Length());
        for (int i = 0; i < frames; i++)
        {
            at += new Vector2(dx, dy);
            game.Host.Finger.MoveTo(at);
            game.Host.Step();
            if (!climbs) Assert.True(game.Player.Object.Position.Y - Spot.Y < -0.2f, $"lifted at frame {i}");
        }
        game.Host.Finger.Lift();
        game.Host.RunSeconds(1f);
        var p = game.Player.Object.Position - Spot;
        if (climbs)
        {
            // The foot's centre over the top, standing on it, and the level still on.
            Assert.True(p.X < Edge - 0.1f && MathF.Abs(p.Y) < 0.05f, $"the axe is at {p}");
            Assert.Empty(outcomes);
        }
        // Dragged away, the blade slides off the top and the fall ends the level.
        if (dx > 0f) Assert.Equal(new[] { false }, outcomes);
    }

    [Fact]
    public void A_step_beside_an_axe_that_stands_on_the_ground_stays_a_wall()
    {
        // A slab 0.3 higher than the block the axe stands on, as low as the lip it is lifted onto when hanging.
        using var game = OnTestGround(new Vector2(7, 7), (Spot + new Vector3(5.5f, 0.3f, 0f), new Vector2(4, 7)));
        game.PlaceAxe(Spot + new Vector3(2.5f, 0f, 0.5f));
        game.Host.Step(20);
        Steer(game, new Vector2(5f, 0f), 60);
        game.Host.Step(20);
        var p = game.Player.Object.Position - Spot;
        Assert.True(p.X < Edge && MathF.Abs(p.Y) < 0.05f, $"the axe is at {p}");
    }

    [Fact]
    public void A_push_from_straight_above_sends_the_axe_up_without_breaking_its_position()
    {
        using var game = OnTestGround(new Vector2(20, 20));
        var p = game.Player.Object.Position;
        game.Player.PushPlayer(p + new Vector3(0, 3, 0), 1f, 1f);
        game.Host.Step(5);
        var after = game.Player.Object.Position;
        Assert.False(float.IsNaN(after.X) || float.IsNaN(after.Y) || float.IsNaN(after.Z));
        Assert.Equal(p.X, after.X, 0.05f);
        Assert.False(game.Player.CanControl);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void Cut_bursts_take_the_level_scheme_tint_and_keep_their_own_colour_below_the_repeat_level(int levelNumber, bool tinted)
    {
        using var game = OnTestGround(levelNumber, new Vector2(20, 20));
        var (_, holder) = game.AddTree(Spot + new Vector3(1.5f, 0, 0), pieces: 2);
        game.Host.Finger.Press(new Vector2(270, 400));
        game.Host.Step();
        Assert.True(game.Host.RunUntil(() =>
        {
            game.Host.Finger.MoveBy(new Vector2(4, 0));
            return holder.Children.Count(c => !c.IsDestroyPending) < 2;
        }, 200), "a piece was cut");

        // The tree's two stacked pieces may both be cut in that frame: every burst is checked.
        // Bursts made ahead and waiting in the pool are switched off: only those playing count.
        var bursts = game.Runtime.ActiveScene.FindAll<Engine.Effects.ParticleBurst>(true).Where(b => b.Object.Name.StartsWith("CutGreen") && b.Object.ActiveInHierarchy).ToList();
        Assert.NotEmpty(bursts);
        Assert.Equal(tinted, game.Colors.Current is not null);
        var reference = game.Runtime.Instantiate(PlayerEffects.CutGreen, new Vector3(0, -50, 0), Quaternion.Identity);
        var own = reference.GetComponentInChildren<Engine.Effects.ParticleBurst>(true)!.StartColor;
        Assert.All(bursts, b => Assert.Equal(tinted ? game.Colors.EffectColor : own, b.StartColor));
        Assert.All(bursts, b => Assert.True(b.StartColor.A > 0f, "a burst is never invisible"));
    }

    [Fact]
    public void A_full_meter_boosts_the_spin_until_it_drains_three_times_as_fast_to_zero()
    {
        using var game = OnTestGround(new Vector2(20, 20));
        var player = game.Player;
        player.AddBoost(12);
        Assert.Equal(player.m_maxBoost + 1f, player.boostCount); // one unit above the threshold, not 12
        Assert.True(player.isBoosted);
        Assert.Equal(player.m_boostRotationSpeed, player.RotationSpeed);
        Assert.True(player.m_boostEffect!.ActiveSelf);

        float drain = (player.m_maxBoost + 1f) / (3f * player.m_decaySpeed);
        game.Host.RunSeconds(drain - 0.1f);
        Assert.True(player.isBoosted);
        game.Host.RunSeconds(0.2f);
        Assert.False(player.isBoosted);
        Assert.Equal(0f, player.boostCount);
        Assert.Equal(player.m_rotationSpeed, player.RotationSpeed);
        Assert.False(player.m_boostEffect!.ActiveSelf);
    }

    [Fact]
    public void A_level_lost_to_the_hearts_topples_the_axe_and_winds_its_spin_down_over_a_second()
    {
        using var game = OnTestGround(new Vector2(20, 20));
        var player = game.Player;
        player.AddBoost(20);
        game.Session.OnGameOverAction.Raise(false); // what the last heart raises
        Assert.False(player.CanControl);
        Assert.False(player.isBoosted);
        game.Host.RunSeconds(0.5f);
        Assert.InRange(player.RotationSpeed, 1f, player.m_rotationSpeed * 0.6f);
        game.Host.RunSeconds(0.6f);
        Assert.Equal(0f, player.RotationSpeed);
        Assert.True(player.GameIsStarted); // not a fall: the ground check goes on
        var up = Vector3.Transform(Vector3.UnitY, player.Object.Rotation);
        // The turn is a degree a frame against the ground's contact, so the tilt is well short of the 60 frames' worth.
        Assert.True(up.Y < MathF.Cos(15f * MathF.PI / 180f), "the axe tipped over");
    }
}
