/*
 * Holds a question with its answers and derives the right answer's id.
 */
namespace Cancha.CampaignServer;

internal sealed record ContentQuestion(int Id, string Category, string Text, IReadOnlyList<ContentAnswer> Answers)
{
    /// <summary>
    /// Searched on each read; First throws InvalidOperationException when no answer is marked
    /// Correct.
    /// </summary>
    public int CorrectAnswerId => Answers.First(a => a.Correct).Id;
}
