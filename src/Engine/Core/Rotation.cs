using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Rotations as the scene uses them: +z is forward, +y up; Euler angles are degrees applied z first, then x, then y
/// (so y is the yaw about the vertical axis).
/// </summary>
public static class Rotation
{
    const float Deg = 180f / MathF.PI;

    /// <summary>The rotation that turns +z onto <paramref name="forward"/> with +y as close to <paramref name="up"/> as
    /// it can be; identity for a zero direction. A forward along up takes another up, as a look straight down must.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f || !float.IsFinite(forward.LengthSquared())) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // Rows are the images of the basis vectors (System.Numerics transforms row vectors).
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Spherical interpolation from a to b by t, clamped to 0 to 1, along the shorter arc.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The rotation of Euler angles in degrees (z, then x, then y).</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y / Deg)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X / Deg)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z / Deg);

    /// <summary>The yaw of a rotation in degrees, in [0, 360): the turn about +y that its forward direction shows.</summary>
    public static float Yaw(Quaternion q)
    {
        // The forward direction's x and z, written out: 2(xz + wy) and 1 − 2(x² + y²).
        float fx = 2 * (q.X * q.Z + q.W * q.Y), fz = 1 - 2 * (q.X * q.X + q.Y * q.Y);
        return Wrap(MathF.Atan2(fx, fz) * Deg);
    }

    /// <summary>The turn about +y by a yaw in degrees (the rotation of Euler angles (0, yaw, 0)).</summary>
    public static Quaternion FromYaw(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees / Deg * 0.5f);
        return new Quaternion(0, sin, 0, cos);
    }

    /// <summary>The Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float y, z;
        if (MathF.Abs(f.Y) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis; all of it goes to the yaw.
            y = MathF.Atan2(-r.Z, r.X);
            z = 0;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        return d >= 360f ? 0 : d;
    }
}
