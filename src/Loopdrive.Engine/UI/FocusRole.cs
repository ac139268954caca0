namespace Loopdrive.Engine;

/// <summary>What an element is to the keyboard and gamepad, beside being pressable.</summary>
public sealed class FocusRole : Component
{
    /// <summary>Takes the focus first when its screen comes up.</summary>
    public bool isDefault;
    /// <summary>Pressed by the back key (Escape, the gamepad's B) while its screen takes presses.</summary>
    public bool isBack;
    /// <summary>False for an element the focus passes over (one with keys of its own, say).</summary>
    public bool navigable = true;
    /// <summary>A press key (Enter, Space) that a hint on its screen names for it ("Enter retry"): its first
    /// press presses it at once, where any other first key only shows the ring.</summary>
    public Key hintedKey = Key.None;
}

/// <summary>A focused element that uses some of the focus keys itself (a slider takes left and right).</summary>
public interface IFocusKeys
{
    /// <summary>True when the element used the move; otherwise the focus moves on.</summary>
    bool Move(int dx, int dy);
}
