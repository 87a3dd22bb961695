/*
 * Checks Rotation's conversions between directions, Euler angles in degrees and quaternions, then
 * the same angles on a parent and child Transform. Forward is +Z and up is +Y. Results are
 * compared with small tolerances, since the calculations round.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests.Core;

public sealed class RotationTests
{
    [Theory]
    // direction of travel on the ground (x, z) → yaw in degrees
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(1f, 1f, 45f)]
    public void A_look_rotation_turns_forward_onto_the_direction(float x, float z, float yaw)
    {
        var q = Rotation.LookRotation(new Vector3(x, 0, z), Vector3.UnitY);
        // Turning forward by the result must give the normalised direction: for (1, 0) that is +X,
        // a yaw of 90.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(x, 0, z)), f) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q)) < 1e-5f);
        var e = Rotation.ToEuler(q);
        Assert.Equal(yaw, e.Y, 3);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void Euler_angles_go_round_and_slerp_stays_between()
    {
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 300, 0), new Vector3(80, 45, 5), new Vector3(350, 10, 200) })
        {
            var back = Rotation.ToEuler(Rotation.FromEuler(e));
            var q1 = Rotation.FromEuler(e);
            var q2 = Rotation.FromEuler(back);
            // Different Euler triples can describe one rotation, and q and -q are the same turn.
            // So the quaternions are compared, by the absolute value of their dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.99999f, $"{e} came back as {back}");
        }
        // A zero direction has no heading and gives the identity.
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero));
        var down = Rotation.LookRotation(-Vector3.UnitY, Vector3.UnitY); // along up: another up is taken
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, down)) < 1e-5f);

        var a = Rotation.FromEuler(new Vector3(0, 0, 0));
        var b = Rotation.FromEuler(new Vector3(0, 90, 0));
        Assert.Equal(45f, Rotation.ToEuler(Rotation.Slerp(a, b, 0.5f)).Y, 3);
        Assert.Equal(90f, Rotation.ToEuler(Rotation.Slerp(a, b, 5f)).Y, 3); // clamped

        // The GameObjects below need a running engine, unlike the pure calculations above.
        using var run = new EngineRun();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        child.transform.localEulerAngles = new Vector3(0, 90, 0);
        Assert.Equal(180f, child.transform.eulerAngles.Y, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, child.transform.forward) < 1e-5f);
        // Moves along the world's axes. Along the child's own, turned by 180 degrees, it would end
        // at (-1, 2, 0).
        child.transform.Translate(new Vector3(1, 2, 0));
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), child.transform.position) < 1e-5f);
    }
}
