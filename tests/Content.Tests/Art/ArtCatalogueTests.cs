/*
 * Checks the drawn art by fetching it from the catalogues and testing its sizes, names and
 * geometry, then tests the clipping and pixelating tools on small drawings made on the spot. The
 * character, icon and stage theories take their cases from the content's own id lists, so an id
 * added there is tested without a change here. Catalogue drawings end up in DrawingChecks.Sound,
 * which asserts on raw points, strokes and colours. The tests keep no state of their own and need
 * no order among themselves.
 */
using System.Numerics;
using RiffRivals.Content.Art;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Content.Tests.Art;

public class ArtCatalogueTests
{
    public static TheoryData<string> CharacterIds => new(Characters.Ids);
    public static TheoryData<string> IconNames => new(Icons.Names);
    public static TheoryData<string> StageIds => new(Stages.Ids);

    [Theory, MemberData(nameof(CharacterIds))]
    public void Every_character_has_every_pose_of_its_role_at_one_size(string id)
    {
        var art = Characters.Get(id);
        // The id prefix picks the role: "bf" ids need the common poses plus "dead", others need
        // "alt" and "destroy" instead. The same prefix decides the facing asserted at the end.
        string[] wanted = id.StartsWith("bf")
            ? [.. Characters.CommonPoses, "dead"]
            : [.. Characters.CommonPoses, "alt", "destroy"];
        Assert.All(wanted, pose => Assert.True(art.poses.ContainsKey(pose), $"{id} lacks {pose}"));
        Assert.InRange(art.height, 200, 480);
        // Poses must agree in height and in the width of idle0, so that swapping one for another
        // never changes the sprite's size.
        Assert.All(art.poses.Values, s =>
        {
            Assert.Equal(art.height, s.height);
            Assert.Equal(art.poses["idle0"].width, s.width);
            DrawingChecks.Sound(s.drawing);
        });
        Assert.Equal(!id.StartsWith("bf"), art.faceRight);
    }

    [Theory, MemberData(nameof(IconNames))]
    public void Every_icon_is_a_sound_square_portrait(string name)
    {
        var s = Icons.Get(name);
        Assert.Equal((150f, 150f), (s.width, s.height));
        DrawingChecks.Sound(s.drawing);
        Assert.True(s.drawing.shapes.Count > 10, "a portrait, not a placeholder");
    }

    [Theory, MemberData(nameof(StageIds))]
    public void Every_stage_has_a_back_layer_covering_its_bounds_and_sane_spots(string id)
    {
        var st = Stages.Get(id);
        var back = st.layers["back"];
        var pivot = st.positions["back"];
        // The back layer is placed by its bottom centre at 100 sprite units per world unit, so
        // width / 200 is half its width in the world: 2600 wide at X 0 starts at -13. The last
        // argument compares to three decimals.
        Assert.Equal(st.bounds.xMin, pivot.X - back.width / 200, 3);
        Assert.Equal(st.bounds.yMin, pivot.Y, 3);
        Assert.Equal(st.bounds.yMax, pivot.Y + back.height / 100, 3);
        // The least area a stage may span: 25 world units across (-13 to 12) and 13 high (-6 to
        // 7).
        Assert.True(st.bounds.xMin <= -13 && st.bounds.xMax >= 12 && st.bounds.yMin <= -6 && st.bounds.yMax >= 7);
        Assert.InRange(st.groundY, -1.5f, 0f);
        foreach (var spot in new[] { st.rivalSpot, st.gfSpot, st.playerSpot })
            Assert.True(spot.X > st.bounds.xMin && spot.X < st.bounds.xMax && spot.Y > st.bounds.yMin && spot.Y < st.bounds.yMax);
        // Singers must stand in this order from left to right, with no two sharing an X.
        Assert.True(st.rivalSpot.X < st.gfSpot.X && st.gfSpot.X < st.playerSpot.X);
        Assert.All(st.layers, l => { Assert.True(st.positions.ContainsKey(l.Key)); DrawingChecks.Sound(l.Value.drawing); });
    }

    [Theory]
    [InlineData("horror_house", "lightning")]
    [InlineData("train", "train")]
    public void Animated_extras_exist(string stage, string layer) => Assert.Contains(layer, Stages.Get(stage).layers.Keys);

