/*
 * Checks two orientation behaviours by stepping a headless host and comparing world rotations
 * afterwards. Each test sets up a small scene, lets frames run, then allows a small tolerance for
 * floating-point error.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Levels.Props;
using Quorvel.Tests.Core;

namespace Quorvel.Tests.Levels;

public class PropsTests
{
    sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Scaled by the frame time, so the turn is a rate per second whatever the step length.
        /// </summary>
        protected internal override void OnFrame() => Object.Rotate(Vector3.UnitY, 200f * Time.DeltaTime);
    }

    [Fact]
    public void Constant_rotation_keeps_world_orientation_under_a_turning_parent()
    {
        using var host = TestHost.Create();
        var parent = host.Runtime.CreateObject("axe");
        parent.AddComponent<Spinner>();
        var label = parent.CreateChild("label");
        label.AddComponent<ConstantRotation>();

        host.Step(30);

        // Proves the parent really turned; without this the label check below would also pass in a
        // scene where nothing moved.
        Assert.True(MathX.Angle(parent.Rotation, Quaternion.Identity) > 10f);
        Assert.True(MathX.Angle(label.Rotation, Quaternion.Identity) < 0.01f);
    }

    [Fact]
    public void Look_at_camera_faces_along_the_cameras_forward_also_when_the_camera_comes_later()
    {
        using var host = TestHost.Create();
        var sign = host.Runtime.CreateObject("sign");
        sign.AddComponent<LookAtCamera>();
        // This step runs with no camera present, so the sign must tolerate that and pick the
        // camera up afterwards.
        host.Step();

        var cam = host.Runtime.CreateObject("cam");
        cam.Rotation = MathX.Euler(50f, 30f, 0f);
        cam.AddComponent<Camera>();
        host.Step(2);

        Assert.True(Vector3.Distance(sign.Forward, cam.Forward) < 1e-4f);
        Assert.True(Vector3.Dot(sign.Right, Vector3.UnitY) is > -1e-4f and < 1e-4f, "the sign stays upright: its right axis lies flat");
    }
}
