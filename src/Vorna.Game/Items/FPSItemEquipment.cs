using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Core;

namespace Vorna.Game.Items;

/// <summary>
/// A first-person item in the hands. A catalogue entry holds an unattached one as its definition (the
/// fields and the <see cref="Model"/>); <see cref="Place"/> builds the model under the first-person point
/// with a copy of the definition. The controller's trigger messages reach the held copy.
/// </summary>
public class FPSItemEquipment : Component
{
    public string ItemID = "";
    /// <summary>Catalogue index of the item.</summary>
    public int ItemIndex;
    /// <summary>Text the HUD shows for the held item.</summary>
    public string Info = "";
    /// <summary>The inventory slot this item was taken from.</summary>
    public ItemCollector? CollectorSlot;
    public bool OnFire1;
    public bool OnFire2;
    public bool IsVisible = true;
    /// <summary>Builds the visible model, its origin at the first-person point.</summary>
    public Template? Model;

    [Message(MessageNames.Trigger)]
    public virtual void Trigger() => OnFire1 = true;

    [Message(MessageNames.Trigger2)]
    public virtual void Trigger2() => OnFire2 = true;

    [Message(MessageNames.OnTriggerRelease)]
    public virtual void OnTriggerRelease() => OnFire1 = false;

    [Message(MessageNames.OnTrigger2Release)]
    public virtual void OnTrigger2Release() => OnFire2 = false;

    public virtual bool Reload() => false;

    public virtual void ReloadComplete() { }

    public virtual void OnAction() { }

    /// <summary>Takes the slot the item came from.</summary>
    public virtual void SetCollectorSlot(ItemCollector collector) => CollectorSlot = collector;

    /// <summary>Shows or hides every renderer of the item.</summary>
    public void Hide(bool visible)
    {
        // Called every frame by a held gun: the renderers are gathered into one list kept per thread (the held
        // copies are clones of one definition, so a list of their own would be shared).
        var renderers = _renderers ??= new List<MeshRenderer>();
        Entity.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var r in renderers) r.Enabled = visible;
        renderers.Clear();
        IsVisible = visible;
    }

    [ThreadStatic] private static List<MeshRenderer>? _renderers;

    /// <summary>Builds this definition's model as a child of <paramref name="parent"/> at the pose and returns the held copy.</summary>
    public FPSItemEquipment Place(Transform parent, Vector3 position, Quaternion rotation)
    {
        var world = parent.Entity.World;
        var e = Model is null ? world.CreateEntity(GetType().Name, parent) : world.Instantiate(Model, position, rotation, parent);
        e.Transform.SetPositionAndRotation(position, rotation);
        return e.AddComponent((FPSItemEquipment)MemberwiseClone());
    }
}
