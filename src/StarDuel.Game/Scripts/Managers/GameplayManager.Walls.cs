using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;

namespace StarDuel.Game.Scripts.Managers;

// The arena's thirteen solid pink walls: local objects built alike on every device, so both see the same
// arena whoever is master. Built once, on the first per-frame pass.
public sealed partial class GameplayManager
{
    internal const int WallSortingOrder = -2;
    internal const int BackgroundSortingOrder = -5;

    /// <summary>Wall centres and full sizes in world units, in building order; symmetric about both axes.</summary>
    internal static readonly (Vector2 Centre, Vector2 Size)[] WallTable =
    [
        (new(0, 0), new(4, 4)),
        (new(-10, 0), new(4, 12)),
        (new(10, 0), new(4, 12)),
        (new(-18, 12), new(14, 4)),
        (new(18, 12), new(14, 4)),
        (new(-18, -12), new(14, 4)),
        (new(18, -12), new(14, 4)),
        (new(0, 18), new(12, 4)),
        (new(0, -18), new(12, 4)),
        (new(-23, 23), new(4, 4)),
        (new(23, 23), new(4, 4)),
        (new(-23, -23), new(4, 4)),
        (new(23, -23), new(4, 4)),
    ];

    private void GenerateMapObstacles()
    {
        var texture = Texture.Solid(new Color(1, 0.4f, 0.7f, 1));
        var sprite = new Sprite(texture, new PixelRect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1);
        var root = new SceneObject("Obstacles");
        for (int i = 0; i < WallTable.Length; i++)
        {
            var (centre, size) = WallTable[i];
            var wall = new SceneObject("PinkWall_" + (i + 1));
            wall.Transform.Position = new Vector3(centre, 0);
            wall.Transform.SetParent(root.Transform, keepWorldPlacement: true);
            wall.Transform.LocalScale = new Vector3(size, 1);
            var renderer = wall.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingOrder = WallSortingOrder;
            wall.AddComponent<BoxCollider>();
        }
        if (backgroundSprite is not null)
        {
            backgroundSprite.SortingOrder = BackgroundSortingOrder;
        }
    }
}
