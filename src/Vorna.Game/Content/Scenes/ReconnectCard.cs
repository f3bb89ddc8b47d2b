/*
 * Builds the card that offers to rejoin a broken connection, on a canvas of its own. The
 * ReconnectOffer sits on the canvas entity and gets the card and its info label, while the buttons
 * call its Accept and Decline.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Content.Ui;
using Vorna.Game.Net;

namespace Vorna.Game.Content.Scenes;

/// <summary>The main menu's reconnect card, above the main screen and the menu panels, below the dialogs.</summary>
public static class ReconnectCard
{
    /// <summary>
    /// Must stay below the 40 used by the popup canvas.
    /// </summary>
    public const int SortingOrder = 35;

    public static ReconnectOffer Build(World w)
    {
        var e = w.CreateEntity("ReconnectCanvas");
        var canvas = e.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var offer = e.AddComponent<ReconnectOffer>();
        var card = UiKit.Card(canvas.Rect.Transform, "ReconnectCard", 1180, 60, 680, 230);
        UiKit.Label(card.Transform, "Title", "连接已中断", 30, 20, 620, 50, 34, TextAlignment.MiddleLeft, UiKit.Accent, bold: true);
        offer.Info = UiKit.Label(card.Transform, "Info", "", 30, 76, 620, 50, 24, TextAlignment.MiddleLeft, UiKit.Ink);
        UiKit.Button(card.Transform, "Reconnect", "重新连接", offer.Accept, 30, 140, 300, 68, primary: true);
        UiKit.Button(card.Transform, "Decline", "放弃", offer.Decline, 350, 140, 200, 68);
        offer.Card = card.Entity;
        // Hides the card alone. The canvas entity stays active, so the offer component on it is
        // not switched off and can show the card later.
        card.Entity.SetActive(false);
        return offer;
    }
}
