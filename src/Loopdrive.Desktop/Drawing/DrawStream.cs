/*
 * Puts a thin layer between a renderer and raylib, so that a frame's drawing calls can be captured
 * and run again without the code that chose them. Each wrapper in Gl makes its raylib call at
 * once, mostly through the Do overload for its number of arguments. If Recording holds a
 * DrawStream, the call and its arguments are then appended there as a closure. Replay runs those
 * closures in the order they were made, so uploads, state changes and draws keep their sequence.
 * Meshes, textures, shaders and fonts are kept only as handles, so they must still be loaded at
 * replay.
 */
using System.Numerics;
using Raylib_cs;

namespace Loopdrive.Desktop;

/// <summary>
/// The drawing calls of a frame as they were made (meshes, matrices, programs, uniforms, texts and
/// shapes, with their arguments), to be made again later without the game: what a frame's picture
/// costs to draw, apart from the work of choosing what to draw.
/// </summary>
public sealed class DrawStream
{
    /// <summary>
    /// Grows until Clear is called: recording two frames into one stream leaves both here, one
    /// after the other.
    /// </summary>
    readonly List<Action> calls = new();

    public int Count => calls.Count;

    /// <summary>
    /// The order of adding is the order of replay, so a call must be added when it is made and not
    /// gathered up later.
    /// </summary>
    internal void Add(Action call) => calls.Add(call);

    /// <summary>Makes every call again, in order; the caller begins and ends the drawing.</summary>
    public void Replay()
    {
        // The delegates Gl keeps lead straight to raylib and not back through Gl, so replaying
        // adds nothing to this list even while Recording is still set. Adding during the loop
        // would make the enumeration throw.
        foreach (var call in calls) call();
    }

    /// <summary>
    /// Also lets go of the arrays copied for the kept calls, so a stream can be reused for another
    /// recording.
    /// </summary>
    public void Clear() => calls.Clear();
}

/// <summary>
/// The raylib calls the renderer draws with, each made at once and, while <see cref="Recording"/> is
/// set, also kept in it. Arrays are copied, as their owners fill them again.
/// </summary>
public static class Gl
{
    /// <summary>Where the calls are kept; none, as in a normal run.</summary>
    public static DrawStream? Recording;

    // The kept call is built in a method of its own: a lambda over the caller's parameters would
    // allocate on every call, recorded or not.
    static void Do(Action call)
    {
        call();
        // With no arguments to hold, the delegate itself is kept and no closure is needed. As the
        // call comes first, one that throws is never recorded.
        Recording?.Add(call);
    }

    static void Do<A>(Action<A> call, A a)
    {
        call(a);
        if (Recording != null) Keep(call, a);
    }

    static void Do<A, B>(Action<A, B> call, A a, B b)
    {
        call(a, b);
        if (Recording != null) Keep(call, a, b);
    }

    static void Do<A, B, C>(Action<A, B, C> call, A a, B b, C c)
    {
        call(a, b, c);
        if (Recording != null) Keep(call, a, b, c);
    }

    static void Do<A, B, C, D>(Action<A, B, C, D> call, A a, B b, C c, D d)
    {
        call(a, b, c, d);
        if (Recording != null) Keep(call, a, b, c, d);
    }

    static void Do<A, B, C, D, E>(Action<A, B, C, D, E> call, A a, B b, C c, D d, E e)
    {
        call(a, b, c, d, e);
        if (Recording != null) Keep(call, a, b, c, d, e);
    }

    static void Do<A, B, C, D, E, F>(Action<A, B, C, D, E, F> call, A a, B b, C c, D d, E e, F f)
    {
        call(a, b, c, d, e, f);
        if (Recording != null) Keep(call, a, b, c, d, e, f);
    }

    /// <summary>
    /// Seven arguments is the widest form, needed by DrawRing. A raylib call with more would need
    /// both a new Do and a new Keep.
    /// </summary>
    static void Do<A, B, C, D, E, F, G>(Action<A, B, C, D, E, F, G> call, A a, B b, C c, D d, E e, F f, G g)
    {
        call(a, b, c, d, e, f, g);
        if (Recording != null) Keep(call, a, b, c, d, e, f, g);
    }

