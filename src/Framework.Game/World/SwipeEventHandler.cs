using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.Logging;

namespace Framework.Game.World;

/// <summary>The directions of a swipe (flags).</summary>
[Flags]
public enum SwipeDirection { None = 0, Right = 1, Left = 2, Horizontal = 3, Up = 4, Down = 8, Vertical = 12, All = 15 }

/// <summary>
/// Recognises a swipe in one direction on its widget, from press to release: every drag step of at least
/// <see cref="_minDistance"/> pixels must be fast enough and point the same valid way. At the release the direction
/// goes to <see cref="_target"/> as the message <see cref="_methodName"/> (to its components' public methods of that
/// name taking the direction) and then to <see cref="onSwipe"/>.
/// </summary>
public class SwipeEventHandler : MonoBehaviour, IUIEventReceiver
{
    public GameObject? _target;
    public string _methodName = "OnSwipe";
    public SwipeDirection _validDirections;
    public float _minDistance = 1f;
    public float _minVelocity = 1f;
    public float _directionTolerance = 0.2f;
    public Action<SwipeDirection>? onSwipe;
    SwipeDirection _direction;
    float _velocity;
    float _startTime;
    bool _isFailed;

    /// <summary>The speed of the last counted drag step, pixels per second.</summary>
    public float Velocity => _velocity;

    /// <summary>The direction of a unit vector: the first of right, left, up and down whose axis it is within the
    /// tolerance of (dot product at least 1 − tolerance); none otherwise.</summary>
    public SwipeDirection GetSwipeDirection(Vector3 dir, float tolerance)
    {
        float threshold = Math.Clamp(1 - tolerance, 0, 1);
        var d = new Vector2(dir.X, dir.Y);
        if (Vector2.Dot(d, Vector2.UnitX) >= threshold) return SwipeDirection.Right;
        if (Vector2.Dot(d, -Vector2.UnitX) >= threshold) return SwipeDirection.Left;
        if (Vector2.Dot(d, Vector2.UnitY) >= threshold) return SwipeDirection.Up;
        if (Vector2.Dot(d, -Vector2.UnitY) >= threshold) return SwipeDirection.Down;
        return SwipeDirection.None;
    }

    public bool IsValidDirection(SwipeDirection dir) => dir != SwipeDirection.None && (_validDirections & dir) == dir;

    void IUIEventReceiver.OnPress(bool pressed)
    {
        if (pressed)
        {
            _direction = SwipeDirection.None;
            _startTime = Time.realtimeSinceStartup;
            _isFailed = false;
            return;
        }
        if (!_isFailed && _direction != SwipeDirection.None)
        {
            if (_target != null && _target && !string.IsNullOrEmpty(_methodName)) _target.SendMessage(_methodName, _direction);
            try { onSwipe?.Invoke(_direction); }
            catch (Exception e) { GameDebug.LogException(e); }
        }
        _isFailed = false;
    }

    /// <summary>A drag step (pixels, y up).</summary>
    void IUIEventReceiver.OnDrag(Vector2 delta)
    {
        if (_isFailed) return;
        float length = delta.Length();
        if (length < _minDistance) return;
        float seconds = Time.realtimeSinceStartup - _startTime;
        _velocity = seconds > 0 ? length / seconds : 0;
        if (_velocity < _minVelocity) { _isFailed = true; return; }
        var k = GetSwipeDirection(new Vector3(delta / length, 0), _directionTolerance);
        if (!IsValidDirection(k) || (_direction != SwipeDirection.None && _direction != k)) { _isFailed = true; return; }
        _direction = k;
    }

    protected override void OnDestroy() => onSwipe = null;
}
