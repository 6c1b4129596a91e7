using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Session;

/// <summary>Fades a UI group in or out over a fixed time; a newer fade replaces a running one, whose callback is then never called.</summary>
public sealed class PanelFadeInOut : Behaviour
{
    /// <summary>Fade duration in seconds.</summary>
    public float m_fadeTime = 0.35f;
    /// <summary>The faded group; the one on this object when unset.</summary>
    public UiGroup? group;

    Routine? myCoroutine;
    float start;
    float finish;

    /// <summary>Fades to 0 when <paramref name="IsFadeOut"/>, to 1 otherwise, then calls <paramref name="callback"/>.</summary>
    public void StartFade(bool IsFadeOut, Action? callback)
    {
        group ??= GetComponent<UiGroup>();
        StopRoutine(myCoroutine);
        myCoroutine = StartRoutine(RoutineBody.Free(ref fade).For(IsFadeOut, callback));
    }

    Fade? fade;

    public PanelFadeInOut() => fade = new Fade(this);

    /// <summary>One fade; made with the fader and set up again for each, so hints that come and go allocate nothing.</summary>
    sealed class Fade : RoutineBody
    {
        readonly PanelFadeInOut _p;
        Action? _callback;
        bool _fadeOut, _begun;
        float _timer;

        public Fade(PanelFadeInOut p) : base(p) => _p = p;

        protected override RoutineBody Another() => new Fade(_p);

        public Fade For(bool fadeOut, Action? callback)
        {
            (_fadeOut, _callback, _begun) = (fadeOut, callback, false);
            Current = null;
            return this;
        }

        public override bool MoveNext()
        {
            var p = _p;
            if (!_begun)
            {
                _begun = true;
                p.finish = _fadeOut ? 0f : 1f;
                p.start = p.group?.Alpha ?? p.finish;
                _timer = p.m_fadeTime;
            }
            if (_timer > 0f)
            {
                _timer -= p.Time.DeltaTime;
                float t = 1f - _timer / p.m_fadeTime;
                float a = p.start + (p.finish - p.start) * t;
                if (p.group is not null) p.group.Alpha = p.start < p.finish ? MathX.Clamp(a, p.start, p.finish) : MathX.Clamp(a, p.finish, p.start);
                return true;
            }
            if (p.group is not null) p.group.Alpha = p.finish;
            var callback = _callback;
            _callback = null;
            callback?.Invoke();
            return false;
        }
    }
}
