using System.Numerics;
using Vorna.Engine.Audio;

namespace Vorna.Game.Vehicles;

/// <summary>
/// A vehicle driven on four wheels by <see cref="CarControl"/>. The driver's input reaches it through
/// <see cref="Drive"/> on the server and is handed to the wheels every frame while it is non-zero.
/// </summary>
public sealed class Car : Vehicle
{
    public CarControl? car;
    /// <summary>Last driving input: steering (x), throttle (y).</summary>
    public Vector2 inputTemp;
    public bool brakeTemp;

    protected override void OnStart()
    {
        car = GetComponent<CarControl>();
        Audiosource = GetComponent<AudioSource>();
        base.OnStart();
    }

    public override void Drive(Vector2 input, bool brake)
    {
        inputTemp = input;
        brakeTemp = brake;
        incontrol = input.X != 0 || input.Y != 0 || brake;
    }

    protected override void OnUpdate()
    {
        if (IsServer && incontrol && car is not null)
        {
            car.inputAxis = inputTemp;
            car.inputBrake = brakeTemp;
        }
        if (car is not null) car.IsEngineStarted = hasDriver;
        base.OnUpdate();
    }
}
