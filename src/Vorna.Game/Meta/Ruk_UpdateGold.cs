using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>Keeps the text element it sits on showing the coin balance.</summary>
public sealed class Ruk_UpdateGold : Component
{
    protected override void OnUpdate()
    {
        if (GetComponent<Text>() is { } text) text.Value = Ruk_DataSave.GetGold().ToString(CultureInfo.InvariantCulture);
    }
}
