using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Core;

namespace Vorna.Game.Meta;

/// <summary>
/// The registry of the meta-game's named windows (shared by every scene of a world) and the maker of its
/// pop-up windows: sign-in, lottery and message pop-up, each created under the manager's own object.
/// </summary>
public sealed class Ruk_UIManager : Component
{
    public const string TAG = "Ruk_UIManager";
    public const string MainName = "MainUI";

    private static readonly WorldLocal<Ruk_UIManager> First = new();
    private static readonly WorldLocal<Dictionary<string, Entity>> Windows = new();

    public Template? pfSevenLogn;
    public Template? pfPop;
    public Template? pfLottery;

    public static Ruk_UIManager? Instance => First.Value;

    /// <summary>The registered windows of the current world, by name.</summary>
    public static Dictionary<string, Entity> UIDic
    {
        get
        {
            if (World.Current is not { } w) return new Dictionary<string, Entity>();
            if (Windows.Get(w) is { } map) return map;
            map = new Dictionary<string, Entity>(StringComparer.Ordinal);
            Windows.Set(w, map);
            return map;
        }
    }

    protected override void OnCreate()
    {
        if (First.Get(World) is null) First.Set(World, this);
    }

    /// <summary>Registers <paramref name="uiGO"/> under <paramref name="name"/>; every window but "MainUI" is hidden on registration. A taken name changes nothing.</summary>
    public static void AddUI(string name, Entity uiGO)
    {
        Log.Info(TAG, TAG + "  Add UI " + name);
        var map = UIDic;
        if (map.TryGetValue(name, out var taken) && taken.Exists())
        {
            Log.Warn(TAG, TAG + " 添加UI失败，检查名字是否重复 " + name);
            return;
        }
        map[name] = uiGO;
        if (name != MainName) uiGO.SetActive(false);
    }

    public static void HideAllUI()
    {
        foreach (var window in UIDic.Values)
            if (window.Exists()) window.SetActive(false);
    }

    public static void ShowUI(string name)
    {
        Log.Info(TAG, TAG + "  显示UI " + name);
        if (UIDic.TryGetValue(name, out var window) && window.Exists()) window.SetActive(true);
        else Log.Warn(TAG, TAG + " UI不存在：" + name);
    }

    public void ShowMain()
    {
        HideAllUI();
        ShowUI(MainName);
    }

    /// <summary>Opens the message pop-up window; the message itself goes through <see cref="Ora_Manager.ShowPop"/>.</summary>
    public void ShowPop(string str) => Create(pfPop);

    public void ShowSevenLogn() => Create(pfSevenLogn);

    public void ShowLottery() => Create(pfLottery);

    public void OnTestBtnClick() => Log.Warn(TAG, TAG + "点到了测试按钮");

    private void Create(Template? template)
    {
        if (template is not null) World.Instantiate(template, Vector3.Zero, Quaternion.Identity, Transform);
    }
}
