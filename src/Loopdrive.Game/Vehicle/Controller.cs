using System.Globalization;
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The player's car ("car_player"). Its wheels drive it by themselves; the player only steers full left,
/// full right or straight. Each frame it tracks how far it has come along the road path, keeps the
/// direction marker on the point behind it, steers the front wheels, switches the headlight, counts the
/// driving score and watches for a stall. It has one life: a tree, a front hit on a traffic car, a stall
/// or the chase camera ends it, and the next frame it explodes and the race is over.
/// </summary>
public class Controller : Behaviour
{
    public WheelSuspension[] wheels = Array.Empty<WheelSuspension>();
    public float wheelBase;
    public float rearTrack;
    public float turnRadius;
    public float steerInput;
    public float ackermanAngleLeft;
    public float ackermanAngleRight;
    public Transform centerMass = null!;
    internal Rigidbody rb = null!;
    internal Transform[] points = Array.Empty<Transform>();
    public Transform dir = null!;
    internal int actualPoint;
    internal int nextPoint;
    internal int maxPoints;
    public bool isLive = true;
    internal bool flagExplosion = true;
    public Template explosion = null!;
    internal GameObject light = null!;
    internal AudioSource runAudio = null!;
    internal AudioSource expAudio = null!;
    internal AudioSource breakAudio = null!;
    internal bool flagAudio;
    // Seconds are summed in double: 60 frame times of 1/60 summed in single precision fall short of 1 s.
    internal double scoreCount;
    public int maxVelocity = 28;
    internal double countExp;

    /// <summary>What ended the car's life: "tree", "traffic", "rock" (a stall against a rock), "stall" or
    /// "camera"; null while it lives.</summary>
    public string? deathCause;
    /// <summary>A stall with a rock's centre this close to the car's was the rock's doing: the car was pushing it
    /// or wedged against it.</summary>
    public const float RockReach = 6f;

    // The touch log lines of the last few places touched, so steering back and forth between the same
    // spots (the halves of the screen) builds no string per frame.
    readonly (Vector2 at, string? line)[] touchLines = new (Vector2, string?)[4];
    int nextTouchLine;

    public override void Start()
    {
        var sources = GetComponents<AudioSource>();
        runAudio = sources[0];
        runAudio.Play();
        flagAudio = false;
        expAudio = sources[1];
        breakAudio = sources[2];

        rb = GetComponent<Rigidbody>()!;
        rb.centerOfMass = centerMass.localPosition;
        scoreCount = 0;
        light = gameObject.scene!.Find("Light")!;

        // A colour index from a damaged store must not crash the race: it falls back to the first colour.
        int colour = (uint)Constants.INDEX_COLOR < (uint)Constants.COLORS.Length ? Constants.INDEX_COLOR : 0;
        transform.Find("beetle_model")!.GetComponent<MeshRenderer>()!.materials[0].SetColor("_Color", Constants.COLORS[colour]);
        countExp = 0;
    }

    /// <summary>Hands over the road path and the start point; the car stands on the point, facing the next one.</summary>
    public void setPoints(Transform[] ps, int actual, int max)
    {
        maxPoints = max;
        points = ps;
        actualPoint = actual;
        nextPoint = CarIAManager.calculateNextPoint(actual, maxPoints, Constants.ROAD_DIR);
        transform.position = points[actualPoint].position;
        transform.LookAt(points[nextPoint].position, Vector3.UnitY);
    }

    /// <summary>Stands the direction marker on the point behind the actual one and turns it, about the
    /// world up axis only, along the road leg that ends at the actual point.</summary>
    public void calculateDir()
    {
        int p = CarIAManager.calculatePrevPoint(actualPoint, maxPoints, Constants.ROAD_DIR);
        var behind = points[p].position;
        var ahead = points[actualPoint].position;
        dir.position = behind;
        var leg = new Vector3(ahead.X, 0f, ahead.Z) - new Vector3(behind.X, 0f, behind.Z);
        float a = MathUtil.SignedAngle(dir.forward, leg, Vector3.UnitY);
        dir.Rotate(Vector3.UnitY, a, Space.World);
    }

    public Transform getDirection() => dir;
    public int getActualPoint() => actualPoint;

    public void setLive(bool l)
    {
        if (l) { isLive = true; deathCause = null; }
        else die("camera");
    }

