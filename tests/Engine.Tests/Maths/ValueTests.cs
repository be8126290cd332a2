using System;
using Engine;
using Xunit;

namespace Orvella.Engine.Tests.Maths;

public class ValueTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(3f, 10f)]
    public void LerpsClamp(float t, float expected)
    {
        Assert.Equal(expected, Mathf.Lerp(0f, 10f, t), 5);
        Assert.True(Vector3.Lerp(Vector3.Zero, new Vector3(10f, 10f, 10f), t) == new Vector3(expected, expected, expected));
        Assert.True(Vector2.Lerp(Vector2.Zero, new Vector2(10f, 0f), t) == new Vector2(expected, 0f));
        Assert.True(Color.Lerp(Color.Clear, new Color(10f, 10f, 10f, 10f), t) == new Color(expected, expected, expected, expected));
        Assert.Equal(expected, Mathf.LerpUnclamped(0f, 10f, Math.Clamp(t, 0f, 1f)), 5);
    }

    // Two ends far apart on either side of zero: their difference overflowed, so the clamped walk and a colour's
    // went to NaN at the start (zero times infinity) and to an infinity on the way.
    [Theory]
    [InlineData(0f, -3e38f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 3e38f)]
    public void LerpsBetweenFarEndsOfEitherSignStayInTheNumbers(float t, float expected)
    {
        Assert.Equal(expected, Mathf.Lerp(-3e38f, 3e38f, t), 30f);
        var c = Color.Lerp(new Color(-3e38f, 3e38f, 0f, 1f), new Color(3e38f, -3e38f, 0f, 1f), t);
        Assert.Equal(expected, c.r, 30f);
        Assert.Equal(-expected, c.g, 30f);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void SmoothDampAtItsTargetInAPausedFrameStaysAtRestInsteadOfTurningNaN()
    {
        var speed = 0f;
        Assert.Equal(5f, Mathf.SmoothDamp(5f, 5f, ref speed, 0.3f, Mathf.Infinity, 0f));
        Assert.Equal(0f, speed);
        var velocity = Vector3.Zero;
        var at = Vector3.SmoothDamp(Vector3.One, Vector3.One, ref velocity, 0.3f, Mathf.Infinity, 0f);
        at = Vector3.SmoothDamp(at, new Vector3(2, 2, 2), ref velocity, 0.3f, Mathf.Infinity, 0.1f);
        Assert.True(at.x > 1f && at.x < 2f, at.ToString());
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-5f, 0f, 10f, 0f)]
    [InlineData(15f, 0f, 10f, 10f)]
    [InlineData(5f, 10f, 0f, 10f)]
    [InlineData(-1f, 10f, 0f, 10f)]
    public void ClampToleratesMinAboveMax(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathf.Clamp(value, min, max));
        Assert.Equal((int)expected, Mathf.Clamp((int)value, (int)min, (int)max));
    }

    // A component past about 1.8e19 squared to infinity in floats: a far point had an endless distance, and the
    // direction toward it normalized to zero.
    [Fact]
    public void AFarButFiniteVectorHasItsLengthAndADirection()
    {
        var far = new Vector3(3e20f, 0f, -4e20f);
        Assert.Equal(5e20f, far.Magnitude, 1e14f);
        Assert.Equal(5e20f, Vector3.Distance(far, Vector3.Zero), 1e14f);
        Assert.True(far.Normalized == new Vector3(0.6f, 0f, -0.8f), "normalized to " + far.Normalized);
        Assert.True(new Vector2(0f, -1e30f).Normalized == new Vector2(0f, -1f));
        // Longer than a float holds, though each part is finite.
        Assert.True(new Vector2(3e38f, -3e38f).Normalized == new Vector2(0.70710677f, -0.70710677f));
        Assert.True(new Vector3(3e38f, 0f, 3e38f).Normalized == new Vector3(0.70710677f, 0f, 0.70710677f));
        Assert.True(new Vector4(3e38f, 3e38f, 3e38f, 3e38f).Normalized == new Vector4(0.5f, 0.5f, 0.5f, 0.5f));
        Assert.Equal(5e20f, new Vector4(0f, 3e20f, 0f, 4e20f).Magnitude, 1e14f);
        Assert.True(new Vector4(0f, 3e20f, 0f, 4e20f).Normalized == new Vector4(0f, 0.6f, 0f, 0.8f));
        Assert.Equal(float.PositiveInfinity, new Vector3(float.MaxValue, float.MaxValue, 0f).Magnitude);
        // A step towards a point that far goes its way, where it went nowhere.
        Assert.True(Vector3.MoveTowards(Vector3.Zero, new Vector3(3e38f, 0f, 3e38f), 10f) == new Vector3(7.0710677f, 0f, 7.0710677f));
        Assert.True(Vector2.MoveTowards(Vector2.Zero, new Vector2(3e38f, -3e38f), 2f) == new Vector2(1.4142135f, -1.4142135f));
        // So does one between points whose distance a float can't hold even in one part: it stepped to NaN.
        var flat = Vector2.MoveTowards(new Vector2(-3e38f, 0f), new Vector2(3e38f, 0f), 1e38f);
        var deep = Vector3.MoveTowards(new Vector3(-3e38f, 5f, 0f), new Vector3(3e38f, 5f, 0f), 1e38f);
        Assert.Equal(-2e38f, flat.x, 1e33f);
        Assert.Equal(-2e38f, deep.x, 1e33f);
        Assert.True((flat.y, deep.y, deep.z) == (0f, 5f, 0f));
    }

    // The product of the two squared lengths overflowed a float for vectors some 4e9 long, and every such pair
    // read as a right angle: two far vectors pointing the same way were 90 degrees apart.
    [Fact]
    public void TheAngleBetweenFarButFiniteVectorsIsTheirOwn()
    {
        Assert.Equal(0f, Vector3.Angle(new Vector3(1e10f, 0f, 0f), new Vector3(3e10f, 0f, 0f)), 3);
        Assert.Equal(45f, Vector3.Angle(new Vector3(0f, 0f, 1e10f), new Vector3(1e10f, 0f, 1e10f)), 3);
        Assert.Equal(135f, Vector3.SignedAngle(new Vector3(1e20f, 0f, 0f), new Vector3(-1e20f, 0f, -1e20f), Vector3.Up), 3);
        Assert.Equal(180f, Vector2.Angle(new Vector2(0f, 1e19f), new Vector2(0f, -2e30f)), 3);
        Assert.Equal(90f, Vector2.Angle(new Vector2(0f, 1e19f), new Vector2(5e12f, 0f)), 3);
    }

    // A vector and a limit both squaring past a float's range compared as two infinities: neither was past the
    // other, and a vector ten times the limit went unclamped.
    [Fact]
    public void AFarVectorIsClampedToAFarLimit()
    {
        Assert.Equal(1e20f, Vector3.ClampMagnitude(new Vector3(0f, -1e21f, 0f), 1e20f).Magnitude, 1e14f);
        Assert.Equal(-1e20f, Vector3.ClampMagnitude(new Vector3(0f, -1e21f, 0f), 1e20f).y, 1e14f);
        Assert.Equal(1e20f, Vector2.ClampMagnitude(new Vector2(1e21f, 0f), 1e20f).x, 1e14f);
        Assert.Equal(3e19f, Vector3.ClampMagnitude(new Vector3(3e19f, 0f, 0f), 1e20f).x);
        Assert.Equal(2f, Vector3.ClampMagnitude(new Vector3(0f, 0f, 5f), 2f).z, 5);
    }

    [Fact]
    public void EqualityIsApproximateButHashingIsExact()
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(1f + 1e-6f, 2f, 3f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1.01f, 2f, 3f));
        Assert.True(Mathf.Approximately(0.1f + 0.2f, 0.3f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
    }

    [Fact]
    public void SeededRandomRepeatsAndIntegerRangeExcludesTheTop()
    {
        EngineRandom.InitState(42);
        var first = new int[50];
        for (var i = 0; i < first.Length; i++) first[i] = EngineRandom.Range(0, 3);
        EngineRandom.InitState(42);
        for (var i = 0; i < first.Length; i++) Assert.Equal(first[i], EngineRandom.Range(0, 3));
        Assert.DoesNotContain(3, first);
        Assert.Contains(2, first);
        Assert.Equal(5, EngineRandom.Range(5, 5));
        for (var i = 0; i < 100; i++) Assert.InRange(EngineRandom.Range(-1f, 1f), -1f, 1f);
    }

    [Fact]
    public void AnglesWrapTheShortWay()
    {
        Assert.Equal(-20f, Mathf.DeltaAngle(10f, 350f), 4);
        Assert.Equal(355f, Mathf.LerpAngle(350f, 360f, 0.5f), 4);
        Assert.Equal(1.5f, Mathf.PingPong(2.5f, 2f), 4);
        Assert.Equal(0.5f, Mathf.Repeat(-1.5f, 2f), 4);
        // A length of 0 has one place in it; 0/0 would hand NaN on to whatever is wrapped.
        Assert.Equal(0f, Mathf.Repeat(5f, 0f));
        Assert.Equal(0f, Mathf.PingPong(5f, 0f));
    }

    [Fact]
    public void RectsAndBoundsMeasureFromTheMinimumCorner()
    {
        var r = new Rect(10f, 20f, 30f, 40f);
        Assert.True(r.Contains(new Vector2(10f, 20f)));
        Assert.False(r.Contains(new Vector2(40f, 60f)));
        r.XMin = 0f;
        Assert.Equal(40f, r.XMax);
        var b = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        b.Encapsulate(new Vector3(3f, 0f, 0f));
        Assert.True(b.Max == new Vector3(3f, 1f, 1f));
        Assert.True(b.IntersectRay(new Ray(new Vector3(-5f, 0f, 0f), Vector3.Right), out var d));
        Assert.Equal(4f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(-5f, 0f, 0f), Vector3.Left)));
        // A ray from a point that is no number met every box: NaN passed each outside-the-slab test.
        Assert.False(b.IntersectRay(new Ray(new Vector3(float.NaN, 0f, 0f), Vector3.Right), out d), "met at " + d);
        Assert.False(b.IntersectRay(new Ray(new Vector3(0f, float.NaN, 0f), Vector3.Right)));
        Assert.False(b.IntersectRay(new Ray(new Vector3(float.NegativeInfinity, 0f, 0f), Vector3.Right)));
    }

    [Fact]
    public void ColoursConvertAndFormatInvariantly()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 1f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Assert.True(Color.TryParseHtml("#FF8000", out var parsed));
        Assert.True(parsed == (Color)c);
        Assert.False(Color.TryParseHtml("#GG0000", out _));
        Assert.Equal("(1.50, -2.00, 0.00)", new Vector3(1.5f, -2f, 0f).ToString());
    }
}
