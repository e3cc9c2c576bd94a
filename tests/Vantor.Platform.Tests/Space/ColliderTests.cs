/*
 * Tests ray casts, closest points and sphere overlaps against box, sphere, capsule and mesh
 * colliders. Table-driven tests build one collider with Make under the scaled and turned Parent,
 * so each expected value also checks the change from local to world space. The other tests place
 * colliders without a parent to check result order, buffer limits, triggers, movement and bad
 * input. Every test case gets its own started host, so colliders do not carry over between cases.
 */
using System.Numerics;
using Vantor.Platform.Collision;
using Vantor.Platform.Geometry;
using Vantor.Platform.Hosting;
using Vantor.Platform.Scenes;

namespace Vantor.Platform.Tests.Space;

public sealed class ColliderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ColliderTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Picks the collider that Make builds; its text form also becomes the object's name.
    /// </summary>
    public enum Shape
    {
        Box,
        Sphere,
        Capsule,
        Mesh,
    }

    /// <summary>
    /// Each shape is a unit-sized one (cube, sphere of diameter 1, capsule of height 2 and diameter 1, a cube's mesh)
    /// under a parent at (0, 0, 10) scaled by 2 and turned 90° about y, so the shape's world half-width is 1 along x
    /// and z (the capsule's is 1 across and 2 along y).
    /// </summary>
    public static TheoryData<Shape, Vector3, Vector3, bool, float, Vector3> Rays => new()
    {
        // shape, ray origin, direction, hit, distance, normal (zero: not checked)
        { Shape.Box, new Vector3(0, 0, 0), Vector3.UnitZ, true, 9, -Vector3.UnitZ },
        { Shape.Box, new Vector3(0, 5, 10), -Vector3.UnitY, true, 4, Vector3.UnitY },
        { Shape.Box, new Vector3(3, 0, 0), Vector3.UnitZ, false, 0, default },
        { Shape.Box, new Vector3(1, 0, 0), Vector3.UnitZ, true, 9, default }, // grazing an edge: either face's normal
        { Shape.Box, new Vector3(0, 0, 10), Vector3.UnitZ, false, 0, default }, // starts inside
        { Shape.Sphere, new Vector3(0, 0, 0), Vector3.UnitZ, true, 9, -Vector3.UnitZ },
        { Shape.Sphere, new Vector3(1.01f, 0, 0), Vector3.UnitZ, false, 0, default },
        { Shape.Sphere, new Vector3(0.999f, 0, 0), Vector3.UnitZ, true, 9.955f, new Vector3(0.999f, 0, -0.0447f) }, // grazing
        { Shape.Sphere, new Vector3(0, 0, 10), Vector3.UnitX, false, 0, default },
        { Shape.Capsule, new Vector3(0, 10, 10), -Vector3.UnitY, true, 8, Vector3.UnitY },
        { Shape.Capsule, new Vector3(-5, 1, 10), Vector3.UnitX, true, 4, -Vector3.UnitX },
        { Shape.Capsule, new Vector3(-5, 2.5f, 10), Vector3.UnitX, false, 0, default },
        { Shape.Capsule, new Vector3(0, 1.5f, 10), Vector3.UnitX, false, 0, default },
        { Shape.Mesh, new Vector3(0, 0, 0), Vector3.UnitZ, true, 9, -Vector3.UnitZ },
        { Shape.Mesh, new Vector3(0, 5, 10), -Vector3.UnitY, true, 4, Vector3.UnitY },
        { Shape.Mesh, new Vector3(3, 0, 0), Vector3.UnitZ, false, 0, default },
        { Shape.Mesh, new Vector3(0, 0, 10), Vector3.UnitZ, false, 0, default }, // inside: only back faces ahead
    };

    /// <summary>
    /// The world radius of the sphere is 1, so a ray at x = 0.999 enters sqrt(1 - 0.998), about
    /// 0.045, before the centre plane at z = 10, which gives the 9.955 in the table. The capsule's
    /// top is at y = 2, so a ray down from 10 travels 8. A ray that starts inside a shape reports
    /// no hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void Every_collider_is_hit_missed_grazed_and_not_hit_from_inside_under_a_scaled_turned_parent(
        Shape shape, Vector3 origin, Vector3 direction, bool hits, float distance, Vector3 normal)
    {
        var collider = Make(shape, Parent());

        var hit = Physics.Raycast(new Ray(origin, direction), out var result, 100f);

        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Same(collider, result.Collider);
            Assert.Same(collider.SceneObject, result.SceneObject);
            Near.Equal(distance, result.Distance, 2e-3f);
            // The hit point is worked out again from the ray, so point and distance must agree
            // with each other and not only with the table.
            Near.Equal(origin + Vector3.Normalize(direction) * distance, result.Point, 2e-3f);
            if (normal != default)
            {
                Near.Equal(normal, result.Normal, 2e-3f);
            }
        }
    }

    /// <summary>
    /// The box spans 9 to 11 along z, so from the origin the closest point is (0, 0, 9). The
    /// capsule has a straight part up to y = 1 and round ends up to 2, so a point at height 0.5 is
    /// answered at the same height, 1 out from the axis.
    /// </summary>
    public static TheoryData<Shape, Vector3, Vector3> ClosestPoints => new()
    {
        { Shape.Box, new Vector3(0, 0, 0), new Vector3(0, 0, 9) },
        { Shape.Box, new Vector3(5, 5, 10), new Vector3(1, 1, 10) },
        { Shape.Box, new Vector3(0.5f, 0, 10), new Vector3(0.5f, 0, 10) }, // inside: the point itself
        { Shape.Sphere, new Vector3(0, 4, 10), new Vector3(0, 1, 10) },
        { Shape.Capsule, new Vector3(0, 9, 10), new Vector3(0, 2, 10) },
        { Shape.Capsule, new Vector3(4, 0.5f, 10), new Vector3(1, 0.5f, 10) },
        { Shape.Mesh, new Vector3(0, 0, 0), new Vector3(0, 0, 9) },
    };

    [Theory]
    [MemberData(nameof(ClosestPoints))]
    public void Closest_points_lie_on_the_shape_in_world_space(Shape shape, Vector3 point, Vector3 expected)
    {
        var collider = Make(shape, Parent());
        Near.Equal(expected, Physics.ClosestPoint(point, collider), 2e-3f);
    }

    [Fact]
    public void Ray_cast_all_fills_the_callers_buffer_nearest_first_and_keeps_the_nearest_when_it_is_full()
    {
        var colliders = new List<Collider>();
        // Placed out of order on purpose for the sorting check: the unit boxes have their near
        // faces at 6.5, 2.5, 10.5 and 4.5.
        foreach (var z in new[] { 7f, 3f, 11f, 5f })
        {
            var obj = new SceneObject($"Box {z}");
            obj.Transform.Position = new Vector3(0, 0, z);
            colliders.Add(obj.AddComponent<BoxCollider>());
        }

        // This is the box at z = 5, the second nearest, so leaving triggers out changes the middle
        // of the list and not just its end.
        var trigger = colliders[3];
        trigger.IsTrigger = true;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        var buffer = new RaycastHit[32];

        var count = Physics.RaycastAll(ray, buffer);
        // The buffer is larger than the result, so only the first count entries are valid. The
        // trigger's 4.5 is among them, as triggers are included by default.
        Assert.Equal([2.5f, 4.5f, 6.5f, 10.5f], buffer[..count].Select(h => h.Distance));
        Assert.Equal(3, Physics.RaycastAll(ray, buffer, includeTriggers: false));
        // The limit of 5 keeps the hits at 2.5 and 4.5 and drops those at 6.5 and 10.5.
        Assert.Equal(2, Physics.RaycastAll(ray, buffer, maxDistance: 5f));

        var small = new RaycastHit[2];
        // With four hits and two slots the nearest two stay, although the box at 7 was added
        // first. The returned count is what was written, not what was found.
        Assert.Equal(2, Physics.RaycastAll(ray, small));
        Assert.Equal([2.5f, 4.5f], small.Select(h => h.Distance));

        Assert.True(Physics.Raycast(ray, out var first, includeTriggers: false));
        Near.Equal(2.5f, first.Distance);
        // With the nearest box disabled and the trigger at 4.5 left out, the next solid hit is the
        // box at z = 7.
        colliders[1].Enabled = false;
        Assert.True(Physics.Raycast(ray, out first, includeTriggers: false));
        Near.Equal(6.5f, first.Distance);
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_with_or_without_triggers_into_the_callers_buffer()
    {
        var near = Make(Shape.Sphere, null);
        var box = Make(Shape.Box, null);
        // Its near face is at x = 0.7, which is 0.5 from the query centre at 0.2 and so within the
        // radius of 0.75.
        box.Transform.Position = new Vector3(1.2f, 0, 0);
        var trigger = Make(Shape.Capsule, null);
        // The query centre is about 1.217 from the capsule's axis; less its radius of 0.5 that
        // leaves 0.717, just inside 0.75.
        trigger.Transform.Position = new Vector3(0, 0, -1.2f);
        trigger.IsTrigger = true;
        var far = Make(Shape.Mesh, null);
        far.Transform.Position = new Vector3(0, 10, 0);

        var buffer = new Collider[16];
        var all = Physics.OverlapSphere(new Vector3(0.2f, 0, 0), 0.75f, buffer);
        // The test does not rely on the order of overlap results, so they are sorted into a fixed
        // one before comparing. The box is recognised by the name Make gave it.
        Assert.Equal([near, box, trigger], buffer[..all].OrderBy(c => c.SceneObject.Name == "Box" ? 1 : c == near ? 0 : 2));
        var solid = Physics.OverlapSphere(new Vector3(0.2f, 0, 0), 0.75f, buffer, includeTriggers: false);
        Assert.Equal(2, solid);
        Assert.DoesNotContain(trigger, buffer[..solid]);
        // Three colliders touch, but one slot is offered, so the count stops at 1.
        Assert.Equal(1, Physics.OverlapSphere(new Vector3(0.2f, 0, 0), 0.75f, buffer.AsSpan(0, 1)));
        // This small sphere sits in the gap between the capsule's top at y = 1 and the far cube's
        // underside at 9.5.
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(0, 5, 0), 0.1f, buffer));
    }

    [Fact]
    public void Colliders_follow_their_transform_as_it_moves()
    {
        var box = Make(Shape.Box, null);
        var ray = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.True(Physics.Raycast(ray, out _));
        box.Transform.Position = new Vector3(5, 0, 0);
        // Passes the new position on to the collision side before the next rays are cast.
        Physics.SyncTransforms();
        Assert.False(Physics.Raycast(ray, out _));
        Assert.True(Physics.Raycast(new Ray(new Vector3(5, 10, 0), -Vector3.UnitY), out var hit));
        // From height 10 down to the cube's top at 0.5 is 9.5.
        Near.Equal(9.5f, hit.Distance);
    }

    [Fact]
    public void Broken_rays_and_shapes_without_size_give_no_hit_and_a_warning()
    {
        using var log = new WarningLog();
        // A box sits in the path of these rays, so a miss comes from the broken ray and not from
        // an empty scene.
        var box = Make(Shape.Box, null);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.Zero), out _));
        // NaN in a single component, or an infinite origin as below, makes the whole ray unusable;
        // the call returns a miss and does not throw.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, 0), new Vector3(float.NaN, -1, 0)), out _));
        Assert.Equal(0, Physics.RaycastAll(new Ray(new Vector3(float.PositiveInfinity, 5, 0), -Vector3.UnitY), new RaycastHit[4]));
        Assert.True(log.Contains("no usable direction"));

        ((BoxCollider)box).Size = Vector3.Zero;
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _));
        // The query is centred on the box itself, so only its missing size can explain the zero.
        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 1f, new Collider[4]));
        Assert.True(log.Contains("has no size"));

        var sphere = Make(Shape.Sphere, null);
        // Here the size is lost through the transform's scale and not through the collider's own
        // setting.
        sphere.Transform.LocalScale = Vector3.Zero;
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _));

        var mesh = new Mesh("Locked") { IsReadable = false };
        var meshCollider = new SceneObject("Locked").AddComponent<MeshCollider>();
        meshCollider.Mesh = mesh;
        // The setter refuses an unreadable mesh, so the property stays null and the log says why.
        Assert.Null(meshCollider.Mesh);
        Assert.True(log.Contains("not readable"));
    }

    /// <summary>
    /// Scale, turn and offset are combined so that leaving out any of them would move the expected
    /// results. The scale is the same on all axes, so the turn does not skew the shapes.
    /// </summary>
    private static Transform Parent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 0, 10);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        return parent.Transform;
    }

    /// <summary>
    /// With a parent, the child's untouched local transform makes it take on the parent's position,
    /// turn and scale. With null it stays at the origin at unit size.
    /// </summary>
    private static Collider Make(Shape shape, Transform? parent)
    {
        var obj = new SceneObject(shape.ToString());
        obj.Transform.SetParent(parent);
        return shape switch
        {
            Shape.Box => obj.AddComponent<BoxCollider>(),
            Shape.Sphere => obj.AddComponent<SphereCollider>(),
            Shape.Capsule => obj.AddComponent<CapsuleCollider>(),
            _ => WithMesh(obj.AddComponent<MeshCollider>()),
        };
    }

    /// <summary>
    /// Returns the collider so that setting its mesh fits into a switch arm, which has to be an
    /// expression.
    /// </summary>
    private static MeshCollider WithMesh(MeshCollider collider)
    {
        collider.Mesh = PrimitiveMeshes.Cube();
        return collider;
    }
}
