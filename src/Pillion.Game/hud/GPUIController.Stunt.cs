using System.Collections;
using Pillion.Engine;

namespace Pillion.Game;

public sealed partial class GPUIController
{
    /// <summary>The sequence that has won or lost the level and is on its way to the dialog.</summary>
    [NonSerialized] Routine? outcomeOnItsWay;

    /// <summary>
    /// A win or a failure has happened and its sequence is still running towards the dialog: the
    /// finish line's celebration, a fall's slow motion, the wait after the last coin or ring.
    /// It ends when the sequence gives its outcome, or with the sequence (its object deactivated).
    /// </summary>
    public bool OutcomeOnItsWay => outcomeOnItsWay is { IsFinished: false };

    /// <summary>
    /// Starts <paramref name="sequence"/> on <paramref name="owner"/> as the level's outcome, unless
    /// the level is already decided (null then: a later win or failure changes nothing). While it
    /// runs, the level counts as decided; it ends by handing its dialog to <see cref="GiveOutcome"/>.
    /// </summary>
    public Routine? DecideLevel(Component owner, IEnumerator sequence)
    {
        if (LevelDecided) return null;
        var routine = owner.StartRoutine(sequence);
        if (!routine.IsFinished) outcomeOnItsWay = routine;
        return routine;
    }

    /// <summary>The deciding sequence's last step: lets go of the level and opens its dialog (and pays, for the finish line).</summary>
    public void GiveOutcome(Action open)
    {
        outcomeOnItsWay = null;
        open();
    }

    /// <summary>Writes <paramref name="count"/> into the count label (child 1) of a collected-item bar.</summary>
    public static void ShowCount(GameObject? bar, int count)
    {
        if (Label(bar, 1) is { } label) label.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
