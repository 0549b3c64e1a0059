/*
 * Carries a user with the token in clear, as ICampaignStore.Register takes it.
 */
namespace Cancha.CampaignServer;

internal sealed record ContentUser(string Token, string Name, string Email, bool Guest = false);
