using System.Diagnostics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// Times each phase of the engine's frame and the whole frame (swap included), averaged over the
/// last second's frames, and shows them on F3.
/// </summary>
sealed class FrameStats : IFrameTimer
{
    const int Window = 60;

    readonly double[] frame = new double[Window], physics = new double[Window], update = new double[Window], render = new double[Window];
    long lastMark, frameStart = -1;
    FramePhase lastPhase = FramePhase.Done;
    int slot, filled;
    double physicsNow, updateNow, renderNow;
    string[] lines = { "", "", "" };
    double sinceText = double.MaxValue;

    public long Frames { get; private set; }
    public double TotalFrameMs { get; private set; }
    public double TotalPhysicsMs { get; private set; }
    public double TotalUpdateMs { get; private set; }
    public double TotalRenderMs { get; private set; }

    public double AverageFrameMs => Average(frame);
    public double AveragePhysicsMs => Average(physics);
    public double AverageUpdateMs => Average(update);
    public double AverageRenderMs => Average(render);

    public void Mark(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - lastMark) * 1000.0 / Stopwatch.Frequency;
        switch (lastPhase)
        {
            case FramePhase.Physics: physicsNow += ms; break;
            case FramePhase.Update: updateNow += ms; break;
            case FramePhase.Render: renderNow += ms; break;
        }
        lastMark = now;
        lastPhase = phase;
        if (phase == FramePhase.Input) BeginFrame(now);
    }

    void BeginFrame(long now)
    {
        if (frameStart >= 0)
        {
            double ms = (now - frameStart) * 1000.0 / Stopwatch.Frequency;
            frame[slot] = ms;
            physics[slot] = physicsNow;
            update[slot] = updateNow;
            render[slot] = renderNow;
            slot = (slot + 1) % Window;
            filled = Math.Min(filled + 1, Window);
            Frames++;
            TotalFrameMs += ms;
            TotalPhysicsMs += physicsNow;
            TotalUpdateMs += updateNow;
            TotalRenderMs += renderNow;
            sinceText += ms;
        }
        frameStart = now;
        physicsNow = updateNow = renderNow = 0;
    }

    /// <summary>Averages over the whole run, for the log line at the end.</summary>
    public string Summary() => Frames == 0 ? "no frames timed" :
        $"{TotalFrameMs / Frames:F2} ms a frame on average (physics {TotalPhysicsMs / Frames:F2}, update {TotalUpdateMs / Frames:F2}, draw {TotalRenderMs / Frames:F2})";

    double Average(double[] values)
    {
        if (filled == 0) return 0;
        double sum = 0;
        for (int i = 0; i < filled; i++) sum += values[i];
        return sum / filled;
    }

    /// <summary>Draws the figures in the top-left corner; the text is rebuilt four times a second.</summary>
    public void Draw(in RenderStats scene)
    {
        if (sinceText >= 250)
        {
            sinceText = 0;
            double ms = AverageFrameMs;
            lines = new[]
            {
                $"{(ms > 0 ? 1000 / ms : 0):F0} fps   {ms:F2} ms a frame",
                $"physics {AveragePhysicsMs:F2} ms   update {AverageUpdateMs:F2} ms   draw {AverageRenderMs:F2} ms",
                $"{scene.drawCalls} draws   {scene.vertices / 1000.0:F1}k vertices   {scene.culled} culled   {scene.particles} particles",
            };
        }
        int width = 0;
        foreach (var l in lines) width = Math.Max(width, MeasureText(l, 20));
        DrawRectangle(8, 8, width + 16, 16 + 24 * lines.Length, new Color(0, 0, 0, 160));
        for (int i = 0; i < lines.Length; i++) DrawText(lines[i], 16, 16 + 24 * i, 20, Color.RayWhite);
    }
}
