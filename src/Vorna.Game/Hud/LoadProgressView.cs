using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Core;

namespace Vorna.Game.Hud;

/// <summary>Shows the start-up loader's counter as a bar and a percentage.</summary>
public sealed class LoadProgressView : Component
{
    public Load? Loader;
    public Image? Bar;
    public Text? Percent;

    protected override void OnUpdate()
    {
        if (!Loader.Exists()) return;
        var value = Loader.curProgressVaule;
        if (Bar.Exists()) Bar.FillAmount = value / 100f;
        if (Percent.Exists()) Percent.Value = $"正在加载… {value}%";
    }
}
