namespace Vorna.Game.Core;

/// <summary>
/// Every name the game sends or receives as a by-name message (SendMessage, BroadcastMessage, a
/// <c>[Message]</c> handler). A test over the assemblies checks each sent name has a receiver and
/// each receiver a sender, so a name is spelled only here.
/// </summary>
public static class MessageNames
{
    // The match and the character's life.
    public const string OnGameIsBegin = "OnGameIsBegin";
    public const string OnSpawned = "OnSpawned";
    public const string Respawn = "Respawn";

    // Rays of the first-person controller.
    public const string Pickup = "Pickup";
    public const string PickupLocal = "PickupLocal";
    public const string GetInfo = "GetInfo";

    // The held item's triggers.
    public const string Trigger = "Trigger";
    public const string OnTriggerRelease = "OnTriggerRelease";
    public const string Trigger2 = "Trigger2";
    public const string OnTrigger2Release = "OnTrigger2Release";

    // Hits and damage.
    public const string OnHit = "OnHit";
    public const string OnHitTest = "OnHitTest";
    public const string DirectDamage = "DirectDamage";

    // Items on a character.
    public const string OnAttached = "OnAttached";
    public const string OnEquipChanged = "OnEquipChanged";
    public const string PickupItemCallback = "PickupItemCallback";
    public const string PickupItemBackpackCallback = "PickupItemBackpackCallback";
    public const string ApplyFuel = "ApplyFuel";

    // The inventory screens: a dragged slot hears it is being dragged.
    public const string Draging = "Draging";

    // The player's view.
    public const string OnViewChanged = "OnViewChanged";

    // Vehicles.
    public const string PickupCarCallback = "PickupCarCallback";
    public const string OnOutOfVehicle = "OnOutOfVehicle";

    // The rewarded-video callback of the ad bridge.
    public const string GiftVideoCallBack = "GiftVideo_CallBack";

    // The host activity's callbacks to the ad bridge.
    public const string RewardCallBack = "RewardCallBack";
    public const string PlatformChangeCallBack = "PlatformChangeCallBack";
    public const string PAChangeCallBack = "PAChangeCallBack";
    public const string AgeTextCallBack = "AgeTextCallBack";
}
