namespace Cancha.PenaltyReplay;

public enum ReplayVerdict
{
    /// <summary>Replayed to the end of the match, and the counts are those the recording claims.</summary>
    Finished,

    /// <summary>Not a recording, made with another seed, not played to the end, or claiming other counts.</summary>
    Invalid,

    /// <summary>Made with rules and physics this code cannot replay exactly.</summary>
    WrongVersion,

    /// <summary>Ran past its CPU-time budget (a recording drawn out to keep a replayer busy).</summary>
    OverBudget,
}
