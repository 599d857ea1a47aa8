using System.Numerics;
using Raylib_cs;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.Text;
using StarDuel.Engine.UI;

namespace StarDuel.Engine.Raylib;

/// <summary>
/// Draws the screen UI over the world: every graphic of <see cref="UiTree.Collect"/> in order, images as
/// textured quads (filled ones as the polygon <see cref="UiFill"/> cuts), labels from the text textures with the
/// outline beneath the letters, the caret of a focused text field, each inside its scroll list's clip. It also
/// hands the window's mouse wheel to the UI, since it is the one per-frame hook the UI has in the window.
/// </summary>
public sealed class UiPass(TextTextures text) : IDrawPass
{
    private readonly List<Vector2> fillPoints = [];
    private UiBox? scissor;

    public void Draw(Device device)
    {
        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            UiSystem.Of(device).SubmitWheel(Raylib_cs.Raylib.GetMousePosition(), wheel);
        }

        var screen = new UiBox(Vector2.Zero, new Vector2(device.Screen.Width, device.Screen.Height));
        foreach (var item in UiTree.Collect(device))
        {
            if (item.Color.A <= 0)
            {
                continue;
            }
            var clip = item.Clip.Intersect(screen);
            if (clip.IsEmpty)
            {
                continue;
            }
            Clip(clip == screen ? null : clip);
            switch (item.Graphic)
            {
                case UiImage image:
                    DrawImage(image, item);
                    break;
                case UiLabel label:
                    DrawLabel(label, item);
                    break;
            }
        }
        Clip(null);
        text.EndFrame();
    }

    private void DrawImage(UiImage image, in UiDrawItem item)
    {
        var rect = item.ScreenRect;
        if (rect.IsEmpty)
        {
            return;
        }
        var sprite = image.Sprite;
        var texture = RaylibTextures.Get(sprite?.Texture ?? Texture.White);
        // Sprite regions count from the texture's bottom-left; the window library counts from the top-left.
        var region = sprite?.Region ?? new PixelRect(0, 0, 1, 1);
        var source = new Rectangle(region.X, texture.Height - region.Y - region.Height, region.Width, region.Height);
        var tint = item.Color.ToRaylib();
        if (!image.Filled || image.FillAmount >= 1)
        {
            var dest = new Rectangle(rect.Min.X, rect.Min.Y, rect.Width, rect.Height);
            Raylib_cs.Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
            return;
        }
        UiFill.Shape(image.FillMethod, image.FillAmount, fillPoints);
        if (fillPoints.Count < 3)
        {
            return;
        }
        // Horizontal and vertical fills are a convex quad and radial ones a fan about the centre: both a fan from point 0.
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 1; i + 1 < fillPoints.Count; i++)
        {
            Triangle(fillPoints[0], fillPoints[i], fillPoints[i + 1], rect, source, texture);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, UiBox rect, Rectangle source, Texture2D texture)
    {
        var pa = OnScreen(a, rect);
        var pb = OnScreen(b, rect);
        var pc = OnScreen(c, rect);
        // The window library culls clockwise triangles; put every one counter-clockwise on the screen.
        float turn = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (turn > 0)
        {
            (b, c) = (c, b);
            (pb, pc) = (pc, pb);
        }
        foreach (var (unit, point) in (ReadOnlySpan<(Vector2, Vector2)>)[(a, pa), (b, pb), (c, pc)])
        {
            Rlgl.TexCoord2f((source.X + unit.X * source.Width) / texture.Width, (source.Y + (1 - unit.Y) * source.Height) / texture.Height);
            Rlgl.Vertex2f(point.X, point.Y);
        }
    }

    private static Vector2 OnScreen(Vector2 unit, UiBox rect) => new(rect.Min.X + unit.X * rect.Width, rect.Max.Y - unit.Y * rect.Height);

    private void DrawLabel(UiLabel label, in UiDrawItem item)
    {
        var placement = item.Placement;
        float pixelsPerUnit = placement.CanvasScale;
        var style = label.StyleAt(pixelsPerUnit, placement.LocalRect.Width);
        var block = text.Get(label.Text, style);
        var rect = item.ScreenRect;
        var scale = placement.LocalScale;
        var blockSize = (block?.BlockSize ?? new Vector2(0, FallbackLineHeight(style))) * scale;
        float x = rect.Min.X + (rect.Width - blockSize.X) * label.Alignment.HorizontalFraction();
        float y = rect.Min.Y + (rect.Height - blockSize.Y) * label.Alignment.VerticalFraction();
        if (scale == Vector2.One)
        {
            // Unscaled text lands on whole pixels, so it stays crisp.
            (x, y) = (MathF.Round(x), MathF.Round(y));
        }
        if (block is not null)
        {
            float pad = block.Padding;
            var dest = new Rectangle(x - pad * scale.X, y - pad * scale.Y, block.Width * scale.X, block.Height * scale.Y);
            var source = new Rectangle(0, 0, block.Width, block.Height);
            if (item.IsOutlineCopy)
            {
                Raylib_cs.Raylib.DrawTexturePro(block.Outline ?? block.Fill, source, dest, Vector2.Zero, 0, item.Color.ToRaylib());
            }
            else
            {
                if (block.Outline is { } outline)
                {
                    var outlineColour = label.OutlineColor.WithAlpha(label.OutlineColor.A * item.Color.A);
                    Raylib_cs.Raylib.DrawTexturePro(outline, source, dest, Vector2.Zero, 0, outlineColour.ToRaylib());
                }
                Raylib_cs.Raylib.DrawTexturePro(block.Fill, source, dest, Vector2.Zero, 0, item.Color.ToRaylib());
            }
        }
        if (label.CaretIndex is { } caret && !item.IsOutlineCopy)
        {
            float offset = text.Setter.CaretOffset(label.Text, caret, style.FontSize) * scale.X;
            float height = (block?.LineHeight ?? FallbackLineHeight(style)) * scale.Y;
            Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x + offset), y, MathF.Max(2, pixelsPerUnit * 2), height), item.Color.ToRaylib());
        }
    }

    private float FallbackLineHeight(TextStyle style) => text.Setter.Layout(" ", style).LineHeight;

    private void Clip(UiBox? box)
    {
        if (box == scissor)
        {
            return;
        }
        if (scissor is not null)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
        scissor = box;
        if (box is { } b)
        {
            int left = (int)MathF.Floor(b.Min.X), top = (int)MathF.Floor(b.Min.Y);
            Raylib_cs.Raylib.BeginScissorMode(left, top, (int)MathF.Ceiling(b.Max.X) - left, (int)MathF.Ceiling(b.Max.Y) - top);
        }
    }
}
