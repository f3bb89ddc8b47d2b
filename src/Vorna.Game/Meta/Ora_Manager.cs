using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>Puts a message pop-up on the topmost enabled canvas of the scene.</summary>
public static class Ora_Manager
{
    private const string TAG = "Ora_Manager: ";

    /// <summary>The canvas chosen by the last <see cref="GetMainCanvas"/>.</summary>
    public static Canvas? MainCanvas { get; private set; }

    /// <summary>
    /// Picks the first active canvas, then every later enabled one with a strictly higher sorting order;
    /// false with a warning when the scene has no canvas.
    /// </summary>
    public static bool GetMainCanvas()
    {
        var canvases = World.Current?.FindAll<Canvas>() ?? [];
        if (canvases.Count == 0)
        {
            Log.Warn(TAG, TAG + " There is no canvas in the scene, please add the canvas");
            return false;
        }
        var main = canvases[0];
        foreach (var canvas in canvases)
            if (canvas.Enabled && canvas.SortingOrder > main.SortingOrder) main = canvas;
        MainCanvas = main;
        Log.Info(TAG, TAG + " MainCanvas name is " + main.Entity.Name + " And sortingOrder = " + main.SortingOrder);
        return true;
    }

    public static void ShowPop(string str)
    {
        if (GetMainCanvas()) Ora_PopManager.Instance?.ShowPop(str, MainCanvas);
    }
}
