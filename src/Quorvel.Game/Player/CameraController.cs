using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Session;

namespace Quorvel.Game.Player;

/// <summary>
/// The orthographic camera on its rig (the camera's parent): the rig sits on the axe every frame. Before the start it
/// circles slowly; at Start it swings back to rest while the view zooms in; at the end the view zooms out; a teleport
/// can play a zoom shaped by a curve.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Orthographic half-height while playing.</summary>
    public const float PlaySize = 9f;
    /// <summary>Orthographic half-height after the level ended.</summary>
    public const float EndSize = 18f;
    /// <summary>Degrees per second the rig turns before the start.</summary>
    public const float CircleSpeed = 10f;

    /// <summary>Seconds of the swing back and of both zooms; 0 or less turns them off.</summary>
    public float m_zoomOutTime = 1f;
    /// <summary>Factor on the view size over a teleport zoom's normalised time; 1 at both ends returns the size.</summary>
    public Curve m_zoomCurve = new Curve().AddKey(0f, 1f).AddKey(0.5f, 0.6f).AddKey(1f, 1f);

    readonly Vector3 startRotation = Vector3.Zero;
    SceneObject? playerTransform;
    Vector3 pos;
    Camera? myCamera;
    GameSessionManager? gameManager;
    PlayerController? player;
    Routine? myCoroutine;
    bool isStart;

    /// <summary>True while the start swing or a teleport zoom runs (a teleport zoom is then refused).</summary>
    public bool IsBusy => myCoroutine is not null;

    void SetDependancies(GameSessionManager _gameManager, PlayerController _player)
    {
        gameManager = _gameManager;
        player = _player;
    }

    protected override void OnStart()
    {
        myCamera = GetComponent<Camera>();
        playerTransform = player?.Object;
        myCoroutine = StartRoutine(StartRotationCoroutine());
        gameManager?.OnStartGameAction.Subscribe(StopStartRotation);
        gameManager?.OnGameOverAction.Subscribe(GameOver, LevelOutcomeOrder.Camera);
    }

    protected override void OnDestroyed()
    {
        gameManager?.OnStartGameAction.Unsubscribe(StopStartRotation);
        gameManager?.OnGameOverAction.Unsubscribe(GameOver);
    }

    // Late, so the rig lands where the axe ended up after this frame's movement and physics.
    protected override void OnLateFrame()
    {
        if (!SceneObject.Alive(playerTransform) || Object.Parent is not { } rig) return;
        pos = playerTransform!.Position;
        rig.Position = pos;
    }

    /// <summary>The level started: the circling ends, the rig swings back and the view zooms in.</summary>
    public void StopStartRotation()
    {
        if (isStart) return;
        isStart = true;
        StartRoutine(CameraFOVCoroutine(true));
    }

    /// <summary>The level ended, won or lost: the view zooms out.</summary>
    public void GameOver(bool win) => StartRoutine(CameraFOVCoroutine(false));

    /// <summary>A teleport's zoom over <paramref name="time"/> seconds; dropped while the start swing or another zoom runs.</summary>
    public void ZoomCamera(float time)
    {
        if (myCoroutine is not null) return;
        // A zoom with nothing to do ends inside the start call; it must not be kept as running.
        var zoom = StartRoutine(ZoomCoroutine(time));
        myCoroutine = zoom.IsFinished ? null : zoom;
    }

    IEnumerator StartRotationCoroutine()
    {
        var rig = Object.Parent;
        while (!isStart)
        {
            rig?.Rotate(Vector3.UnitY, CircleSpeed * Time.DeltaTime);
            yield return null;
        }
        if (rig is not null && m_zoomOutTime > 0f)
        {
            var r0 = rig.Rotation;
            var rest = MathX.Euler(startRotation);
            float timer = m_zoomOutTime;
            while (timer > 0f)
            {
                timer -= Time.DeltaTime;
                rig.Rotation = Quaternion.Lerp(r0, rest, MathX.Clamp01(1f - timer / m_zoomOutTime));
                yield return null;
            }
        }
        myCoroutine = null;
    }

    IEnumerator CameraFOVCoroutine(bool zoomIn)
    {
        if (myCamera is null || m_zoomOutTime <= 0f) yield break;
        float s0 = myCamera.OrthographicSize;
        float target = zoomIn ? PlaySize : EndSize;
        float timer = m_zoomOutTime;
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            float size = s0 + (target - s0) * (1f - timer / m_zoomOutTime);
            myCamera.OrthographicSize = MathX.Clamp(size, MathF.Min(s0, target), MathF.Max(s0, target));
            yield return null;
        }
    }

    IEnumerator ZoomCoroutine(float time)
    {
        if (myCamera is not null && time > 0f)
        {
            float s0 = myCamera.OrthographicSize;
            float timer = time;
            while (timer > 0f)
            {
                timer -= Time.DeltaTime;
                myCamera.OrthographicSize = m_zoomCurve.Evaluate(1f - timer / time) * s0;
                yield return null;
            }
        }
        myCoroutine = null;
    }
}
