/*
 * Pins down the conventions of the transform code: +y is up, an unturned object faces +z with +x
 * on its right, and angles are in degrees. The tests turn, move or parent bare transforms and
 * compare the results with vectors worked out by hand, mostly through Near. The last two cover
 * lookups instead, by path and index below a transform and by name across a loaded scene.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, so eps bounds the whole offset and not each component, and the message
    /// shows both vectors on failure.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_positive_turn_about_up_swings_forward_towards_the_right()
    {
        var t = new GameObject().transform;
        t.Rotate(new Vector3(0, 90, 0));
        Near(Vector3.UnitX, t.forward);
        Near(-Vector3.UnitZ, t.right);
        Near(Vector3.UnitY, t.up);
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(20, 130, 250)]
    [InlineData(350, 10, 90)]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // In a quaternion product the right-hand factor acts first, so this order turns about z,
        // then x, then y.
        var byHand = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        var v = new Vector3(0.3f, -1.2f, 2f);
        Near(Vector3.Transform(v, byHand), Vector3.Transform(v, q));
        // Compares rotated vectors and not the angles themselves, because different triples can
        // describe one rotation: 350 and -10 degrees are the same turn.
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        Near(Vector3.Transform(v, q), Vector3.Transform(v, back));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_up_kept_upright()
    {
        var t = new GameObject().transform;
        t.position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(11, 2, 3));
        Near(Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
        // The offset from (1, 2, 3) is (0, 10, 10), so forward must tilt halfway between +y and
        // +z.
        t.LookAt(new Vector3(1, 12, 13));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), t.forward);
        Assert.True(t.up.Y > 0);
    }

    [Fact]
    public void Points_and_directions_convert_both_ways_through_a_hierarchy()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.Rotate(new Vector3(0, 90, 0));
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0, 0, 1);

        Near(new Vector3(7, 0, 0), child.position);       // 1 forward, scaled by 2, turned to +x
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        // Directions take the parent's turn but not its scale: the result keeps length 1 although
        // the parent scales by 2.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));

        // Setting a world position solves for the local one: (5, 4, 0) less the parent's (5, 0, 0)
        // is (0, 4, 0), which the turn about y leaves alone and the scale halves to 2.
        child.position = new Vector3(5, 4, 0);
        Near(new Vector3(0, 2, 0), child.localPosition);
    }

    [Fact]
    public void Rotating_in_own_space_differs_from_world_space()
    {
        var own = new GameObject().transform;
        var world = new GameObject().transform;
        // A roll about z leaves forward on +z in both, so the results differ only through the axis
        // of the second turn.
        own.Rotate(new Vector3(0, 0, 90));
        world.Rotate(new Vector3(0, 0, 90));
        own.Rotate(new Vector3(0, 90, 0), Space.Self);
        world.Rotate(new Vector3(0, 90, 0), Space.World);
        Near(Vector3.UnitX, world.forward);
        Near(Vector3.UnitY, own.forward);   // about its own up, which the roll turned to -x
    }

    [Theory]
    [InlineData(1, 0, 90)]      // target on the right: positive
    [InlineData(-1, 0, -90)]
    [InlineData(0, -1, 180)]
    [InlineData(1, 1, 45)]
    public void A_signed_angle_about_up_is_positive_towards_the_right(float x, float z, float expected)
    {
        // The target need not have unit length: (1, 0, 1) still gives 45.
        Assert.Equal(expected, MathUtil.SignedAngle(Vector3.UnitZ, new Vector3(x, 0, z), Vector3.UnitY), 3);
    }

    [Fact]
    public void Children_are_found_by_name_path_and_index()
    {
        var root = new GameObject("Canvas").transform;
        var store = new GameObject("Store", root).transform;
        var title = new GameObject("Title", store).transform;
        var other = new GameObject("Other", root).transform;
        Assert.Same(title, root.Find("Store/Title"));
        Assert.Same(store, root.Find("Store"));
        Assert.Null(root.Find("Store/Nothing"));
        // Children keep the order in which they were attached, and childCount takes in direct
        // children only, so Title is not counted.
        Assert.Same(other, root.GetChild(1));
        Assert.Equal(2, root.childCount);
    }

    [Fact]
    public void Finding_by_name_takes_the_first_active_match_in_scene_order()
    {
        var host = new HeadlessHost();
        GameObject first = null!, second = null!;
        host.Runtime.Scenes.Register("s", s =>
        {
            var a = new GameObject("a"); first = new GameObject("Light", a.transform);
            var b = new GameObject("b"); second = new GameObject("Light", b.transform);
            s.Add(a); s.Add(b);
        });
        host.Runtime.LoadSceneNow("s");
        Assert.Same(first, host.Scene.Find("Light"));
        // Find now skips this object and goes on to the one under b, while FindPath still reaches
        // it by its path.
        first.SetActive(false);
        Assert.Same(second, host.Scene.Find("Light"));
        Assert.Same(first, host.Scene.FindPath("a/Light"));
    }
}
