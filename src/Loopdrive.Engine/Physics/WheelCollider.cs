using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// A simulated wheel under the rigid body on its object or above it: a spring and a damper along the
/// object's down axis, and a tyre that drives with <see cref="motorTorque"/> and grips sideways in
/// proportion to its load, both within a friction limit. The physics world runs it in every step, after
/// the behaviours' physics steps, so what they set acts in the same step. The object's position is the
/// top of the suspension; the wheel hangs from it, steered about the object's up axis.
/// </summary>
public sealed class WheelCollider : Component
{
    public float radius = 0.33f;
    /// <summary>Travel from fully extended (no load) to fully compressed.</summary>
    public float suspensionDistance = 0.2f;
    /// <summary>Spring force per unit of compression.</summary>
    public float spring = 35000f;
    /// <summary>Damper force per unit of compression speed.</summary>
    public float damper = 6000f;
    /// <summary>Sideways grip: force per unit of sideways slip speed, per unit of load.</summary>
    public float sidewaysStiffness = 1f;
    /// <summary>Friction limit of the tyre: drive and grip together stay within grip x load.</summary>
    public float grip = 1f;
    /// <summary>Degrees about the object's up axis, positive to the right.</summary>
    public float steerAngle;
    /// <summary>Torque on the axle; the tyre turns it into a push of motorTorque / radius.</summary>
    public float motorTorque;

    float compression;
    float lastCompression = float.NaN;
    float spinDegrees;
    float spinRate;

    public bool isGrounded { get; private set; }
    /// <summary>The road under the wheel in the last step, when <see cref="isGrounded"/>.</summary>
    public RaycastHit groundHit { get; private set; }
    /// <summary>The load the tyre carried in the last step.</summary>
    public float load { get; private set; }

    /// <summary>The body this wheel pushes: the nearest Rigidbody on its object or above it.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Rigidbody>() is { } rb) return rb;
            return null;
        }
    }

    /// <summary>Where the wheel's centre is and how it is turned (steered, then spun about its axle, x).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = transform;
        position = t.position - t.up * (suspensionDistance - compression);
        rotation = t.rotation * MathUtil.Euler(0f, steerAngle, 0f) * MathUtil.Euler(spinDegrees, 0f, 0f);
    }

    /// <summary>One physics step: look for the ground, push the body, roll.</summary>
    internal void Simulate(PhysicsWorld physics, float dt)
    {
        var rb = attachedRigidbody;
        if (rb?.body == null || rb.isKinematic || !gameObject.activeInHierarchy) return;
        var t = transform;
        var down = -t.up;
        if (!physics.Raycast(t.position, down, out var hit, suspensionDistance + radius, Layers.DefaultRaycastMask, rb))
        {
            isGrounded = false;
            load = 0f;
            compression = 0f;
            lastCompression = 0f;   // a landing meets the spring fully extended
            spinDegrees += spinRate * dt;
            return;
        }

        isGrounded = true;
        groundHit = hit;
        compression = Math.Clamp(suspensionDistance + radius - hit.distance, 0f, suspensionDistance);
        // A wheel that starts on the ground has no spring speed yet.
        float speed = float.IsNaN(lastCompression) ? 0f : (compression - lastCompression) / dt;
        lastCompression = compression;
        load = MathF.Max(0f, spring * compression + damper * speed);

        // Tyre axes on the road: rolling direction (steered) and sideways, both across the normal.
        var n = hit.normal;
        var heading = Vector3.Transform(Vector3.UnitZ, t.rotation * MathUtil.Euler(0f, steerAngle, 0f));
        var forward = heading - Vector3.Dot(heading, n) * n;
        if (forward.LengthSquared() < 1e-8f) return;
        forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(n, forward);

        var v = rb.GetPointVelocity(hit.point);
        float along = Vector3.Dot(v, forward);
        float across = Vector3.Dot(v, side);
        float drive = motorTorque / radius;
        float lateral = -across * sidewaysStiffness * load;
        // Both share one friction limit: past it the tyre slides.
        float limit = grip * load;
        float total = MathF.Sqrt(drive * drive + lateral * lateral);
        if (total > limit && total > 0f)
        {
            drive *= limit / total;
            lateral *= limit / total;
        }

        rb.AddForceAtPosition(n * load + forward * drive + side * lateral, hit.point);
        spinRate = along / radius * MathUtil.Rad2Deg;
        spinDegrees = (spinDegrees + spinRate * dt) % 360f;
    }
}
