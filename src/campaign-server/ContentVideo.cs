/*
 * Holds one video's details, compared by value; only YoutubeId is declared nullable.
 */
namespace Cancha.CampaignServer;

internal sealed record ContentVideo(int Id, string Title, string? YoutubeId, string Category, string Url, string Thumbnail, string Captions = "");
