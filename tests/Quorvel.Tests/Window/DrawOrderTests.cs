/*
 * Fills a DrawList, runs one of its two sorts and reads the result back through InOrder. List and
 * Order turn tuples into items and back, so expected sequences can be written out as literals.
 * Sorting changes only what InOrder returns; the indexer keeps the order of adding, so code that
 * draws in sorted order has to go through InOrder.
 */
using Quorvel.Desktop.Rendering;

namespace Quorvel.Tests.Window;

/// <summary>
/// The order the window draws in: opaque surfaces by texture and near to far within it (hidden pixels then fail
/// the depth test), the moving ones after the still ones, see-through ones far to near (so they blend over what is behind), depths behind the eye included.
/// </summary>
public sealed class DrawOrderTests
{
    static DrawList List(params (bool PerPixel, uint Texture, float Depth)[] items)
    {
        var list = new DrawList();
        foreach (var (perPixel, texture, depth) in items) list.Add(new DrawItem { PerPixel = perPixel, Texture = texture, Depth = depth });
        return list;
    }

    static (bool, uint, float)[] Order(DrawList list)
        => Enumerable.Range(0, list.Count).Select(i => (list.InOrder(i).PerPixel, list.InOrder(i).Texture, list.InOrder(i).Depth)).ToArray();

    [Fact]
    public void Opaque_surfaces_go_by_texture_then_near_to_far_and_texture_mapped_ones_last()
    {
        // Texture 1 has the lowest number yet comes last, because PerPixel outranks texture. Depth
        // is compared with its sign, so -20 counts as nearest.
        var list = List((true, 1, 2f), (false, 7, 5f), (false, 2, 30f), (false, 2, -1.5f), (false, 7, 0f), (false, 2, 3f), (false, 2, -20f));
        list.SortByTextureThenNearFirst();
        Assert.Equal(new (bool, uint, float)[]
        {
            (false, 2, -20f), (false, 2, -1.5f), (false, 2, 3f), (false, 2, 30f), (false, 7, 0f), (false, 7, 5f), (true, 1, 2f),
        }, Order(list));
    }

    [Fact]
    public void Moving_surfaces_go_after_the_still_ones_of_their_texture_in_a_fixed_order_whatever_their_depth()
    {
        var list = new DrawList();
        // Texture outranks Moving: both moving items of texture 2 come before the still one of
        // texture 7. Within texture 2 the still item at depth 8 precedes the moving one at -3, and
        // still items go by depth and not by Rank.
        foreach (var (texture, depth, moving, rank) in new (uint, float, bool, int)[]
                 { (2, 5f, true, 9), (2, 8f, false, 1), (2, -3f, true, 4), (7, 1f, false, 2), (2, 1f, false, 3), (7, 0f, true, 6) })
            list.Add(new DrawItem { Texture = texture, Depth = depth, Moving = moving, Rank = rank });
        list.SortByTextureThenNearFirst();
        var order = Enumerable.Range(0, list.Count).Select(i => (list.InOrder(i).Texture, list.InOrder(i).Depth)).ToArray();
        Assert.Equal(new (uint, float)[] { (2, 1f), (2, 8f), (2, -3f), (2, 5f), (7, 1f), (7, 0f) }, order);
    }

    [Fact]
    public void See_through_surfaces_go_far_to_near()
    {
        // The sign counts here too: by distance alone, -3 would come before 2 instead of last.
        var list = List((false, 1, 2f), (false, 1, -3f), (false, 1, 40f), (false, 1, 0f), (false, 1, -0.5f));
        list.SortFarFirst();
        Assert.Equal(new[] { 40f, 2f, 0f, -0.5f, -3f }, Order(list).Select(o => o.Item3));
    }

    [Fact]
    public void The_items_stay_where_they_were_added()
    {
        var list = List((false, 3, 9f), (false, 1, 1f));
        list.SortByTextureThenNearFirst();
        Assert.Equal(3u, list[0].Texture);
        Assert.Equal(1u, list.InOrder(0).Texture);
    }
}
