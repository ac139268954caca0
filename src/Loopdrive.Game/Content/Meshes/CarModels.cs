using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The car models: the player's rounded little car, the traffic van and the wheel they share.
/// Model space: +x right, +y up, +z forward, the origin at the centre of the car's collider; at rest
/// the road lies 0.78 below it and the wheel centres 0.45 below it. Painted parts are white so the
/// renderer's "_Color" gives the body its colour; glass is a dark vertex colour. Lamps, bumpers and
/// tyres are separate meshes with their own materials, so the paint does not tint them.
/// </summary>
public static class CarModels
{
    public const float WheelRadius = 0.33f;
    public const float WheelWidth = 0.26f;
    /// <summary>Half the distance between the left and right wheels (rearTrack 1.5).</summary>
    public const float HalfTrack = 0.75f;
    /// <summary>Half the distance between the axles (wheelBase 2.5).</summary>
    public const float HalfBase = 1.25f;
    /// <summary>Height of the wheel mounts above the origin; the wheel centre hangs a spring length below.</summary>
    public const float MountHeight = -0.07f;
    /// <summary>Spring length at rest under the car's weight.</summary>
    public const float SpringAtRest = 0.38f;
    /// <summary>The road's depth below the origin when the car stands at rest: what path points sit at above the road.</summary>
    public const float RideHeight = -MountHeight + SpringAtRest + WheelRadius;

    static readonly Vector4 Paint = Vector4.One;
    static readonly Vector4 Glass = new(0.16f, 0.21f, 0.28f, 1f);
    static readonly Vector4 Chrome = new(0.78f, 0.8f, 0.84f, 1f);
    static readonly Vector4 Rubber = new(0.1f, 0.1f, 0.11f, 1f);
    static readonly Vector4 Lamp = new(1f, 0.96f, 0.8f, 1f);
    static readonly Vector4 TailLamp = new(0.85f, 0.08f, 0.06f, 1f);
    static readonly Vector4 Hub = new(0.82f, 0.82f, 0.85f, 1f);

    static readonly Lazy<Mesh> beetleBody = new(BuildBeetleBody);
    static readonly Lazy<Mesh> beetleTrim = new(BuildBeetleTrim);
    static readonly Lazy<Mesh> vanBody = new(BuildVanBody);
    static readonly Lazy<Mesh> vanTrim = new(BuildVanTrim);
    static readonly Lazy<Mesh> wheel = new(BuildWheel);

    public static Mesh BeetleBodyMesh => beetleBody.Value;
    public static Mesh BeetleTrimMesh => beetleTrim.Value;
    public static Mesh VanBodyMesh => vanBody.Value;
    public static Mesh VanTrimMesh => vanTrim.Value;
    public static Mesh WheelMesh => wheel.Value;

    /// <summary>Where the four wheel mounts sit, in the order front right, front left, back right, back left.</summary>
    public static readonly (string name, Vector3 mount)[] WheelMounts =
    {
        ("wfr", new Vector3(HalfTrack, MountHeight, HalfBase)),
        ("wfl", new Vector3(-HalfTrack, MountHeight, HalfBase)),
        ("wbr", new Vector3(HalfTrack, MountHeight, -HalfBase)),
        ("wbl", new Vector3(-HalfTrack, MountHeight, -HalfBase)),
    };

    /// <summary>
    /// The little car for the menu: a loose object tree whose child "beetle_model" carries the painted
    /// body, with four wheels standing where they are at rest.
    /// </summary>
    public static GameObject Beetle(Vector4 color)
    {
        var root = new GameObject("beetle");
        BeetleModel(color).transform.SetParent(root.transform, false);
        foreach (var (name, mount) in WheelMounts)
        {
            var w = WheelModel(name);
            w.transform.SetParent(root.transform, false);
            w.transform.localPosition = mount - new Vector3(0, SpringAtRest, 0);
        }
        return root;
    }

    /// <summary>The painted body "beetle_model" with its lamps and bumpers as a child.</summary>
    public static GameObject BeetleModel(Vector4 color) => Painted("beetle_model", BeetleBodyMesh, BeetleTrimMesh, color);

    /// <summary>The traffic van's painted body, named as the traffic car expects ("car_ai").</summary>
    public static GameObject VanModel(Vector4 color) => Painted("car_ai", VanBodyMesh, VanTrimMesh, color);

    /// <summary>A wheel model centred on its axle, which runs along x.</summary>
    public static GameObject WheelModel(string name)
    {
        var w = new GameObject(name);
        w.AddComponent(new MeshRenderer(WheelMesh, new Material("tyre", Vector4.One)));
        return w;
    }

