using System.Collections;
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// An on-screen button that grows while pressed, shrinks back when released and only then runs
/// its click actions, when the release is over the button: a press dragged off it and let go
/// elsewhere shrinks back and does nothing. While it is busy, the screen it sits on (its parent's
/// canvas group) takes no other presses, so one press fires exactly one action. The animations run
/// on real time, so buttons work on the pause screen.
/// </summary>
public class ButtonScript : Behaviour
{
    RectTransform rectTransform = null!;
    CanvasGroup cg = null!;
    public ClickActions? actionClick;
    bool isTouch;

    public override void Start()
    {
        rectTransform = GetComponent<RectTransform>()!;
        cg = rectTransform.transform.parent!.gameObject.GetComponent<CanvasGroup>()!;
        Log.Write(" " + gameObject.name);
        isTouch = false;
        actionClick ??= new ClickActions();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        if (cg.interactable)
        {
            isTouch = true;
            cg.interactable = false;
            StartRoutine(scaleUp(0.2f, 1f, 1.2f));
        }
        else
        {
            isTouch = false;
        }
    }

    public override void OnPointerUp(PointerEvent e)
    {
        if (!isTouch) return;
        isTouch = false;
        bool over = UIGeometry.ScreenRect(rectTransform) is { } r && r.Contains(e.position);
        StartRoutine(scaleDown(0.2f, 1.2f, 1f, over));
    }

    public IEnumerator scaleUp(float duration, float start, float end)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.unscaledDeltaTime;
            setScale(start, end, elapsed / duration);
            yield return null;
        }
    }

    public IEnumerator scaleDown(float duration, float start, float end, bool click)
    {
        float elapsed = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.unscaledDeltaTime;
            setScale(start, end, elapsed / duration);
            yield return null;
        }
        cg.interactable = true;
        if (click) actionClick!.Invoke();
    }

    void setScale(float start, float end, float fraction)
    {
        float s = MathUtil.Lerp(start, end, fraction);
        rectTransform.localScale = new Vector3(s, s, 1f);
    }
}
