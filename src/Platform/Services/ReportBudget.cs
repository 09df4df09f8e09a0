namespace ArrowMerge.Platform;

/// <summary>
/// Reports the first few errors of one kind of damage one by one and the rest as a single count, so a damaged
/// file is reported in proportion to what it is, not to how many times it repeats itself: a million bad
/// entries must not become a million console lines and report files.
/// </summary>
public sealed class ReportBudget
{
    public const int DefaultLimit = 10;

    private readonly int limit_;

    public ReportBudget(int limit = DefaultLimit)
    {
        limit_ = limit;
    }

    /// <summary>Errors beyond the limit, not reported one by one.</summary>
    public int Unreported { get; private set; }

    /// <summary>Reports the message while the budget lasts; counts it after that.</summary>
    public void Report(string message)
    {
        if (Reported < limit_)
        {
            Reported++;
            Errors.Report(message);
        }
        else
        {
            Unreported++;
        }
    }

    public int Reported { get; private set; }

    /// <summary>One report for all the errors beyond the limit, if there were any: the prefix, then the count.</summary>
    public void ReportRest(string prefix)
    {
        if (Unreported > 0)
        {
            Errors.Report(prefix + Unreported);
        }
    }
}
