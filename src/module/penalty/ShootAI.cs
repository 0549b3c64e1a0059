using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Module.Penalty;

/// <summary>
/// The shot controller with a switch for computer shots: the pointer is handled only while
/// <see cref="WillBeShotByUser"/> is on, and a contact with an object tagged "Finish" removes that object.
/// </summary>
public class ShootAI : Shoot
{
    public bool WillBeShotByUser { get; set; } = true;

    // settings for shots made by the computer; nothing reads them yet
    public List<Vector3> Path { get; set; } = new();
    public Vector3 Direction { get; set; }
    public float CurveLevel { get; set; }
    public int Difficulty { get; set; }

    public override void OnFrame()
    {
        if (WillBeShotByUser)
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
