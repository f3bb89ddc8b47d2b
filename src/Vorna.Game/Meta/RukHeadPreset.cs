/*
 * Reads a head's stored state through the player save, dresses the card for it, and turns a tap
 * into wearing or buying. The list builder sets Index and then calls init, which must come in that
 * order because the lookup goes by Index. Select writes the outcome to storage and then has the
 * whole list rebuilt, so the new cards take their state from storage and not from this one.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>One head card: shows the price or ownership, and buys or wears the head when tapped.</summary>
public sealed class RukHeadPreset : PriceTile
{
    public RawImage? HeadIma;
    public Text? HeadInfo;
    public RukHeadUI? headUI;

    protected override void OnCreate()
    {
        headUI = World.FindFirst<RukHeadUI>();
        base.OnCreate();
    }

    public void init()
    {
        // Without a player save the lookup gives -1, which fails the range check, so the card
        // keeps the state it had.
        var stored = Vorna.playerSave?.isBuyHeadWithId(Index) ?? -1;
        if (stored is >= 0 and <= 3) skinState = (SkinState)stored;
        update();
    }

    /// <summary>A tap: buy a head for sale, wear an owned one; the list is drawn again from storage afterwards.</summary>
    public override void Select()
    {
        Log.Info(Name, "点击了id " + Index + "的按钮");
        if (Vorna.playerSave is not { } save) return;
        switch (skinState)
        {
            case SkinState.Use:
                return;
            case SkinState.NotUse:
                // Storage is asked again because skinState is only this card's copy; 0 or less
                // puts the head back on sale.
                if (save.isBuyHeadWithId(Index) <= 0)
                {
                    Log.Info(Name, Name + "this is need to buy " + Index);
                    skinState = SkinState.NeedBuy;
                }
                else
                {
                    Log.Info(Name, Name + " Use this skin " + Index);
                    // Wearing is stored only when OnCreate found a profile panel, whose portrait
                    // is then refreshed from the stored id.
                    if (headUI.Exists())
                    {
                        save.SetHeadType(Index, (int)SkinState.Use);
                        skinState = SkinState.Use;
                        headUI.UpdateHead();
                    }
                }
                break;
            case SkinState.NeedBuy:
                if (save.isBuyHeadWithId(Index) == (int)SkinState.NotUse)
                {
                    Log.Info(Name, Name + "this skin is have " + Index);
                    skinState = SkinState.NotUse;
                    return;
                }
                if (Buy(save))
                {
                    skinState = SkinState.NotUse;
                    Log.Info(Name, Name + " buy this skin and id is " + Index);
                }
                else
                {
                    Log.Info(Name, Name + " Gold is not enough and id is" + Index);
                }
                break;
        }
        World.FindFirst<RukUIHeadPresetLoader>()?.Draw();
    }

    /// <summary>Coins down and head owned in one commit, so a kill between them loses neither.</summary>
    private bool Buy(PlayerSave save)
    {
        if (Vorna.headManager?.Get(Index) is not { } preset) return false;
        var paid = false;
        World.Prefs.Atomically(() =>
        {
            // PayGold shows its own pop-up and writes nothing when the balance is short, so
            // ownership is recorded only after a payment.
            paid = Ruk_DataSave.PayGold(preset.price);
            if (paid) save.SetHeadType(Index, (int)SkinState.NotUse);
        });
        return paid;
    }
}
