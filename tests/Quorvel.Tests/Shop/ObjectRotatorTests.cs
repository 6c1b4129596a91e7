using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Shop;

namespace Quorvel.Tests.Shop;

public sealed class ObjectRotatorTests
{
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    public static TheoryData<string, RotationType, AxisType, Vector3, Vector3, Vector3> Turns => new()
    {
        // name, type, axis space, authored axis, where the object's +x points after a second, where the object is then
        { "in place about the world's up", RotationType.AroundAxis, AxisType.Global, Vector3.UnitY, -Vector3.UnitZ, new(2, 0, 0) },
        // Tipped a quarter turn about z, the object's own up lies along the world's x; a quarter turn about it brings
        // its right (along the world's y) round to its old back, the world's -z, as in the turn about the world's up.
        { "in place about its own up", RotationType.AroundAxis, AxisType.Local, Vector3.UnitY, -Vector3.UnitZ, new(2, 0, 0) },
        { "in orbit round the target", RotationType.AroundObject, AxisType.Global, Vector3.UnitY, -Vector3.UnitZ, new(0, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_rotator_turns_its_object_at_its_speed_about_the_axis_in_its_space(string _, RotationType type, AxisType space, Vector3 axis,
        Vector3 right, Vector3 position)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 }, frameTime: 0.02f);
        var target = host.Runtime.CreateObject("Target");
        var o = host.Runtime.CreateObject("Turning");
        o.Position = new Vector3(2, 0, 0);
        if (space == AxisType.Local) o.Rotation = MathX.Euler(0, 0, 90);
        o.AddComponent<ObjectRotator>(r => { r.m_Type = type; r.m_AxisType = space; r.m_axis = axis; r.m_speed = 90f; r.m_object = target; });
        host.Step(50); // one second at 90 degrees a second
        Near(position, o.Position);
        Near(right, o.Right);
    }
}
