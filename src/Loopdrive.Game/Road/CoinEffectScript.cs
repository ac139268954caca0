using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The short glow a caught coin leaves: it ages its shader, faces the camera and goes after two seconds.</summary>
public class CoinEffectScript : Behaviour
{
    internal Camera cam = null!;
    internal float mTime;
    internal Material material = null!;

    public override void Start()
    {
        cam = Camera.main!;
        // Renderers hold their own material copies, so this one is the effect's own.
        material = transform.GetChild(0).GetComponent<MeshRenderer>()!.materials[0];
        Destroy(gameObject, 2f);
    }

    public override void Update()
    {
        mTime += Time.deltaTime;
        material.SetFloat("_mTime", mTime);
        transform.LookAt(cam.transform.position, Vector3.UnitY);
    }
}
