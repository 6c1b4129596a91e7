using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Levels;
using Quorvel.Tests.Core;

namespace Quorvel.Tests.Levels;

public class WoodStackTests
{
    // A marker with three trunk segments and a tree of two pieces on top, as the level builder stacks them.
    static (SceneObject marker, List<SceneObject> trunks, SceneObject tree, List<SceneObject> pieces) Stack(Runtime rt)
    {
        var marker = rt.CreateObject("Marker");
        var trunks = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var t = marker.CreateChild($"Trunk_{i}");
            t.LocalPosition = new Vector3(0, i * 0.5f, 0);
            trunks.Add(t);
        }
        var tree = marker.CreateChild("Tree");
        tree.LocalPosition = new Vector3(0, 1.5f, 0);
        var pieces = new List<SceneObject>();
        foreach (float y in new[] { 0f, 1.2f })
        {
            var p = tree.CreateChild($"Wood_{pieces.Count}");
            p.LocalPosition = new Vector3(0, y, 0);
            pieces.Add(p);
        }
        marker.AddComponent<WoodStack>();
        tree.AddComponent<WoodStack>();
        return (marker, trunks, tree, pieces);
    }

    [Fact]
    public void Cutting_pieces_brings_the_rest_down_by_their_heights_and_no_further()
    {
        using var host = TestHost.Create();
        var (_, trunks, tree, pieces) = Stack(host.Runtime);
        host.Step();

        host.Runtime.Destroy(trunks[0]);
        host.RunSeconds(1f);
        Assert.Equal(0f, trunks[1].LocalPosition.Y, 4);
        Assert.Equal(0.5f, trunks[2].LocalPosition.Y, 4);
        Assert.Equal(1.0f, tree.LocalPosition.Y, 4);

        // Two at once, from the middle of the stack: the tree comes down by both.
        host.Runtime.Destroy(trunks[1]);
        host.Runtime.Destroy(trunks[2]);
        host.RunSeconds(1f);
        Assert.Equal(0f, tree.LocalPosition.Y, 4);

        // Within the tree the upper piece takes the lower one's place.
        host.Runtime.Destroy(pieces[0]);
        host.RunSeconds(1f);
        Assert.Equal(0f, pieces[1].LocalPosition.Y, 4);
    }

    [Fact]
    public void A_stack_falls_rather_than_jumps()
    {
        using var host = TestHost.Create();
        var (_, trunks, tree, _) = Stack(host.Runtime);
        host.Step();
        host.Runtime.Destroy(trunks[0]);
        host.Step(3);
        Assert.InRange(tree.LocalPosition.Y, 1.0f + 1e-3f, 1.5f - 1e-3f);
    }

    /// <summary>A stack at rest is not walked again until one of its pieces changes, so every kind of change must wake it.</summary>
    [Theory]
    [InlineData("lifted", 1.5f)]
    [InlineData("taken to another parent", 1.0f)]
    [InlineData("destroyed after a delay", 1.0f)]
    [InlineData("switched off", 1.5f)]
    public void A_stack_at_rest_follows_each_change_of_its_pieces(string change, float treeAfter)
    {
        using var host = TestHost.Create();
        var (marker, trunks, tree, _) = Stack(host.Runtime);
        host.RunSeconds(1f);
        switch (change)
        {
            case "lifted": tree.LocalPosition = new Vector3(0, 3f, 0); break;
            case "taken to another parent": trunks[0].SetParent(host.Runtime.CreateObject("Elsewhere")); break;
            case "destroyed after a delay": host.Runtime.Destroy(trunks[0], 0.3f); break;
            default: trunks[0].SetActive(false); break;
        }
        host.RunSeconds(1.5f);
        Assert.Equal(treeAfter, tree.LocalPosition.Y, 4);
        Assert.Equal(trunks.Count(t => t.Parent == marker && t.IsAlive) == 3 ? 0.5f : 0f, trunks[1].LocalPosition.Y, 4);
    }
}