    [Fact]
    public void Every_arrow_style_exists_for_every_lane_and_the_ui_set_is_sound()
    {
        for (int lane = 0; lane < 4; lane++)
            foreach (var style in UiArt.ArrowStyles)
            {
                var s = UiArt.Arrow(lane, style);
                // Trail pieces have their own size; the other styles are 120 square.
                var (w, h) = style.StartsWith("trail") ? (50f, 47f) : (120f, 120f);
                Assert.Equal((w, h), (s.width, s.height));
                DrawingChecks.Sound(s.drawing);
            }
        foreach (var name in UiArt.Names) DrawingChecks.Sound(UiArt.Get(name).drawing);
        Assert.Equal((600f, 40f), (UiArt.Get("healthbar_frame").width, UiArt.Get("healthbar_frame").height));
        Assert.Equal((900f, 300f), (UiArt.Get("logo").width, UiArt.Get("logo").height));
    }

    [Fact]
    public void Unknown_names_fall_back_instead_of_throwing()
    {
        // Assert.Same compares references, so the fallback must hand out the very sprite that "bf"
        // holds, not an equal copy.
        Assert.Same(Characters.Get("bf").poses["idle0"], Characters.Get("nobody").poses["idle0"]);
        Assert.Equal(150f, Icons.Get("nobody_sick").width);
        Assert.Same(Stages.Get("stage"), Stages.Get("the_moon"));
        // Lane 7 lies outside the four lanes and the style is unknown too, so both fallbacks are
        // needed in one call.
        Assert.Equal(120f, UiArt.Arrow(7, "sparkly").width);
    }
}

public class DrawingToolTests
{
    [Fact]
    public void Clipping_cuts_an_overhanging_shape_to_the_drawing()
    {
        // The rectangle runs from x -50 to 50 and the line starts left of the drawing, so both
        // overhang the left edge.
        var d = new VectorDrawing(100, 100).Rect(-50, 20, 100, 30, Color.White).Line(Color.Black, 4, new(-10, 0), new(50, 50), new(90, 90));
        var c = Clip.ToBounds(d);
        var rect = c.shapes[0].points;
        Assert.Equal(0f, rect.Min(p => p.X));
        Assert.Equal(50f, rect.Max(p => p.X));
        // An open line loses its outside point and gains none at the edge, where it would cross
        // near (0, 8.3).
        Assert.Equal([new Vector2(50, 50), new Vector2(90, 90)], c.shapes[1].points);
    }

    [Fact]
    public void Pixelating_gives_grid_squares_with_an_outline_ring()
    {
        var d = new VectorDrawing(100, 100).Circle(50, 50, 30, Color.White);
        var px = Pixelate.Apply(d, 10, Color.Black);
        Assert.All(px.shapes, s => Assert.All(s.points, p => { Assert.Equal(0, p.X % 10, 3); Assert.Equal(0, p.Y % 10, 3); }));
        Assert.Contains(px.shapes, s => s.fill!.Value.from == Color.Black);
        Assert.Equal(Color.White, Pixelate.Sample(px, new(50, 50), 0));
        // The circle covers x 20 to 80, so x 15 falls in the cell from 10 to 20 just outside it,
        // where the ring must be.
        Assert.Equal(Color.Black, Pixelate.Sample(px, new(15, 50), 0));
    }
}

static class DrawingChecks
{
    /// <summary>No NaN, no empty or degenerate shapes, nothing outside the drawing.</summary>
    public static void Sound(VectorDrawing d)
    {
        Assert.True(d.width > 0 && d.height > 0);
        Assert.NotEmpty(d.shapes);
        foreach (var s in d.shapes)
        {
            // A closed shape needs three points to enclose an area, an open one two to make a
            // line.
            Assert.True(s.closed ? s.points.Length >= 3 : s.points.Length >= 2);
            Assert.True(s.fill is not null || (s.stroke is not null && s.strokeWidth > 0), "a shape that draws nothing");
            Assert.True(float.IsFinite(s.strokeWidth) && s.strokeWidth >= 0);
            foreach (var p in s.points)
            {
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
                // Points may overhang the edges by up to half a unit.
                Assert.InRange(p.X, -0.5f, d.width + 0.5f);
                Assert.InRange(p.Y, -0.5f, d.height + 0.5f);
            }
            // Missing colours come out as null and are skipped. One NaN or infinite channel makes
            // the whole sum non-finite, so a single test covers all four.
            foreach (var c in new[] { s.fill?.from, s.fill?.to, s.stroke })
                if (c is { } col) Assert.True(float.IsFinite(col.r + col.g + col.b + col.a));
        }
    }
}