    public override void Update()
    {
        if (!isLive)
        {
            deadStep();
            return;
        }

        // Path tracking: at most one step on per frame.
        var next = points[nextPoint].position;
        float legLength = Vector3.Distance(points[actualPoint].position, next);
        if (Vector3.Distance(transform.position, next) <= legLength)
        {
            actualPoint = CarIAManager.calculateNextPoint(actualPoint, maxPoints, Constants.ROAD_DIR);
            nextPoint = CarIAManager.calculateNextPoint(actualPoint, maxPoints, Constants.ROAD_DIR);
            calculateDir();
        }

        readSteering();

        CarSteering.AckermannAngles(wheelBase, rearTrack, turnRadius, steerInput, out ackermanAngleLeft, out ackermanAngleRight);
        CarSteering.SteerFrontWheels(wheels, ackermanAngleLeft, ackermanAngleRight);

        light.SetActive(DayNightScript.value <= 0.2f);

        // One point a second of driving: the counter passes 1, the score takes it, the next frame restarts it.
        if (scoreCount >= 1) scoreCount = 0;
        else scoreCount += Time.deltaTime;
        Constants.SCORE = Counter.Add(Constants.SCORE, (int)Math.Floor(scoreCount));

        EngineSound.FollowPause(runAudio, ref flagAudio);
        float speed = rb.velocity.Length();
        runAudio.pitch = speed / maxVelocity * 0.5f + 0.5f;

        if (speed < 2f)
        {
            countExp += Time.deltaTime;
            if (countExp >= 3) die(againstRock() ? "rock" : "stall");
        }
        else countExp = 0;
    }

    /// <summary>The desktop build's steering: touches (the mouse is touch 0) as on a phone, and the
    /// "Horizontal" axis (arrow keys, A/D, a gamepad stick) whenever no touch is down.</summary>
    void readSteering()
    {
        inputTouch();
        if (Input.touchCount == 0) inputKeyboard();
    }

    /// <summary>Full right for a touch on the right half of the lower three quarters of the screen, full left
    /// on the left half (the centre line included); only the first touch counts.</summary>
    public void inputTouch()
    {
        steerInput = 0f;
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        logTouch(touch.position);
        if (touch.position.Y < 0.75f * Screen.height)
            steerInput = touch.position.X > 0.5f * Screen.width ? 1f : -1f;
    }

    public void inputMouse()
    {
        steerInput = 0f;
        if (Input.GetMouseButton(0)) steerInput = -1f;
        if (Input.GetMouseButton(1)) steerInput = 1f;
    }

    public void inputKeyboard() => steerInput = Input.GetAxis("Horizontal");

    void logTouch(Vector2 position)
    {
        for (int i = 0; i < touchLines.Length; i++)
        {
            if (touchLines[i].line is { } known && touchLines[i].at == position)
            {
                Log.Write(known);
                return;
            }
        }
        string line = string.Create(CultureInfo.InvariantCulture, $"Touch Pos:  ({position.X:0.0}, {position.Y:0.0})");
        touchLines[nextTouchLine] = (position, line);
        nextTouchLine = (nextTouchLine + 1) % touchLines.Length;
        Log.Write(line);
    }

    public override void OnContactBegin(Collision collision)
    {
        if (collision.gameObject.CompareTag(Tags.Tree)) die("tree");

        foreach (var contact in collision.contacts)
            if (contact.thisCollider.CompareTag(Tags.CarFront) && contact.otherCollider.CompareTag(Tags.TrafficCar))
                die("traffic");

        // Every contact that begins while the crash sound is silent sounds it, fatal or not, alive or not.
        if (!breakAudio.isPlaying)
        {
            breakAudio.pitch = Rng.Range(0.5f, 1f);
            breakAudio.Play();
        }
    }

    /// <summary>Coins are caught by the car, the wreck included.</summary>
    public override void OnTriggerBegin(Collider other)
    {
        if (other.CompareTag(Tags.Coin))
            other.transform.parent!.gameObject.GetComponent<CoinScript>()!.setCaught();
    }

    bool againstRock()
    {
        foreach (var obj in gameObject.scene!.rootObjects)
            if (obj.activeInHierarchy && obj.CompareTag(Tags.Rock) && Vector3.Distance(obj.transform.position, transform.position) <= RockReach)
                return true;
        return false;
    }

    void die(string cause)
    {
        if (isLive) deathCause = cause;
        isLive = false;
    }

    void deadStep()
    {
        if (flagExplosion)
        {
            flagExplosion = false;
            carExplode();
        }
        if (transform.position.Y < -100f) gameObject.SetActive(false);
    }

    void carExplode()
    {
        var model = transform.Find("beetle_model")!;
        Destroy(transform.Find("wfr")!.gameObject);
        Destroy(transform.Find("wfl")!.gameObject);
        Destroy(transform.Find("wbr")!.gameObject);
        Destroy(transform.Find("wbl")!.gameObject);
        Destroy(transform.Find("DustTrail")!.gameObject);

        foreach (var m in model.GetComponent<MeshRenderer>()!.materials) m.SetColor("_Color", Colors.Black);

        Instantiate(explosion, transform.position - new Vector3(0f, 2f, 0f), Quaternion.Identity);
        light.SetActive(false);
        Constants.GAME_STATUS = Constants._GAME_OVER;
        runAudio.Stop();
        expAudio.Play();
    }
}
