using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of the tweens: a value moved from <c>from</c> to <c>to</c> over a duration after a delay, shaped by an ease,
/// once, looping or back and forth. The finished handlers run when a one-shot tween ends.
/// </summary>
public abstract class UITweener : MonoBehaviour
{
    public enum Method { Linear, EaseIn, EaseOut, EaseInOut, SineIn, SineOut, SineInOut, BounceIn, BounceOut }
    public enum Style { Once, Loop, PingPong }

    public Method method = Method.Linear;
    public Style style = Style.Once;
    public float duration = 1f;
    public float delay;
    public bool ignoreTimeScale = true;
    public int tweenGroup;
    public List<Action> onFinished = new();

    float factor, elapsedDelay;
    bool forward = true, begun;

    /// <summary>The progress from 0 to 1 (before the ease).</summary>
    public float tweenFactor { get => factor; set => factor = Math.Clamp(value, 0f, 1f); }
    public bool isPlayingForward => forward;

    /// <summary>The eased value of a progress from 0 to 1.</summary>
    public static float Ease(Method m, float t) => m switch
    {
        Method.EaseIn => t * t,
        Method.EaseOut => 1 - (1 - t) * (1 - t),
        Method.EaseInOut => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        Method.SineIn => 1 - MathF.Cos(t * MathF.PI / 2),
        Method.SineOut => MathF.Sin(t * MathF.PI / 2),
        Method.SineInOut => (1 - MathF.Cos(t * MathF.PI)) / 2,
        Method.BounceIn => 1 - Bounce(1 - t),
        Method.BounceOut => Bounce(t),
        _ => t,
    };

    static float Bounce(float t)
    {
        if (t < 1 / 2.75f) return 7.5625f * t * t;
        if (t < 2 / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    protected internal override void Update()
    {
        float dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!begun) { begun = true; Sample(); }
        if (elapsedDelay < delay) { elapsedDelay += dt; if (elapsedDelay < delay) return; dt = elapsedDelay - delay; }
        float step = duration > 0 ? dt / duration : 1;
        factor += forward ? step : -step;
        bool done = false;
        switch (style)
        {
            case Style.Once:
                if (forward ? factor >= 1 : factor <= 0) { factor = Math.Clamp(factor, 0, 1); done = true; }
                break;
            case Style.Loop:
                if (factor > 1) factor -= MathF.Floor(factor);
                else if (factor < 0) factor += MathF.Ceiling(-factor);
                break;
            case Style.PingPong:
                if (factor > 1) { factor = 2 - factor; forward = false; }
                else if (factor < 0) { factor = -factor; forward = true; }
                break;
        }
        Sample();
        if (done)
        {
            enabled = false;
            EventDelegate.Execute(onFinished, this);
        }
    }

    /// <summary>Applies the value at the current progress.</summary>
    public void Sample() => OnUpdate(Ease(method, factor), factor >= 1);

    protected abstract void OnUpdate(float factor, bool isFinished);

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void Play(bool forwardDirection)
    {
        forward = forwardDirection;
        enabled = true;
    }

    /// <summary>Back to the start (the start of the current direction) with the delay again.</summary>
    public void ResetToBeginning()
    {
        factor = forward ? 0 : 1;
        elapsedDelay = 0;
        begun = false;
        Sample();
    }

    /// <summary>Adds (or reuses) a tween of type T on the object and starts it from the beginning.</summary>
    public static T Begin<T>(GameObject go, float duration) where T : UITweener, new()
    {
        var tw = go.GetComponent<T>() ?? go.AddComponent<T>();
        tw.duration = duration;
        tw.factor = 0;
        tw.elapsedDelay = 0;
        tw.forward = true;
        tw.begun = false;
        tw.style = Style.Once;
        tw.enabled = true;
        return tw;
    }

    /// <summary>Stops every tween on the transform's object and below it.</summary>
    public static void StopAll(Transform t)
    {
        foreach (var tw in t.gameObject.GetComponentsInChildren<UITweener>(true)) tw.enabled = false;
    }
}

/// <summary>Moves the object's local (or world) position.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 from, to;
    public bool worldSpace;
    public Vector3 value
    {
        get => worldSpace ? transform.position : transform.localPosition;
        set { if (worldSpace) transform.position = value; else transform.localPosition = value; }
    }
    protected override void OnUpdate(float f, bool fin) => value = Vector3.Lerp(from, to, f);

    public static TweenPosition Begin(GameObject go, float duration, Vector3 pos, bool worldSpace = false)
    {
        var tw = Begin<TweenPosition>(go, duration);
        tw.worldSpace = worldSpace;
        tw.from = tw.value;
        tw.to = pos;
        if (duration <= 0) { tw.Sample(); tw.enabled = false; }
        return tw;
    }
}

/// <summary>Moves only the local Y of the object's position.</summary>
public sealed class TweenPositionY : UITweener
{
    public float from, to;
    protected override void OnUpdate(float f, bool fin)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, from + (to - from) * f, p.Z);
    }

    /// <summary>Moves the object's local Y to <paramref name="y"/>. A tween already running toward that Y over the same
    /// time goes on as it is (its start, progress and delay kept), so that starting it again every frame still
    /// arrives; one that has arrived there and left the object there is not started again.</summary>
    public static TweenPositionY Begin(GameObject go, float duration, float y)
    {
        if (go.GetComponent<TweenPositionY>() is { } same && same.to == y && same.duration == duration
            && (same.enabled || go.transform.localPosition.Y == y)) return same;
        var tw = Begin<TweenPositionY>(go, duration);
        tw.from = go.transform.localPosition.Y;
        tw.to = y;
        return tw;
    }
}

/// <summary>A vector value moved from one point to another, handed to a callback at every update.</summary>
public sealed class TweenVector : UITweener
{
    public Vector3 from, to;
    public Vector3 value { get; private set; }
    public Action<Vector3>? onUpdate;
    protected override void OnUpdate(float f, bool fin)
    {
        value = Vector3.Lerp(from, to, f);
        try { onUpdate?.Invoke(value); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    public static TweenVector Begin(GameObject go, float duration, Vector3 from, Vector3 to, Action<Vector3>? onUpdate, Method method = Method.Linear)
    {
        var tw = Begin<TweenVector>(go, duration);
        tw.from = from;
        tw.to = to;
        tw.onUpdate = onUpdate;
        tw.method = method;
        return tw;
    }
}

/// <summary>Fades the alpha of the object's widget or panel.</summary>
public sealed class TweenAlpha : UITweener
{
    public float from = 1f, to = 1f;
    UIRect? rect;
    UIRect? Target => rect ??= gameObject.GetComponent<UIRect>();
    public float value { get => Target?.alpha ?? 1f; set { if (Target is { } r) r.alpha = value; } }
    protected override void OnUpdate(float f, bool fin) => value = from + (to - from) * f;

    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        var tw = Begin<TweenAlpha>(go, duration);
        tw.from = tw.value;
        tw.to = alpha;
        if (duration <= 0) { tw.Sample(); tw.enabled = false; }
        return tw;
    }
}

/// <summary>Scales the object's local scale.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 from = Vector3.One, to = Vector3.One;
    public Vector3 value { get => transform.localScale; set => transform.localScale = value; }
    protected override void OnUpdate(float f, bool fin) => value = Vector3.Lerp(from, to, f);

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var tw = Begin<TweenScale>(go, duration);
        tw.from = tw.value;
        tw.to = scale;
        if (duration <= 0) { tw.Sample(); tw.enabled = false; }
        return tw;
    }
}
