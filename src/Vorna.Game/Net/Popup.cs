using Vorna.Engine.Core;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>Owner of the information and password dialogs and of the two actions they may run.</summary>
public sealed class Popup : Component
{
    private static readonly WorldLocal<Popup> Instance = new();
    private static readonly WorldLocal<string> Untold = new();

    public PopUpInfo? PopupObject;
    public PopUpPassword? PopupPasswordObject;
    public Action? callBack1Tmp;
    public Action? callBack2Tmp;

    public static Popup? Pop => Instance.Value;

    protected override void OnCreate() => Instance.Set(World, this);

    protected override void OnStart()
    {
        if (Untold.Value is not { } text) return;
        Untold.Value = null;
        Tell(text);
    }

    /// <summary>
    /// Tells the player <paramref name="text"/> in the information dialog: at once when the menu's dialogs
    /// exist, otherwise as soon as they do (a player who lost the host is on the way back to the menu).
    /// </summary>
    public static void Tell(string text)
    {
        if (Pop is { } pop) pop.Asking(text, null, static () => { });
        else Untold.Value = text;
    }

    public void ShowPopup(string text)
    {
        if (!PopupObject.Exists()) return;
        PopupObject.Show(text);
    }

    public void ShowPopupPassword()
    {
        if (PopupPasswordObject.Exists()) PopupPasswordObject.Show(this);
    }

    public void Asking(string header, Action? callback1, Action? callback2)
    {
        ShowPopup(header);
        Keep(callback1, callback2);
    }

    /// <summary>Shows the password dialog; the header is not displayed.</summary>
    public void AskingPassword(string header, Action? callback1, Action? callback2)
    {
        ShowPopupPassword();
        Keep(callback1, callback2);
    }

    public void Option1() => Run(callBack1Tmp);

    public void Option2() => Run(callBack2Tmp);

    public void HidePassword()
    {
        if (PopupPasswordObject.Exists()) PopupPasswordObject.Entity.SetActive(false);
    }

    private void Keep(Action? confirm, Action? cancel)
    {
        callBack1Tmp = confirm;
        callBack2Tmp = cancel;
    }

    /// <summary>Forgets both actions, then runs the chosen one, so an action may ask again.</summary>
    private void Run(Action? action)
    {
        Keep(null, null);
        action?.Invoke();
    }
}
