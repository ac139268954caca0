using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Turns the menu camera a little to the left while the colour store is shown, so the car stands on
/// the right of the screen, beside the colour grid, instead of behind it: as far across a window of any
/// width, and from further back in a window narrower than 16:9, where the grid takes more of the width.
/// A portrait window has no room beside the grid, so there the car stays in the middle, above it. Eases
/// on real time.
/// </summary>
public class StoreFraming : Behaviour
{
    const float Yaw = -27f, Seconds = 0.25f;
    /// <summary>The window shape the turn is made for, 16:9.</summary>
    const float DesignAspect = 16f / 9f;

    /// <summary>The store panel; the camera turns while it is active.</summary>
    public GameObject store = null!;
    /// <summary>The point the camera looks at, in its parent's space: it steps back along the line to it.</summary>
    public Vector3 lookAt;

    Quaternion menuView, storeView;
    Vector3 menuAt, storeAt;
    float t, aspect;

    public override void Start() => (menuView, menuAt) = (transform.localRotation, transform.localPosition);

    /// <summary>How much further back the camera stands in the store in a window of this shape.</summary>
    public static float BackFor(float aspect) => aspect < 1f ? 1f : MathF.Max(1f, DesignAspect / aspect);

    /// <summary>The turn that keeps the car where it stands at 16:9 across a window of this shape (width over height).</summary>
    public static float YawFor(float aspect)
        => aspect < 1f ? 0f : MathF.Atan(MathF.Tan(Yaw * MathF.PI / 180f) * aspect / DesignAspect) * 180f / MathF.PI;

    public override void Update()
    {
        float shape = Screen.height > 0 ? Screen.width / (float)Screen.height : DesignAspect;
        if (shape != aspect)
        {
            aspect = shape;
            storeView = MathUtil.Euler(0, YawFor(aspect), 0) * menuView;
            storeAt = lookAt + (menuAt - lookAt) * BackFor(aspect);
        }
        float step = Time.unscaledDeltaTime / Seconds;
        t = Math.Clamp(t + (store.activeSelf ? step : -step), 0f, 1f);
        float eased = t * t * (3f - 2f * t);
        transform.localRotation = Quaternion.Slerp(menuView, storeView, eased);
        transform.localPosition = Vector3.Lerp(menuAt, storeAt, eased);
    }
}
