/*
 * Checks the shapes of the cars, props, rocks and the menu's road by arithmetic on their vertex
 * and index arrays, with nothing drawn. Each three indices make a triangle, and the cross product
 * of its edges b - a and c - a points to the side it faces. Named turns the name in a row into a
 * mesh, so that a failure can say which model broke. Car heights count from the car's origin,
 * which puts the road at -CarModels.RideHeight.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Content;

public sealed class MeshTests
{
    /// <summary>Six times the signed volume: positive when every face of a closed mesh points outwards.</summary>
    static float SignedVolume(Mesh m)
    {
        float v = 0;
        // Each term is six times the signed volume of the tetrahedron between the origin and one
        // triangle. Over a closed mesh the parts outside it cancel, wherever the origin lies.
        for (int i = 0; i < m.triangles.Length; i += 3)
            v += Vector3.Dot(m.vertices[m.triangles[i]], Vector3.Cross(m.vertices[m.triangles[i + 1]], m.vertices[m.triangles[i + 2]]));
        // The division makes the result the volume itself: the corners (1,0,0), (0,1,0), (0,0,1)
        // add 1 to the sum, and so 1/6 here.
        return v / 6;
    }

    /// <summary>
    /// Wheel and coin are reckoned as cylinders, pi times radius squared times width; the other
    /// volumes are rough figures, which the wide range in the test allows for.
    /// </summary>
    public static TheoryData<string, float> ClosedMeshes => new()
    {
        { "wheel", MathF.PI * CarModels.WheelRadius * CarModels.WheelRadius * CarModels.WheelWidth },
        { "coin", MathF.PI * PropModels.CoinRadius * PropModels.CoinRadius * 0.2f },
        { "beetle", 3.0f },
        { "van", 4.5f },
        { "fireball", 3.0f },
        { "pine", 36f },
        { "rock", 4f },
    };

    /// <summary>
    /// Colours are plain white where a model asks for them, as the volume depends on shape alone.
    /// An unknown name throws, so a misspelt row fails.
    /// </summary>
    static Mesh Named(string name) => name switch
    {
        "wheel" => CarModels.WheelMesh,
        "coin" => PropModels.Coin(),
        "beetle" => CarModels.BeetleBodyMesh,
        "van" => CarModels.VanBodyMesh,
        "fireball" => PropModels.Fireball(),
        "pine" => Trees.Pine.mesh(Vector4.One, Vector4.One),
        "rock" => PropModels.Rock(PropModels.RockPoints(3), Vector4.One, Vector4.One),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Solid_models_face_outwards_and_enclose_about_their_volume(string name, float roughVolume)
    {
        var volume = SignedVolume(Named(name));
        // A mesh turned inside out has a negative volume and fails the lower bound. For the van's
        // 4.5 the range is 1.8 to 11.25.
        Assert.InRange(volume, roughVolume * 0.4f, roughVolume * 2.5f);
    }

    [Fact]
    public void Every_vertex_normal_agrees_with_the_faces_it_belongs_to()
    {
        foreach (var (name, _) in new[] { ("beetle", 0), ("van", 0), ("wheel", 0), ("coin", 0) })
        {
            var m = Named(name);
            for (int i = 0; i < m.triangles.Length; i += 3)
            {
                var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
                var face = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no direction to compare, and its dot product
                // would fail the strict test below.
                if (face.LengthSquared() < 1e-12f) continue;
                for (int k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(face, m.normals[m.triangles[i + k]]) > 0, $"{name}: triangle {i / 3} faces against its normals");
            }
        }
    }

    [Fact]
    public void The_cars_are_low_poly_with_tintable_paint_and_dark_glass()
    {
        var body = CarModels.BeetleBodyMesh;
        Assert.InRange(body.vertices.Length + CarModels.BeetleTrimMesh.vertices.Length, 300, 800);
        Assert.Contains(body.colors!, c => c == Vector4.One);
        Assert.Contains(body.colors!, c => c.X < 0.3f && c.Y < 0.3f && c.Z < 0.3f);
        Assert.InRange(CarModels.VanBodyMesh.vertices.Length + CarModels.VanTrimMesh.vertices.Length, 150, 800);
    }

    [Fact]
    public void Glass_and_paint_meet_at_edges_never_inside_a_triangle()
    {
        foreach (var mesh in new[] { CarModels.BeetleBodyMesh, CarModels.VanBodyMesh })
        {
            var t = mesh.triangles;
            var c = mesh.colors!;
            // Colours are given per vertex and blended across a triangle, so three equal corners
            // are what keeps an edge between glass and paint sharp.
            for (int i = 0; i < t.Length; i += 3)
                Assert.True(c[t[i]] == c[t[i + 1]] && c[t[i]] == c[t[i + 2]], $"{mesh.name}: triangle {i / 3} blends two colours");
        }
    }

    [Fact]
    public void The_beetle_fits_its_collider_and_its_wheels_stand_on_the_road_at_rest()
    {
        var car = CarModels.Beetle(Constants.COLORS[2]);
        var model = car.transform.Find("beetle_model")!;
        Assert.Equal(Constants.COLORS[2], model.gameObject.GetComponent<MeshRenderer>()!.material.color);
        var v = CarModels.BeetleBodyMesh.vertices;
        Assert.InRange(v.Max(p => p.Y) - v.Min(p => p.Y), 1.0f, 1.4f);
        Assert.InRange(v.Max(p => p.Z) - v.Min(p => p.Z), 3.5f, 4.0f);
        Assert.InRange(v.Max(p => p.X) - v.Min(p => p.X), 1.5f, 1.9f);
        // The body stays clear of the road; the wheels touch it.
        Assert.True(v.Min(p => p.Y) > -CarModels.RideHeight + 0.15f);
        foreach (var (name, _) in CarModels.WheelMounts)
        {
            var w = car.transform.Find(name)!;
            // The lowest point of a wheel is its centre less its radius, and that has to be the
            // road's height, to three decimals.
            Assert.Equal(-CarModels.RideHeight, w.localPosition.Y - CarModels.WheelRadius, 3);
        }
    }

    [Fact]
    public void A_convex_hull_keeps_the_corners_and_drops_the_points_inside()
    {
        var pts = new List<Vector3>();
        // The three low bits of i choose the corner of a cube from -1 to 1: i = 5 is binary 101
        // and gives (1, -1, 1). Corners thus hold indices 0 to 7, and the two inner points 8 and
        // 9.
        for (int i = 0; i < 8; i++) pts.Add(new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1) * 2 - Vector3.One);
        pts.Add(Vector3.Zero);
        pts.Add(new Vector3(0.3f, -0.2f, 0.5f));
        var faces = ConvexHull.Build(pts);
        // Six square faces of two triangles each.
        Assert.Equal(12, faces.Count);
        Assert.DoesNotContain(faces, f => f.a >= 8 || f.b >= 8 || f.c >= 8);
        foreach (var (a, b, c) in faces)
        {
            // The origin lies inside the cube, so an outward normal has a positive dot product
            // with any point of its face.
            var n = Vector3.Cross(pts[b] - pts[a], pts[c] - pts[a]);
            Assert.True(Vector3.Dot(n, pts[a]) > 0, "a hull face points inwards");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void A_rock_is_lumpy_and_every_point_lies_on_or_inside_its_hull(int seed)
    {
        var pts = PropModels.RockPoints(seed);
        Assert.Equal(40, pts.Length);
        var radii = pts.Select(p => p.Length()).ToArray();
        Assert.True(radii.Max() / radii.Min() > 1.3f, "the rock is a plain ball");
        foreach (var (a, b, c) in ConvexHull.Build(pts))
        {
            // Unit length makes the dot product below a distance from the face's plane, so the
            // tolerance is a thousandth of a unit for every face, large or small.
            var n = Vector3.Normalize(Vector3.Cross(pts[b] - pts[a], pts[c] - pts[a]));
            foreach (var p in pts) Assert.True(Vector3.Dot(n, p - pts[a]) < 1e-3f);
        }
    }

    [Fact]
    public void The_menu_backdrop_has_a_road_under_the_car_and_the_car_model_below_it()
    {
        var obj = MenuBackdrop.Build();
        Assert.Equal("Obj", obj.name);
        var road = obj.transform.Find("Road")!;
        var car = obj.transform.Find("car_menu")!;
        Assert.NotNull(car.Find("beetle_model")!.gameObject.GetComponent<MeshRenderer>());
        var mesh = road.gameObject.GetComponent<MeshRenderer>()!.mesh!;
        // The road runs far ahead along +z, level with the wheels' contact, 22 wide plus shoulders.
        Assert.True(mesh.vertices.Max(p => p.Z) >= 300);
        Assert.True(mesh.vertices.Min(p => p.Z) < -20);
        Assert.Equal(-CarModels.RideHeight, mesh.vertices.Max(p => p.Y), 3);
        // Doubling the largest X gives the full width only for a road centred on x = 0; the range
        // asks for 11 to 13 on that side.
        Assert.InRange(mesh.vertices.Max(p => p.X) * 2, 22, 26);
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]]; var b = mesh.vertices[mesh.triangles[i + 1]]; var c = mesh.vertices[mesh.triangles[i + 2]];
            // The Y of a unit normal is the cosine of the slope, so pieces tilted up to about 37
            // degrees pass.
            Assert.True(Vector3.Normalize(Vector3.Cross(b - a, c - a)).Y > 0.8f, "a piece of road faces away from the camera above");
        }
    }
}
