/*
 * Checks quaternion and matrix maths by turning unit vectors, rebuilding rotations and comparing
 * the results with known angles. Vectors are compared with ==, which tolerates rounding, whereas
 * Assert.Equal needs an exact match unless a precision is given. The tests share no state.
 */
using Engine;
using Xunit;

namespace Orvella.Engine.Tests.Maths;

public class RotationTests
{
    /// <summary>
    /// Negative angles must come back as their positive equals, -10 as 350 for instance. At an x of
    /// 90 or -90 the y and z turns share an axis, so many triples give one rotation; that is why
    /// the rotation is compared and not the angles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 35f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(-20f, -90f, -10f)]
    [InlineData(0f, 359.5f, 0f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 10f, 20f)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var e = q.EulerAngles;
        foreach (var component in new[] { e.x, e.y, e.z }) Assert.InRange(component, 0f, 359.9999f);
        // The same rotation again, whatever the angles that express it.
        Assert.True(Quaternion.Euler(e) == q, $"{e} does not rebuild {new Vector3(x, y, z)}");
    }

    // Finite, yet longer than a float holds: its length came out an infinity, and each part over it nothing, so a
    // rotation of four 1e38 (a content file's, a script's) turned an object into a point.
    [Fact]
    public void AQuaternionPastAFloatsLengthNormalizesToItsOwnDirection()
    {
        // Each square is 1e76, far past a float, though the length, 2e38, fits: 1e38 / 2e38 = 0.5.
        var q = Quaternion.Normalize(new Quaternion(1e38f, 1e38f, 1e38f, 1e38f));
        Assert.Equal((0.5f, 0.5f, 0.5f, 0.5f), (q.x, q.y, q.z, q.w));
        // Here even the length, about 4.24e38, is past a float's range, so it can't be held in one
        // on the way.
        var turn = new Quaternion(0f, -3e38f, 0f, 3e38f);
        turn.Normalize();
        Assert.Equal(0.70710677f, turn.w, 6);
        Assert.Equal(-0.70710677f, turn.y, 6);
    }

    [Fact]
    public void PureZTurnReadsBackAsZOnly()
    {
        var e = Quaternion.Euler(0f, 0f, 70f).EulerAngles;
        Assert.Equal(0f, e.x);
        Assert.Equal(0f, e.y);
        Assert.Equal(70f, e.z, 3);
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var q = Quaternion.Euler(90f, 90f, 90f);
        // Step by step: z takes right to up, x takes up to forward, y takes forward back to right.
        // In the reverse order the vector would end at left.
        var stepwise = Quaternion.Euler(0f, 90f, 0f) * (Quaternion.Euler(90f, 0f, 0f) * (Quaternion.Euler(0f, 0f, 90f) * Vector3.Right));
        Assert.True(q * Vector3.Right == stepwise);
    }

    [Fact]
    public void LeftHandedTurnsAndLookRotation()
    {
        // +y up, +z forward: a quarter turn about y takes forward to right.
        Assert.True(Quaternion.Euler(0f, 90f, 0f) * Vector3.Forward == Vector3.Right);
        Assert.True(Quaternion.Euler(-90f, 0f, 0f) * Vector3.Forward == Vector3.Up);
        Assert.True(Quaternion.LookRotation(Vector3.Right) == Quaternion.Euler(0f, 90f, 0f));
        // Looking along the up axis leaves the roll undefined, so only the forward direction is
        // checked.
        var straightUp = Quaternion.LookRotation(Vector3.Up);
        Assert.True(straightUp * Vector3.Forward == Vector3.Up);
        Assert.True(Vector3.Cross(Vector3.Right, Vector3.Up) == Vector3.Forward);
    }

    [Fact]
    public void MatrixRoundTripsThroughInverseAndDecomposition()
    {
        var rotation = Quaternion.Euler(10f, 20f, 30f);
        var m = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), rotation, new Vector3(2f, 2f, 2f));
        var p = new Vector3(-4f, 5f, 0.5f);
        Assert.True(m.Inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)) == p);
        Assert.True(m.Rotation == rotation);
        Assert.True(m.LossyScale == new Vector3(2f, 2f, 2f));
        // A scale of 0 on one axis can't be undone; the inverse is then the zero matrix, not
        // infinities.
        Assert.Equal(Matrix4x4.Zero, Matrix4x4.Scale(new Vector3(0f, 1f, 1f)).Inverse);
        Assert.Equal(24f, Matrix4x4.Scale(new Vector3(2f, 3f, 4f)).Determinant, 4);
    }

    [Fact]
    public void SlerpAndRotateTowardsClampAndMeetTheTarget()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.Euler(0f, 90f, 0f);
        // A t of 2 is clamped to 1, so the turn stops at b instead of running on to 180 degrees.
        Assert.True(Quaternion.Slerp(a, b, 2f) == b);
        Assert.Equal(45f, Quaternion.Angle(a, Quaternion.Slerp(a, b, 0.5f)), 2);
        Assert.Equal(10f, Quaternion.Angle(a, Quaternion.RotateTowards(a, b, 10f)), 2);
        // Opposite vectors have a zero cross product and so give no axis; some perpendicular one
        // must be chosen.
        Assert.True(Quaternion.FromToRotation(Vector3.Up, Vector3.Down) * Vector3.Up == Vector3.Down);
    }
}
