using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>
/// A grid of slot views of one inventory, <see cref="Size"/> to a row, <see cref="Spacing"/> pixels apart,
/// rebuilt when enabled and whenever the inventory's change counter moves. Slot views are kept and reused,
/// so a rebuild makes no new objects once the grid has been as long.
/// </summary>
public class GUIItemLoader : Component
{
    /// <summary>The content the slots are placed in, from its top-left corner; its height follows the rows.</summary>
    public Rect? Canvas;
    /// <summary>Makes a slot view under the given parent; the slot's look lives with the HUD layout.</summary>
    public Func<Transform, GUIItemCollector>? Item;
    public int Size = 5;
    public float Spacing = 3;
    public int updateTmp = int.MinValue;
    public int numRaw;
    public int numItem;
    public string Type = "";
    public CharacterInventory? currentInventory;

    private readonly List<GUIItemCollector> _slots = new();
    private readonly List<ItemCollector> _stacks = new();

    /// <summary>The slot views in use, in grid order.</summary>
    public IReadOnlyList<GUIItemCollector> Slots => _slots.GetRange(0, _used);

    private int _used;

    protected override void OnEnable() => Rebuild();

    protected override void OnUpdate()
    {
        if (currentInventory.Exists() && currentInventory.UpdateCount != updateTmp) Rebuild();
    }

    /// <summary>The stacks the grid lists, in inventory order.</summary>
    protected virtual void Collect(List<ItemCollector> stacks)
    {
        if (!currentInventory.Exists()) return;
        foreach (var s in currentInventory.Items)
            if (Listed(s)) stacks.Add(s);
    }

    /// <summary>A stack with units and a catalogue item, unless it is worn and its item hides while in use.</summary>
    public static bool Listed(ItemCollector s) =>
        s.Num > 0 && s.Item is not null && s.ItemIndex >= 0 && !(s.EquipIndex != -1 && s.Item.HideOnUse);

    public void Rebuild()
    {
        updateTmp = currentInventory.Exists() ? currentInventory.UpdateCount : int.MinValue;
        _stacks.Clear();
        Collect(_stacks);
        numRaw = 0;
        numItem = 0;
        _used = 0;
        if (!Canvas.Exists() || Item is null)
        {
            foreach (var slot in _slots) slot.Entity.SetActive(false);
            return;
        }
        var slotSize = Vector2.Zero;
        foreach (var stack in _stacks)
        {
            var view = _used < _slots.Count ? _slots[_used] : Add();
            _used++;
            view.Entity.SetActive(true);
            var rect = view.GetComponent<Rect>()!;
            slotSize = rect.SizeDelta * rect.LocalScale;
            rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            rect.Pivot = new Vector2(0, 1);
            rect.AnchoredPosition = new Vector2(Spacing + (slotSize.X + Spacing) * numItem, -(Spacing + (slotSize.Y + Spacing) * numRaw));
            view.currentInventory = currentInventory;
            view.Type = Type;
            view.SetItemCollector(stack);
            if (++numItem >= Size)
            {
                numItem = 0;
                numRaw++;
            }
        }
        for (var i = _used; i < _slots.Count; i++)
        {
            _slots[i].Item = null;
            _slots[i].Entity.SetActive(false);
        }
        Canvas.SizeDelta = Canvas.SizeDelta with { Y = (slotSize.Y + Spacing) * (numRaw + 1) };
    }

    private GUIItemCollector Add()
    {
        var view = Item!(Canvas!.Transform);
        _slots.Add(view);
        return view;
    }
}
