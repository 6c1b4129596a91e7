using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Game.Animals;
using Quorvel.Game.Session;

namespace Quorvel.Game.Player;

/// <summary>
/// The orthographic camera on its rig (the camera's parent). Before the start the rig circles slowly over the middle
/// of the block chain the axe stands on, and the view is sized and shifted so the whole chain fills the part of the
/// window the menu leaves free; at Start the rig moves onto the axe and swings back to rest while the view zooms in;
/// in play the axe sits in the middle of the HUD's view area, the view leaning towards a herd that would leave it; at
/// the end the view zooms out; a teleport can play a zoom shaped by a curve.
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
    Vector3 baseLocalPosition;
    bool hasBase;
    float blend;
    int framesSinceStart;
    Vector3 chainCentre;
    bool hasChain;
    float menuSize;
    Vector2 menuShift;
    Vector2 lean;
    // Sized for a large level up front: the herd's and the coop's points are gathered again in play, and a list that
    // grows then allocates in a frame of play.
    readonly List<Vector3> chainPoints = new(256);
    readonly List<Vector3> herdPoints = new(256);
    Vector3? heldAt;
    float playTime;
    float coopZoom = 1f, unzoomedSize, appliedSize;
    bool hasZoomBase;
    readonly List<Vector3> coopPoints = new(256);
    readonly CameraFraming.CoopLook coopLook = new();
    Vector3 playStart;

    /// <summary>The shift of the view along the camera's right and up (world units) as of the last frame.</summary>
    public Vector2 FramingShift { get; private set; }

    /// <summary>True while the start swing or a teleport zoom runs (a teleport zoom is then refused).</summary>
    public bool IsBusy => myCoroutine is not null;

    void SetDependancies(GameSessionManager _gameManager, PlayerController _player)
    {
        gameManager = _gameManager;
        player = _player;
    }

    protected override void OnStart()
    {
        sizeChange = new SizeChange(this);
        teleportZoom = new TeleportZoom(this);
        myCamera = GetComponent<Camera>();
        baseLocalPosition = Object.LocalPosition;
        hasBase = true;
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
        pos = heldAt ?? playerTransform!.Position;
        framesSinceStart++;
        if (isStart) blend = m_zoomOutTime > 0f ? MathF.Min(1f, blend + Time.DeltaTime / m_zoomOutTime) : 1f;
        if (myCamera is null || !hasBase)
        {
            rig.Position = pos;
            return;
        }

        float w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        var view = UiSystem.Of(Runtime).ViewArea;
        if (view.Width <= 1f || view.Height <= 1f) view = new PixelRect(0f, 0f, w, h);

        if (blend < 1f) FrameChain(rig, view, w, h);
        var eased = Ease(blend);
        rig.Position = hasChain ? Vector3.Lerp(chainCentre, pos, eased) : pos;
        if (hasChain && !isStart) myCamera.OrthographicSize = menuSize;

        // In play the axe sits in the middle of the view area; the lean follows a herd that would leave it, gently.
        if (isStart) ApplyCoopZoom();
        float size = myCamera.OrthographicSize;
        if (isStart) UpdateLean(size, view, h);
        var play = CameraFraming.ShiftFor(lean, size, view, w, h);
        var shift = hasChain ? Vector2.Lerp(menuShift, play, eased) : play;
        FramingShift = shift;
        var local = Object.LocalRotation;
        Object.LocalPosition = baseLocalPosition + MathX.Transform(Vector3.UnitX, local) * shift.X + MathX.Transform(Vector3.UnitY, local) * shift.Y;
    }

    static float Ease(float t) => t * t * (3f - 2f * t);

    void FrameChain(SceneObject rig, PixelRect view, float w, float h)
    {
        var level = gameManager?.CurrentLevel;
        if (level is null || !level.IsAlive) return;
        // The level fills in over its first frames; after that its ground stands still, so a look now and then is enough.
        if (framesSinceStart <= 10 || framesSinceStart % 30 == 0 || !hasChain)
        {
            CameraFraming.ChainPoints(level, pos, chainPoints);
            if (chainPoints.Count == 0) return;
            var min = chainPoints[0];
            var max = min;
            foreach (var p in chainPoints) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            chainCentre = new Vector3((min.X + max.X) * 0.5f, min.Y, (min.Z + max.Z) * 0.5f);
        }
        if (chainPoints.Count == 0) return;
        // The rig turns about the chain's middle; the fit is taken at this frame's turn, so the chain fills the view at every angle.
        var rotation = MathX.Multiply(rig.Rotation, Object.LocalRotation);
        var pivot = Vector3.Lerp(chainCentre, pos, Ease(blend));
        if (!CameraFraming.Fit(chainPoints, pivot, rotation, view, w, h, out menuSize, out menuShift)) return;
        hasChain = true;
    }

    void UpdateLean(float size, PixelRect view, float h)
    {
        var level = gameManager?.CurrentLevel;
        if (level is null || !level.IsAlive || myCamera is null) return;
        if (playTime == 0f) playStart = pos;
        playTime += Time.DeltaTime;
        // Until the player has set off and played a few seconds, the coop stays in sight where the view allows.
        bool showCoop = playTime < CameraFraming.CoopLookSeconds || Vector3.DistanceSquared(pos, playStart) < CameraFraming.SetOffDistance * CameraFraming.SetOffDistance;
        var rotation = myCamera.Object.Rotation;
        var perSize = h > 0f ? new Vector2(view.Width, view.Height) / h : Vector2.Zero;
        if (framesSinceStart % 10 == 0)
        {
            CameraFraming.HerdPoints(Herd.Of(Runtime), level.Object, herdPoints);
            coopPoints.Clear();
            if (showCoop) CameraFraming.AddCoop(level.Object, coopPoints, coopLook);
            if (!CameraFraming.CoopInReach(coopPoints, pos, rotation, perSize, unzoomedSize)) coopPoints.Clear();
            herdPoints.AddRange(coopPoints);
        }
        float ppu = h / (2f * size);
        var half = new Vector2(view.Width, view.Height) * 0.5f / ppu;
        var target = showCoop && coopPoints.Count > 0
            ? CameraFraming.Lean(herdPoints, pos, rotation, half, CameraFraming.MaxCoopLean, CameraFraming.CoopComfort)
            : CameraFraming.Lean(herdPoints, pos, rotation, half);
        float follow = MathX.Clamp01(Time.DeltaTime * 1.5f);
        lean = Vector2.Lerp(lean, target, follow);
        // Where the lean cannot reach the coop, the view widens a little, and narrows back once the player sets off.
        float zoom = showCoop && coopPoints.Count > 0 && h > 0f ? CameraFraming.CoopZoom(coopPoints, pos, rotation, perSize, unzoomedSize) : 1f;
        coopZoom = MathX.Lerp(coopZoom, zoom, follow);
    }

    // The zoom coroutines own the camera's size; the coop's widening rides on top of whatever they last set.
    void ApplyCoopZoom()
    {
        if (myCamera is null) return;
        float raw = myCamera.OrthographicSize;
        if (!hasZoomBase || MathF.Abs(raw - appliedSize) > 1e-4f) unzoomedSize = raw;
        hasZoomBase = true;
        myCamera.OrthographicSize = appliedSize = unzoomedSize * coopZoom;
    }

    /// <summary>The level started: the circling ends, the rig swings back and the view zooms in.</summary>
    public void StopStartRotation()
    {
        if (isStart) return;
        isStart = true;
        StartRoutine(RoutineBody.Free(ref sizeChange).For(zoomIn: true));
    }

    /// <summary>The level ended, won or lost: the view zooms out.</summary>
    public void GameOver(bool win)
    {
        // A lost axe may be falling off the level: the view stays on the level behind the game-over card.
        if (!win && heldAt is null && SceneObject.Alive(playerTransform)) heldAt = playerTransform!.Position;
        StartRoutine(RoutineBody.Free(ref sizeChange).For(zoomIn: false));
    }

    /// <summary>A teleport's zoom over <paramref name="time"/> seconds; dropped while the start swing or another zoom runs.</summary>
    public void ZoomCamera(float time)
    {
        if (myCoroutine is not null) return;
        // A zoom with nothing to do ends inside the start call; it must not be kept as running.
        var zoom = StartRoutine(RoutineBody.Free(ref teleportZoom).For(time));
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

    // Zooms come with every start, end and teleport: their routines are made at start and set up again (For) each time.
    SizeChange? sizeChange;
    TeleportZoom? teleportZoom;

    /// <summary>The view's size eases to the play size (zooming in) or the end size over the zoom-out time.</summary>
    sealed class SizeChange : RoutineBody
    {
        readonly CameraController _c;
        bool _zoomIn, _begun;
        float _s0, _target, _timer;

        public SizeChange(CameraController c) : base(c) => _c = c;

        protected override RoutineBody Another() => new SizeChange(_c);

        public SizeChange For(bool zoomIn) { _zoomIn = zoomIn; _begun = false; Current = null; return this; }

        public override bool MoveNext()
        {
            var c = _c;
            var camera = c.myCamera;
            if (!_begun)
            {
                _begun = true;
                if (camera is null || c.m_zoomOutTime <= 0f) return false;
                _s0 = camera.OrthographicSize;
                _target = _zoomIn ? PlaySize : EndSize;
                _timer = c.m_zoomOutTime;
            }
            if (_timer <= 0f) return false;
            _timer -= c.Time.DeltaTime;
            float size = _s0 + (_target - _s0) * (1f - _timer / c.m_zoomOutTime);
            camera!.OrthographicSize = MathX.Clamp(size, MathF.Min(_s0, _target), MathF.Max(_s0, _target));
            return true;
        }
    }

    /// <summary>A teleport's zoom: the view's size follows the zoom curve over the flight's time.</summary>
    sealed class TeleportZoom : RoutineBody
    {
        readonly CameraController _c;
        bool _begun;
        float _s0, _time, _timer;

        public TeleportZoom(CameraController c) : base(c) => _c = c;

        protected override RoutineBody Another() => new TeleportZoom(_c);

        public TeleportZoom For(float time) { _time = time; _begun = false; Current = null; return this; }

        public override bool MoveNext()
        {
            var c = _c;
            var camera = c.myCamera;
            if (!_begun)
            {
                _begun = true;
                // Without the coop's widening: that keeps riding on top, and must not be baked into the teleport's zoom.
                if (camera is not null && _time > 0f) _s0 = c.hasZoomBase ? c.unzoomedSize : camera.OrthographicSize;
                _timer = camera is not null && _time > 0f ? _time : 0f;
            }
            if (_timer > 0f)
            {
                _timer -= c.Time.DeltaTime;
                camera!.OrthographicSize = c.m_zoomCurve.Evaluate(1f - _timer / _time) * _s0;
                return true;
            }
            c.myCoroutine = null;
            return false;
        }
    }
}
