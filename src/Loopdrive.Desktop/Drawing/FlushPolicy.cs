namespace Loopdrive.Desktop;

/// <summary>
/// Whether the 3D pass is handed to the driver in parts as it is sent (see <see cref="GlFlush"/>).
/// On a software renderer that gains on a quiet machine and loses under load: it wakes the
/// rasterizer's threads, which then compete with the thread that draws. So the other way is tried
/// now and then for a second, and kept when its frames ran faster than those of the second before;
/// after a try that lost, the next waits twice as long.
/// </summary>
sealed class FlushPolicy
{
    /// <summary>Vertices sent between two flushes, while flushing: a quarter to a third of a race frame.</summary>
    public const int Every = 8000;

    /// <summary>The other way must be this much faster to be kept.</summary>
    const double Margin = 0.97;
    const double WindowSeconds = 1, FirstTryAfter = 4, LastTryAfter = 64;
    /// <summary>A frame counts as this long at most: one that took longer (a scene loading) says little.</summary>
    const double LongestFrame = 0.1;

    int? fixedVertices;
    bool trying;
    double seconds, heldSeconds, before;
    int frames;
    double tryAfter = FirstTryAfter;

    public bool Flushing { get; private set; } = true;

    /// <summary>Vertices to send between two flushes; int.MaxValue for none.</summary>
    public int VerticesPerFlush => fixedVertices ?? (Flushing ? Every : int.MaxValue);

    /// <summary>Flushes every <paramref name="vertices"/> from now on, whatever the frames take.</summary>
    public void Fix(int vertices) => fixedVertices = vertices;

    /// <summary>The last frame took <paramref name="frameSeconds"/>.</summary>
    public void FrameTook(double frameSeconds)
    {
        if (fixedVertices != null || !(frameSeconds > 0)) return;
        seconds += Math.Min(frameSeconds, LongestFrame);
        frames++;
        if (seconds < WindowSeconds) return;
        double mean = seconds / frames;
        heldSeconds += seconds;
        seconds = 0;
        frames = 0;
        if (trying)
        {
            trying = false;
            heldSeconds = 0;
            if (mean < before * Margin) tryAfter = FirstTryAfter;
            else
            {
                Flushing = !Flushing;
                tryAfter = Math.Min(tryAfter * 2, LastTryAfter);
            }
        }
        else if (heldSeconds >= tryAfter)
        {
            before = mean;
            Flushing = !Flushing;
            trying = true;
        }
    }
}
