/*
 * Pins down the layout arithmetic of the UI: where anchors, pivot, size and scale put a rectangle
 * on the screen, how the canvas scaler picks its factor, how screen points map back to local ones,
 * and which polygon a partial fill has. The layout tests build elements on a UiTestScene and
 * compare their ScreenRect through AssertBox, which other UI tests use too. Layout input has y
 * pointing up, while screen rectangles have y pointing down, so a negative anchored y moves an
 * element down the screen.
 */
using System.Numerics;
using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;

namespace StarDuel.Engine.Tests;

public class UiLayoutTests
{
    // Screen 1000 × 500, canvas at 1 pixel per unit; expected rectangles in screen pixels, origin top-left.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 225f, 550f, 275f)] // centred
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 100f, 890f, 10f, 990f, 110f)] // top-right corner, inset
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, 10f, 10f, 990f, 490f)] // stretched with a margin
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -50f, 200f, 40f, 400f, 50f, 600f, 90f)] // top centre, below the edge
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 0f, 20f, 0f, 30f, 0f, 450f, 1000f, 480f)] // bottom strip
    [InlineData(0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 200f, 20f, 0f, 240f, 200f, 260f)] // left edge, pivot left
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float x, float y, float w, float h,
        float left, float top, float right, float bottom)
    {
        using var scene = new UiTestScene();
        var rect = scene.On(() =>
        {
            var r = UiFactory.Element(scene.Canvas, "r");
            // Anchors are fractions of the parent, and Size is added to the span between them.
            // Stretched, the width is 1000 - 20 = 980, which centred gives 10..990. In the
            // top-right case the pivot is the corner itself, so the offset of -10 puts the right
            // edge at 990 and the top edge at 10.
            r.AnchorMin = new(minX, minY);
            r.AnchorMax = new(maxX, maxY);
            r.Pivot = new(pivotX, pivotY);
            r.AnchoredPosition = new(x, y);
            r.Size = new(w, h);
            return r;
        });
        AssertBox(new(new(left, top), new(right, bottom)), scene.On(() => rect.ScreenRect));
    }

    [Fact]
    public void Children_nest_in_their_parent_and_inherit_its_scale_about_its_pivot()
    {
        using var scene = new UiTestScene();
        scene.On(() =>
        {
            var panel = UiFactory.Element(scene.Canvas, "panel").Sized(400, 200);
            panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            var child = UiFactory.Element(panel, "child").Anchor(UiAnchors.TopLeft).At(10, -10).Sized(100, 50);
            AssertBox(new(new(400, 200), new(600, 300)), panel.ScreenRect);
            // Offset and size are both halved with the panel: the left edge is 400 + 10 × 0.5 =
            // 405 and the width 100 × 0.5 = 50. RectSize stays in unscaled units.
            AssertBox(new(new(405, 205), new(455, 230)), child.ScreenRect);
            Assert.Equal(new Vector2(100, 50), child.RectSize);

            // A bar filled from its left end: scaling x about a left pivot keeps the left edge.
            var fill = UiFactory.Element(panel, "fill");
            fill.Stretch(Vector2.Zero, Vector2.One);
            fill.Pivot = new(0, 0.5f);
            fill.Transform.LocalScale = new Vector3(0.25f, 1, 1);
            // The scales multiply: 400 × 0.5 × 0.25 = 50 pixels from the left edge.
            AssertBox(new(new(400, 200), new(450, 300)), fill.ScreenRect);
            return 0;
        });
    }

    [Fact]
    public void An_object_without_a_rect_fills_its_parent()
    {
        using var scene = new UiTestScene();
        scene.On(() =>
        {
            var panel = UiFactory.Element(scene.Canvas, "panel").Sized(400, 200);
            var group = new SceneObject("group", panel.Transform);
            var inner = UiFactory.Element(group.Transform, "inner").Anchor(UiAnchors.BottomRight).Sized(10, 10);
            // The group has no rectangle of its own, so the anchor refers to the panel's box,
            // 300..700 by 150..350, and the element lands in its bottom-right corner.
            AssertBox(new(new(690, 340), new(700, 350)), inner.ScreenRect);
            return 0;
        });
    }

    [Theory]
    [InlineData(1280f, 720f, 0.5f, 0.6667f)]
    [InlineData(1920f, 1080f, 0.5f, 1f)]
    [InlineData(3840f, 1080f, 0.5f, 1.4142f)] // twice as wide: halfway on a log scale
    [InlineData(3840f, 1080f, 1f, 1f)]
    [InlineData(3840f, 1080f, 0f, 2f)]
    public void Scaler_blends_width_and_height_ratios_on_a_log_scale(float width, float height, float match, float expected)
    {
        // The ratios are taken against 1920 × 1080. For 3840 × 1080 they are 2 and 1, so a match
        // of 0.5 gives 2^0.5 × 1^0.5 = 1.4142, while 0 takes the width ratio alone and 1 the
        // height ratio alone.
        var scaler = new UiScaler { MatchHeight = match };
        Assert.Equal(expected, scaler.FactorFor(new Vector2(width, height)), 3);
    }

    [Fact]
    public void Scaled_canvas_lays_out_the_reference_resolution_over_the_window()
    {
        using var scene = new UiTestScene();
        scene.Device.Screen.Resize(1280, 720);
        scene.On(() =>
        {
            var canvas = UiFactory.Canvas("HUD");
            var clock = UiFactory.Element(canvas, "clock").Anchor(UiAnchors.Top).At(0, -50).Sized(200, 40);
            Assert.Equal(2 / 3f, canvas.ScaleFactor, 4);
            // At a scale of 2/3 the clock is 133.33 wide about the window's centre at 640, and its
            // top lies 50 × 2/3 = 33.33 below the upper edge.
            AssertBox(new(new(573.33f, 33.33f), new(706.67f, 60)), clock.ScreenRect);
            return 0;
        });
    }

    [Fact]
    public void Screen_points_convert_to_local_points_from_the_pivot_and_fail_when_flat_or_off_canvas()
    {
        using var scene = new UiTestScene();
        scene.On(() =>
        {
            var stick = UiFactory.Element(scene.Canvas, "stick").Anchor(UiAnchors.BottomLeft).At(100, 100).Sized(200, 200);
            // Pivot at bottom-left, 100 units in: screen (100, 400). Right edge and top edge of the stick:
            Assert.True(stick.TryScreenToLocal(new Vector2(300, 400), out var right));
            Assert.Equal(new Vector2(200, 0), right);
            // The anchored position places the pivot, so the pivot stays at screen (100, 400) and
            // the stick moves around it. The point tested next is 100 pixels above that.
            stick.Pivot = UiAnchors.Centre;
            Assert.True(stick.TryScreenToLocal(new Vector2(100, 300), out var centreLeftUp));
            Assert.Equal(new Vector2(0, 100), centreLeftUp); // y up: a point higher on the screen is positive

            stick.Transform.LocalScale = new Vector3(0, 1, 1);
            // With a zero x scale the mapping to the screen cannot be inverted, so the call
            // reports failure instead of a point.
            Assert.False(stick.TryScreenToLocal(new Vector2(100, 300), out _));

            var loose = new SceneObject("loose").AddComponent<UiRect>();
            Assert.False(loose.TryScreenToLocal(Vector2.Zero, out _));
            Assert.Null(UiCanvas.Of(loose));
            Assert.Same(scene.Canvas, UiCanvas.Of(stick));
            return 0;
        });
    }

    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0.5f, "0,0 0.5,0 0.5,1 0,1")]
    [InlineData(UiFillMethod.Vertical, 0.25f, "0,0 1,0 1,0.25 0,0.25")]
    [InlineData(UiFillMethod.Radial, 0.25f, "0.5,0.5 0.5,1 1,1 1,0.5")]
    [InlineData(UiFillMethod.Radial, 0.5f, "0.5,0.5 0.5,1 1,1 1,0 0.5,0")]
    [InlineData(UiFillMethod.Radial, 1f, "0.5,0.5 0.5,1 1,1 1,0 0,0 0,1 0.5,1")]
    [InlineData(UiFillMethod.Radial, 0f, "")]
    public void Fill_shapes_cut_the_rectangle(UiFillMethod method, float amount, string expected)
    {
        var points = new List<Vector2>();
        // Points are fractions of the rectangle with y up. A radial fill lists the centre first,
        // then runs clockwise from the top middle, adding the corners it passes: a quarter ends at
        // (1, 0.5). A full turn comes back to its starting point, and an amount of 0 yields no
        // points.
        UiFill.Shape(method, amount, points);
        Assert.Equal(expected, string.Join(" ", points.Select(p => $"{Round(p.X)},{Round(p.Y)}")));

        // Rounding hides float noise from the radial cuts, and the invariant culture keeps the
        // decimal point where the local one would write a comma.
        static string Round(float v) => MathF.Round(v, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static void AssertBox(UiBox expected, UiBox actual)
    {
        // The tolerance is a distance per corner, in pixels. It has to admit expected values
        // written with two decimals, such as 573.33 for 573.333.
        Assert.True(Vector2.Distance(expected.Min, actual.Min) < 0.02f && Vector2.Distance(expected.Max, actual.Max) < 0.02f,
            $"expected {expected}, got {actual}");
    }
}
