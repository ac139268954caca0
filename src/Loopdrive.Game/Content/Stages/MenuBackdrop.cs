using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// What the main menu shows behind its panels: a straight stretch of road and the player's little
/// car on it. The menu slides the whole backdrop forward, pulses the road's width and lets the car
/// drift back and forth; the car's paint is set by the menu.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>Length of the road ahead of and behind the car.</summary>
    public const float RoadAhead = 400f, RoadBehind = 60f;

    static readonly Lazy<Mesh> road = new(BuildRoad);

    /// <summary>The backdrop object "Obj" with its direct children "Road" and "car_menu" (which holds "beetle_model").</summary>
    public static GameObject Build()
    {
        var obj = new GameObject("Obj");
        var r = new GameObject("Road", obj.transform);
        r.AddComponent(new MeshRenderer(road.Value, new Material("road", Vector4.One)));
        var car = CarModels.Beetle(Constants.COLORS[0]);
        car.name = "car_menu";
        car.transform.SetParent(obj.transform, false);
        foreach (var (wheel, _) in CarModels.WheelMounts)
            car.transform.Find(wheel)!.gameObject.AddComponent<RotateWheel>();
        return obj;
    }

    static Mesh BuildRoad()
    {
        // The road surface at the height of the car's wheels' contact, straight along +z.
        int rows = (int)((RoadAhead + RoadBehind) / 2.5f) + 1;
        var points = new Vector3[rows];
        var rights = new Vector3[rows];
        for (int i = 0; i < rows; i++)
        {
            points[i] = new Vector3(0, -CarModels.RideHeight, -RoadBehind + i * 2.5f);
            rights[i] = Vector3.UnitX;
        }
        return RoadMeshes.Surface(points, rights, closed: false, StageLayouts.Meadow.palette);
    }
}
