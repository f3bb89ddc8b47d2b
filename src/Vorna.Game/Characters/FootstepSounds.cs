using Vorna.Engine.Audio;

namespace Vorna.Game.Characters;

/// <summary>Synthesised steps, two of each ground: a soft rustle on grass, a sharp scuff on a road, a hollow knock on a floor.</summary>
public static class FootstepSounds
{
    public static readonly AudioClip[] Grass = [ClipSynth.Step("step_grass_1", 31, 1f, 55f, 0.05f, 0.09f), ClipSynth.Step("step_grass_2", 32, 1f, 62f, 0.05f, 0.11f)];
    public static readonly AudioClip[] Road = [ClipSynth.Step("step_road_1", 33, 0.15f, 95f, 1f, 0.6f), ClipSynth.Step("step_road_2", 34, 0.15f, 105f, 1f, 0.7f)];
    public static readonly AudioClip[] Floor = [ClipSynth.Step("step_floor_1", 35, 0.05f, 150f, 0.35f, 0.3f), ClipSynth.Step("step_floor_2", 36, 0.05f, 165f, 0.35f, 0.35f)];
}
