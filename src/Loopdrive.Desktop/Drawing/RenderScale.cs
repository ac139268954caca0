namespace Loopdrive.Desktop;

/// <summary>
/// The share of the window's width and height the 3D pass is drawn at; the interface is always drawn
/// at full size over it. Fixed when the player set one, else chosen as the game runs: full size while
/// frames keep to the display's refresh, a step lower after a second of frames that run long, a step
/// higher again after two seconds of frames with plenty to spare. A display that holds frames to its
/// refresh (vsync) never shows room to spare, so after a while of frames on time a step higher is
/// tried; when it runs long it falls back, and the next try waits twice as long.
/// </summary>
sealed class RenderScale
{
    public static readonly float[] Steps = { 1f, 0.85f, 0.75f, 0.67f, 0.5f };

    /// <summary>Frames this much over the budget on average run long; this much under have room to spare.</summary>
    const double TooLong = 1.2, Spare = 0.6;
    const double LowerAfter = 1, RaiseAfter = 2;
    /// <summary>A frame counts as this long at most: one that took longer (a scene loading) says little of the frames to come.</summary>
    const double LongestFrame = 0.1;
    /// <summary>Seconds of frames on time before a step higher is tried: the first wait, and the longest after failed tries.</summary>
    const double FirstTryAfter = 8, LastTryAfter = 64;

    readonly float? fixedScale;
    int step;
    /// <summary>Seconds of frames since the last change; with <see cref="frames"/>, their mean.</summary>
    double seconds;
    int frames;
    /// <summary>Seconds of frames on time at this step; a try is due at <see cref="tryAfter"/>.</summary>
    double onTime;
    double tryAfter = FirstTryAfter;
    /// <summary>This step is being tried: it has not yet held for a whole window of frames.</summary>
    bool trying;

    /// <summary><paramref name="setting"/> 0 chooses by itself; any other value is kept (within 0.25 to 1).</summary>
    public RenderScale(float setting)
    {
        if (setting > 0f) fixedScale = Math.Clamp(setting, 0.25f, 1f);
    }

    public float Current => fixedScale ?? Steps[step];
    public bool Automatic => fixedScale == null;

    /// <summary>The last frame took <paramref name="frameSeconds"/>; a frame may take <paramref name="budgetSeconds"/>.</summary>
    public void FrameTook(double frameSeconds, double budgetSeconds)
    {
        if (fixedScale != null || !(frameSeconds > 0) || !(budgetSeconds > 0)) return;
        seconds += Math.Min(frameSeconds, LongestFrame);
        frames++;
        double mean = seconds / frames;
        if (seconds >= LowerAfter && mean > budgetSeconds * TooLong && step < Steps.Length - 1)
        {
            if (trying) tryAfter = Math.Min(tryAfter * 2, LastTryAfter);
            Move(+1, tried: false);
        }
        else if (seconds >= RaiseAfter && mean < budgetSeconds * Spare && step > 0) Move(-1, tried: false);
        else if (seconds >= RaiseAfter)
        {
            bool held = mean <= budgetSeconds * TooLong;
            if (trying && held) tryAfter = FirstTryAfter;
            trying = false;
            onTime = held ? onTime + seconds : 0;
            if (step > 0 && onTime >= tryAfter) Move(-1, tried: true);
            else
            {
                seconds = 0;
                frames = 0;
            }
        }
    }

    void Move(int by, bool tried)
    {
        step += by;
        seconds = 0;
        frames = 0;
        onTime = 0;
        trying = tried;
    }
}