    /// <summary>
    /// The parameters are captured by value, so a struct the caller changes afterwards replays as
    /// it was. An array would be shared, which is why the array wrappers copy before coming here.
    /// Recording must be set: Keep does not test it, its callers do.
    /// </summary>
    static void Keep<A>(Action<A> call, A a) => Recording!.Add(() => call(a));
    static void Keep<A, B>(Action<A, B> call, A a, B b) => Recording!.Add(() => call(a, b));
    static void Keep<A, B, C>(Action<A, B, C> call, A a, B b, C c) => Recording!.Add(() => call(a, b, c));
    static void Keep<A, B, C, D>(Action<A, B, C, D> call, A a, B b, C c, D d) => Recording!.Add(() => call(a, b, c, d));
    static void Keep<A, B, C, D, E>(Action<A, B, C, D, E> call, A a, B b, C c, D d, E e) => Recording!.Add(() => call(a, b, c, d, e));
    static void Keep<A, B, C, D, E, F>(Action<A, B, C, D, E, F> call, A a, B b, C c, D d, E e, F f) => Recording!.Add(() => call(a, b, c, d, e, f));
    static void Keep<A, B, C, D, E, F, G>(Action<A, B, C, D, E, F, G> call, A a, B b, C c, D d, E e, F f, G g) => Recording!.Add(() => call(a, b, c, d, e, f, g));

    // ----- the 3D pass -----

    public static void ClearBackground(Color c) => Do(Raylib.ClearBackground, c);
    public static void BeginMode3D(Camera3D camera) => Do(Raylib.BeginMode3D, camera);
    public static void EndMode3D() => Do(Raylib.EndMode3D);
    /// <summary>
    /// Recording has to start and stop outside a Begin and End pair, or the replay would run one
    /// half without the other.
    /// </summary>
    public static void BeginTextureMode(RenderTexture2D target) => Do(Raylib.BeginTextureMode, target);
    public static void EndTextureMode() => Do(Raylib.EndTextureMode);
    public static void BeginBlendMode(BlendMode mode) => Do(Raylib.BeginBlendMode, mode);
    public static void EndBlendMode() => Do(Raylib.EndBlendMode);
    public static void DrawMesh(Raylib_cs.Mesh mesh, Material material, Matrix4x4 transform) => Do(Raylib.DrawMesh, mesh, material, transform);
    public static void Flush() => Do(GlFlush.Now);
    public static void ClipDistances(int count) => Do(GlClipDistances.Use, count);

    public static void SetClipPlanes(double near, double far) => Do(Rlgl.SetClipPlanes, near, far);
    public static void MatrixMode(Raylib_cs.MatrixMode mode) => Do(Rlgl.MatrixMode, mode);
    public static void Scalef(float x, float y, float z) => Do(Rlgl.Scalef, x, y, z);
    /// <summary>
    /// State changes go through here as well as draws, because a later draw depends on them. One
    /// made directly on Rlgl would take effect now but be missing from the replay.
    /// </summary>
    public static void SetCullFace(int face) => Do(Rlgl.SetCullFace, face);
    public static void EnableDepthMask() => Do(Rlgl.EnableDepthMask);
    public static void DisableDepthMask() => Do(Rlgl.DisableDepthMask);
    public static void EnableBackfaceCulling() => Do(Rlgl.EnableBackfaceCulling);
    public static void DisableBackfaceCulling() => Do(Rlgl.DisableBackfaceCulling);
    public static void DrawRenderBatchActive() => Do(Rlgl.DrawRenderBatchActive);
    /// <summary>
    /// The lambda drops the returned bool, which a method group could not do as an Action. A replay
    /// makes the check afresh against the batch as it then stands.
    /// </summary>
    public static void CheckRenderBatchLimit(int vertices) => Do(v => Rlgl.CheckRenderBatchLimit(v), vertices);
    public static void SetTexture(uint id) => Do(Rlgl.SetTexture, id);
    /// <summary>
    /// In immediate mode each vertex attribute is a call of its own: a triangle of Begin, three
    /// Vertex3f and End adds 5 to the stream's Count.
    /// </summary>
    public static void Begin(DrawMode mode) => Do(Rlgl.Begin, mode);
    public static void End() => Do(Rlgl.End);
    public static void Color4ub(byte r, byte g, byte b, byte a) => Do(Rlgl.Color4ub, r, g, b, a);
    public static void TexCoord2f(float s, float t) => Do(Rlgl.TexCoord2f, s, t);
    public static void Vertex3f(float x, float y, float z) => Do(Rlgl.Vertex3f, x, y, z);

