/*
 * Fills one settlement with buildings, cover, fences and loot, according to its kind.
 * BuildSettlement puts down the special feature first, then lines the streets with lots, then adds
 * the perimeter and cover, and last scatters loot in what space is left. The steps communicate
 * through the occupancy map: each marks what it takes, and later ones test against it, so their
 * order decides who gets the ground. Roads must already be stored and the terrain levelled,
 * because fences leave gaps at roads and heights are read on the spot.
 */
using System.Numerics;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Content.Levels;

public static partial class IslandGenerator
{
    /// <summary>Lines the settlement's streets with buildings and adds what its kind has besides: a plaza, a pier, fields or a fence.</summary>
    private static void BuildSettlement(LevelData level, SettlementData s, Occupancy occupied, WorldRandom random)
    {
        // One grade per settlement goes to its buildings and to its open-ground loot and boxes.
        var grade = s.Kind switch
        {
            SettlementKind.Military => 2,
            SettlementKind.Town or SettlementKind.Harbour => 1,
            _ => 0,
        };
        // These come before the buildings so that the plaza, pier and fields are marked by the
        // time lots are tested.
        switch (s.Kind)
        {
            case SettlementKind.Town:
                Plaza(level, s, occupied);
                break;
            case SettlementKind.Harbour:
                Pier(level, s, occupied, random);
                break;
            case SettlementKind.Farm:
                Fields(level, s, occupied, random);
                break;
        }

        // Matches the streets laid by PlanRoads, where only towns and military sites have a cross
        // street.
        var directions = s.Kind is SettlementKind.Town or SettlementKind.Military ? new[] { s.Yaw, s.Yaw + 90f } : new[] { s.Yaw };
        var placed = 0;
        foreach (var streetYaw in directions)
        {
            var along = DetMath.Heading(streetYaw);
            var right = new Vector2(along.Y, -along.X);
            var rows = s.Kind == SettlementKind.Town ? 2 : 1;
            for (var row = 0; row < rows; row++)
            {
                foreach (var side in new[] { 1f, -1f })
                {
                    // t is the position along the street where the next lot begins, measured from
                    // the settlement's centre. The random start keeps the two sides from lining
                    // up.
                    var t = -s.Radius + random.Range(2f, 8f);
                    while (t < s.Radius)
                    {
                        // The style is drawn anew for each try, so a spot too tight for one
                        // building may suit a smaller one 4 m further on.
                        var style = PickStyle(s, placed, Math.Abs(t) / s.Radius, random);
                        var size = BuildingKit.Size(style);
                        // Distance from the street's centre line to the building's middle. With a
                        // depth of 10 the first row sits at 12.5, its front 7.5 m from the line,
                        // and the second at 30.5, which leaves 8 m between rows of equal depth.
                        var setback = 7.5f + size.Y * 0.5f + row * (size.Y + 8f);
                        var centre = s.Centre + along * (t + size.X * 0.5f) + right * (side * setback);
                        // A quarter turn from the street lays the building's depth, size.Y, across
                        // it and its width, size.X, along it. The sign differs so that the two
                        // sides face opposite ways.
                        var yaw = streetYaw + (side > 0 ? -90f : 90f);
                        if (LotFits(level, s, occupied, centre, size, yaw))
                        {
                            BuildingKit.Build(level, style, centre, yaw, random, grade);
                            occupied.MarkRectangle(centre, size * 0.5f + new Vector2(1.5f), yaw);
                            placed++;
                            // t grows whether or not the lot fits, which guarantees that the loop
                            // ends.
                            t += size.X + random.Range(3f, 7f);
                        }
                        else t += 4f;
                    }
                }
            }
        }

        // The fence waits until the buildings stand, because it marks its whole line as occupied
        // and would otherwise block lots. Cover follows and avoids both.
        if (s.Kind == SettlementKind.Military) Perimeter(level, s, occupied);
        if (s.Kind is SettlementKind.Military or SettlementKind.Harbour) Cover(level, s, occupied, random, s.Kind == SettlementKind.Harbour ? 10 : 14);

        // Open-ground loot and treasure boxes in the free spaces between buildings.
        var loot = 0;
        var boxes = 0;
        // Stops after 80 tries even if fewer than 6 loot spots and 3 boxes were found. Once the
        // loot is complete, a try that fails the 40% chance for a box places nothing.
        for (var attempt = 0; attempt < 80 && (loot < 6 || boxes < 3); attempt++)
        {
            var p = s.Centre + DetMath.Heading(random.Range(0f, 360f)) * (s.Radius * MathF.Sqrt(random.Value));
            if (!occupied.IsFree(p) || level.Footprints.Any(f => f.Contains(p, 1.5f))) continue;
            var at = new Vector3(p.X, level.Terrain.HeightAt(p.X, p.Y) + 0.05f, p.Y);
            if (boxes < 3 && random.Chance(0.4f))
            {
                level.Markers.Add(new MarkerData(MarkerKind.TreasureBox, at, random.Range(0f, 360f), 1f, grade));
                occupied.MarkCircle(p, 1.5f);
                boxes++;
            }
            else if (loot < 6)
            {
                level.Markers.Add(new MarkerData(MarkerKind.Loot, at, 0f, 1f, grade));
                occupied.MarkCircle(p, 1.2f);
                loot++;
            }
        }
    }

