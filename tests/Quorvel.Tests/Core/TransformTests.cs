/*
 * Checks the transform chain in two ways: that world and local conversions are right after any
 * link of the chain changes, and that the version counters move exactly when a stored value
 * changes. The first test runs a list of changes one after another on the same objects and
 * compares the child with an inverse worked out independently. The second sets one value on a
 * parent and watches the versions of both parent and child.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Tests.Core;

public class TransformTests
{
    // Each step changes the chain somewhere above or at the child; what the child reports must follow at once.
    static readonly string[] Steps = { "grandparent moves", "parent turns", "parent grows", "child moves", "child is moved to another parent" };

    [Fact]
    public void World_and_local_points_follow_every_change_of_the_chain()
    {
        using var host = TestHost.Create();
        var root = host.Runtime.CreateObject("Root");
        var parent = root.CreateChild("Parent");
        var other = root.CreateChild("Other");
        var child = parent.CreateChild("Child");
        // The other parent has an offset and a turn of its own, so moving the child under it puts
        // the child into a really different space.
        other.LocalPosition = new Vector3(-4f, 1f, 2f);
        other.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.2f, 0f);
        var probe = new Vector3(0.3f, -1.2f, 2.5f);
        var target = new Vector3(5f, 2f, -3f);
        // The changes pile up, as nothing is put back between passes: by the last one the root has
        // moved and the first parent is both turned and scaled.
        foreach (var step in Steps)
        {
            // Read first, so anything worked out lazily is cached before the change.
            _ = child.InverseTransformPoint(probe);
            _ = parent.InverseTransformPoint(probe);
            switch (step)
            {
                case "grandparent moves": root.Position += new Vector3(2f, 0.5f, -1f); break;
                case "parent turns": parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.9f, 0.1f, -0.3f); break;
                case "parent grows": parent.LocalScale = new Vector3(2f, 0.5f, 1.5f); break;
                case "child moves": child.LocalPosition = new Vector3(1f, 2f, 3f); break;
                case "child is moved to another parent": child.SetParent(other); break;
            }
            // The expected value comes from inverting the child's current world matrix here, apart
            // from any inverse the engine keeps, so a stale cached one shows as a difference.
            Matrix4x4.Invert(child.WorldMatrix, out var inverse);
            AssertClose(Vector3.Transform(probe, inverse), child.InverseTransformPoint(probe), step);
            AssertClose(probe, child.TransformPoint(child.InverseTransformPoint(probe)), step);
            // Placing in world terms goes through the parent's inverse.
            child.Position = target;
            // Reading the position back tests the parent's inverse too: one left from before the
            // step would put the child off target.
            AssertClose(target, child.Position, step);
        }
    }

    [Theory]
    [InlineData("position", false)]
    [InlineData("rotation", false)]
    [InlineData("scale", false)]
    [InlineData("position -0", true)]
    [InlineData("position nudged", true)]
    [InlineData("rotation nudged", true)]
    [InlineData("scale nudged", true)]
    public void Setting_the_value_a_transform_holds_is_no_change_and_any_other_value_is(string set, bool change)
    {
        using var host = TestHost.Create();
        var parent = host.Runtime.CreateObject("Parent");
        var child = parent.CreateChild("Child");
        parent.LocalPosition = new Vector3(0f, 1f, 2f);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        parent.LocalScale = new Vector3(1f, 2f, 1f);
        // Reading the matrix brings the child up to date before the versions are noted, so a
        // difference found later comes from the set under test.
        _ = child.WorldMatrix;
        int version = parent.TransformVersion, childVersion = child.TransformVersion;
        var rotation = parent.LocalRotation;
        switch (set)
        {
            case "position": parent.LocalPosition = new Vector3(0f, 1f, 2f); break;
            case "rotation": parent.LocalRotation = rotation; break;
            case "scale": parent.LocalScale = new Vector3(1f, 2f, 1f); break;
            // Negative zero equals zero under ==, but its bits differ, and it must count as a
            // change; a setter comparing with plain float equality would fail this case.
            case "position -0": parent.LocalPosition = new Vector3(-0f, 1f, 2f); break;
            // BitIncrement gives the very next float above 2, so a setter that ignored small
            // differences would fail.
            case "position nudged": parent.LocalPosition = new Vector3(0f, 1f, MathF.BitIncrement(2f)); break;
            case "rotation nudged": parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, MathF.BitIncrement(0.1f)); break;
            default: parent.LocalScale = new Vector3(1f, MathF.BitDecrement(2f), 1f); break;
        }
        Assert.Equal(change, parent.TransformVersion != version);
        // Nothing was set on the child, yet its version must move with the parent's, because its
        // world matrix depends on the parent.
        Assert.Equal(change, child.TransformVersion != childVersion);
    }

    static void AssertClose(Vector3 expected, Vector3 actual, string step)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"after '{step}': expected {expected}, got {actual}");
}
