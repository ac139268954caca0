using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Starts a stage and keeps it populated. Its children are the road's path points, in order round the
/// closed loop. At the start it draws the road direction, puts the player's car on the path and places
/// one traffic car, one coin and one rock ahead; whenever one of them flags itself it is replaced.
/// </summary>
public class CarIAManager : Behaviour
{
    internal Transform[] points = Array.Empty<Transform>();
    internal int index;
    public Template carAITemplate = null!;
    public GameObject player = null!;
    public Template coinTemplate = null!;
    public Template rockTemplate = null!;
    internal GameObject actualCarAI = null!;
    internal GameObject actualCoin = null!;
    internal GameObject actualRock = null!;
    // Their behaviours, asked every frame whether they are done.
    ControllerIA actualCarAIScript = null!;
    CoinScript actualCoinScript = null!;
    RockScript actualRockScript = null!;
    internal Transform hDetector = null!;
    internal int maxChilds;

    public override void Start()
    {
        Constants.ROAD_DIR = DrawDirection();
        hDetector = gameObject.scene!.Find("HighDetector")!.transform;

        maxChilds = transform.childCount;
        points = new Transform[maxChilds];
        index = 0;
        for (int i = 0; i < maxChilds; i++) points[i] = transform.GetChild(i);

        // The last point is never the start.
        int start = Rng.Range(0, maxChilds - 1);
        var p = points[start].position;
        hDetector.position = new Vector3(p.X, p.Y + 8f, p.Z);
        var car = player.GetComponent<Controller>()!;
        car.setPoints(points, start, maxChilds);
        car.calculateDir();

        createCarAi();
        createCoin();
        createRock();
    }

    // Runs whatever the race status: flagged things are replaced while paused and after the game is over too.
    public override void Update()
    {
        if (actualCarAIScript.isDestroy())
        {
            DestroyImmediate(actualCarAI);
            createCarAi();
        }
        if (actualCoinScript.isDestroy())
        {
            DestroyImmediate(actualCoin);
            createCoin();
        }
        if (actualRockScript.isDestroy())
        {
            DestroyImmediate(actualRock);
            createRock();
        }
    }

    /// <summary>The index after <paramref name="actual"/> in direction <paramref name="dir"/>; only 100 means forward.</summary>
    public static int calculateNextPoint(int actual, int maxP, int dir)
    {
        if (dir == Constants.FORWARD) return actual + 1 >= maxP ? 0 : actual + 1;
        return actual - 1 < 0 ? maxP - 1 : actual - 1;
    }

    /// <summary>The index before <paramref name="actual"/> in direction <paramref name="dir"/>: the next one the other way.</summary>
    public static int calculatePrevPoint(int actual, int maxP, int dir)
    {
        if (dir == Constants.FORWARD) return actual - 1 < 0 ? maxP - 1 : actual - 1;
        return actual + 1 >= maxP ? 0 : actual + 1;
    }

    /// <summary>
    /// The placement walk: a place a random whole distance in [<paramref name="minD"/>, <paramref name="maxD"/>)
    /// along the road in the stage's direction, from <paramref name="ini"/> by way of point
    /// <paramref name="actualPoint"/>. Past that point the walk goes on from the point after it, so the leg
    /// between the two is not counted and the place ends up about that leg farther on. The index returned is
    /// the end point of the leg the place lies on (on the first leg, the point after <paramref name="actualPoint"/>).
    /// </summary>
    public PositionInfo calculateRandomPos(int actualPoint, Vector3 ini, int minD, int maxD)
    {
        float d = Rng.Range(minD, maxD);
        int dir = Constants.ROAD_DIR;
        int e = calculateNextPoint(actualPoint, maxChilds, dir);

        var toActual = points[actualPoint].position - ini;
        float first = toActual.Length();
        if (first >= d) return new PositionInfo(ini + toActual * (d / first), e);

        float before = first;
        int c = e;
        while (true)
        {
            int n = calculateNextPoint(c, maxChilds, dir);
            var from = points[c].position;
            var to = points[n].position;
            float after = before + Vector3.Distance(from, to);
            if (after >= d)
            {
                float t = Math.Clamp((d - before) / (after - before), 0f, 1f);
                return new PositionInfo(from + (to - from) * t, n);
            }
            before = after;
            c = n;
        }
    }

    void createCarAi()
    {
        int a = player.GetComponent<Controller>()!.getActualPoint();
        int dir = DrawDirection();
        var (minD, maxD) = dir == Constants.ROAD_DIR ? (100, 150) : (200, 250);
        var info = calculateRandomPos(a, hDetector.position, minD, maxD);
        actualCarAI = Instantiate(carAITemplate, info.getPosition(), Quaternion.Identity);
        var ia = actualCarAIScript = actualCarAI.GetComponent<ControllerIA>()!;
        ia.setPoints(points, maxChilds, info.getIndex(), dir);
        ia.setPlayer(player);
        Log.Write(" Creando Car AI");
    }

    void createCoin()
    {
        int a = player.GetComponent<Controller>()!.getActualPoint();
        var info = calculateRandomPos(a, hDetector.position, 50, 100);
        actualCoin = Instantiate(coinTemplate, info.getPosition(), Quaternion.Identity);
        var coin = actualCoinScript = actualCoin.GetComponent<CoinScript>()!;
        coin.setPlayer(player);
        coin.setNextPoint(points[info.getIndex()].position);
    }

    void createRock()
    {
        int a = player.GetComponent<Controller>()!.getActualPoint();
        var info = calculateRandomPos(a, hDetector.position, 30, 60);
        actualRock = Instantiate(rockTemplate, info.getPosition(), Quaternion.Identity);
        var rock = actualRockScript = actualRock.GetComponent<RockScript>()!;
        rock.setPlayer(player);
        rock.setNextPoint(points[info.getIndex()].position);
    }

    static int DrawDirection() => Rng.Range(0, 2) == 0 ? Constants.FORWARD : Constants.BACKWARD;
}
