using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// The floor of a headless race frame: a bare Jitter2 world of what a stage's physics holds once its
/// race is under way (the road, the ground and the tree trunks as static shapes, every car and the
/// rock as bodies of the same shapes and masses), stepped as little code as could drive it would:
/// each car hangs on four spring rays (cast through the engine's grid of static shapes, as the game's
/// wheel rays are, the tree for what the grid leaves to it) and is pushed along the stage's path at its
/// top speed, in a lane of its own; the rock is dropped onto the road ahead of the first car and dropped again once it is
/// left behind. No scene, no behaviours, no events: what is left of a race frame above this is the game's
/// and the engine's own cost.
/// </summary>
sealed class BareWorld : IDisposable
{
    const float LaneOffset = 3.5f;
    const float Reach = 8f;

    readonly World world;
    readonly Vector3[] path;
    readonly List<Car> cars = new();
    readonly RigidBody? rock;
    readonly StaticRayGrid rayGrid = new();
    readonly DynamicTree.RayCastFilterPre onlyStatic = static p => p is RigidBodyShape { RigidBody.MotionType: MotionType.Static };
    readonly float dt;

    sealed class Car(RigidBody body, Wheel[] wheels, float speed, float lane, int target)
    {
        public readonly RigidBody body = body;
        public readonly Wheel[] wheels = wheels;
        public readonly float speed = speed;
        public readonly float lane = lane;
        public int target = target;
    }

    sealed class Wheel(Vector3 mount, WheelSuspension w)
    {
        public readonly Vector3 mount = mount;
        public readonly float rest = w.restLength, shortest = w.restLength - w.springTravel, longest = w.restLength + w.springTravel;
        public readonly float radius = w.wheelRadius, spring = w.springStiffness, damper = w.damperStiffness;
        public float length = w.restLength;
    }

    int StaticShapes { get; }

    /// <summary>Built from the scene of a stage whose first frame has run (the spawner has placed everything).</summary>
    public BareWorld(Scene scene, float stepLength)
    {
        dt = stepLength;
        world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 1 };
        var spawner = scene.FindAll<CarIAManager>()[0];
        path = spawner.points.Select(p => p.position).ToArray();

