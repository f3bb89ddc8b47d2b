using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Hud;

namespace Vorna.Game.Tests.Hud;

/// <summary>Where a name tag shows, seen from a camera at eye height looking along +Z, with a wall across x = 10.</summary>
public sealed class NameTagTests
{
    [Theory]
    [InlineData(0, 30, true)]
    [InlineData(0, 79, true)]
    [InlineData(0, 81, false)]
    [InlineData(0, -10, false)]
    [InlineData(10, 30, false)]
    [InlineData(10, 3, true)]
    public void A_tag_shows_in_range_in_front_and_in_sight(float x, float z, bool shown)
    {
        using var h = new Harness("tags");
        var w = h.World;
        PhysicsSystem.Of(w);
        Camera? camera = null;
        using (w.Enter())
        {
            w.Build(() =>
            {
                var eye = w.CreateEntity("Eye");
                eye.Transform.Position = new Vector3(0, 1.6f, 0);
                camera = eye.AddComponent<Camera>();
                // A wall between the camera and anyone standing at x = 10 further than 5 m ahead.
                var wall = w.CreateEntity("Wall");
                wall.Transform.Position = new Vector3(5, 2, 20);
                wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 4, 30);
                // A character's own capsule and hit boxes must not hide its tag.
                var body = w.CreateEntity("Body");
                body.Layer = CharacterTemplates.HitBoxLayer;
                body.Transform.Position = new Vector3(x, 1.6f, z - 0.1f);
                body.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.1f);
            });
        }
        h.Step();
        using (w.Enter())
        {
            var at = NameTag.Place(camera!, new Vector3(x, 0, z));
            Assert.Equal(shown, at is not null);
            if (at is { } p && x == 0) Assert.InRange(p.X, 639, 641);
        }
    }
}
