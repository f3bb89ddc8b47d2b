using System.Collections;
using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>The quantity dialog of a move between two inventories: the count to move, then OK or cancel.</summary>
public sealed class TooltipTrade : TooltipInstance
{
    private const string LogTag = "TooltipTrade";

    public InputField? Number;
    public bool trading;
    public int number;

    private DropStockArea? _area;

    protected override void OnCreate()
    {
        if (Number.Exists()) Number.OnValueChanged.AddListener(_ => UpdateNumber());
    }

    public void StartTrade(ItemCollector? item, DropStockArea? stock)
    {
        if (item is null || !stock.Exists() || !Number.Exists()) return;
        Item = item;
        _area = stock;
        Entity.SetActive(true);
        Number.Value = item.Num.ToString(CultureInfo.InvariantCulture);
        UpdateNumber();
        trading = true;
        Number.Select(0, Number.Value.Length);
        World.GetSystem<InterfaceSystem>()?.SetFocus(Number);
        StartRoutine(Trading());
    }

    private IEnumerator Trading()
    {
        while (trading) yield return Wait.NextFrame;
        Log.Info(LogTag, "Trade " + (Item?.Item?.ItemName ?? "") + " to " + number);
        _area?.Trade(number);
        HideTooltip();
    }

    public void Ok() => trading = false;

    public void Cancel()
    {
        HideTooltip();
        trading = false;
    }

    /// <summary>The count typed; 0 when it is not a whole number.</summary>
    public void UpdateNumber() =>
        number = Number.Exists() && int.TryParse(Number.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>A move whose grid has closed is called off.</summary>
    public override void Step()
    {
        if (trading && (!_area.Exists() || !_area.Entity.ActiveInHierarchy)) Cancel();
        base.Step();
    }
}
