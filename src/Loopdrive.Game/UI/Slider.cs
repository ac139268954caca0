using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A value from 0 to 1 set along a track: dragged with the pointer, or stepped by a tenth with left
/// and right while it has the keyboard's focus. The track is its own rectangle; its children "Fill"
/// and "Knob" show the value.
/// </summary>
public class Slider : Behaviour, IFocusKeys
{
    public const float Step = 0.1f;

    public float value;
    /// <summary>Told every new value, while it changes.</summary>
    public Action<float>? changed;
    /// <summary>Told when a change is complete: the pointer let go, or a key's step.</summary>
    public Action? settled;

    RectTransform track = null!, fill = null!, knob = null!;
    bool dragging;

    public bool isDragging => dragging;

    public override void Start()
    {
        track = GetComponent<RectTransform>()!;
        fill = transform.Find("Fill")!.gameObject.GetComponent<RectTransform>()!;
        knob = transform.Find("Knob")!.gameObject.GetComponent<RectTransform>()!;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (e.pointerId == Focus.KeyPointerId) return;   // Enter on a slider leaves it where it is
        dragging = true;
        SetFrom(e.position.X);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (!dragging) return;
        dragging = false;
        settled?.Invoke();
    }

    public override void Update()
    {
        if (dragging)
        {
            var touches = Runtime.Current.Input.activeTouches;
            for (int i = 0; i < touches.Count; i++)
                if (touches[i].fingerId == 0) SetFrom(touches[i].position.X);
        }
        float w = track.size.X, v = Math.Clamp(value, 0f, 1f);
        fill.size = new Vector2(w * v, track.size.Y);
        fill.localPosition = new Vector3(-w / 2 + w * v / 2, 0, 0);
        knob.localPosition = new Vector3(-w / 2 + w * v, 0, 0);
    }

    public bool Move(int dx, int dy)
    {
        if (dx == 0) return false;
        Set(MathF.Round((value + dx * Step) / Step) * Step);
        settled?.Invoke();
        return true;
    }

    void SetFrom(float screenX)
    {
        if (UIGeometry.ScreenRect(track) is not { width: > 0f } r) return;
        Set((screenX - r.x) / r.width);
    }

    void Set(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (v == value) return;
        value = v;
        changed?.Invoke(v);
    }
}
