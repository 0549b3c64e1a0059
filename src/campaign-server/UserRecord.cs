/*
 * Carries a user's name, email and rounds left, replaced whole on change.
 */
namespace Cancha.CampaignServer;

internal sealed record UserRecord(string Name, string Email, int Rounds);
