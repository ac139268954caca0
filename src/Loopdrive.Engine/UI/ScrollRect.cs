using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// A sideways scroll view: its own rectangle is the window onto <see cref="content"/>, which a drag
/// moves and which glides on after a swipe, slowing down, until it stops or meets an end. Content
/// outside the window is neither drawn nor pressed. <see cref="velocity"/> is in canvas units a second.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? content;
    public bool inertia = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>A press moves the content only once it has travelled this far (canvas units), so a tap stays a tap.</summary>
    public float dragThreshold = 5f;

    public Vector2 velocity;

    /// <summary>True while a press is dragging the content.</summary>
    public bool dragging { get; private set; }

    bool pressed;
    float pressX, lastX;

    /// <summary>Glide speeds below this (units a second) count as stopped.</summary>
    const float StopSpeed = 1f;

    RectTransform? viewport;
    RectTransform Viewport => viewport ??= GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"scroll view \"{name}\" has no RectTransform");

    /// <summary>A press began inside the view, at x in the view's own units.</summary>
    internal void PointerDown(float x)
    {
        pressed = true;
        dragging = false;
        pressX = lastX = x;
        velocity = Vector2.Zero;
    }

    internal void PointerMove(float x, float dt)
    {
        if (!pressed || content == null) return;
        if (!dragging)
        {
            if (MathF.Abs(x - pressX) < dragThreshold) return;
            dragging = true;
            lastX = x;
        }
        float dx = x - lastX;
        lastX = x;
        if (MoveContent(dx)) velocity.X = 0f;   // held against an end
        else if (dt > 0f)
        {
            // Smooth the measured speed so one uneven frame does not decide the glide.
            velocity.X += (dx / dt - velocity.X) * MathF.Min(1f, dt * 10f);
        }
    }

    internal void PointerUp()
    {
        pressed = false;
        dragging = false;
        if (!inertia || MathF.Abs(velocity.X) < StopSpeed) velocity = Vector2.Zero;
    }

    public override void Update()
    {
        if (pressed || velocity.X == 0f) return;
        float dt = Time.unscaledDeltaTime;
        velocity.X *= MathF.Pow(decelerationRate, dt);
        if (MoveContent(velocity.X * dt) || MathF.Abs(velocity.X) < StopSpeed) velocity = Vector2.Zero;
    }

    /// <summary>Canvas units one notch of a mouse wheel moves the content.</summary>
    public float wheelStep = 60f;

    /// <summary>Moves the content at once by that many wheel notches (positive: towards its start), with no glide after.</summary>
    public void Wheel(float notches)
    {
        if (pressed) return;
        velocity = Vector2.Zero;
        MoveContent(notches * wheelStep);
    }

    /// <summary>Moves the content as little as it takes to show the element's rectangle whole, with
    /// <paramref name="margin"/> canvas units of room beside it (as far as its ends allow).</summary>
    public void Reveal(RectTransform element, float margin = 0f)
    {
        if (content == null || pressed) return;
        var view = UIGeometry.ScreenRect(Viewport);
        var shown = UIGeometry.ScreenRect(element);
        if (view is not { width: > 0f } v || shown is not { } e) return;
        float unitsPerPixel = Viewport.size.X / v.width, room = margin / unitsPerPixel;
        float dx = e.x - room < v.x ? v.x - e.x + room : e.xMax + room > v.xMax ? v.xMax - e.xMax - room : 0f;
        if (dx == 0f) return;
        velocity = Vector2.Zero;
        MoveContent(dx * unitsPerPixel);
    }

    /// <summary>Moves the content by dx, kept inside its ends; true when an end stopped it.</summary>
    bool MoveContent(float dx)
    {
        if (content == null) return true;
        var view = Viewport.rect;
        var c = content.rect;
        float left = content.localPosition.X + c.x;              // content's left edge in the view's space
        float minLeft = MathF.Min(view.x, view.xMax - c.width);  // the right end in view
        float maxLeft = view.x;                                  // the left end in view
        float wanted = left + dx;
        float target = Math.Clamp(wanted, minLeft, maxLeft);
        if (target != left)
        {
            var p = content.localPosition;
            content.localPosition = new Vector3(p.X + (target - left), p.Y, p.Z);
        }
        return target != wanted;
    }
}