    /// <summary>
    /// An unmanaged T holds no managed references, so capturing the value is enough and no clone is
    /// needed.
    /// </summary>
    public static void SetShaderValue<T>(Shader shader, int location, T value, ShaderUniformDataType type) where T : unmanaged
        => Do(static (s, l, v, t) => Raylib.SetShaderValue(s, l, v, t), shader, location, value, type);

    public static void SetShaderValueV<T>(Shader shader, int location, T[] values, ShaderUniformDataType type, int count) where T : unmanaged
    {
        // Avoids Do because the array must be cloned, and only when recording. The live call uses
        // the caller's own array; the kept one has the clone, so refilling the array for the next
        // draw leaves the recorded values alone.
        Raylib.SetShaderValueV(shader, location, values, type, count);
        if (Recording != null) Keep(static (s, l, v, t, n) => Raylib.SetShaderValueV(s, l, v, t, n), shader, location, (T[])values.Clone(), type, count);
    }

    public static void UpdateMeshBuffer<T>(Raylib_cs.Mesh mesh, int index, ReadOnlySpan<T> data) where T : unmanaged
    {
        // A span cannot be a type argument of Action or be captured by a lambda, so the kept call
        // holds an array and casts it back to a span. The offset of 0 writes from the start of the
        // buffer. Since the upload itself is replayed, a mesh updated and drawn twice in a frame
        // shows each draw its own data.
        Raylib.UpdateMeshBuffer(mesh, index, data, 0);
        if (Recording != null) Keep(static (m, i, d) => Raylib.UpdateMeshBuffer(m, i, (ReadOnlySpan<T>)d, 0), mesh, index, data.ToArray());
    }

    // ----- the interface -----

    public static void BeginScissorMode(int x, int y, int width, int height) => Do(Raylib.BeginScissorMode, x, y, width, height);
    public static void EndScissorMode() => Do(Raylib.EndScissorMode);
    /// <summary>
    /// The text needs no copy, as strings are immutable.
    /// </summary>
    public static void DrawTextEx(Font font, string text, Vector2 position, float size, float spacing, Color color) => Do(Raylib.DrawTextEx, font, text, position, size, spacing, color);
    public static void DrawTexturePro(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) => Do(Raylib.DrawTexturePro, texture, source, dest, origin, rotation, tint);
    public static void DrawRectangleRec(Rectangle r, Color color) => Do(Raylib.DrawRectangleRec, r, color);
    public static void DrawRectangleRounded(Rectangle r, float roundness, int segments, Color color) => Do(Raylib.DrawRectangleRounded, r, roundness, segments, color);
    public static void DrawRectangleRoundedLinesEx(Rectangle r, float roundness, int segments, float thickness, Color color) => Do(Raylib.DrawRectangleRoundedLinesEx, r, roundness, segments, thickness, color);
    public static void DrawRectangleGradientH(int x, int y, int width, int height, Color left, Color right) => Do(Raylib.DrawRectangleGradientH, x, y, width, height, left, right);
    public static void DrawRectangleGradientV(int x, int y, int width, int height, Color top, Color bottom) => Do(Raylib.DrawRectangleGradientV, x, y, width, height, top, bottom);
    public static void DrawCircleV(Vector2 centre, float radius, Color color) => Do(Raylib.DrawCircleV, centre, radius, color);
    public static void DrawRing(Vector2 centre, float inner, float outer, float from, float to, int segments, Color color)
        => Do(Raylib.DrawRing, centre, inner, outer, from, to, segments, color);
    public static void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Do(Raylib.DrawTriangle, a, b, c, color);
    public static void DrawLineEx(Vector2 from, Vector2 to, float thickness, Color color) => Do(Raylib.DrawLineEx, from, to, thickness, color);
}
