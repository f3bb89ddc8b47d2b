using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Net;

/// <summary>The information dialog.</summary>
public sealed class PopUpInfo : Component
{
    public Text? ContentText;
    public Popup? popup;

    public void Show(string text)
    {
        if (ContentText.Exists()) ContentText.Value = text;
        Entity.SetActive(true);
    }

    /// <summary>Runs the cancel action, forgets both and hides the dialog.</summary>
    public void Close()
    {
        popup?.Option2();
        Entity.SetActive(false);
    }

    /// <summary>Runs the confirm action, forgets both and hides the dialog.</summary>
    public void Ok()
    {
        popup?.Option1();
        Entity.SetActive(false);
    }
}
