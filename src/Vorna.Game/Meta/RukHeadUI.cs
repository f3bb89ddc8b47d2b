using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>The profile panel: the worn head's portrait, the name (twice) and the coin balance. Any part may be absent.</summary>
public sealed class RukHeadUI : Component
{
    public new Text? Name;
    public Text? Name2;
    public RawImage? Head;
    public Text? Gold;

    protected override void OnStart() => Init();

    protected override void OnUpdate() => UpdateGold();

    public void Init()
    {
        UpdateHead();
        UpdateName();
        UpdateGold();
    }

    /// <summary>Shows the worn head's portrait; a worn id outside the catalogue leaves the picture as it is.</summary>
    public void UpdateHead()
    {
        if (!Head.Exists() || Vorna.playerSave is not { } save) return;
        if (Vorna.headManager?.Get(save.GetNowUseHeadId()) is { Icon: { } icon }) Head.Texture = icon;
    }

    public void UpdateName()
    {
        if (Vorna.playerSave is not { } save) return;
        var name = save.GetPlayerName();
        if (Name.Exists()) Name.Value = name;
        if (Name2.Exists()) Name2.Value = name;
    }

    public void UpdateGold()
    {
        if (Gold.Exists()) Gold.Value = Ruk_DataSave.GetGold().ToString(CultureInfo.InvariantCulture);
    }
}
