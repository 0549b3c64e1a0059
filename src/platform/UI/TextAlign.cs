/*
 * Lists the alignments a Label can take; Label starts at Center.
 */
namespace Cancha.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
