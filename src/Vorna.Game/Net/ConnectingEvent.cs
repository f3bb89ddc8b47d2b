/*
 * Enabling the component shows the progress entity and starts the wait again; running out of time
 * changes only the display and does not cancel the connection attempt.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Net;

/// <summary>The connecting indicator: gives up showing progress after <see cref="Timeout"/> seconds.</summary>
public sealed class ConnectingEvent : Component
{
    public Text? TextInfo;
    public float Timeout = 10;
    public Entity? Preloading;
    public float timeTemp;

    protected override void OnEnable()
    {
        if (Preloading.Exists()) Preloading.SetActive(true);
        timeTemp = Time.Time;
        if (TextInfo.Exists()) TextInfo.Value = "Connecting to server";
    }

    protected override void OnUpdate()
    {
        // Enabled at 20 with a Timeout of 10, frames before 30 return here; later ones repeat both
        // writes.
        if (Time.Time < timeTemp + Timeout) return;
        if (TextInfo.Exists()) TextInfo.Value = "Connecting Time out";
        if (Preloading.Exists()) Preloading.SetActive(false);
    }
}
