/*
 * Checks that a scene's renderables follow its objects and that Camera.main picks the right
 * camera. Both tests start from an empty scene and look at the lists or the camera again after
 * each change. No frame is run in between, so the changes have to show at once.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine.Rendering;

/// <summary>The scene's list of what it draws follows components and objects as they come and go.</summary>
public class SceneRenderablesTests : GameTest
{
    static Mesh Triangle() => new() { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, triangles = new[] { 0, 1, 2 } };

    [Fact]
    public void Renderers_lights_and_cameras_join_as_their_objects_do_and_leave_when_destroyed()
    {
        var scene = LoadScene(_ => { });
        var car = new GameObject("car");
        var body = new GameObject("body", car.transform);
        var renderer = body.AddComponent(new MeshRenderer(Triangle(), new Material("paint", Vector4.One)));
        var lamp = new GameObject("lamp", car.transform).AddComponent(new Light { type = LightType.Spot });
        // Components on objects not yet added to the scene do not count.
        Assert.Equal(0, scene.renderables.MeshRenderers.Length);

        // Adding the root is enough: the renderer and the lamp both sit on children.
        scene.Add(car);
        Assert.Equal(new[] { renderer }, scene.renderables.MeshRenderers.ToArray());
        Assert.Equal(new[] { lamp }, scene.renderables.Lights.ToArray());

        // Added to an object already in the scene, and taken off again with its object.
        var shadow = car.AddComponent(new BlobShadow());
        Assert.Equal(new[] { shadow }, scene.renderables.Shadows.ToArray());

        // Destroying one child takes its renderer and leaves the lamp on the other child;
        // destroying the car below takes the rest.
        runtime.DestroyImmediate(body);
        Assert.Equal(0, scene.renderables.MeshRenderers.Length);
        Assert.Equal(1, scene.renderables.Lights.Length);
        runtime.DestroyImmediate(car);
        Assert.Equal(0, scene.renderables.Lights.Length + scene.renderables.Shadows.Length);
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one_tagged_so_else_the_first_active_one()
    {
        var scene = LoadScene(_ => { });
        Camera Add(string name, string tag, bool active = true)
        {
            var obj = new GameObject(name) { tag = tag };
            var camera = obj.AddComponent(new Camera());
            // Set before the object joins the scene, so an inactive camera is never active in it.
            obj.SetActive(active);
            scene.Add(obj);
            return camera;
        }
        var plain = Add("plain", "Untagged");
        Assert.Same(plain, Camera.main);
        Add("off", "MainCamera", active: false);
        Assert.Same(plain, Camera.main);
        // Added last and still chosen, because an active tagged camera goes before an untagged
        // one.
        var main = Add("main", "MainCamera");
        Assert.Same(main, Camera.main);
        // Switching the object off is enough for the choice to fall back to the first camera.
        main.gameObject.SetActive(false);
        Assert.Same(plain, Camera.main);
    }
}
