using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>A hint that names keys as the player has them bound: written again whenever a binding changes, and only then;
/// the bindings are looked at only after a setting was set.</summary>
public sealed class KeyHint : Behaviour
{
    public Func<IPlayerSettings, string> compose = null!;

    readonly float[] seen = new float[Controls.All.Count];
    // The settings last looked at and how often they had been set then: nothing set since, nothing to look at.
    IPlayerSettings? seenIn;
    int seenChanges;
    Text text = null!;

    public override void Start()
    {
        text = GetComponent<Text>()!;
        Array.Fill(seen, float.NaN);
    }

    public override void Update()
    {
        var keys = PlayerSettings.OnScreen;
        if (keys == seenIn && keys.changes == seenChanges) return;
        (seenIn, seenChanges) = (keys, keys.changes);
        bool changed = false;
        for (int i = 0; i < seen.Length; i++)
        {
            float v = keys[Controls.All[i]];
            if (v != seen[i]) (seen[i], changed) = (v, true);
        }
        if (changed) text.text = compose(keys);
    }
}
