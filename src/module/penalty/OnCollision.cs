using Cancha.Platform.Core;
using Cancha.Platform.Physics;

namespace Cancha.Module.Penalty;

/// <summary>Turns a contact with, or an entry into this object's trigger volume by, an object of a given tag into an event binding.</summary>
public sealed class OnCollision : Component
{
    public string? TagToTrigger { get; set; }
    public EventBinding TriggerOnCollision { get; set; } = new();
    public EventBinding EventOnTrigger { get; set; } = new();

    public override void OnContactBegin(Contact contact)
    {
        if (Matches(contact.Other))
        {
            TriggerOnCollision.Invoke(Runtime);
        }
    }

    public override void OnTriggerEntered(SceneObject other)
    {
        // only entries into a trigger volume of this object, not this object entering someone else's
        if (Matches(other) && Object.FindAll<Collider>().Any(c => c.IsTrigger && c.Enabled))
        {
            EventOnTrigger.Invoke(Runtime);
        }
    }

    private bool Matches(SceneObject other) => !string.IsNullOrEmpty(TagToTrigger) && string.Equals(other.Tag, TagToTrigger, StringComparison.Ordinal);
}
