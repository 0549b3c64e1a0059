namespace Cancha.PenaltyReplay;

/// <summary>How a recorded match replayed: its counts when it played to the end, else why it is refused.</summary>
public sealed record ReplayOutcome(ReplayVerdict Verdict, int Goals, int Shots, string Detail)
{
    public bool Counts => Verdict == ReplayVerdict.Finished;
}
