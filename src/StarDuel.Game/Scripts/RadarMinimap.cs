using System.Numerics;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Engine.UI;
using StarDuel.Game.Scripts.Managers;
using StarDuel.Multiplayer;

namespace StarDuel.Game.Scripts;

/// <summary>
/// The radar in the HUD's top-right corner: a green dot for the local ship at the centre and a red dot for
/// each other ship that is alive and within <see cref="radarRange"/>, placed by its offset (world up is up).
/// A dot, once made for a ship's network view id, is only shown or hidden from then on.
/// </summary>
public sealed class RadarMinimap : Behaviour
{
    private const string CircleSprite = "UI_Circle";
    private static readonly Vector2 BlipSize = new(10, 10);

    /// <summary>The largest distance shown, in world units; it maps to the disc's rim.</summary>
    public float radarRange = 25;

    /// <summary>The disc's radius in canvas units.</summary>
    public float radarUIRadius = 50;

    private UiRect? radarBG;
    private readonly Dictionary<int, UiRect> enemyBlips = [];
    private readonly HashSet<int> visited = [];

    protected override void OnStart() => CreateRadarUI();

    protected override void OnUpdate()
    {
        var manager = GameplayManager.Instance;
        if (manager is null || !manager.localPlayer.IsAlive() || radarBG is null)
        {
            return;
        }
        var local = manager.localPlayer;
        var centre = local.Transform.Position;
        visited.Clear();
        foreach (var ship in Device.Scenes.FindAll<PlayerController>())
        {
            if (ship == local)
            {
                continue;
            }
            int id = ship.GetComponent<NetView>()?.Id ?? 0;
            visited.Add(id);
            enemyBlips.TryGetValue(id, out var blip);
            var offset = ship.Transform.Position - centre;
            if (ship.isDead || BlipPosition(new Vector2(offset.X, offset.Y), radarRange, radarUIRadius) is not { } position)
            {
                Hide(blip);
                continue;
            }
            if (blip is null)
            {
                blip = CreateBlip(new Color(1, 0, 0, 1));
                enemyBlips[id] = blip;
            }
            blip.SceneObject.SetActive(true);
            blip.AnchoredPosition = position;
        }
        // A ship whose player left is destroyed with its object; its dot would otherwise stay where it was last shown.
        foreach (var (id, blip) in enemyBlips)
        {
            if (!visited.Contains(id))
            {
                Hide(blip);
            }
        }
    }

    /// <summary>The dot's place on the disc for a world offset, or null beyond the range (the rim itself is shown).</summary>
    internal static Vector2? BlipPosition(Vector2 offset, float range, float radius) =>
        offset.Length() <= range ? offset / range * radius : null;

    private void CreateRadarUI()
    {
        var canvas = HostCanvas();
        var background = new SceneObject("RadarBackground");
        var rect = background.AddComponent<UiRect>();
        background.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        rect.AnchorMin = new Vector2(1, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-10, -10);
        rect.Size = new Vector2(2 * radarUIRadius, 2 * radarUIRadius);
        var image = background.AddComponent<UiImage>();
        image.Color = new Color(0, 0, 0, 0.4f);
        var circle = Device.Resources.Load<Sprite>(CircleSprite);
        if (circle is not null)
        {
            image.Sprite = circle;
        }
        radarBG = rect;

        var centre = Dot("CenterBlip", new Color(0, 1, 0, 1));
        if (circle is not null)
        {
            centre.GetComponent<UiImage>()!.Sprite = circle;
        }
    }

    private UiRect CreateBlip(Color color)
    {
        var blip = Dot("EnemyBlip", color);
        if (Device.Resources.Load<Sprite>(CircleSprite) is { } circle)
        {
            blip.GetComponent<UiImage>()!.Sprite = circle;
        }
        return blip;
    }

    private UiRect Dot(string name, Color color)
    {
        var dot = new SceneObject(name);
        var rect = dot.AddComponent<UiRect>();
        dot.Transform.SetParent(radarBG!.Transform, keepWorldPlacement: false);
        rect.AnchoredPosition = Vector2.Zero;
        rect.Size = BlipSize;
        dot.AddComponent<UiImage>().Color = color;
        return rect;
    }

    /// <summary>The canvas of the match manager's info line, else any canvas, else a new screen canvas of our own.</summary>
    private UiCanvas HostCanvas()
    {
        var manager = GameplayManager.Instance;
        if (manager is not null && UiCanvas.Of(manager.playerInfoText) is { } infoCanvas)
        {
            return infoCanvas;
        }
        if (Device.Scenes.FindFirst<UiCanvas>() is { } any)
        {
            return any;
        }
        var own = new SceneObject("RadarCanvas");
        var canvas = own.AddComponent<UiCanvas>();
        own.AddComponent<UiScaler>();
        return canvas;
    }

    private static void Hide(UiRect? blip) => blip?.SceneObject.SetActive(false);
}