    /// <summary>
    /// Turns one random draw into a style by cumulative thresholds. In a town a draw of 0.5 gives a
    /// shop near the centre but a house once fromCentre reaches 0.45. A farm's first two completed
    /// buildings are barns, since placed counts only lots that fitted.
    /// </summary>
    private static BuildingStyle PickStyle(SettlementData s, int placed, float fromCentre, WorldRandom random)
    {
        var r = random.Value;
        return s.Kind switch
        {
            SettlementKind.Town when fromCentre < 0.45f => r < 0.35f ? BuildingStyle.Apartment : r < 0.75f ? BuildingStyle.Shop : BuildingStyle.House,
            SettlementKind.Town => r < 0.6f ? BuildingStyle.House : r < 0.8f ? BuildingStyle.Shop : BuildingStyle.Apartment,
            SettlementKind.Harbour => r < 0.45f ? BuildingStyle.Warehouse : r < 0.8f ? BuildingStyle.House : BuildingStyle.Shop,
            SettlementKind.Village => r < 0.85f ? BuildingStyle.House : BuildingStyle.Shop,
            SettlementKind.Farm => placed < 2 ? BuildingStyle.Barn : BuildingStyle.House,
            _ => r < 0.5f ? BuildingStyle.Barracks : r < 0.8f ? BuildingStyle.Warehouse : BuildingStyle.Apartment,
        };
    }

    private static bool LotFits(LevelData level, SettlementData s, Occupancy occupied, Vector2 centre, Vector2 size, float yaw)
    {
        // Half the diagonal stands for the lot's reach in any direction. A 10 by 10 m lot reaches
        // 7.1 m, so in a settlement of radius 80 its centre may lie up to about 78.9 m out.
        if (Vector2.Distance(centre, s.Centre) + size.Length() * 0.5f > s.Radius + 6f) return false;
        if (!occupied.IsFree(centre, size * 0.5f, yaw, 1.5f)) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        var f = DetMath.Heading(yaw);
        var r = new Vector2(f.Y, -f.X);
        // The corners go round the lot in order, as RangeOver needs: its edges run from the first
        // corner to the second and to the last.
        corners[0] = centre - r * size.X * 0.5f - f * size.Y * 0.5f;
        corners[1] = centre + r * size.X * 0.5f - f * size.Y * 0.5f;
        corners[2] = centre + r * size.X * 0.5f + f * size.Y * 0.5f;
        corners[3] = centre - r * size.X * 0.5f + f * size.Y * 0.5f;
        var (min, max) = level.Terrain.RangeOver(corners);
        // The whole lot must lie more than 1.2 m above the water and vary by less than 3.5 m in
        // height.
        return min > level.WaterLevel + 1.2f && max - min < 3.5f;
    }

