using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Items;

/// <summary>
/// An interactive world object: the interaction key ("Pickup" on the server) makes it remember the
/// character using it until that character walks farther than <see cref="DistanceLimit"/> away; the
/// information ray ("GetInfo") shows <see cref="ActiveText"/> at it.
/// </summary>
public class ObjectTrigger : Component
{
    /// <summary>The hint shown when the object is looked at.</summary>
    public string ActiveText = "Interactive";
    /// <summary>Metres.</summary>
    public float DistanceLimit = 2;
    /// <summary>Added to the user's position before measuring.</summary>
    public Vector3 Offset;
    /// <summary>The character using the object.</summary>
    public CharacterSystem? characterTemp;

    protected override void OnUpdate()
    {
        if (!characterTemp.Exists()) return;
        if (Vector3.Distance(Transform.Position, characterTemp.Transform.Position + Offset) > DistanceLimit) OnExit();
        else OnStay();
    }

    /// <summary>Each frame the user is within reach.</summary>
    public virtual void OnStay() { }

    /// <summary>The user walked away: it is forgotten.</summary>
    public virtual void OnExit() => characterTemp = null;

    [Message]
    public virtual void Pickup(CharacterSystem character) => characterTemp = character;

    [Message]
    public void GetInfo() => Vorna.Hud?.ShowInfo(ActiveText, Transform.Position);
}
