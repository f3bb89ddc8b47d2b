using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Bridges;

/// <summary>
/// The store-compliance buttons, shown by the store the build was published in: more games ("oppo"), the
/// compliance and privacy buttons ("oppo", "vivo"), the age rating and mark ("huawei"), and the advert
/// buttons of that store. Unset references are found among the children by name.
/// </summary>
public sealed class PlatformButtons : Component
{
    public const string AgeTextPath = "AgePanel/Panel/Scroll View/Viewport/Content/Text";

    public Entity? More;
    public Entity? CCTS;
    public Entity? PA;
    public Entity? AgeImage_hw;
    public Entity? CC;
    public Entity?[] ADButton = [];
    public Entity?[] ADButton_hw = [];
    public Entity? agePanel;
    public Text? ageText;

    protected override void OnEnable()
    {
        if (AdMander.Instance is not { } bridge) return;
        bridge.platformChangeAction.Add(ChangePlatform);
        bridge.ageTextAction.Add(ChangeAgeText);
    }

    protected override void OnDisable()
    {
        if (AdMander.Instance is not { } bridge) return;
        bridge.platformChangeAction.Remove(ChangePlatform);
        bridge.ageTextAction.Remove(ChangeAgeText);
    }

    protected override void OnStart()
    {
        More ??= Child("More", "More");
        CCTS ??= Child("CCTS", "CCTS");
        PA ??= Child("PA", "PA");
        CC ??= Child("CC", "CC");
        AgeImage_hw ??= Child("AgeImage", "AgeImage");
        agePanel ??= Child("AgePanel", "AgePanel");
        ageText ??= Child(AgeTextPath, "AgeText")?.GetComponent<Text>();
        More?.GetComponent<Button>()?.OnClick.AddListener(ClickMore);
        CCTS?.GetComponent<Button>()?.OnClick.AddListener(ClickCCTS);
        PA?.GetComponent<Button>()?.OnClick.AddListener(ClickPA);
        if (AdMander.Instance is not { } bridge) return;
        bridge.ChangePA();
        bridge.ChangePlatform();
        AdMander.BtnClick("ChangeAgeText");
    }

    private Entity? Child(string path, string shownName)
    {
        Transform? at = Transform;
        foreach (var part in path.Split('/'))
            at = at?.Find(part);
        if (at is null) Log.Error("PlatformButtons", "Cant find PlatformButton <color=red><b>" + shownName + "</b></color> !");
        return at?.Entity;
    }

    public void ChangePlatform(string platform)
    {
        var huawei = platform == "huawei";
        Show(More, platform == "oppo");
        Show(CCTS, platform is "oppo" or "vivo");
        Show(PA, platform is "oppo" or "vivo");
        Show(AgeImage_hw, huawei);
        Show(CC, huawei);
        foreach (var button in ADButton) Show(button, !huawei);
        foreach (var button in ADButton_hw) Show(button, huawei);
        ShowAgeFirst();
    }

    private static void Show(Entity? e, bool shown)
    {
        if (e.Exists()) e.SetActive(shown);
    }

    /// <summary>Opens the age notice once a run, on the store that asks for it.</summary>
    public void ShowAgeFirst()
    {
        if (AdMander.Instance is not { showAge: true, platformString: "huawei" } bridge) return;
        Show(agePanel, true);
        bridge.showAge = false;
    }

    /// <summary>Shows the first age text received this run.</summary>
    public void ChangeAgeText(string str)
    {
        if (AdMander.Instance is not { } bridge) return;
        if (bridge.ageString.Length == 0) bridge.ageString = str;
        if (ageText.Exists()) ageText.Value = bridge.ageString;
    }

    public void ClickMore() => AdMander.BtnClick("More");

    public void ClickCCTS() => AdMander.BtnClick("CCTS");

    public void ClickPA() => AdMander.Instance?.PA();
}
