using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Names what a purchase dialog sells: its question reads "Buy" and the name of the colour or stage
/// clicked last while the dialog shows (the price stands beside it).
/// </summary>
public class PurchaseQuestion : Behaviour
{
    public Text question = null!;
    /// <summary>The name of what is on sale now, or null to leave the question as it is.</summary>
    public Func<string?> subject = () => null;

    string? shown;

    public override void Update()
    {
        if (!question.gameObject.activeInHierarchy) return;
        var name = subject();
        if (name == null || name == shown) return;
        shown = name;
        question.text = "Buy " + name + "?";
    }
}
