using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;

namespace Vorna.Game.Net;

/// <summary>
/// The key section of the settings: a row per action with its key. Clicking a key waits for the next key
/// pressed (clicking it again cancels) and binds the action to it; actions sharing a key are marked as a
/// conflict on both rows until one of them moves.
/// </summary>
public sealed class KeyBindingList : Component
{
    public const string Waiting = "请按下新按键…";
    public const string Hint = "点击按键后按下新的按键；再次点击取消";
    public const string ConflictHint = "有按键冲突：同一按键会同时触发两个操作";
    public static readonly Color ConflictColor = new(200, 70, 60);

    private readonly List<Row> _rows = new();

    /// <summary>The line under the list: the hint, or the conflict warning.</summary>
    public Text? Status;

    /// <summary>The action waiting for its new key, or none.</summary>
    public string? Capturing { get; private set; }

    private sealed record Row(string Action, Text Key, Text Conflict, Image Face);

    private KeyBindings Bindings => PlayerKeys.Attach(World);

    public void AddRow(string action, Text key, Text conflict, Image face) => _rows.Add(new Row(action, key, conflict, face));

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Cancel();

    /// <summary>Starts waiting for the action's new key, or stops when it was already waiting.</summary>
    public void BeginRebind(string action)
    {
        var again = Capturing == action;
        Cancel();
        if (!again)
        {
            Capturing = action;
            World.Input.CaptureNextKey(key =>
            {
                Capturing = null;
                Bindings.Bind(action, key);
                Refresh();
            });
        }
        Refresh();
    }

    public void ResetToDefaults()
    {
        Cancel();
        Bindings.ResetToDefaults();
        Refresh();
    }

    private void Cancel()
    {
        if (Capturing is null) return;
        Capturing = null;
        World.Input.CancelCapture();
    }

    public void Refresh()
    {
        var bindings = Bindings;
        var anyConflict = false;
        foreach (var row in _rows)
        {
            var others = bindings.ConflictsWith(row.Action);
            anyConflict |= others.Count > 0;
            row.Key.Value = Capturing == row.Action ? Waiting : KeyNames.Label(bindings.KeyOf(row.Action));
            row.Conflict.Value = others.Count > 0 ? "冲突：" + string.Join("、", others.Select(Label)) : "";
            row.Face.Color = Capturing == row.Action ? SettingsMenu.TabChosen : others.Count > 0 ? ConflictColor : SettingsMenu.TabIdle;
        }
        if (Status is null) return;
        Status.Value = anyConflict ? ConflictHint : Hint;
        Status.Color = anyConflict ? ConflictColor : new Color(158, 170, 186);
    }

    private static string Label(string action) => PlayerKeys.All.FirstOrDefault(a => a.Name == action).Label ?? action;
}
