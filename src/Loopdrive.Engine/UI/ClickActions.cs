namespace Loopdrive.Engine;

/// <summary>What a button does when clicked: actions run in the order they were added.</summary>
public sealed class ClickActions
{
    readonly List<Action> actions = new();

    public ClickActions() { }

    public ClickActions(params Action[] actions) { this.actions.AddRange(actions); }

    public void Add(Action action) => actions.Add(action);

    public void Invoke()
    {
        for (int i = 0; i < actions.Count; i++) actions[i]();
    }
}
