using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>One head card: shows the price or ownership, and buys or wears the head when tapped.</summary>
public sealed class RukHeadPreset : Component
{
    public RawImage? HeadIma;
    public Text? HeadInfo;
    public Button? ThisButton;
    /// <summary>The button's caption (buy, wear, worn); the faces carry no text of their own.</summary>
    public Text? ButtonText;
    public int Index;
    public Entity? NeedGold;
    public Entity? HaveSkin;
    public Sprite?[] BuyButtonSprite = new Sprite?[2];
    public Sprite?[] UseButtonSprite = new Sprite?[3];
    public SkinState skinState = SkinState.NeedBuy;
    public Faces BuyState = new() { Kind = FaceKind.Sprites };
    public Faces UseState = new() { Kind = FaceKind.Sprites };
    public RukHeadUI? headUI;

    protected override void OnCreate()
    {
        headUI = World.FindFirst<RukHeadUI>();
        BuyState.PressedSprite = BuyButtonSprite.ElementAtOrDefault(1);
        UseState.PressedSprite = UseButtonSprite.ElementAtOrDefault(1);
    }

    protected override void OnStart() => ThisButton?.OnClick.AddListener(Select);

    public void init()
    {
        var stored = Vorna.playerSave?.isBuyHeadWithId(Index) ?? -1;
        if (stored is >= 0 and <= 3) skinState = (SkinState)stored;
        update();
    }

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

    /// <summary>A tap: buy a head for sale, wear an owned one; the list is drawn again from storage afterwards.</summary>
    public void Select()
    {
        Log.Info(Name, "点击了id " + Index + "的按钮");
        if (Vorna.playerSave is not { } save) return;
        switch (skinState)
        {
            case SkinState.Use:
                return;
            case SkinState.NotUse:
                if (save.isBuyHeadWithId(Index) <= 0)
                {
                    Log.Info(Name, Name + "this is need to buy " + Index);
                    skinState = SkinState.NeedBuy;
                }
                else
                {
                    Log.Info(Name, Name + " Use this skin " + Index);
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
            paid = Ruk_DataSave.PayGold(preset.price);
            if (paid) save.SetHeadType(Index, (int)SkinState.NotUse);
        });
        return paid;
    }
}
