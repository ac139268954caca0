using System.Numerics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// Particles as soft round quads facing the camera, all of them in raylib's batch (a handful of
/// draw calls however many there are). Fog is applied per particle here, as the batch's shader has none.
/// Depth is tested but not written, so puffs never cut holes into each other.
/// </summary>
sealed class ParticleDrawer : IDisposable
{
    public readonly record struct Fog(bool on, Vector3 color, float near, float far);

    /// <summary>The light a particle that does not glow is seen in: ambient and sun, at most white.</summary>
    public Vector3 sceneLight = Vector3.One;

    readonly Texture2D soft;

    public ParticleDrawer()
    {
        var image = GenImageGradientRadial(32, 32, 0f, Color.White, new Color(255, 255, 255, 0));
        soft = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(soft, TextureFilter.Bilinear);
    }

    /// <summary>Draws every live particle; returns how many.</summary>
    public int Draw(List<ParticleEffect> effects, Vector3 eye, Vector3 right, Vector3 up, Fog fog)
    {
        if (effects.Count == 0) return 0;
        int drawn = 0;
        Gl.DrawRenderBatchActive();
        Gl.DisableDepthMask();
        Gl.DisableBackfaceCulling();

        foreach (var e in effects) if (!e.additive) drawn += DrawEffect(e, eye, right, up, fog, false);
        Gl.BeginBlendMode(BlendMode.Additive);
        foreach (var e in effects) if (e.additive) drawn += DrawEffect(e, eye, right, up, fog, true);
        Gl.EndBlendMode();

        Gl.DrawRenderBatchActive();
        Gl.EnableBackfaceCulling();
        Gl.EnableDepthMask();
        return drawn;
    }

    int DrawEffect(ParticleEffect effect, Vector3 eye, Vector3 right, Vector3 up, Fog fog, bool additive)
    {
        var list = effect.particles;
        if (list.Length == 0) return 0;
        Gl.CheckRenderBatchLimit(list.Length * 4);
        Gl.SetTexture(soft.Id);
        Gl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in list)
        {
            var c = effect.ColorOf(p);
            if (!effect.glows) c = new Vector4(new Vector3(c.X, c.Y, c.Z) * sceneLight, c.W);
            if (fog.on)
            {
                float d = Vector3.Distance(eye, p.position);
                float keep = Math.Clamp((fog.far - d) / MathF.Max(fog.far - fog.near, 0.001f), 0f, 1f);
                if (additive) c *= keep;
                else c = new Vector4(Vector3.Lerp(fog.color, new Vector3(c.X, c.Y, c.Z), keep), c.W);
            }
            float half = effect.SizeOf(p) * 0.5f;
            var r = right * half;
            var u = up * half;
            Gl.Color4ub(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));
            Corner(p.position - r + u, 0, 0);
            Corner(p.position - r - u, 0, 1);
            Corner(p.position + r - u, 1, 1);
            Corner(p.position + r + u, 1, 0);
        }
        Gl.End();
        Gl.SetTexture(0);
        return list.Length;
    }

    static void Corner(Vector3 v, float s, float t)
    {
        Gl.TexCoord2f(s, t);
        Gl.Vertex3f(v.X, v.Y, v.Z);
    }

    static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    public void Dispose() => UnloadTexture(soft);
}
