using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Turns the menu camera a little to the left while the colour store is shown, so the car stands on
/// the right of the screen, beside the colour grid, instead of behind it. Eases on real time.
/// </summary>
public class StoreFraming : Behaviour
{
    const float Yaw = -24f, Seconds = 0.25f;

    /// <summary>The store panel; the camera turns while it is active.</summary>
    public GameObject store = null!;

    Quaternion menuView, storeView;
    float t;

    public override void Start()
    {
        menuView = transform.localRotation;
        storeView = MathUtil.Euler(0, Yaw, 0) * menuView;
    }

    public override void Update()
    {
        float step = Time.unscaledDeltaTime / Seconds;
        t = Math.Clamp(t + (store.activeSelf ? step : -step), 0f, 1f);
        float eased = t * t * (3f - 2f * t);
        transform.localRotation = Quaternion.Slerp(menuView, storeView, eased);
    }
}
