using System.Collections;

namespace AutoFare.Engine.Timing;

/// <summary>
/// A routine's body of one wait and then one step, written out so it can be rewound and run again: with
/// <see cref="Routine.Prepare"/> it makes an "after N seconds, do this" routine that allocates nothing when
/// started. It runs as <c>yield return wait; then();</c> would.
/// </summary>
public sealed class WaitThen : IEnumerator
{
    readonly Wait wait;
    readonly Action then;
    int state;

    public WaitThen(Wait wait, Action then)
    {
        ArgumentNullException.ThrowIfNull(wait);
        ArgumentNullException.ThrowIfNull(then);
        this.wait = wait;
        this.then = then;
    }

    public object Current => wait;

    public bool MoveNext()
    {
        switch (state)
        {
            case 0:
                state = 1;
                return true;
            case 1:
                // Ended before the step runs, as an iterator is: a step that throws does not run again.
                state = 2;
                then();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => state = 0;
}
