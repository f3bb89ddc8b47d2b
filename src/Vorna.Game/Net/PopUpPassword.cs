using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Net;

/// <summary>The password dialog. The typed password stays in memory only; it is never logged.</summary>
public sealed class PopUpPassword : Component
{
    /// <summary>The password input field.</summary>
    public InputField? ServerNameText;
    public string Password = "";
    public Popup? popup;

    /// <summary>Opens empty each time, so what the field shows is what would be sent.</summary>
    public void Show(Popup owner)
    {
        popup = owner;
        Password = "";
        ServerNameText?.SetValueWithoutNotify("");
        Entity.SetActive(true);
    }

    /// <summary>Bound to the password field: keeps its text.</summary>
    public void SetPassword(string text) => Password = text ?? "";

    /// <summary>Runs the confirm action; both actions are forgotten.</summary>
    public void Ok() => popup?.Option1();

    /// <summary>Runs the cancel action; both actions are forgotten.</summary>
    public void Close() => popup?.Option2();
}
