using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Match;

/// <summary>
/// The match's chat: the lines received, shown for <see cref="ShowTextDuration"/> seconds after the last
/// one and while typing. Return opens the input line, Return again sends what was typed (or just closes an
/// empty line), Escape cancels. The server relays each line through the sender's character.
/// </summary>
public sealed class ChatLog : Component
{
    /// <summary>Lines kept; older ones scroll away so a long match does not grow the log without end.</summary>
    public const int KeptLines = 50;
    /// <summary>Lines on screen at once.</summary>
    public const int ShownLines = 8;

    public string Log = "";
    public Color TextColor = Color.White;
    public bool ActiveChat;
    public float ShowTextDuration = 5;
    public float timeTemp = float.NegativeInfinity;
    public bool showLog;
    public string chattext = "";
    /// <summary>Server: the per-connection limit on lines relayed.</summary>
    public readonly ChatRateLimit Limit = new();

    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;

    public void AddLog(string text)
    {
        _lines.Add(text);
        if (_lines.Count > KeptLines) _lines.RemoveAt(0);
        Log = string.Join("\n", _lines);
        ShownText = string.Join("\n", _lines.Skip(Math.Max(0, _lines.Count - ShownLines)));
        timeTemp = Time.Time;
        showLog = true;
    }

    public void Clear()
    {
        _lines.Clear();
        Log = "";
        ShownText = "";
    }

    /// <summary>The lines on screen: the newest <see cref="ShownLines"/>, joined when a line comes, not every frame.</summary>
    public string ShownText { get; private set; } = "";

    protected override void OnUpdate()
    {
        var input = World.Input;
        var field = Vorna.Hud?.ChatField;
        if (ActiveChat && field.Exists()) chattext = field.Value;
        if (input.GetKeyDown(Key.Enter)) OnReturn();
        else if (ActiveChat && input.GetKeyDown(Key.Escape)) Close();
        if (ActiveChat) timeTemp = Time.Time;
        if (showLog && Time.Time >= timeTemp + ShowTextDuration) showLog = false;
        Show(field);
    }

    /// <summary>Return: opens the line, or sends what it holds and closes it, or closes it when empty.</summary>
    public void OnReturn()
    {
        if (!ActiveChat)
        {
            ActiveChat = true;
            timeTemp = Time.Time;
            showLog = true;
            return;
        }
        if (chattext.Length > 0 && Vorna.playerManager?.PlayingCharacter is { } character && character.Exists()) character.SendChat(chattext);
        Close();
    }

    private void Close()
    {
        ActiveChat = false;
        chattext = "";
        if (Vorna.Hud?.ChatField is { } field && field.Exists()) field.SetValueWithoutNotify("");
    }

    private void Show(InputField? field)
    {
        if (Vorna.Hud is not { } hud) return;
        var playing = Vorna.playerManager?.PlayingCharacter is { } c && c.Exists();
        if (hud.ChatText.Exists())
        {
            hud.ChatText.Entity.SetActive(playing && (showLog || ActiveChat));
            hud.ChatText.Value = ShownText;
            hud.ChatText.Color = TextColor;
        }
        if (!field.Exists()) return;
        var open = playing && ActiveChat;
        if (field.Entity.ActiveSelf != open) field.Entity.SetActive(open);
        if (open && World.GetSystem<InterfaceSystem>() is { } ui && ui.Focused != field) ui.SetFocus(field);
    }
}
