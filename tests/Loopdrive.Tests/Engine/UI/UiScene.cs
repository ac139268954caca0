/*
 * Builds a UI canvas inside a headless host, so that tests can find its objects by path and step
 * the frames themselves. The constructor registers a scene whose builder makes the canvas and
 * passes its transform to the test's callback, then loads that scene and runs one frame, so a test
 * starts with everything already live.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine.UI;

/// <summary>A canvas built by the test in a scene of its own, run through the headless host.</summary>
sealed class UiScene
{
    public readonly HeadlessHost host = new();
    public GameObject canvas = null!;

    public UiScene(Action<Transform> build, Vector2? screen = null)
    {
        // Set before the scene loads, so the test's screen size is already in place when the
        // canvas is created.
        if (screen is { } s) host.Runtime.ScreenSize = s;
        host.Runtime.Scenes.Register("ui", scene =>
        {
            canvas = Canvas.Create("Canvas");
            build(canvas.transform);
            scene.Add(canvas);
        });
        host.Runtime.LoadSceneNow("ui");
        host.Frame();
    }

    public GameObject this[string path] => host.Scene.FindPath("Canvas/" + path) ?? throw new InvalidOperationException(path);

    public static GameObject Box(string name, Transform parent, Vector2 position, Vector2 size, bool pressable = true)
    {
        var obj = new GameObject(name, parent);
        obj.AddComponent(new RectTransform(size));
        obj.AddComponent(new Image { raycastTarget = pressable });
        obj.transform.localPosition = new Vector3(position, 0);
        return obj;
    }
}

/// <summary>Notes the pointer calls it gets.</summary>
sealed class PressRecorder : Behaviour
{
    public readonly List<string> calls = new();
    public override void OnPointerDown(PointerEvent e) => calls.Add("down");
    public override void OnPointerUp(PointerEvent e) => calls.Add("up");
}
