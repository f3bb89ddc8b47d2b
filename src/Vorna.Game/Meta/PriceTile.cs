using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>
/// What a shop tile of the meta-game shows for its <see cref="SkinState"/>: the price or the owned mark,
/// and a button to buy, to use, or showing the item in use. The tiles of skins and of heads differ only in
/// their picture and in what a tap does.
/// </summary>
public abstract class PriceTile : Component
{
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

    /// <summary>A tap on the button.</summary>
    public abstract void Select();

    /// <summary>Shows the price or the owned mark and dresses the button for <see cref="skinState"/>.</summary>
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
}
