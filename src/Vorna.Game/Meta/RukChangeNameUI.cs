using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>
/// The name-change window: confirming stores the typed name through the player save, which cleans or
/// refuses it; the player is told when the name was changed on the way, and a refused name keeps the
/// window open. The stored name is also the one shown in matches.
/// </summary>
public sealed class RukChangeNameUI : Component
{
    public Button? ThisButton;
    public Button? RandomButton;
    public InputField? InputName;

    protected override void OnStart()
    {
        ThisButton?.OnClick.AddListener(() =>
        {
            if (ChangeName()) Hide();
        });
        RandomButton?.OnClick.AddListener(FillRandom);
    }

    protected override void OnEnable()
    {
        if (InputName.Exists() && Vorna.playerSave is { } save) InputName.SetValueWithoutNotify(save.GetPlayerName());
    }

    /// <summary>True when a name was stored.</summary>
    public bool ChangeName()
    {
        if (!InputName.Exists() || Vorna.playerSave is not { } save) return false;
        var typed = InputName.Value;
        Log.Info(nameof(RukChangeNameUI), "输入的名字是：" + typed.Length + " characters");
        var stored = save.SetPlayerName(typed, out var message);
        if (message.Length > 0) Ora_Manager.ShowPop(message);
        if (stored is null) return false;
        InputName.SetValueWithoutNotify(stored);
        // The name shown in matches is the game manager's; the player's new name is that one too.
        if (Vorna.gameManager is { } game)
        {
            game.UserName = stored;
            game.UpdateProfile();
        }
        return true;
    }

    public void FillRandom()
    {
        var name = RandomName.getRandomName();
        if (InputName.Exists() && name.Length > 0) InputName.SetValueWithoutNotify(name);
    }

    public void Hide() => Entity.SetActive(false);
}
