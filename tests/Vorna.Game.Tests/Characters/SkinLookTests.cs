using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Tests.Characters;

/// <summary>Skins must tell players apart at a distance: no two share both their shirt colour and their headwear.</summary>
public sealed class SkinLookTests
{
    [Fact]
    public void At_least_six_skins_each_with_a_look_of_its_own_a_name_and_a_price()
    {
        var skins = CharacterSkin.All;
        Assert.True(skins.Count >= 6);
        Assert.Equal(skins.Count, skins.Select(s => (s.Shirt, s.Headwear)).Distinct().Count());
        Assert.Equal(skins.Count, skins.Select(s => s.Shirt).Distinct().Count());
        var presets = CharacterTemplates.Presets(new TemplateCatalogue());
        Assert.Equal(skins.Count, presets.Length);
        Assert.All(presets, p => Assert.True(p!.Name.Length > 0 && p.price >= 0 && p.Icon is not null));
        Assert.Equal(presets.Length, presets.Select(p => p!.Name).Distinct().Count());
    }
}
