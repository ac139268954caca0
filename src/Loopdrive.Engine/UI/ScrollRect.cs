using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// A scroll view, sideways or (<see cref="vertical"/>) up and down: its own rectangle is the window onto
/// <see cref="content"/>, which a drag moves and which glides on after a swipe, slowing down, until it
/// stops or meets an end. Content outside the window is neither drawn nor pressed. <see cref="velocity"/>
/// is in canvas units a second. A sideways list starts at its left end, an upright one at its top; one
/// shorter than its window stands in the window's middle, and the content is kept within its ends when
/// the window changes size.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? content;
    public bool vertical;
    public bool inertia = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>A press moves the content only once it has travelled this far (canvas units), so a tap stays a tap.</summary>
    public float dragThreshold = 5f;

    public Vector2 velocity;

    /// <summary>True while a press is dragging the content.</summary>
    public bool dragging { get; private set; }

    bool pressed;
    float pressAt, lastAt;

    /// <summary>Glide speeds below this (units a second) count as stopped.</summary>
    const float StopSpeed = 1f;

    RectTransform? viewport;
    RectTransform Viewport => viewport ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"scroll view \"{name}\" has no RectTransform");

    float Speed { get => vertical ? velocity.Y : velocity.X; set => velocity = vertical ? new Vector2(0, value) : new Vector2(value, 0); }

    /// <summary>A press began inside the view, at a point in the view's own units.</summary>
    internal void PointerDown(Vector2 at)
    {
        pressed = true;
        dragging = false;
        pressAt = lastAt = vertical ? at.Y : at.X;
        velocity = Vector2.Zero;
    }

    internal void PointerMove(Vector2 point, float dt)
    {
        if (!pressed || content == null) return;
        float at = vertical ? point.Y : point.X;
        if (!dragging)
        {
            if (MathF.Abs(at - pressAt) < dragThreshold) return;
            dragging = true;
            lastAt = at;
        }
        float d = at - lastAt;
        lastAt = at;
        if (MoveContent(d)) Speed = 0f;   // held against an end
        else if (dt > 0f)
        {
            // Smooth the measured speed so one uneven frame does not decide the glide.
            Speed += (d / dt - Speed) * MathF.Min(1f, dt * 10f);
        }
    }

    internal void PointerUp()
    {
        pressed = false;
        dragging = false;
        if (!inertia || MathF.Abs(Speed) < StopSpeed) velocity = Vector2.Zero;
    }

    public override void Update()
    {
        if (pressed) return;
        if (Speed == 0f) { MoveContent(0f); return; }
        float dt = Time.unscaledDeltaTime;
        Speed *= MathF.Pow(decelerationRate, dt);
        if (MoveContent(Speed * dt) || MathF.Abs(Speed) < StopSpeed) velocity = Vector2.Zero;
    }

    /// <summary>Canvas units one notch of a mouse wheel moves the content.</summary>
    public float wheelStep = 60f;

    /// <summary>Moves the content at once by that many wheel notches (positive: towards its start), with no glide after.</summary>
    public void Wheel(float notches)
    {
        if (pressed) return;
        velocity = Vector2.Zero;
        MoveContent((vertical ? -notches : notches) * wheelStep);
    }

    /// <summary>Moves the content as little as it takes to show the element's rectangle whole, with
    /// <paramref name="margin"/> canvas units of room beside it (as far as its ends allow).</summary>
    public void Reveal(RectTransform element, float margin = 0f)
    {
        if (content == null || pressed) return;
        var view = UIGeometry.ScreenRect(Viewport);
        var shown = UIGeometry.ScreenRect(element);
        if (view is not { width: > 0f, height: > 0f } v || shown is not { } e) return;
        float unitsPerPixel = vertical ? Viewport.size.Y / v.height : Viewport.size.X / v.width, room = margin / unitsPerPixel;
        var (from, to, eFrom, eTo) = vertical ? (v.y, v.yMax, e.y, e.yMax) : (v.x, v.xMax, e.x, e.xMax);
        float d = eFrom - room < from ? from - eFrom + room : eTo + room > to ? to - eTo - room : 0f;
        if (d == 0f) return;
        velocity = Vector2.Zero;
        MoveContent(d * unitsPerPixel);
    }

    /// <summary>Moves the content by d along the view's axis, kept inside its ends; true when an end stopped it.</summary>
    bool MoveContent(float d)
    {
        if (content == null) return true;
        var view = Viewport.rect;
        var c = content.rect;
        float at, min, max;
        if (vertical)
        {
            at = content.localPosition.Y + c.yMax;                // content's top edge in the view's space
            min = view.yMax;                                      // the top end in view
            max = MathF.Max(view.yMax, view.y + c.height);        // the bottom end in view
        }
        else if (c.width <= view.width)
        {
            at = content.localPosition.X + c.x;
            min = max = view.x + (view.width - c.width) / 2;      // the whole list, in the middle
        }
        else
        {
            at = content.localPosition.X + c.x;                   // content's left edge in the view's space
            min = view.xMax - c.width;                            // the right end in view
            max = view.x;                                         // the left end in view
        }
        float wanted = at + d;
        float target = Math.Clamp(wanted, min, max);
        if (target != at)
        {
            var p = content.localPosition;
            content.localPosition = vertical ? new Vector3(p.X, p.Y + (target - at), p.Z) : new Vector3(p.X + (target - at), p.Y, p.Z);
        }
        return target != wanted;
    }
}
