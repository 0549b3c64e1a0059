using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

/// <summary>
/// The shot controller with a switch for computer shots: the pointer is handled only while
/// <see cref="willBeShootByUser"/> is on, and a contact with an object tagged "Finish" removes that object.
/// </summary>
public class ShootAI : Shoot
{
    public bool willBeShootByUser = true;

    // settings for shots made by the computer; nothing reads them yet
    public List<Vector3> path = new();
    public Vector3 direction;
    public float curveLevel;
    public int difficulty;

    public override void OnFrame()
    {
        if (willBeShootByUser)
        {
            base.OnFrame();
        }
    }

    public override void OnContactBegin(Contact contact)
    {
        if (contact.Other.Tag == "Finish")
        {
            Runtime.Destroy(contact.Other);
        }
    }
}
