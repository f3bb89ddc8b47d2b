using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Core;

namespace Vorna.Game.Items;

/// <summary>
/// An item: the catalogue's definition of it and, spawned into the world, the pick-up lying there.
/// Definitions are unattached objects held by <see cref="ItemManager"/>; a pick-up is built from the
/// definition's <see cref="WorldTemplate"/>, which copies the definition onto its own component.
/// Replicated in this order: <see cref="Quantity"/> (bit 0) and <see cref="NumTag"/> (bit 1), each a
/// packed unsigned 32-bit number.
/// </summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
public partial class ItemData : NetBehaviour
{
    private const string LogTag = "ItemData";
    /// <summary>A character farther than this from a pick-up (metres, from its middle) cannot take it.</summary>
    public const float PickupReach = 3f;
    private static readonly Vector3 BodyMiddle = new(0, 1f, 0);

    /// <summary>Icon in the inventory screens.</summary>
    public Sprite? ImageSprite;
    /// <summary>Display name; also a lookup key.</summary>
    public string ItemName = "";
    /// <summary>Tooltip text.</summary>
    public string Description = "";
    public int Price;
    /// <summary>Amounts of this item merge into one slot.</summary>
    public bool Stack = true;
    /// <summary>At most as many as there are attachment points of its type.</summary>
    public bool UniqueItem;
    public bool HideOnUse = true;
    /// <summary>First-person model taken in hand.</summary>
    public FPSItemEquipment? ItemFPS;
    /// <summary>Third-person model worn or held.</summary>
    public ItemEquipment? ItemEquip;
    /// <summary>Played when the item is picked up.</summary>
    public AudioClip? SoundPickup;
    /// <summary>Identifier, set by the catalogue; the key of every inventory text.</summary>
    public string ItemID = "";
    /// <summary>Position in the catalogue.</summary>
    public int ItemIndex;
    /// <summary>Taking it in hand remembers it as the previous primary item.</summary>
    public bool SavePreviousUse = true;
    /// <summary>The registered template that builds this item lying in the world.</summary>
    public Template? WorldTemplate;

    [Replicated(0, Packed = true)]
    private int _quantity = 1;

    [Replicated(1, Packed = true)]
    private int _numTag = -1;

    private bool _taken;

    /// <summary>Units carried by this pick-up.</summary>
    public int Quantity { get => _quantity; set => SetQuantity(value); }

    /// <summary>Extra number carried by this pick-up (the loaded rounds of a gun); -1 for none.</summary>
    public int NumTag { get => _numTag; set => SetNumTag(value); }

    /// <summary>A world pick-up takes over the fields of its catalogue definition.</summary>
    public void TakeDefinition(ItemData d)
    {
        ImageSprite = d.ImageSprite;
        ItemName = d.ItemName;
        Description = d.Description;
        Price = d.Price;
        Stack = d.Stack;
        UniqueItem = d.UniqueItem;
        HideOnUse = d.HideOnUse;
        ItemFPS = d.ItemFPS;
        ItemEquip = d.ItemEquip;
        SoundPickup = d.SoundPickup;
        ItemID = d.ItemID;
        ItemIndex = d.ItemIndex;
        SavePreviousUse = d.SavePreviousUse;
        WorldTemplate = d.WorldTemplate;
    }

    /// <summary>Server: the numbers of a dropped item, set before it is spawned.</summary>
    public void SetupDrop(int numtag, int num)
    {
        NumTag = numtag;
        Quantity = num;
    }

    /// <summary>
    /// Server, message "Pickup": the character gets the item ("PickupItemCallback", which it must answer)
    /// and the pick-up disappears on every peer.
    /// </summary>
    [Message]
    public virtual void Pickup(CharacterSystem character)
    {
        if (!TakeBy(character)) return;
        character.SendMessage(MessageNames.PickupItemCallback, this, requireReceiver: true);
        World.Destroy(Entity);
    }

    /// <summary>
    /// Server: claims the pick-up for <paramref name="character"/>. Refused for a pick-up already taken
    /// (two players pressing in one frame: the first gets it) and for a character out of reach.
    /// </summary>
    protected bool TakeBy(CharacterSystem character)
    {
        if (!IsServer || _taken || !character.Exists() || !character.IsAlive) return false;
        var distance = Vector3.Distance(character.Transform.Position + BodyMiddle, Transform.Position);
        if (distance > PickupReach)
        {
            Log.Warn(LogTag, $"{character.UserName} is {distance:0.0} m from {ItemName}; not picked up.");
            return false;
        }
        _taken = true;
        return true;
    }

    /// <summary>Message "GetInfo": the HUD names the item at its place.</summary>
    [Message]
    public virtual void GetInfo() => Vorna.Hud?.ShowInfo("Press F to Pickup\n" + ItemName + " x " + Quantity, Transform.Position);
}
