using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Meta;

namespace Vorna.Game.Characters;

/// <summary>One skin tile of the strip: shows the price or ownership, and buys or chooses the skin when tapped.</summary>
public sealed class GUICharacterPreset : PriceTile
{
    public RawImage? SkinIma;
    public Text? SkinInfo;

    public void init()
    {
        if (Owned) skinState = Ruk_DataSave.GetNowUse(PropsType.NowUseSkin) == Index ? SkinState.Use : SkinState.NotUse;
        else skinState = Index == 0 ? SkinState.UnBuy : SkinState.NeedBuy;
        update();
    }

    private bool Owned => Ruk_DataSave.GetPropsHave(PropsType.Skin, Index) != 0;

    /// <summary>A tap: buy a skin for sale, choose an owned one; the strip is drawn again from storage afterwards.</summary>
    public override void Select()
    {
        switch (skinState)
        {
            case SkinState.Use:
                return;
            case SkinState.NotUse:
                if (Owned)
                {
                    Net.MainMenuManager.menu?.characterCreator?.ChangeCharacter(Index);
                    if (Vorna.characterManager is { } characters) characters.CharacterIndex = Index;
                    skinState = SkinState.Use;
                    Ruk_DataSave.SetNowUse(PropsType.NowUseSkin, Index);
                    Log.Info(Name, Name + " Use this skin " + Index);
                }
                else
                {
                    skinState = SkinState.NeedBuy;
                    Log.Info(Name, Name + "this is need to buy " + Index);
                }
                break;
            case SkinState.NeedBuy:
                if (Owned)
                {
                    skinState = SkinState.NotUse;
                    Log.Info(Name, Name + "this skin is have " + Index);
                    return;
                }
                if (Buy())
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
        World.FindFirst<GUICharacterPresetLoader>()?.Draw();
    }

    /// <summary>Coins down and skin owned in one commit, so a kill between them loses neither.</summary>
    private bool Buy()
    {
        if (Vorna.characterManager?.GetPreset(Index) is not { } preset) return false;
        var paid = false;
        World.Prefs.Atomically(() =>
        {
            paid = Ruk_DataSave.PayGold(preset.price);
            if (paid) Ruk_DataSave.SetPropsBuy(PropsType.Skin, Index, 1);
        });
        return paid;
    }
}