    static GameObject Painted(string name, Mesh body, Mesh trim, Vector4 color)
    {
        var model = new GameObject(name);
        model.AddComponent(new MeshRenderer(body, new Material("paint", color)));
        var t = new GameObject("trim", model.transform);
        t.AddComponent(new MeshRenderer(trim, new Material("trim", Vector4.One)));
        return model;
    }

    static Mesh BuildBeetleBody()
    {
        var b = new MeshBuilder();
        // Lower body: long and soft, the front and back rounded down like a beetle's.
        b.SuperEllipsoid(new Vector3(0, -0.22f, 0), new Vector3(0.76f, 0.3f, 1.86f), 0.55f, 0.75f, 16, 10, _ => Paint);
        // Domed cabin, set back a little; only its upper half shows above the body.
        const float cabinY = 0.02f;
        b.SuperEllipsoid(new Vector3(0, cabinY, -0.22f), new Vector3(0.68f, 0.58f, 1.22f), 0.8f, 0.9f, 16, 10,
            CabinColor, p => p.Y > cabinY - 0.05f);
        // Round fenders over the wheels.
        foreach (var (_, mount) in WheelMounts)
        {
            var c = new Vector3(MathF.Sign(mount.X) * 0.7f, -0.3f, mount.Z);
            b.SuperEllipsoid(c, new Vector3(0.22f, 0.3f, 0.52f), 1f, 1f, 8, 5, _ => Paint);
        }
        return b.ToMesh("beetle body");
    }

    /// <summary>Glass where a window would be on the dome, paint on the roof and the pillars.</summary>
    static Vector4 CabinColor(Vector3 u)
    {
        if (u.Y > 0.82f || u.Y < 0.18f) return Paint;
        if (u.Z > 0.42f && MathF.Abs(u.X) < 0.8f) return Glass;                                  // windscreen
        if (u.Z < -0.55f && MathF.Abs(u.X) < 0.55f && u.Y > 0.32f && u.Y < 0.72f) return Glass; // rear window
        if (MathF.Abs(u.X) > 0.55f && u.Z > -0.55f && u.Z < 0.35f && MathF.Abs(u.Z + 0.1f) > 0.06f) return Glass; // side windows
        return Paint;
    }

    static Mesh BuildBeetleTrim()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -0.43f, 1.9f), new Vector3(1.5f, 0.1f, 0.12f), Chrome);
        b.Box(new Vector3(0, -0.43f, -1.9f), new Vector3(1.5f, 0.1f, 0.12f), Chrome);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Disc(new Vector3(side * 0.68f, -0.1f, 1.74f), Vector3.UnitZ, 0.12f, 8, Lamp);      // headlamp
            b.Box(new Vector3(side * 0.62f, -0.12f, -1.76f), new Vector3(0.16f, 0.14f, 0.08f), TailLamp);
        }
        return b.ToMesh("beetle trim");
    }

    static Mesh BuildVanBody()
    {
        var b = new MeshBuilder();
        b.SuperEllipsoid(new Vector3(0, 0.18f, 0), new Vector3(0.86f, 0.66f, 2.0f), 0.3f, 0.35f, 16, 10, VanColor);
        return b.ToMesh("van body");
    }

    static Vector4 VanColor(Vector3 u)
    {
        if (u.Y > 0.78f || u.Y < 0.18f) return Paint;
        if (u.Z > 0.72f && MathF.Abs(u.X) < 0.85f) return Glass;                                   // windscreen
        if (MathF.Abs(u.X) > 0.7f && u.Z > -0.7f && u.Z < 0.68f && u.Y > 0.28f) return Glass;     // side windows
        return Paint;
    }

    static Mesh BuildVanTrim()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -0.42f, 2.0f), new Vector3(1.62f, 0.14f, 0.12f), Rubber);
        b.Box(new Vector3(0, -0.42f, -2.0f), new Vector3(1.62f, 0.14f, 0.12f), Rubber);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Box(new Vector3(side * 0.62f, -0.12f, 2.0f), new Vector3(0.3f, 0.14f, 0.06f), Lamp);
            b.Box(new Vector3(side * 0.7f, -0.1f, -2.0f), new Vector3(0.18f, 0.2f, 0.06f), TailLamp);
        }
        return b.ToMesh("van trim");
    }

    static Mesh BuildWheel()
    {
        var b = new MeshBuilder();
        b.CylinderX(Vector3.Zero, WheelRadius, WheelWidth, 12, Rubber, Rubber);
        // Hub caps stand a little proud of the tyre on both sides.
        b.Disc(new Vector3(WheelWidth * 0.5f + 0.005f, 0, 0), Vector3.UnitX, WheelRadius * 0.55f, 8, Hub);
        b.Disc(new Vector3(-WheelWidth * 0.5f - 0.005f, 0, 0), -Vector3.UnitX, WheelRadius * 0.55f, 8, Hub);
        return b.ToMesh("wheel");
    }
}
