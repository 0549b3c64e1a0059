/*
 * Carries a failure message and, when given, the exception behind it.
 */
namespace Cancha.Platform.Video;

public sealed class YouTubeResolveException(string message, Exception? inner = null) : Exception(message, inner);
