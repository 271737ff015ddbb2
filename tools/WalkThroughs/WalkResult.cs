namespace Lanesplit.Tools.WalkThroughs;

public enum WalkOutcome { Passed, Failed, KnownFault, PassesNow }

/// <summary>How one walk-through ended: its outcome, and for a failure the step and the reason.</summary>
public sealed record WalkResult(ScriptHeader Script, bool Passed, string Reason, TimeSpan Time)
{
    /// <summary>The known fault of a predecessor that kept this script from running, if any.</summary>
    public string? BlockedBy { get; init; }

    /// <summary>The script's own known fault, or the one that kept it from running.</summary>
    public string? KnownFault => Script.KnownFault ?? BlockedBy;

    public WalkOutcome Outcome => (Passed, KnownFault is not null) switch
    {
        (true, false) => WalkOutcome.Passed,
        (true, true) => WalkOutcome.PassesNow,
        (false, false) => WalkOutcome.Failed,
        _ => WalkOutcome.KnownFault,
    };

    /// <summary>The line the runner prints for the script.</summary>
    public string Line
    {
        get
        {
            string took = $"({Time.TotalSeconds:0} s)";
            return Outcome switch
            {
                WalkOutcome.Passed => $"passed  {Script.Name} {took}",
                WalkOutcome.PassesNow => $"known   {Script.Name}: passes now: drop the mark {took}",
                WalkOutcome.KnownFault => $"known   {Script.Name}: {KnownFault} -- {Reason} {took}",
                _ => $"FAILED  {Script.Name}: {Reason} {took}",
            };
        }
    }
}
