using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The menu's "quit?" question: a small dialog over the whole menu, so nothing behind it takes
/// presses while it is open. Yes ends the program (stored progress is already on disk: every change
/// is flushed as it is made); no, or the back key, closes it again.
/// </summary>
public class QuitDialog : Behaviour
{
    const float FadeSeconds = 0.2f;

    /// <summary>The dialog's screen, inactive while it is closed.</summary>
    public CanvasGroup dialog = null!;

    public void open() => StartRoutine(SS_Script.fadeIn(FadeSeconds, dialog));

    public void no() => StartRoutine(SS_Script.fadeOut(FadeSeconds, dialog));

    public void yes()
    {
        Log.Write("Quit from the menu");
        Runtime.Current.Quit();
    }
}
