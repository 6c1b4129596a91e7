using System.Numerics;
using Quorvel.Engine.Navigation;

namespace Quorvel.Tests.Navigation;

/// <summary>
/// Obstacles that only move are carved again where they were and are, not everywhere: the cells must still come out
/// exactly as carving every obstacle from the bake would give them, and the version must move only when a cell did.
/// </summary>
public class ObstacleMoveTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    public void Moving_obstacles_leave_the_cells_a_full_carve_would(int seed)
    {
        using var level = NavLevel.TwoBlocks();
        var surface = level.Bake();
        level.GapLink();
        var rng = new Random(seed);
        var obstacles = new List<NavObstacle>();
        for (int i = 0; i < 6; i++)
            obstacles.Add(level.Obstacle(new Vector3(rng.NextSingle() * 16f - 4f, 0.5f, rng.NextSingle() * 8f - 4f), new Vector3(0.4f + rng.NextSingle() * 1.5f, 1f, 0.4f + rng.NextSingle())));
        // One that carves nothing may move as it likes.
        var idle = level.Obstacle(new Vector3(0f, 0.5f, 0f), Vector3.One);
        idle.Carve = false;
        obstacles.Add(idle);
        // Two ride on a cart, so they also move when only their parent does.
        var cart = level.Runtime.CreateObject("Cart");
        obstacles[0].Object.SetParent(cart);
        obstacles[1].Object.SetParent(cart);
        var nav = level.Nav;
        nav.Refresh();
        var grid = surface.Grid!;

        for (int step = 0; step < 200; step++)
        {
            var before = grid.Walkable.AsSpan(0, grid.NodeCount).ToArray();
            int version = nav.Version;
            int count = 1 + rng.Next(3);
            bool toggled = false;
            for (int j = 0; j < count; j++)
            {
                var obstacle = obstacles[rng.Next(obstacles.Count)];
                var o = obstacle.Object;
                switch (rng.Next(6))
                {
                    case 4: // the cart moves, and the two on it
                        cart.Position += new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * 2f;
                        break;
                    case 5: // switched off or on again, which reorders the obstacles kept
                        obstacle.Enabled = !obstacle.Enabled;
                        toggled = true;
                        break;
                    case 0: // a shake in place
                        o.Position += new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * 0.05f;
                        break;
                    case 1: // a slide
                        o.Position += new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * 1.5f;
                        break;
                    case 2: // a jump anywhere, off the ground or over the other block included
                        o.Position = new Vector3(rng.NextSingle() * 24f - 6f, rng.Next(4) == 0 ? 5f : 0.5f, rng.NextSingle() * 12f - 6f);
                        break;
                    default: // turned, so its footprint is no longer square to the grid
                        o.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6.3f, rng.Next(3) == 0 ? 0.4f : 0f, 0f);
                        break;
                }
            }
            nav.Refresh();
            var moved = grid.Walkable.AsSpan(0, grid.NodeCount).ToArray();
            // An obstacle switched on or off carves everything again, which moves the version in any case.
            if (!toggled) Assert.Equal(!moved.AsSpan().SequenceEqual(before), nav.Version != version);

            nav.MarkChanged();
            nav.Refresh();
            Assert.True(moved.AsSpan().SequenceEqual(grid.Walkable.AsSpan(0, grid.NodeCount)), $"step {step}: the moved carve differs from a full one");
        }
    }

    [Fact]
    public void A_path_goes_through_where_an_obstacle_stood_once_it_moved_away()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();
        // A wall across block A, north to south: the east half is cut off from the west.
        var wall = level.Obstacle(new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 1f, 9f));
        var from = new Vector3(-3f, 0f, 0f);
        var to = new Vector3(3f, 0f, 0f);
        Assert.Equal(NavPathStatus.Partial, level.Path(from, to).Status);

        int version = level.Nav.Version;
        wall.Object.Position = new Vector3(12f, 0.5f, 0f);
        Assert.Equal(NavPathStatus.Complete, level.Path(from, to).Status);
        Assert.NotEqual(version, level.Nav.Version);
        // And block B, where it went, is cut in two instead.
        Assert.Equal(NavPathStatus.Partial, level.Path(new Vector3(9f, 0f, 0f), new Vector3(15f, 0f, 0f)).Status);
    }
}
