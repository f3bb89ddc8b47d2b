/*
 * Clones the pop-up template under a canvas and passes the message to the clone's Ruk_PopUI;
 * Ora_Manager.ShowPop chooses the canvas and gets here through the inherited Instance.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Meta;

/// <summary>Creates message pop-ups from their template under a given canvas.</summary>
public sealed class Ora_PopManager : Ora_Instance<Ora_PopManager>
{
    private const string TAG = "PopManager ";

    public Template? pfPop;

    public void ShowPop(string str, Canvas? canvas)
    {
        if (pfPop is null)
        {
            Log.Error(TAG, TAG + "has no pop-up template");
            return;
        }
        if (!canvas.Exists()) return;
        var pop = World.Instantiate(pfPop, Vector3.Zero, Quaternion.Identity, canvas.Rect.Transform);
        if (pop.GetComponent<Ruk_PopUI>() is not { } ui)
        {
            Log.Error(TAG, TAG + "the pop-up template lacks its Ruk_PopUI component");
            // The clone already hangs under the canvas at this point, so returning without
            // destroying it would leave a pop-up without its message there.
            World.Destroy(pop);
            return;
        }
        ui.SetText(str);
    }
}
