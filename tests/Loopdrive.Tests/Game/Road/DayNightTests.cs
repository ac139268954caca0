/*
 * Checks that the day and night cycle turns a curve into a daylight level and applies it to the
 * ambient light, fog, camera background, sun and headlights. LoadDayNight adds a camera, a sun and
 * the cycle to a lone car's stage and keeps them in fields for the tests. The level is read from
 * the static DayNightScript.value after host.Frame. Tests of the lighting use a constant curve,
 * and tests of time a straight line from 0 to 1.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Road;

public sealed class DayNightTests : StageTest
{
    static readonly Vector4 Day = new(1f, 0.9f, 0.8f, 1f), Night = new(0f, 0.05f, 0.2f, 1f);
    static readonly Vector4 FogDay = new(0.7f, 0.8f, 0.9f, 1f), FogNight = new(0.1f, 0.1f, 0.2f, 1f);

    DayNightScript cycle = null!;
    Camera cam = null!;
    Light sun = null!;

    void LoadDayNight(AnimationCurve curve, float timeCycle = 60f)
    {
        LoadLoneCar(extra: (_, scene) =>
        {
            var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = camObj.AddComponent<Camera>();
            scene.Add(camObj);
            var sunObj = new GameObject("Sun");
            sun = sunObj.AddComponent(new Light { intensity = 0.8f });
            scene.Add(sunObj);
            var dn = new GameObject("DayNight");
            cycle = dn.AddComponent(new DayNightScript
            {
                camera = cam, light = sun, curve = curve, timeCycle = timeCycle,
                colorDay = Day, colorNight = Night, colorFogDay = FogDay, colorFogNight = FogNight,
            });
            scene.Add(dn);
        });
        stage.body.velocity = new Vector3(0, 0, 10);
    }

    static void Near(Vector4 expected, Vector4 actual) => Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The second number is the level held between 0 and 1. The rows show headlights on at 0.2 and
    /// off at 0.5, without fixing the switching point between them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.2f, 0.2f, true)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(1f, 1f, false)]
    [InlineData(1.5f, 1f, false)]      // published as drawn, the lighting held at its day end
    [InlineData(-0.5f, 0f, true)]
    public void The_daylight_level_sets_the_lighting_and_switches_the_headlights(float level, float lit, bool headlights)
    {
        LoadDayNight(AnimationCurve.Constant(level));
        host.Frames(2);

        Assert.Equal(level, DayNightScript.value);
        var settings = host.Scene.renderSettings;
        Near(Vector4.Lerp(Night, Day, lit), settings.ambientLight);
        Near(Vector4.Lerp(FogNight, FogDay, lit), settings.fogColor);
        Assert.Equal(settings.fogColor, cam.backgroundColor);
        // The sun goes from 0.05 at night to its starting 0.8 by day, so a level of 0.2 gives 0.05
        // + 0.75 * 0.2 = 0.2.
        Assert.Equal(0.05f + (0.8f - 0.05f) * lit, sun.intensity, 1e-5f);
        Assert.Equal(headlights, stage.car.transform.Find("Light")!.gameObject.activeSelf);
    }

    [Fact]
    public void The_cycle_restarts_at_zero_once_it_passes_its_length_and_not_when_it_reaches_it()
    {
        LoadDayNight(AnimationCurve.Line(0f, 0f, 1f, 1f), timeCycle: 0.2f);
        // Two frames of 0.1 fill the cycle of 0.2 exactly, which still reads 1. The third passes
        // it and starts again at 0, without carrying over the extra 0.1.
        host.FrameTime = 0.1f;
        var levels = new List<float>();
        for (int i = 0; i < 5; i++) { host.Frame(); levels.Add(DayNightScript.value); }
        Assert.Equal(new[] { 0.5f, 1f, 0f, 0.5f, 1f }, levels);
    }

    [Fact]
    public void At_time_scale_zero_the_day_stands_still()
    {
        LoadDayNight(AnimationCurve.Line(0f, 0f, 1f, 1f), timeCycle: 10f);
        host.Frames(100);
        runtime.Clock.timeScale = 0f;
        float level = DayNightScript.value;
        var ambient = host.Scene.renderSettings.ambientLight;
        float intensity = sun.intensity;
        host.Frames(100);
        Assert.Equal((level, ambient, intensity), (DayNightScript.value, host.Scene.renderSettings.ambientLight, sun.intensity));
        // 100 frames are about 1.67 s of a 10 s cycle, a level near 0.17. This proves that the day
        // was moving before the stop.
        Assert.True(level > 0.1f);
    }
}
