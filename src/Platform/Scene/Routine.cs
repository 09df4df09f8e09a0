using System.Collections;

namespace ArrowMerge.Platform;

/// <summary>A step-wise routine: `yield return null` waits one frame; a nested IEnumerator runs to its end first.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack_ = new();

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        stack_.Push(steps);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the routine until its next wait. Returns false once it has ended.</summary>
    internal bool Resume()
    {
        while (!IsDone && stack_.Count > 0)
        {
            var top = stack_.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Errors.Report(e);
                IsDone = true;
                return false;
            }

            if (!moved)
            {
                stack_.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack_.Push(nested);
                continue;
            }

            return true;
        }

        IsDone = true;
        return false;
    }

    /// <summary>Waits, one frame at a time, until the condition holds.</summary>
    public static IEnumerator WaitUntil(Func<bool> condition)
    {
        while (!condition())
        {
            yield return null;
        }
    }
}
