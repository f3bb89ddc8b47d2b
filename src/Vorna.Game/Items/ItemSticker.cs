using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Items;

/// <summary>An attachment point on a character's body; the model worn here is its first child.</summary>
public sealed class ItemSticker : Component
{
    /// <summary>Position among the character's attachment points.</summary>
    public int Index;
    public EquipType equipType;
    /// <summary>The slot worn here.</summary>
    public ItemCollector? itemCollector;
    public new string Tag = "";
    /// <summary>Euler angles added to the point's rotation for the model.</summary>
    public Vector3 RotationOffset;
    /// <summary>Catalogue index of the item worn here, -1 for none.</summary>
    public int ItemIndex = -1;
    public bool IsVisible = true;

    /// <summary>The rotation a model placed here takes: the point's, turned by <see cref="RotationOffset"/>.</summary>
    public Quaternion ModelRotation => Transform.Rotation * Rotations.Euler(RotationOffset.X, RotationOffset.Y, RotationOffset.Z);

    /// <summary>The equipment of the first child object; none when the point holds nothing.</summary>
    public ItemEquipment? GetEquipped() =>
        Transform.ChildCount == 0 ? null : Transform.Children[0].Entity.GetComponent<ItemEquipment>();

    public bool IsEmpty() => Transform.ChildCount == 0;

    /// <summary>Shows or hides every renderer under the point.</summary>
    public void Visible(bool visible)
    {
        foreach (var child in Transform.Children)
            foreach (var r in child.Entity.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = visible;
        IsVisible = visible;
    }
}
