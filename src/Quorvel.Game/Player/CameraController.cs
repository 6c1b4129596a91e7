using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Session;

namespace Quorvel.Game.Player;

/// <summary>
/// Keeps the camera's rig (its parent) on the axe every frame: circling slowly before the start, swinging back and
/// zooming in at Start, zooming out when the level ends.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>Orthographic half-height while playing.</summary>
    public const float PlaySize = 9f;
    /// <summary>Orthographic half-height after the level ended.</summary>
    public const float EndSize = 18f;

    /// <summary>Seconds of the swing back and of both zooms.</summary>
    public float m_zoomOutTime = 1f;
    /// <summary>Factor applied to the view size over a teleport zoom's normalised time.</summary>
    public Func<float, float> m_zoomCurve = static _ => 1f;

    readonly Vector3 startRotation = Vector3.Zero;
    SceneObject? playerTransform;
    Camera? myCamera;
    GameSessionManager? gameManager;
    PlayerController? player;
    Routine? myCoroutine;
    bool isStart;

    void SetDependancies(GameSessionManager gameManager, PlayerController player)
    {
        this.gameManager = gameManager;
        this.player = player;
    }

    protected override void OnStart()
    {
        myCamera = GetComponent<Camera>();
        playerTransform = player?.Object;
        myCoroutine = StartRoutine(StartRotationCoroutine());
        gameManager?.OnStartGameAction.Subscribe(StopStartRotation);
        gameManager?.OnGameOverAction.Subscribe(GameOver);
    }

    protected override void OnFrame()
    {
        var rig = Object.Parent;
        if (rig is null || !SceneObject.Alive(playerTransform)) return;
        rig.Position = playerTransform!.Position;
    }

    /// <summary>The level started: stop circling and zoom in.</summary>
    public void StopStartRotation()
    {
        isStart = true;
        StartRoutine(CameraFOVCoroutine(true));
    }

    /// <summary>The level ended: zoom out.</summary>
    public void GameOver(bool win) => StartRoutine(CameraFOVCoroutine(false));

    /// <summary>A teleport's zoom; dropped while the start swing or another zoom runs.</summary>
    public void ZoomCamera(float time)
    {
        if (myCoroutine is not null) return;
        myCoroutine = StartRoutine(ZoomCoroutine(time));
    }

    IEnumerator StartRotationCoroutine()
    {
        var rig = Object.Parent;
        while (!isStart)
        {
            rig?.Rotate(Vector3.UnitY, 10f * Time.DeltaTime);
            yield return null;
        }
        if (rig is not null && m_zoomOutTime > 0f)
        {
            var r0 = rig.Rotation;
            var target = MathX.Euler(startRotation);
            float timer = m_zoomOutTime;
            while (timer > 0f)
            {
                timer -= Time.DeltaTime;
                rig.Rotation = Quaternion.Lerp(r0, target, MathX.Clamp01(1f - timer / m_zoomOutTime));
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
            float t = MathX.Clamp01(1f - timer / m_zoomOutTime);
            myCamera.OrthographicSize = s0 + (target - s0) * t;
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
                myCamera.OrthographicSize = m_zoomCurve(1f - timer / time) * s0;
                yield return null;
            }
        }
        myCoroutine = null;
    }
}
