using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A stage's day and night: a cycle of <see cref="timeCycle"/> seconds of game time whose daylight the
/// designer draws as a curve. The daylight level goes to <see cref="value"/> for everyone to read, and
/// sets the ambient and fog colours, the camera's background and the main light's intensity.
/// </summary>
public class DayNightScript : Behaviour
{
    public Camera camera = null!;
    public Light light = null!;
    public Vector4 colorDay;
    public Vector4 colorNight;
    public Vector4 colorFogDay;
    public Vector4 colorFogNight;
    public float timeCycle;
    internal float countCycle;
    public AnimationCurve curve = null!;

    /// <summary>The daylight level, 0 night to 1 full day; it keeps its last value across scenes.</summary>
    public static float value { get => daylight.level; set => daylight.level = value; }

    // One daylight level per runtime, 0 when it starts.
    sealed class Daylight { public float level; }
    static Daylight daylight => Runtime.Current.Shared<Daylight>();

    internal float maxLight;

    public override void Start() => maxLight = light.intensity;

    public override void Update()
    {
        countCycle += Time.deltaTime;
        if (countCycle > timeCycle) countCycle = 0f;   // the overshoot is dropped

        float level = value = curve.Evaluate(countCycle / timeCycle);

        var settings = RenderSettings.Current;
        settings.ambientLight = MathUtil.Lerp(colorNight, colorDay, level);
        settings.fogColor = MathUtil.Lerp(colorFogNight, colorFogDay, level);
        camera.backgroundColor = settings.fogColor;
        light.intensity = MathUtil.Lerp(0.05f, maxLight, level);
    }
}
