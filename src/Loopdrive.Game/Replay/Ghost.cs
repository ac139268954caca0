using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The stage's best race driving beside the player: a see-through car of that race's colour, put each
/// frame where the best race's car was at the same race time. It has no collider and draws no random
/// number, so the race goes exactly as it would without it. It fades as it overlaps the player's car,
/// and it is not there when the setting is off, when the stage has no best race with poses, in a replay
/// of that best race itself, or once the best race has ended.
/// </summary>
public class Ghost : Behaviour
{
    /// <summary>How see-through it is, and how near (centre to centre) it starts fading into the player's car.</summary>
    public const float Opacity = 0.45f, FadeFrom = 6f, FadeTo = 2f, Faded = 0.12f;

    public PoseTaker player = null!;
    /// <summary>Its painted body first, then its other parts.</summary>
    public MeshRenderer[] parts = Array.Empty<MeshRenderer>();
    /// <summary>Shown only while the player wants it.</summary>
    public Func<bool> wanted = () => PlayerSettings.OnScreen.On(PlayerSettings.Ghost);
    internal PoseTrack? track;
    Vector4[] colours = Array.Empty<Vector4>();
    float shownAlpha = -1;

    public override void Start()
    {
        var best = wanted() ? Replays.GhostOf(gameObject.scene!.name) : null;
        if (best == null)
        {
            gameObject.SetActive(false);
            return;
        }
        track = best.Poses;
        int colour = Math.Clamp(best.Start.GetValueOrDefault(Constants.IndexColor), 0, Constants.COLORS.Length - 1);
        parts[0].material.color = Constants.COLORS[colour];
        colours = Array.ConvertAll(parts, p => p.material.color);
        Place();
    }

    public override void Update() => Place();

    void Place()
    {
        if (track == null) return;
        float t = player.raceTime;
        if (t > track.Duration + 0.5f)
        {
            gameObject.SetActive(false);   // the best race ended here
            return;
        }
        track.At(t, out var position, out var rotation);
        transform.position = position;
        transform.rotation = rotation;
        float near = Vector3.Distance(position, player.transform.position);
        SetAlpha(Opacity * Math.Clamp((near - FadeTo) / (FadeFrom - FadeTo), Faded, 1f));
    }

    void SetAlpha(float alpha)
    {
        if (alpha == shownAlpha) return;
        shownAlpha = alpha;
        for (int i = 0; i < parts.Length; i++)
        {
            var c = colours[i];
            parts[i].material.color = new Vector4(c.X, c.Y, c.Z, c.W * alpha);
        }
    }
}
