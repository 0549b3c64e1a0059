/*
 * Immutable data of one answer, with Correct marking a right one.
 */
namespace Cancha.CampaignServer;

internal sealed record ContentAnswer(int Id, string Text, bool Correct);
