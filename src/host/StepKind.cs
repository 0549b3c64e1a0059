/*
 * Tags that script steps report as their Kind; ClickStep reports Click or TryClick.
 */
namespace Cancha.Host;

public enum StepKind
{
    Wait,
    Click,
    TryClick,
    Key,
    Press,
    Move,
    Release,
    Swipe,
    Screenshot,
    ExpectLog,
    Memory,
    Resize,
    Quit,
    Hold,
}
