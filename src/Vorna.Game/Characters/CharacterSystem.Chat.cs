using Vorna.Engine.Net;
using Vorna.Game.Match;

namespace Vorna.Game.Characters;

// Chat goes through the sender's own character, so the server knows who wrote each line.
public partial class CharacterSystem
{
    /// <summary>Owning client: sends a typed chat line; the server adds the sender's name.</summary>
    public void SendChat(string text) => CallToServer(nameof(CmdSendMessage), ChatRules.Clean(text, ChatRules.MaxLength));

    [ToServer]
    public void CmdSendMessage(string text)
    {
        if (Vorna.NetworkGameplay?.chatLog is not { } chat) return;
        var line = ChatRules.Clean(text, ChatRules.MaxLength);
        if (line.Length == 0 || !chat.Limit.Accept(ConnectionToClient?.ConnectionId ?? -1, Time.TimeAsDouble)) return;
        CallToClients(nameof(RpcGotMessage), ChatRules.Line(UserName, line));
    }

    [ToClients]
    public void RpcGotMessage(string text) => Vorna.NetworkGameplay?.chatLog?.AddLog(text);
}