    /// <summary>A paved square at the heart of the central town, with trees at its corners.</summary>
    private static void Plaza(LevelData level, SettlementData s, Occupancy occupied)
    {
        const float half = 13f;
        var rotation = DetMath.Yaw(s.Yaw);
        var y = level.Terrain.HeightAt(s.Centre.X, s.Centre.Y);
        // The slab takes its height from the centre alone and shows 9 cm above the ground there.
        // It is added as decor, not to the solids.
        level.Decor.Add(new Block(new Vector3(s.Centre.X, y + 0.03f, s.Centre.Y), new Vector3(half, 0.06f, half), rotation, Palette.Paving));
        var along = DetMath.Heading(s.Yaw);
        var right = new Vector2(along.Y, -along.X);
        foreach (var (a, b) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
        {
            var p = s.Centre + along * (a * (half - 2.5f)) + right * (b * (half - 2.5f));
            // The formula gives the four trees different turns (120, -20, 40 and -100) without
            // using a random draw.
            level.Props.Add(new PropData(PropKind.Broadleaf, new Vector3(p.X, level.Terrain.HeightAt(p.X, p.Y), p.Y), a * 40f + b * 70f + 10f, 1.1f, 1));
            occupied.MarkCircle(p, 2f);
        }
        occupied.MarkRectangle(s.Centre, new Vector2(half), s.Yaw);
    }

    /// <summary>A wooden pier on posts running out to sea from the harbour, with shipping containers on the quay.</summary>
    private static void Pier(LevelData level, SettlementData s, Occupancy occupied, WorldRandom random)
    {
        // The island is centred on the world origin, so the direction from there to the harbour
        // points out to sea. The harbour must therefore not lie at the origin itself.
        var outward = Vector2.Normalize(s.Centre);
        var start = s.Centre + outward * (s.Radius * 0.55f);
        const float length = 46f;
        var deckY = s.Height + 0.2f;
        var heading = DetMath.HeadingOf(outward);
        var rotation = DetMath.Yaw(heading);
        var mid = start + outward * (length * 0.5f);
        // The block's middle lies half its thickness below deckY, so its upper face is exactly at
        // deckY.
        level.Solids.Add(new Block(new Vector3(mid.X, deckY - 0.15f, mid.Y), new Vector3(2f, 0.15f, length * 0.5f), rotation, Palette.FenceWood));
        for (var d = 4f; d < length; d += 6f)
        {
            foreach (var side in new[] { -1.7f, 1.7f })
            {
                var p = start + outward * d + new Vector2(outward.Y, -outward.X) * side;
                var ground = level.Terrain.HeightAt(p.X, p.Y);
                // Posts start 1 m below the ground or the water level, whichever is lower, and end
                // at the underside of the deck. With ground at -3, water at 0 and deckY at 3, a
                // post runs from -4 to 2.7.
                var bottom = MathF.Min(ground, level.WaterLevel) - 1f;
                level.Solids.Add(new Block(new Vector3(p.X, (bottom + deckY - 0.3f) * 0.5f, p.Y), new Vector3(0.18f, (deckY - 0.3f - bottom) * 0.5f, 0.18f), rotation, Palette.Trunk));
            }
        }
        occupied.MarkSegment(start, start + outward * length, 3f);
        var end = start + outward * (length - 2f);
        // Uses the deck's height, since the terrain here may be far below the pier.
        level.Markers.Add(new MarkerData(MarkerKind.Loot, new Vector3(end.X, deckY + 0.05f, end.Y), 0f, 1f, 1));
    }

    private static readonly Color[] ContainerColors = [new(176, 64, 52), new(52, 96, 150), new(64, 132, 92), new(208, 150, 52), new(150, 150, 146)];

    /// <summary>Containers, crates and sandbag walls in the open parts of a harbour or compound: cover to fight from.</summary>
    private static void Cover(LevelData level, SettlementData s, Occupancy occupied, WorldRandom random, int count)
    {
        // Allows 8 tries per piece wanted, so a crowded place ends up with fewer than count.
        var placed = 0;
        for (var attempt = 0; attempt < count * 8 && placed < count; attempt++)
        {
            var p = s.Centre + DetMath.Heading(random.Range(0f, 360f)) * (s.Radius * 0.9f * MathF.Sqrt(random.Value));
            var yaw = s.Yaw + (random.Chance(0.5f) ? 0f : 90f);
            var container = random.Chance(0.5f);
            // Half sizes: a container covers 2.5 by 6.1 m and a crate's reserved spot 1.4 by 1.4
            // m.
            var half = container ? new Vector2(1.25f, 3.05f) : new Vector2(0.7f, 0.7f);
            if (!occupied.IsFree(p, half, yaw, 1.2f)) continue;
            var ground = level.Terrain.HeightAt(p.X, p.Y);
            if (container)
            {
                var stacked = random.Chance(0.3f) ? 2 : 1;
                var color = ContainerColors[random.Range(0, ContainerColors.Length)];
                // The lowest container is made 0.4 m taller and reaches from 0.4 m below the
                // ground to 2.6 m above it, so uneven ground does not show beneath it. An upper
                // one takes the colour two places on in the list, wrapping round: index 4 is
                // followed by 1.
                for (var k = 0; k < stacked; k++)
                    level.Solids.Add(new Block(new Vector3(p.X, ground - 0.2f + 1.3f + k * 2.6f, p.Y), new Vector3(1.25f, 1.3f + (k == 0 ? 0.2f : 0f), 3.05f), DetMath.Yaw(yaw), k == 0 ? color : ContainerColors[(Array.IndexOf(ContainerColors, color) + 2) % ContainerColors.Length]));
                // Containers also get a footprint, so steps that test footprints avoid them;
                // crates are known only to the occupancy map.
                level.Footprints.Add(new Footprint(p, half, yaw, color, ground + 2.6f * stacked, color, ground));
            }
            else level.Props.Add(new PropData(PropKind.Crate, new Vector3(p.X, ground, p.Y), yaw, random.Range(0.9f, 1.3f), random.Range(0, 3)));
            occupied.MarkRectangle(p, half + new Vector2(1f), yaw);
            placed++;
        }
    }

    /// <summary>A metal fence round the compound, open where roads pass.</summary>
    private static void Perimeter(LevelData level, SettlementData s, Occupancy occupied)
    {
        var half = s.Radius * 0.92f;
        var along = DetMath.Heading(s.Yaw);
        var right = new Vector2(along.Y, -along.X);
        // The order goes round the square, so each corner and the next one form a side. The sides
        // lie 0.92 of the radius from the centre, which puts the corners at about 1.3 times the
        // radius.
        Span<Vector2> corners = [s.Centre + (along + right) * half, s.Centre + (along - right) * half, s.Centre - (along + right) * half, s.Centre + (right - along) * half];
        for (var i = 0; i < 4; i++) Fence(level, occupied, corners[i], corners[(i + 1) % 4], Palette.FenceMetal, 2.2f);
    }

    /// <summary>Farm fields in strips around the farm, each fenced in wood.</summary>
    private static void Fields(LevelData level, SettlementData s, Occupancy occupied, WorldRandom random)
    {
        var along = DetMath.Heading(s.Yaw);
        var right = new Vector2(along.Y, -along.X);
        var crops = new[] { Palette.Wheat, Palette.Ploughed, Palette.Meadow, Palette.Wheat };
        for (var i = 0; i < 6; i++)
        {
            var side = i % 2 == 0 ? 1f : -1f;
            // Six plots in two columns: side alternates between right and left, and i / 2 - 1
            // gives the rows -1, 0 and 1, 34 m apart. With a radius of 60 the columns lie 51 m
            // from the centre line.
            var centre = s.Centre + right * (side * (s.Radius * 0.55f + 18f)) + along * ((i / 2 - 1) * 34f);
            var halfSize = new Vector2(15f, random.Range(11f, 15f));
            if (!occupied.IsFree(centre, halfSize, s.Yaw, 2f)) continue;
            if (level.Terrain.HeightAt(centre.X, centre.Y) < 2.5f) continue;
            level.Fields.Add(new Footprint(centre, halfSize, s.Yaw, crops[random.Range(0, crops.Length)], 0f));
            occupied.MarkRectangle(centre, halfSize + new Vector2(1f), s.Yaw);
            var c0 = centre - right * halfSize.X - along * halfSize.Y;
            var c1 = centre + right * halfSize.X - along * halfSize.Y;
            var c2 = centre + right * halfSize.X + along * halfSize.Y;
            var c3 = centre - right * halfSize.X + along * halfSize.Y;
            Fence(level, occupied, c0, c1, Palette.FenceWood, 1.1f);
            Fence(level, occupied, c2, c3, Palette.FenceWood, 1.1f);
            // Together with the two ends this fences the side away from the farm, c1 to c2 on the
            // right and c3 to c0 on the left. The side facing the farm stays open.
            Fence(level, occupied, side > 0 ? c1 : c3, side > 0 ? c2 : c0, Palette.FenceWood, 1.1f);
        }
    }

    /// <summary>A fence of 4 m panels along a–b following the ground, with gaps where roads cross.</summary>
    private static void Fence(LevelData level, Occupancy occupied, Vector2 a, Vector2 b, Color color, float height)
    {
        // The full line is marked, including stretches where panels are left out below, so later
        // placements do not fill the gaps.
        occupied.MarkSegment(a, b, 1.2f);
        var length = Vector2.Distance(a, b);
        var dir = (b - a) / length;
        var rotation = DetMath.Yaw(DetMath.HeadingOf(dir));
        // Panels are stretched or shrunk to fit the length exactly: 30 m gives 8 panels of 3.75 m.
        // The ends a and b must differ, as dir is divided by their distance.
        var panels = Math.Max(1, (int)MathF.Round(length / 4f));
        var step = length / panels;
        for (var i = 0; i < panels; i++)
        {
            var p = a + dir * ((i + 0.5f) * step);
            // The test uses the panel's middle and drops the whole panel, with its rails and post,
            // when that lies within 2.5 m of the road's edge.
            if (level.Roads.Any(r => NearRoad(r, p, r.HalfWidth + 2.5f))) continue;
            var ground = level.Terrain.HeightAt(p.X, p.Y);
            if (ground < level.WaterLevel + 0.5f) continue;
            // One invisible board stops walkers; posts and rails are what is drawn.
            level.Barriers.Add(new Block(new Vector3(p.X, ground + height * 0.5f, p.Y), new Vector3(0.06f, height * 0.5f, step * 0.5f), rotation, color));
            for (var rail = 1; rail <= 3; rail++)
            {
                // The rails divide the height in thirds, less 8 cm: for a 1.1 m fence they sit at
                // about 0.29, 0.65 and 1.02 m.
                var y = ground + height * (rail / 3f) - 0.08f;
                level.Decor.Add(new Block(new Vector3(p.X, y, p.Y), new Vector3(0.04f, 0.05f, step * 0.5f), rotation, color));
            }
            // A panel brings only the post at its start, with its own ground height because the
            // slope may differ from the panel's middle.
            var post = a + dir * (i * step);
            var pg = level.Terrain.HeightAt(post.X, post.Y);
            level.Decor.Add(new Block(new Vector3(post.X, pg + height * 0.5f, post.Y), new Vector3(0.09f, height * 0.5f + 0.08f, 0.09f), rotation, color.Scale(0.8f)));
        }
    }

    /// <summary>
    /// Checks the distance to each segment and not just to the road's points, as a crossing may
    /// fall between two of them. The heights of the road points are ignored.
    /// </summary>
    private static bool NearRoad(RoadData road, Vector2 p, float distance)
    {
        for (var i = 0; i + 1 < road.Points.Count; i++)
        {
            var a = new Vector2(road.Points[i].X, road.Points[i].Z);
            var b = new Vector2(road.Points[i + 1].X, road.Points[i + 1].Z);
            if (Occupancy.DistanceToSegment(p, a, b) <= distance) return true;
        }
        return false;
    }
}
