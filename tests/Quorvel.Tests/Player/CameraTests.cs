/*
 * Runs a CameraController on a small rig in a herd world and checks its turn and size over time.
 * The tests raise the session's start and game-over actions, or call ZoomCamera, then let the host
 * run and read the rig's yaw and the camera's size. The swing after the start and a teleport zoom
 * exclude each other, so the order of these calls matters.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Player;
using Quorvel.Tests.Animals;

namespace Quorvel.Tests.Player;

public class CameraTests
{
    sealed class Rig : IDisposable
    {
        public readonly HerdFixture World = new();
        public readonly SceneObject RigObject;
        public readonly Camera Camera;
        public readonly CameraController Controller;

        public Rig(float zoomTime = 1f)
        {
            RigObject = World.Runtime.CreateObject("CameraRig");
            var cam = RigObject.CreateChild("Main Camera");
            Camera = cam.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 12f; });
            Controller = cam.AddComponent<CameraController>(c =>
            {
                c.m_zoomOutTime = zoomTime;
                // The curve scales the size: full at 0, half at 0.5 and full again at 1, so a zoom
                // from size 9 dips to 4.5 midway.
                c.m_zoomCurve = new Curve().AddKey(0f, 1f).AddKey(0.5f, 0.5f, CurveTangentMode.Linear).AddKey(1f, 1f, CurveTangentMode.Linear);
            });
            World.Host.Step();
        }

        public float RigYaw => RigObject.EulerAngles.Y;
        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_rig_circles_before_the_start_then_swings_back_and_zooms_in_to_9_and_out_to_18_at_the_end()
    {
        using var r = new Rig();
        r.World.Host.RunSeconds(3f);
        Assert.InRange(r.RigYaw, 25f, 35f);

        r.World.Session.OnStartGameAction.Raise();
        r.World.Host.RunSeconds(1.1f);
        Assert.True(MathX.Angle(r.RigObject.Rotation, Quaternion.Identity) < 0.01f);
        Assert.Equal(9f, r.Camera.OrthographicSize, 3);

        r.World.Session.OnGameOverAction.Raise(false);
        r.World.Host.RunSeconds(0.5f);
        // Halfway from 9 to 18 is 13.5, and the range leaves room for easing and frame steps.
        Assert.InRange(r.Camera.OrthographicSize, 12f, 15f);
        r.World.Host.RunSeconds(0.6f);
        Assert.Equal(18f, r.Camera.OrthographicSize, 3);
    }

    [Fact]
    public void A_teleport_zoom_during_the_start_swing_is_dropped_and_one_after_it_follows_the_curve_back_to_the_size()
    {
        using var r = new Rig();
        r.World.Session.OnStartGameAction.Raise();
        r.World.Host.RunSeconds(0.3f);

        // Only 0.3 seconds into the one-second swing. Had this zoom been taken, the size 0.9
        // seconds later would be about 8.1, not 9.
        r.Controller.ZoomCamera(1f);
        r.World.Host.RunSeconds(0.9f);
        Assert.Equal(9f, r.Camera.OrthographicSize, 3);

        r.Controller.ZoomCamera(1f);
        // This call comes while the first zoom runs and must not replace it: a 0.2 second zoom
        // would be over at the check below, which expects the dip near 4.5.
        r.Controller.ZoomCamera(0.2f);
        r.World.Host.RunSeconds(0.5f);
        Assert.InRange(r.Camera.OrthographicSize, 4.4f, 4.8f);
        r.World.Host.RunSeconds(0.6f);
        Assert.Equal(9f, r.Camera.OrthographicSize, 3);
        Assert.False(r.Controller.IsBusy);
    }

    [Fact]
    public void Without_a_zoom_time_the_rig_keeps_the_turn_it_had_at_the_start_and_the_size_stays()
    {
        using var r = new Rig(zoomTime: 0f);
        r.World.Host.RunSeconds(2f);
        r.World.Session.OnStartGameAction.Raise();
        r.World.Host.Step();
        float yaw = r.RigYaw;
        r.World.Host.RunSeconds(1f);

        Assert.Equal(yaw, r.RigYaw, 3);
        Assert.Equal(12f, r.Camera.OrthographicSize);
        r.Controller.ZoomCamera(0.5f);
        Assert.True(r.Controller.IsBusy, "the swing is over at once, so a teleport zoom is taken");
    }
}
