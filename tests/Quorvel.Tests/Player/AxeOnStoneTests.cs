using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Game.Data;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Player;

/// <summary>
/// Stones block the axe but never hold it: one that ends up on a stone, or caught by its blade on a stone's top while
/// pressed into it, answers the next drag and comes back down to the ground.
/// </summary>
[Collection(GameCollection.Name)]
public class AxeOnStoneTests
{
    static readonly Vector3 Spot = new(200f, 0f, 200f);
    // World directions on the ground; on this camera a drag to the right moves the axe toward +x, one down the screen toward +z.
    static readonly Vector2[] Directions = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    static GameFixture OnGroundWithStone(int stone, Vector3 stoneAt)
    {
        var game = new GameFixture(0);
        game.AddGround(Spot, new Vector2(30, 30));
        game.PlaceAxe(Spot);
        game.TapStart();
        game.Host.Step(20);
        game.Runtime.Instantiate(GameData.Default.Obstacles.Stones[stone], stoneAt, Quaternion.Identity);
        return game;
    }

    // One quick flick per frame, as a player's strokes come: the finger goes down, moves and lifts.
    static void Flick(GameFixture game, Vector2 direction, int frames)
    {
        for (int k = 0; k < frames; k++)
        {
            game.Drag(direction * 6f, 1);
            game.Host.Finger.Lift();
            game.Host.Step();
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public static TheoryData<int, int> StonesAndDirections()
    {
        var data = new TheoryData<int, int>();
        for (int stone = 0; stone < 2; stone++)
            for (int d = 0; d < Directions.Length; d++) data.Add(stone, d);
        return data;
    }

    [Theory]
    [MemberData(nameof(StonesAndDirections))]
    public void An_axe_on_top_of_a_stone_is_dragged_off_it_in_any_direction_and_lands_on_the_ground(int stone, int direction)
    {
        using var game = OnGroundWithStone(stone, Spot);
        game.PlaceAxe(Spot + new Vector3(0f, 0.75f, 0f));
        game.Host.Step(30);
        var onTop = game.Player.Object.Position;
        Assert.True(onTop.Y > 0.4f, $"the axe did not settle on the stone: {onTop}");

        Flick(game, Directions[direction], 30);
        game.Host.Step(30);
        var after = game.Player.Object.Position;
        Assert.True(Vector2.Dot(Flat(after - onTop), Directions[direction]) > 1.5f, $"the axe did not follow the drag: {onTop} -> {after}");
        Assert.Equal(Spot.Y, after.Y, 0.05f);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void An_axe_pressed_into_a_stone_answers_a_drag_away_or_along_it_and_is_back_on_the_ground(int stone, bool along)
    {
        var stoneAt = Spot + new Vector3(1.2f, 0f, 0f);
        using var game = OnGroundWithStone(stone, stoneAt);
        // Pressed on into the stone: the slab catches the blade on its top, the round one lets the axe ride over it.
        Flick(game, Directions[0], 40);
        var pressed = game.Player.Object.Position;
        var away = Vector2.Normalize(Flat(pressed - stoneAt));
        var drag = along ? new Vector2(-away.Y, away.X) : away;

        Flick(game, drag, 30);
        game.Host.Step(30);
        var after = game.Player.Object.Position;
        Assert.True(Vector2.Dot(Flat(after - pressed), drag) > 1.5f, $"the axe did not follow the drag: {pressed} -> {after}");
        Assert.Equal(Spot.Y, after.Y, 0.05f);
    }

    // A slab by an unbuilt bridge's blocker leaves a gap narrower than the spinning blade is long. The axe steered
    // along the blocker into it is caught by both at once, at some turns of the blade (the frames waited before the
    // drag set the turn): dragged back out, with the finger lifted and pressed again, it must follow.
    [Theory]
    [InlineData(11)]
    [InlineData(13)]
    public void An_axe_caught_between_a_slab_and_a_bridge_blocker_answers_a_drag_back_out(int framesBefore)
    {
        using var game = new GameFixture(0);
        game.AddGround(Spot, new Vector2(30, 30));
        game.PlaceAxe(Spot + new Vector3(1.4f, 0f, -3.2f));
        game.TapStart();
        game.Host.Step(20 + framesBefore);
        game.Runtime.Instantiate(GameData.Default.Obstacles.Stones[1], Spot, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // As a bridge stands it: a board across the deck's end, 1.9 units from the slab's side.
        var blocker = game.Runtime.CreateObject("Blocker");
        blocker.Position = Spot + new Vector3(2.45f, 0f, -0.9f);
        blocker.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        blocker.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.9f, 1.4f, 0.2f); c.Center = new Vector3(0f, 0.7f, 0f); });
        game.Host.Step(2);

        game.Drag(new Vector2(5f, 10f) * 30, 30);
        var caught = game.Player.Object.Position;
        Assert.True(caught.Z > Spot.Z - 1f, $"the axe did not reach the gap: {caught}");

        game.Drag(new Vector2(0f, -10f) * 40, 40);
        var after = game.Player.Object.Position;
        Assert.True(caught.Z - after.Z > 2f, $"the axe did not follow the drag: {caught} -> {after}");
        Assert.Equal(Spot.Y, after.Y, 0.05f);
    }
}
