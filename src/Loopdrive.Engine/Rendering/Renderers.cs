using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>Draws a mesh at its object's world pose with its own materials (the first is used for the whole mesh).</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material[] materials = Array.Empty<Material>();
    public bool enabled = true;

    public Material material { get => materials[0]; set { if (materials.Length == 0) materials = new[] { value }; else materials[0] = value; } }

    public MeshRenderer() { }

    /// <summary>A renderer with a copy of each material, so changes stay on this renderer.</summary>
    public MeshRenderer(Mesh mesh, params Material[] shared)
    {
        this.mesh = mesh;
        materials = Array.ConvertAll(shared, m => new Material(m));
    }
}

public sealed class Camera : Component
{
    public Vector4 backgroundColor = new(0.5f, 0.7f, 0.9f, 1f);
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>The first active camera on an object tagged "MainCamera" in the loaded scene, else the first active camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Runtime.Current.Scene.renderables.Cameras)
            {
                if (!c.gameObject.activeInHierarchy) continue;
                if (c.gameObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }
}

public enum LightType { Directional, Spot }

/// <summary>A directional sun or a spot light (headlights), lit while its object is active.
/// A spot shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Vector4 color = Vector4.One;
    public float intensity = 1f;
    public float range = 30f;
    /// <summary>Full cone angle in degrees.</summary>
    public float spotAngle = 50f;
}

/// <summary>Scene-wide lighting: ambient and fog colour, fog distance.</summary>
public sealed class RenderSettings
{
    public Vector4 ambientLight = new(0.4f, 0.4f, 0.45f, 1f);
    public bool fog = true;
    public Vector4 fogColor = new(0.7f, 0.8f, 0.9f, 1f);
    public float fogStartDistance = 60f;
    public float fogEndDistance = 320f;

    public static RenderSettings Current => Runtime.Current.Scene.renderSettings;
}
