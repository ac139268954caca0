/*
 * Checks how an EngineVoice shares a car's engine sound between an idle loop and a high loop, and
 * how loud the two are together. Load builds a camera and a car, lets CarParts.EngineVoice join
 * the voice to the idle source, and fills the fields, so a test calls it before touching them. The
 * test then changes the idle source, the car's position or the game status, runs frames on the
 * host, and reads the volumes back. Only the distance rule, Heard, is called directly.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game;

public sealed class EngineVoiceTests : GameTest
{
    EngineVoice voice = null!;
    AudioSource idle = null!, high = null!;
    GameObject car = null!;

    /// <summary>A car's engine (the player's pitch range, or a traffic car's heard from a camera at the origin looking down +z).</summary>
    void Load(bool distant = false, float lowPitch = 0.5f, float highPitch = 1f)
    {
        LoadScene(scene =>
        {
            var eye = new GameObject("Main Camera") { tag = "MainCamera" };
            eye.AddComponent<Camera>();
            scene.Add(eye);
            car = new GameObject("car");
            idle = car.AddComponent(new AudioSource { clip = Sounds.EngineHum, loop = true, volume = 0.4f });
            CarParts.EngineVoice(car, idle, lowPitch, highPitch, distant);
            voice = car.GetComponent<EngineVoice>()!;
            high = voice.high;
            scene.Add(car);
        });
        // The high loop follows the state of the idle source, so the idle must be playing before
        // the first frame a test runs.
        idle.Play();
    }

    /// <summary>
    /// Here x is the pitch's place in the range 0.5 to 1, held between 0 and 1. Pitch 0.75 gives x
    /// = 0.5, so the high loop carries sin(45°) = 0.707 of the level. At equal power the squares of
    /// the two volumes add up to the square of the level.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.0)]
    [InlineData(0.25f, 0.0)]     // below the range: idle alone
    [InlineData(0.75f, 0.5)]
    [InlineData(1.0f, 1.0)]
    [InlineData(1.3f, 1.0)]      // above the top speed the pitch climbs on; the mix stays at high
    public void The_high_loop_fades_in_with_the_engine_s_pitch_at_equal_power(float pitch, double x)
    {
        Load();
        idle.pitch = pitch;
        host.Frame();

        double level = Math.Sqrt(idle.volume * idle.volume + high.volume * high.volume);
        Assert.InRange(level, 0.4 * 0.85, 0.4 * 1.15);   // the wobble breathes around the engine's level
        Assert.Equal(Math.Sin(x * Math.PI / 2), high.volume / level, 1e-3);
        Assert.Equal(pitch, high.pitch, pitch * 0.005f);
        Assert.True(high.isPlaying);
    }

    [Fact]
    public void The_level_wobbles_slowly()
    {
        Load();
        var levels = new List<float>();
        for (int f = 0; f < 300; f++)
        {
            host.Frame();
            levels.Add(MathF.Sqrt(idle.volume * idle.volume + high.volume * high.volume));
        }
        // The swing must pass 0.04, a tenth of the 0.4 volume, while neighbouring frames differ by
        // less than 0.01: present, yet smooth.
        Assert.True(levels.Max() - levels.Min() > 0.04f, "no wobble");
        for (int i = 1; i < levels.Count; i++) Assert.True(Math.Abs(levels[i] - levels[i - 1]) < 0.01f, "the wobble jumps");
    }

    [Fact]
    public void The_high_loop_pauses_resumes_and_stops_with_the_engine_sound()
    {
        Load();
        host.Frame();
        Assert.True(high.isPlaying);

        idle.Pause();
        host.Frame();
        Assert.True(high.isPaused);

        idle.Play();
        host.Frame();
        Assert.True(high.isPlaying);

        idle.Stop();
        host.Frame();
        Assert.False(high.isPlaying || high.isPaused);
    }

    [Fact]
    public void Every_engine_falls_silent_after_the_game_is_over()
    {
        Load(distant: true, 1f, 1.5f);
        idle.pitch = 1.2f;
        car.transform.position = new Vector3(0, 0, 5);
        host.Frame();
        Assert.True(idle.volume > 0.1f);

        Constants.GAME_STATUS = Constants._GAME_OVER;
        // Half way through the fade something must still be heard, so a voice that cuts out at
        // once fails here. The extra 0.1 s below takes the clock past the end.
        host.Seconds(EngineVoice.GameOverFade / 2);
        Assert.InRange(idle.volume + high.volume, 0.05f, 0.5f);
        host.Seconds(EngineVoice.GameOverFade / 2 + 0.1f);
        Assert.Equal(0f, idle.volume);
        Assert.Equal(0f, high.volume);
        Assert.True(idle.isPlaying);   // its state is the car's to change
    }

    /// <summary>
    /// The rows fit 10 / distance, capped at 1, times a share that is whole at 15 behind, half at
    /// 30 and nothing at 45. Distance 30 and 30 behind give 0.333 * 0.5 = 0.167. NaN has to come
    /// out as silence.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 1.0)]
    [InlineData(10f, 5f, 1.0)]
    [InlineData(20f, 0f, 0.5)]
    [InlineData(253f, 0f, 10.0 / 253)]     // far ahead: faint
    [InlineData(20f, 15f, 0.5)]            // just behind the camera: still there
    [InlineData(30f, 30f, 10.0 / 30 * 0.5)]
    [InlineData(45f, 45f, 0.0)]            // well behind: silent
    [InlineData(200f, 200f, 0.0)]
    [InlineData(float.NaN, 0f, 0.0)]
    public void A_distant_engine_is_heard_less_the_farther_it_is_and_not_at_all_well_behind(float distance, float behind, double level)
        => Assert.Equal(level, EngineVoice.Heard(distance, behind), 1e-4);

    [Fact]
    public void A_traffic_car_s_engine_follows_its_distance_from_the_camera()
    {
        Load(distant: true, 1f, 1.5f);
        car.transform.position = new Vector3(0, 0, 5);
        host.Frame();
        float near = idle.volume;

        car.transform.position = new Vector3(0, 0, 100);
        host.Frame();
        // The level is 1 at 5 units and 10 / 100 = 0.1 at 100; the band around 0.1 leaves room for
        // the wobble.
        Assert.InRange(idle.volume / near, 0.07f, 0.13f);

        car.transform.position = new Vector3(0, 0, -60);
        host.Frame();
        Assert.Equal(0f, idle.volume);
    }
}
