using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A plain road strip and a box car for the menu's backdrop while the modelled backdrop is not in
/// this build; the menu scene switches to it once it is.
/// </summary>
static class MenuBackdropStandIn
{
    public static GameObject Build()
    {
        var obj = new GameObject("Obj");
        var road = new GameObject("Road", obj.transform);
        road.AddComponent(new MeshRenderer(Box(new Vector3(12, 0.1f, 400)), new Material("asphalt", Colors.Rgb(88, 90, 96))));
        var car = new GameObject("car_menu", obj.transform);
        var model = new GameObject("beetle_model", car.transform);
        model.transform.localPosition = new Vector3(0, 0.8f, 0);
        model.AddComponent(new MeshRenderer(Box(new Vector3(1.8f, 1.2f, 4f)), new Material("paint", Vector4.One)));
        return obj;
    }

    static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var v = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            int i = v.Count;
            var c = n * h;
            var du = u * h; var dw = w * h;
            v.Add(c - du - dw); v.Add(c + du - dw); v.Add(c + du + dw); v.Add(c - du + dw);
            // Faces point outwards: cross(b - a, c - a) along n.
            if (Vector3.Dot(Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]), n) > 0) tris.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
            else tris.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ); Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { name = "box", vertices = v.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
