/*
 * Checks ray casts against sphere, box and capsule colliders: order and distance of hits,
 * filtering by layer, and input that is not a finite number. Place creates one collider on an
 * object of its own, and the tests then cast rays through Physics and compare what comes back. No
 * test steps a frame, so a change to a transform, layer or enabled flag has to count in the very
 * next cast. Expected distances follow from the default shapes, which reach 0.5 from their centre
 * along the ray.
 */
using System;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.PhysicsTests;

public class RaycastTests : RigTest
{
    /// <summary>
    /// The position is set before the collider is added, and sizes stay at their defaults unless a
    /// test changes them.
    /// </summary>
    private static T Place<T>(string name, Vector3 at) where T : Collider
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<T>();
    }

    // A collider's box in the world is gathered corner by corner: one as wide as a float holds measured infinite
    // under no move at all.
    [Fact]
    public void ABoxInTheWorldOfAColliderAsWideAsAFloatHoldsIsFinite()
    {
        var sphere = Place<SphereCollider>("sphere", Vector3.Zero);
        sphere.Radius = 3e38f;
        // The full width would be 6e38, above the largest float of about 3.4e38, so subtracting
        // one side from the other overflows. The half size still fits.
        Assert.Equal(new Vector3(3e38f, 3e38f, 3e38f), sphere.Bounds.extents);
        Assert.Equal(Vector3.Zero, sphere.Bounds.center);
    }

    [Fact]
    public void HitsComeNearToFarAcrossShapes()
    {
        // Placed as sphere, box, capsule, at 10, 5 and 15, so sorting by distance differs from the
        // order of creation.
        var sphere = Place<SphereCollider>("sphere", new Vector3(0f, 0f, 10f));
        var box = Place<BoxCollider>("box", new Vector3(0f, 0f, 5f));
        var capsule = Place<CapsuleCollider>("capsule", new Vector3(0f, 0f, 15f));
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        var hits = Physics.RaycastAll(ray);
        Assert.Equal(new Collider[] { box, sphere, capsule }, Array.ConvertAll(hits, h => h.collider));
        // Each distance is the centre's z less 0.5: 5 gives 4.5, 10 gives 9.5, 15 gives 14.5. The
        // last argument is the number of decimals compared.
        Assert.Equal(4.5f, hits[0].distance, 4);
        Assert.True(hits[0].normal == Vector3.Back);
        Assert.Equal(9.5f, hits[1].distance, 4);
        Assert.Equal(14.5f, hits[2].distance, 4);
        Assert.True(Physics.Raycast(ray, out var first));
        Assert.Same(box, first.collider);
        // The nearest face is at 4.5, beyond the limit of 4.
        Assert.False(Physics.Raycast(ray, 4f));
    }

    // A NaN slips past every "outside the slab" comparison: a ray from a point that is no number hit every box at
    // distance 0, and a NaN greatest distance let through hits at any distance.
    [Fact]
    public void ARayOrDistanceThatIsNoNumberHitsNothing()
    {
        Place<BoxCollider>("box", new Vector3(0f, 0f, 5f));
        Place<SphereCollider>("sphere", new Vector3(0f, 0f, 10f));
        var nan = float.NaN;
        var rays = new[]
        {
            new Ray(new Vector3(nan, nan, 0f), Vector3.Forward),
            new Ray(new Vector3(0f, 0f, nan), Vector3.Forward),
            new Ray(new Vector3(float.PositiveInfinity, 0f, 0f), Vector3.Forward),
        };
        foreach (var ray in rays)
        {
            Assert.False(Physics.Raycast(ray, out var hit), "hit " + hit.collider?.Name + " at " + hit.distance);
            Assert.Empty(Physics.RaycastAll(ray));
        }
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Forward), nan));
        // The same ray without a limit does hit, so the miss above is due to the NaN alone.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Forward)));
    }

    [Fact]
    public void MovesScaleAndRotationCountAtOnce()
    {
        var box = Place<BoxCollider>("box", new Vector3(0f, 0f, 5f));
        var ray = new Ray(new Vector3(3f, 0f, 0f), Vector3.Forward);
        // The box spans x from -0.5 to 0.5 and the ray runs at x = 3, so it misses until the box
        // is moved there.
        Assert.False(Physics.Raycast(ray));
        box.Transform.Position = new Vector3(3f, 0f, 5f);
        Assert.True(Physics.Raycast(ray, out var hit));
        Assert.Equal(4.5f, hit.distance, 4);
        box.Transform.LocalScale = new Vector3(1f, 1f, 4f);
        Assert.True(Physics.Raycast(ray, out hit));
        // Scaled by 4 along z, the box reaches 2 from its centre, so its near face is at 5 - 2 =
        // 3.
        Assert.Equal(3f, hit.distance, 4);

        var capsule = Place<CapsuleCollider>("lying", new Vector3(0f, 10f, 5f));
        capsule.Transform.Rotation = Quaternion.Euler(0f, 0f, 90f);
        // Lying along x, its tip reaches x = 1: a ray down at x = 0.8 hits, at x = 1.2 misses.
        Assert.True(Physics.Raycast(new Ray(new Vector3(0.8f, 20f, 5f), Vector3.Down), out var top));
        Assert.Same(capsule, top.collider);
        // 15 units down from y = 20 end at y = 5, well past the capsule at y = 10, so the miss is
        // due to x and not to the range.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.2f, 20f, 5f), Vector3.Down), 15f));
    }

    [Fact]
    public void LayerMasksAndDisabledCollidersAreSkipped()
    {
        var near = Place<SphereCollider>("near", new Vector3(0f, 0f, 2f));
        var far = Place<SphereCollider>("far", new Vector3(0f, 0f, 6f));
        near.SceneObject.Layer = Layers.UI;
        var ray = new Ray(Vector3.Zero, Vector3.Forward);
        // The complement leaves out just the UI bit, so the nearer sphere is passed over and the
        // far one is hit.
        Assert.True(Physics.Raycast(ray, out var hit, 100f, ~Layers.GetMask("UI")));
        Assert.Same(far, hit.collider);
        near.SceneObject.Layer = Layers.IgnoreRaycast;
        // Without a mask the IgnoreRaycast layer is left out; AllLayers below brings it back in.
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.collider);
        far.Enabled = false;
        // The far sphere is now disabled and the near one is on the ignored layer, so nothing is
        // left to hit.
        Assert.False(Physics.Raycast(ray));
        Assert.True(Physics.Raycast(ray, out hit, 100f, Physics.AllLayers));
        Assert.Same(near, hit.collider);
    }
}
