using System.Diagnostics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// Times the parts of each frame (the engine's phases, and the drawing split into the 3D pass, the
/// interface and presenting the frame) and the whole frame from start to start, averaged over the
/// last second's frames for F3 and over the whole run for the log. With a software renderer most
/// of the drawing only happens when the frame is presented, so it shows there.
/// </summary>
sealed class FrameStats : IFrameTimer
{
    /// <summary>Host: the window's own work between two frames of the engine (events, keys, sound).</summary>
    public enum Part { Input, Physics, Update, Scene, Interface, Present, Host }

    const int Parts = 7;
    const int Window = 60;

    readonly double[,] recent = new double[Parts + 1, Window];   // the last row is the whole frame
    readonly double[] now = new double[Parts];
    readonly double[] total = new double[Parts + 1];
    long lastMark, frameStart = -1;
    Part? current;
    int slot, filled;
    string[] lines = { "", "", "" };
    double sinceText = double.MaxValue;

    public long Frames { get; private set; }

    /// <summary>Forgets every figure so far; the next frame starts the count (loading is no frame).</summary>
    public void Restart()
    {
        Array.Clear(recent);
        Array.Clear(now);
        Array.Clear(total);
        Frames = 0;
        slot = filled = 0;
        frameStart = -1;
        current = null;
    }

    public void Mark(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input:
                Enter(Part.Input);
                break;
            case FramePhase.Physics: Enter(Part.Physics); break;
            case FramePhase.Update: Enter(Part.Update); break;
            case FramePhase.Render: Enter(Part.Scene); break;
            default: Enter(Part.Host); break;
        }
    }

    /// <summary>Time from here on counts towards <paramref name="part"/> (null: towards none).</summary>
    public void Enter(Part? part)
    {
        long t = Stopwatch.GetTimestamp();
        if (current is { } p) now[(int)p] += Ms(t - lastMark);
        if (part == Part.Input) EndFrame(t);
        lastMark = t;
        current = part;
    }

    void EndFrame(long t)
    {
        if (frameStart >= 0)
        {
            double frame = Ms(t - frameStart);
            for (int i = 0; i < Parts; i++)
            {
                recent[i, slot] = now[i];
                total[i] += now[i];
            }
            recent[Parts, slot] = frame;
            total[Parts] += frame;
            slot = (slot + 1) % Window;
            filled = Math.Min(filled + 1, Window);
            Frames++;
            sinceText += frame;
        }
        Array.Clear(now);
        frameStart = t;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    double Recent(int row)
    {
        if (filled == 0) return 0;
        double sum = 0;
        for (int i = 0; i < filled; i++) sum += recent[row, i];
        return sum / filled;
    }

    double Mean(int row) => Frames == 0 ? 0 : total[row] / Frames;

    public double AverageFrameMs => Mean(Parts);

    /// <summary>Averages over the whole run, for the log line at the end.</summary>
    public string Summary() => Frames == 0 ? "no frames timed" :
        $"{Mean(Parts):F2} ms a frame on average (input {Mean((int)Part.Input):F2}, physics {Mean((int)Part.Physics):F2}, update {Mean((int)Part.Update):F2}, " +
        $"3D {Mean((int)Part.Scene):F2}, interface {Mean((int)Part.Interface):F2}, present {Mean((int)Part.Present):F2}, host {Mean((int)Part.Host):F2})";

    readonly StatsPlacement placement = new();

    /// <summary>The figures' text size in pixels for a window: a fiftieth of its height, narrower where the window is.</summary>
    public static int TextSize(int width, int height) => Math.Clamp(Math.Min(height / 50, width / 80), 8, 20);

    /// <summary>Draws the figures where they cover none of the interface; the text is rebuilt four times a second.</summary>
    /// <param name="banner">the advert banner on screen, if one shows (pixels, y up)</param>
    public void Draw(in RenderStats scene, Runtime runtime, Rect? banner)
    {
        if (sinceText >= 250)
        {
            sinceText = 0;
            double ms = Recent(Parts);
            lines = new[]
            {
                $"{(ms > 0 ? 1000 / ms : 0):F0} fps   {ms:F2} ms a frame",
                $"physics {Recent((int)Part.Physics):F2}   update {Recent((int)Part.Update):F2}   3D {Recent((int)Part.Scene):F2}   " +
                $"interface {Recent((int)Part.Interface):F2}   present {Recent((int)Part.Present):F2} ms",
                $"{scene.drawCalls} draws   {scene.vertices / 1000.0:F1}k vertices   {scene.culled} culled   {scene.particles} particles   3D at {scene.renderScale * 100:F0}%",
            };
        }
        // Sized to the window (a narrow one too) and placed where it covers none of the interface.
        int size = TextSize(GetRenderWidth(), GetRenderHeight()), line = size + size / 5;
        int width = 0;
        foreach (var l in lines) width = Math.Max(width, MeasureText(l, size));
        var panel = new System.Numerics.Vector2(width + 16, 16 + line * lines.Length);
        var at = placement.Place(runtime.Scene, runtime.ScreenSize, panel, banner);
        int x = (int)at.X, y = (int)at.Y;
        DrawRectangle(x, y, (int)panel.X, (int)panel.Y, new Color(0, 0, 0, 160));
        for (int i = 0; i < lines.Length; i++) DrawText(lines[i], x + 8, y + 8 + line * i, size, Color.RayWhite);
    }
}
