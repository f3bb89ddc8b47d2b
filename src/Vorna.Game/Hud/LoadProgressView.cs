/*
 * Polls the loader's counter every frame and writes it into a text.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Core;

namespace Vorna.Game.Hud;

/// <summary>Shows the start-up loader's counter as a percentage.</summary>
public sealed class LoadProgressView : Component
{
    public Load? Loader;
    public Text? Percent;

    protected override void OnUpdate()
    {
        if (!Loader.Exists()) return;
        var value = Loader.curProgressVaule;
        // The number is printed as it stands, so 42 reads "42%".
        if (Percent.Exists()) Percent.Value = $"正在加载… {value}%";
    }
}
