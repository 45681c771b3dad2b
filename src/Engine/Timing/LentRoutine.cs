namespace RouteSiege.Engine;

/// <summary>
/// A routine written out as numbered steps, so that its owner can keep finished ones and lend them out again
/// instead of making a new iterator per use. <see cref="Dispose"/>, which the scheduler calls when the routine
/// ends or is stopped, is the last touch: it clears the state and hands the routine back through <see cref="Returned"/>.
/// </summary>
public abstract class LentRoutine : IEnumerator<Wait>
{
    private const int Ended = -1;

    private bool lent;

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>The step <see cref="MoveNext"/> runs next; 0 after <see cref="Lend"/>, negative once ended.</summary>
    protected int Step { get; private set; } = Ended;

    public abstract bool MoveNext();

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (!lent) return;
        lent = false;
        Step = Ended;
        Returned();
    }

    /// <summary>Starts it afresh at step 0; called by the owner after it has set the new use's state.</summary>
    protected void Lend()
    {
        Step = 0;
        lent = true;
    }

    /// <summary>Waits, then goes on at step <paramref name="next"/>.</summary>
    protected bool Yield(int next, Wait wait)
    {
        Step = next;
        Current = wait;
        return true;
    }

    protected bool Finish()
    {
        Step = Ended;
        return false;
    }

    /// <summary>Clear what this use held and go back to the owner.</summary>
    protected abstract void Returned();
}
