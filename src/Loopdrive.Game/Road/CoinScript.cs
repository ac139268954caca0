using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A coin a few units beside the road's line, spinning. Once the player's car has caught it, it counts
/// itself once, plays its sound, releases its pickup effect, spins faster and shrinks away over two
/// seconds, then flags itself. A coin left well behind flags itself too; the spawner replaces it.
/// </summary>
public class CoinScript : Behaviour
{
    public Template effect = null!;
    internal bool flagEffect;
    internal float velRot = 100f;
    internal float scaleAnim;
    internal float timeAnim;
    internal float timeCount;
    internal bool isCaught;
    internal bool destroy;
    internal GameObject player = null!;
    internal Transform direction = null!;
    internal Vector3 nextPoint;
    internal AudioSource coinAudio = null!;

    public void setPlayer(GameObject p) => player = p;
    public void setNextPoint(Vector3 np) => nextPoint = np;
    public bool isDestroy() => destroy;
    public void setCaught() => isCaught = true;
    public bool isFlagE() => flagEffect;

    public override void Start()
    {
        coinAudio = GetComponent<AudioSource>()!;
        direction = player.GetComponent<Controller>()!.dir;
        int side = Rng.Range(1, 3) == 1 ? 1 : -1;
        int b = Rng.Range(0, 10);
        transform.position += direction.right * side * b;
        Landing.Land(transform, 3f, "No colision coin //////////////////////////////", "New p coin //////////////////////////////");
        scaleAnim = transform.localScale.X;
        timeAnim = 2f;
    }

    public override void Update()
    {
        transform.GetChild(0).Rotate(Vector3.UnitY, velRot * Time.deltaTime, Space.Self);

        if (isCaught)
        {
            velRot = 800f;
            // The shrink compounds from frame to frame, by the time since the catch before this frame's step.
            scaleAnim = MathUtil.Lerp(scaleAnim, 0f, timeCount / timeAnim);
            timeCount += Time.deltaTime;
            transform.localScale = new Vector3(scaleAnim);
            if (timeCount >= timeAnim) destroy = true;
            if (!flagEffect)
            {
                flagEffect = true;
                Instantiate(effect, transform.position, Quaternion.Identity);
                Constants.SCORE = Counter.Add(Constants.SCORE, Constants._COIN_VALUE);
                Constants.COINS = Counter.Add(Constants.COINS, 1);
                coinAudio.pitch = CoinPitch(Constants.COINS);
                coinAudio.Play();
            }
        }

        if (direction.InverseTransformPoint(transform.position).Z < -40f) destroy = true;
    }

    /// <summary>The chime climbs a whole tone with each coin of the race and starts over after four,
    /// so no two coins in a row sound the same.</summary>
    internal static float CoinPitch(int coins) => MathF.Pow(2f, (coins & 3) * 2 / 12f);
}
