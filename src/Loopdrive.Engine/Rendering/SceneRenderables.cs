using System.Runtime.InteropServices;

namespace Loopdrive.Engine;

/// <summary>
/// What a scene has to draw and to draw it with, kept as components join and leave it, in the order
/// they joined: a renderer reads these lists instead of walking the whole tree every frame. Whether
/// each is switched on is for the reader to ask; the spans are for reading straight away, while
/// nothing joins or leaves.
/// </summary>
public sealed class SceneRenderables
{
    readonly List<MeshRenderer> meshRenderers = new();
    readonly List<Camera> cameras = new();
    readonly List<Light> lights = new();
    readonly List<ParticleEffect> particleEffects = new();
    readonly List<BlobShadow> shadows = new();

    public ReadOnlySpan<MeshRenderer> MeshRenderers => CollectionsMarshal.AsSpan(meshRenderers);
    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(cameras);
    public ReadOnlySpan<Light> Lights => CollectionsMarshal.AsSpan(lights);
    public ReadOnlySpan<ParticleEffect> ParticleEffects => CollectionsMarshal.AsSpan(particleEffects);
    public ReadOnlySpan<BlobShadow> Shadows => CollectionsMarshal.AsSpan(shadows);

    internal void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: meshRenderers.Add(r); break;
            case Camera k: cameras.Add(k); break;
            case Light l: lights.Add(l); break;
            case ParticleEffect e: particleEffects.Add(e); break;
            case BlobShadow s: shadows.Add(s); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer r: meshRenderers.Remove(r); break;
            case Camera k: cameras.Remove(k); break;
            case Light l: lights.Remove(l); break;
            case ParticleEffect e: particleEffects.Remove(e); break;
            case BlobShadow s: shadows.Remove(s); break;
        }
    }
}
