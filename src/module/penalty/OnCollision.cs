using Cancha.Platform.Core;
using Cancha.Platform.Physics;

namespace Cancha.Module.Penalty;

/// <summary>Turns a contact with, or an entry into this object's trigger volume by, an object of a given tag into an event binding.</summary>
public sealed class OnCollision : Component
{
    public string? tagToTrigger;
    public EventBinding triggerOnCollision = new();
    public EventBinding eventOnTrigger = new();

    public override void OnContactBegin(Contact contact)
    {
        if (Matches(contact.Other))
        {
            triggerOnCollision.Invoke(Runtime);
        }
    }

    public override void OnTriggerEntered(SceneObject other)
    {
        // only entries into a trigger volume of this object, not this object entering someone else's
        if (Matches(other) && Object.FindAll<Collider>().Any(c => c.IsTrigger && c.Enabled))
        {
            eventOnTrigger.Invoke(Runtime);
        }
    }

    private bool Matches(SceneObject other) => !string.IsNullOrEmpty(tagToTrigger) && string.Equals(other.Tag, tagToTrigger, StringComparison.Ordinal);
}
