namespace Cancha.CampaignServer;

/// <summary>
/// What an answer to a question came to: right or wrong, whether it used a round and the rounds left then. A
/// repeat is a later answer to a question the user had answered: it gets the first answer's verdict again.
/// </summary>
internal readonly record struct AnswerVerdict(bool Correct, bool RoundUsed, int RoundsLeft, bool Repeat);
