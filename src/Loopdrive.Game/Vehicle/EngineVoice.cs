using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Makes a car's engine sound live. The car's own behaviour sets the pitch of its engine sound by its
/// speed and pauses and plays it; this layers a second loop of the engine working hard over it, faded
/// in as that pitch climbs from <see cref="lowPitch"/> to <see cref="highPitch"/>, and lets both
/// breathe with a slow wobble. A traffic car's engine fades with its distance from the camera, to
/// silence once it is well behind, and every engine fades out once the race is over.
/// </summary>
public class EngineVoice : Behaviour
{
    /// <summary>The engine sound the car drives; its volume is set here.</summary>
    public AudioSource idle = null!;
    /// <summary>The loop of the engine working hard.</summary>
    public AudioSource high = null!;
    /// <summary>The engine's level, shared by the two loops.</summary>
    public float volume = 1f;
    public float lowPitch = 0.5f, highPitch = 1f;
    /// <summary>Whether it fades with its distance from the camera (a traffic car's) or is always near (the player's).</summary>
    public bool distant;

    /// <summary>Distance in units within which a distant engine sounds at its full level.</summary>
    public const float NearDistance = 10f;
    /// <summary>How far behind the camera a distant engine begins and ends fading to silence.</summary>
    public const float BehindFrom = 15f, BehindSilent = 45f;
    /// <summary>Seconds the engines take to fall silent after the game is over.</summary>
    public const float GameOverFade = 1.2f;

    float wobble, over = 1f;

    public override void Update()
    {
        // Where the sound came from: the car's own behaviour plays, pauses and stops the idle loop.
        if (idle.isPlaying && !high.isPlaying) high.Play();
        else if (idle.isPaused && high.isPlaying) high.Pause();
        else if (!idle.isPlaying && !idle.isPaused && (high.isPlaying || high.isPaused)) high.Stop();

        wobble += Time.deltaTime;
        float breath = 1f + 0.07f * MathF.Sin(MathF.Tau * 0.37f * wobble) + 0.04f * MathF.Sin(MathF.Tau * 1.13f * wobble + 1f);
        if (Constants.GAME_STATUS == Constants._GAME_OVER) over = MathF.Max(0f, over - Time.unscaledDeltaTime / GameOverFade);
        float level = volume * breath * over * (distant ? Distance() : 1f);

        // Equal power: the sum keeps its loudness through the crossfade.
        float x = Math.Clamp((idle.pitch - lowPitch) / (highPitch - lowPitch), 0f, 1f);
        idle.volume = level * MathF.Cos(x * MathF.PI / 2);
        high.volume = level * MathF.Sin(x * MathF.PI / 2);
        high.pitch = idle.pitch * (1f + 0.004f * MathF.Sin(MathF.Tau * 0.23f * wobble));
    }

    /// <summary>The level a distant engine is heard at: falling as one over the distance beyond
    /// <see cref="NearDistance"/>, and to nothing behind the camera.</summary>
    float Distance()
    {
        var camera = Camera.main;
        if (camera == null) return 1f;
        var eye = camera.transform;
        Vector3 offset = transform.position - eye.position;
        float d = offset.Length();
        float behind = -Vector3.Dot(offset, eye.forward);
        return Heard(d, behind);
    }

    /// <summary>The level at <paramref name="distance"/>, <paramref name="behind"/> units behind the listener.</summary>
    public static float Heard(float distance, float behind)
    {
        if (!float.IsFinite(distance) || !float.IsFinite(behind)) return 0f;
        float near = NearDistance / MathF.Max(NearDistance, distance);
        float back = Math.Clamp((BehindSilent - behind) / (BehindSilent - BehindFrom), 0f, 1f);
        return near * back;
    }
}
