/*
 * Steps a world's tweens in the order they were added, each by the scaled or unscaled frame time.
 * New ones wait in a second list until the next Update, so a tween started from a callback is not
 * stepped in the same pass. Killing only marks a tween; Update drops it when Step returns false.
 */
using Vorna.Engine.Core;

namespace Vorna.Engine.Tweening;

/// <summary>Advances the world's tweens once per frame, after the fixed steps and before OnUpdate.</summary>
public sealed class TweenSystem : WorldSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    public static TweenSystem Of(World world) => world.GetSystem<TweenSystem>() ?? world.AddSystem(new TweenSystem());

    /// <summary>Tweens still running or held.</summary>
    public int Count => _tweens.Count + _added.Count;

    internal Tween Add(Tween tween)
    {
        _added.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of <paramref name="owner"/>; returns how many.</summary>
    public int KillAll(Component owner, bool complete = false)
    {
        var n = 0;
        foreach (var t in _tweens.Concat(_added))
            if (t.Owner == owner && t.IsActive) { t.Kill(complete); n++; }
        return n;
    }

    public override void Update()
    {
        _tweens.AddRange(_added);
        _added.Clear();
        var scaled = World.Time.FrameDeltaTime;
        var unscaled = World.Time.UnscaledDeltaTime;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            bool alive;
            try
            {
                alive = t.Step(t.Unscaled ? unscaled : scaled);
            }
            catch (Exception ex)
            {
                Log.Error("TweenSystem", $"tween of {t.Owner} failed: {ex.Message}");
                // Marks the tween as ended for whoever still holds it; if OnComplete threw,
                // IsComplete is already set and this changes nothing.
                t.Kill();
                alive = false;
            }
            // Stepping the index back keeps the tween that slides into this slot from being
            // skipped.
            if (!alive) _tweens.RemoveAt(i--);
        }
    }
}
