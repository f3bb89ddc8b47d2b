using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Meta;

namespace Vorna.Game.Characters;

/// <summary>One skin tile of the strip: shows the price or ownership, and buys or chooses the skin when tapped.</summary>
public sealed class GUICharacterPreset : Component
{
    public RawImage? SkinIma;
    public Text? SkinInfo;
    public Button? ThisButton;
    /// <summary>The button's caption (buy, use, in use); the sprites carry no text of their own.</summary>
    public Text? ButtonText;
    public Entity? NeedGold;
    public Entity? HaveSkin;
    public Sprite?[] BuyButtonSprite = new Sprite?[3];
    public Sprite?[] UseButtonSprite = new Sprite?[3];
    public int Index;
    public SkinState skinState = SkinState.NeedBuy;
    public Faces BuyState = new() { Kind = FaceKind.Sprites };
    public Faces UseState = new() { Kind = FaceKind.Sprites };

    protected override void OnCreate()
    {
        BuyState.PressedSprite = BuyButtonSprite.ElementAtOrDefault(1);
        UseState.PressedSprite = UseButtonSprite.ElementAtOrDefault(1);
    }

    protected override void OnStart() => ThisButton?.OnClick.AddListener(Select);

    public void init()
    {
        if (Owned) skinState = Ruk_DataSave.GetNowUse(PropsType.NowUseSkin) == Index ? SkinState.Use : SkinState.NotUse;
        else skinState = Index == 0 ? SkinState.UnBuy : SkinState.NeedBuy;
        update();
    }

    private bool Owned => Ruk_DataSave.GetPropsHave(PropsType.Skin, Index) != 0;

    public void update()
    {
        var button = ThisButton.Exists() ? ThisButton : null;
        var face = button?.TargetGraphic as Image;
        var priced = skinState is SkinState.NeedBuy or SkinState.UnBuy;
        if (NeedGold.Exists()) NeedGold.SetActive(priced);
        if (HaveSkin.Exists()) HaveSkin.SetActive(!priced);
        button?.Entity.SetActive(skinState != SkinState.UnBuy);
        if (button is not null) button.Interactable = skinState != SkinState.Use;
        switch (skinState)
        {
            case SkinState.NeedBuy:
                Dress(BuyButtonSprite.ElementAtOrDefault(0), BuyState, "购买");
                break;
            case SkinState.NotUse:
                Dress(UseButtonSprite.ElementAtOrDefault(0), UseState, "使用");
                break;
            case SkinState.Use:
                Dress(UseButtonSprite.ElementAtOrDefault(2), UseState, "使用中");
                break;
            case SkinState.UnBuy:
                if (NeedGold.Exists() && NeedGold.GetComponentInChildren<Text>(includeInactive: true) is { } price) price.Value = "限定";
                break;
        }

        void Dress(Sprite? sprite, Faces faces, string caption)
        {
            if (face is not null && sprite is not null) face.Sprite = sprite;
            if (button is not null) button.Faces = faces;
            if (ButtonText.Exists()) ButtonText.Value = caption;
        }
    }

    /// <summary>A tap: buy a skin for sale, choose an owned one; the strip is drawn again from storage afterwards.</summary>
    public void Select()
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
