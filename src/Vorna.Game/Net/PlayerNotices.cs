/*
 * Holds the fixed Chinese texts shown in menus; callers such as ServerBrowser.StatusText pick one,
 * and only the LAN hosting notice is built per call, from its port.
 */
namespace Vorna.Game.Net;

/// <summary>What the menus tell a player when joining, hosting or starting fails.</summary>
public static class PlayerNotices
{
    public const string CannotConnect = "无法连接到服务器，请检查地址和端口。";
    public const string HostLeft = "与主机的连接已断开，已返回主菜单。";
    /// <summary>
    /// The 60 seconds is literal text, so keep it equal to ReconnectDesk.Window and
    /// ReconnectTicket.Freshness.
    /// </summary>
    public const string ConnectionLost = "与服务器的连接中断了。比赛仍在进行，60秒内点击“重新连接”即可回到你的角色。";
    public const string CannotHostOnline = "无法创建在线游戏：连接不上匹配服务器，请检查匹配服务器地址。";
    public const string NotEveryoneReady = "还有玩家没有准备好，暂时不能开始。";
    /// <summary>
    /// ServerBrowser shows this when the list is still null once refreshing ends; an empty list
    /// gives NoMatches.
    /// </summary>
    public const string MatchListFailed = "无法获取房间列表：连接不上匹配服务器，请检查匹配服务器地址。";
    public const string NoMatches = "暂时没有房间，可以刷新，或自己创建在线游戏。";
    public const string ListingMatches = "正在获取房间列表…";
    public const string BadDiscoveryTarget = "局域网搜索地址无效，例如：255.255.255.255 或 192.168.1.20:7777-7786";
    public static string CannotHostLan(int port) => $"无法创建局域网游戏：端口 {port} 已被占用，请在“连接设置”中换一个端口。";
    public const string BadMatchmakerAddress = "匹配服务器地址无效，例如：http://127.0.0.1:8787";
}
