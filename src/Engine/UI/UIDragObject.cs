using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Moves a target (its own object by default) with the pointer that drags the object, in world space; after a
/// release the target keeps moving with the drag's speed, slowing down, until it rests or
/// <see cref="CancelMovement"/> stops it. A disabled component neither follows the pointer nor keeps moving.
/// </summary>
public sealed class UIDragObject : MonoBehaviour, IUIEventReceiver
{
    /// <summary>The object moved; its own transform when none is set.</summary>
    public Transform? target;
    /// <summary>How much of each axis of the drag moves the target (1: all of it, 0: none).</summary>
    public Vector3 dragMovement = new(1, 1, 0);
    /// <summary>How much of the drag speed carries on after a release (100: all of it, 0: none).</summary>
    public float momentumAmount = 35f;
    /// <summary>How fast the momentum dies away (per second).</summary>
    public float dampenStrength = 9f;

    Vector3 velocity, frameDrag;
    bool dragging, moving;

    Transform Target => target != null && target ? target : transform;

    /// <summary>True while the pointer drags the object.</summary>
    public bool isDragging => dragging;
    /// <summary>True while the target moves on after a release.</summary>
    public bool isMoving => moving;
    /// <summary>The speed the target moves on with, in world units per second.</summary>
    public Vector3 currentMomentum => velocity;

    /// <summary>Stops the movement left over from the last drag; a drag under way goes on.</summary>
    public void CancelMovement()
    {
        velocity = Vector3.Zero;
        frameDrag = Vector3.Zero;
        moving = false;
    }

    void IUIEventReceiver.OnPress(bool pressed)
    {
        if (!enabled) return;
        if (pressed)
        {
            CancelMovement();
            return;
        }
        if (!dragging) return;
        dragging = false;
        velocity *= momentumAmount / 100f;
        moving = velocity.LengthSquared() > 1;
    }

    void IUIEventReceiver.OnDrag(Vector2 delta)
    {
        if (!enabled) return;
        dragging = true;
        var d = new Vector3(delta.X * dragMovement.X, delta.Y * dragMovement.Y, 0);
        Target.position += d;
        frameDrag += d;
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        if (dragging)
        {
            velocity = Vector3.Lerp(velocity, frameDrag / dt, 0.5f);
            frameDrag = Vector3.Zero;
            return;
        }
        if (!moving) return;
        Target.position += velocity * dt;
        velocity *= MathF.Exp(-dampenStrength * dt);
        if (velocity.LengthSquared() < 25f) CancelMovement();
    }
}