        var colliders = scene.FindAll<Collider>().Where(c => !c.isTrigger).ToList();
        var statics = new List<RigidBodyShape>();
        foreach (var c in colliders)
            if (c.attachedRigidbody == null) StaticShapes += AddStatic(c, statics);
        rayGrid.Build(statics, world.DynamicTree);
        var allWheels = scene.FindAll<WheelSuspension>();
        foreach (var rb in scene.FindAll<Rigidbody>())
        {
            if (rb.isKinematic) continue;
            var body = AddBody(rb, colliders.Where(c => c.attachedRigidbody == rb));
            var wheels = allWheels.Where(w => w.transform.root == rb.transform).ToList();
            if (wheels.Count == 0) { rock = body; continue; }
            var mounts = wheels.Select(w => new Wheel(
                Vector3.Transform(w.transform.position - rb.transform.position, Quaternion.Inverse(rb.transform.rotation)), w)).ToArray();
            float speed = rb.GetComponent<Controller>()?.maxVelocity ?? rb.GetComponent<ControllerIA>()?.maxVelocity ?? 20;
            float lane = cars.Count % 2 == 0 ? -LaneOffset : LaneOffset;
            cars.Add(new Car(body, mounts, speed, lane, Nearest(rb.transform.position)));
        }
    }

    int AddStatic(Collider c, List<RigidBodyShape> statics)
    {
        var t = c.transform;
        var b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Position = t.position;
        b.Orientation = t.rotation;
        var scale = Vector3.Abs(t.lossyScale);
        int added = 1;
        if (c is MeshCollider { mesh: { } mesh })
        {
            var vertices = mesh.vertices.Select(v => (JVector)(v * scale)).ToArray();
            var triangles = TriangleShape.CreateAllShapes(new TriangleMesh(vertices, mesh.triangles, ignoreDegenerated: true));
            b.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
            added = triangles.Count();
        }
        else if (ShapeOf(c, scale) is { } shape) b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        b.SetActivationState(false);
        statics.AddRange(b.Shapes);
        return added;
    }

    RigidBody AddBody(Rigidbody rb, IEnumerable<Collider> colliders)
    {
        var t = rb.transform;
        var b = world.CreateRigidBody();
        var toBody = Quaternion.Inverse(t.rotation);
        var shapes = new List<RigidBodyShape>();
        foreach (var c in colliders)
        {
            if (ShapeOf(c, Vector3.Abs(c.transform.lossyScale)) is not { } inner) continue;
            var offset = Vector3.Transform(c.transform.position - t.position, toBody);
            var rotation = JMatrix.CreateFromQuaternion(Quaternion.Normalize(toBody * c.transform.rotation));
            shapes.Add(new TransformedShape(inner, offset, rotation));
        }
        b.AddShapes(shapes);
        b.SetMassInertia(rb.mass);
        b.Damping = (rb.drag * dt / (1 + rb.drag * dt), rb.angularDrag * dt / (1 + rb.angularDrag * dt));
        b.Position = t.position;
        b.Orientation = t.rotation;
        b.Velocity = rb.velocity;
        return b;
    }

    static RigidBodyShape? ShapeOf(Collider c, Vector3 scale) => c switch
    {
        BoxCollider box => new TransformedShape(new BoxShape(box.size * scale), box.center * scale),
        SphereCollider sphere => new TransformedShape(new SphereShape(sphere.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))), sphere.center * scale),
        CapsuleCollider capsule => new TransformedShape(
            new CapsuleShape(capsule.radius * MathF.Max(scale.X, scale.Z), MathF.Max(1e-3f, capsule.height * scale.Y - 2 * capsule.radius * MathF.Max(scale.X, scale.Z))),
            capsule.center * scale),
        ConvexCollider convex => new PointCloudShape(convex.points.Select(p => (JVector)(p * scale)).ToArray()),
        _ => null,
    };

    int Nearest(Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < path.Length; i++)
            if (Vector3.DistanceSquared(path[i], p) < Vector3.DistanceSquared(path[best], p)) best = i;
        return best;
    }

    /// <summary>One physics step: the springs, the push along the path, the rock, the world.</summary>
    public void Step()
    {
        foreach (var car in cars)
        {
            Hang(car);
            Drive(car);
        }
        KeepRockAhead();
        world.Step(dt, multiThread: false);
        steps++;
    }

    void Hang(Car car)
    {
        var b = car.body;
        Quaternion q = b.Orientation;
        var down = Vector3.Transform(-Vector3.UnitY, q);
        for (int i = 0; i < car.wheels.Length; i++)
        {
            var w = car.wheels[i];
            var from = (Vector3)b.Position + Vector3.Transform(w.mount, q);
            if (!CastDown(from, down, w.longest + w.radius, out float distance)) continue;
            float last = w.length;
            w.length = Math.Clamp(distance - w.radius, w.shortest, w.longest);
            float force = w.spring * (w.rest - w.length) + w.damper * (last - w.length) / dt;
            b.ApplyImpulse((JVector)(-down * (force * dt)), from + down * distance);
        }
    }

    /// <summary>The nearest static hit: the grid's cells where it covers the ray and has no tie, else the tree.</summary>
    bool CastDown(JVector from, JVector down, float reach, out float distance)
    {
        if (rayGrid.Cells(in from, in down, reach, out var area))
        {
            IDynamicTreeProxy? hit = null;
            JVector normal = JVector.Zero;
            distance = reach;
            bool tie = false;
            rayGrid.Cast(in from, in down, in area, onlyStatic, ref distance, ref hit, ref normal, ref tie);
            if (!tie) return hit != null;
        }
        return world.DynamicTree.RayCast(from, down, reach, onlyStatic, null, out _, out _, out distance);
    }

    /// <summary>Along the path in the car's lane: the horizontal velocity set, the heading turned towards it.</summary>
    void Drive(Car car)
    {
        var b = car.body;
        Vector3 position = b.Position;
        var point = LanePoint(car.target, car.lane);
        if (Flat(point - position).Length() < Reach) car.target = (car.target + 1) % path.Length;
        var towards = Flat(LanePoint(car.target, car.lane) - position);
        if (towards.LengthSquared() < 1e-6f) return;
        towards = Vector3.Normalize(towards) * car.speed;
        Vector3 v = b.Velocity;
        b.Velocity = new Vector3(towards.X, v.Y, towards.Z);
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, (Quaternion)b.Orientation));
        float turn = MathF.Atan2(Vector3.Cross(forward, towards).Y, Vector3.Dot(forward, towards));
        Vector3 w = b.AngularVelocity;
        b.AngularVelocity = new Vector3(w.X, turn * 4f, w.Z);
    }

    Vector3 LanePoint(int i, float lane)
    {
        var along = Flat(path[(i + 1) % path.Length] - path[i]);
        var side = Vector3.Normalize(new Vector3(along.Z, 0, -along.X));
        return path[i] + side * lane;
    }

    /// <summary>As a race does it: once the rock lies 40 units behind the first car (or has left the
    /// world), it is dropped again halfway into a race's drop range ahead, 30 units above the road, and
    /// thrown down by a race's impulse.</summary>
    void KeepRockAhead()
    {
        if (rock == null || cars.Count == 0) return;
        var lead = cars[0];
        Vector3 car = lead.body.Position, at = rock.Position;
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, (Quaternion)lead.body.Orientation));
        if (rock.Contacts.Count > 0) rockOnGround++;
        bool behind = Vector3.Dot(Flat(at - car), Vector3.Normalize(forward)) < -40f;
        if (!behind && Vector3.Distance(at, car) < 200f) return;
        rock.Position = PathAhead(lead.target, 45f) + new Vector3(0, 30f, 0);
        rock.Velocity = new JVector(0, -10000f / rock.Mass, 0);
        rock.AngularVelocity = JVector.Zero;
        rock.SetActivationState(true);
        rockDrops++;
    }

    /// <summary>The path point the given distance along the path from point <paramref name="from"/>.</summary>
    Vector3 PathAhead(int from, float distance)
    {
        int i = from;
        float walked = 0;
        for (int k = 0; k < path.Length && walked < distance; k++, i = (i + 1) % path.Length)
            walked += Vector3.Distance(path[i], path[(i + 1) % path.Length]);
        return path[i];
    }

    int rockOnGround, rockDrops, steps;

    public override string ToString() => $"{StaticShapes} static shapes, {cars.Count} cars" +
        (rock != null ? $" and a rock (dropped {rockDrops} times, touching something in {100.0 * rockOnGround / Math.Max(1, steps):F0} % of steps)" : "");

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public void Dispose() => world.Dispose();
}
