/*
 * Builds a small playable scene in code, painting its textures instead of loading them. Build
 * creates the camera, backdrop, walls, ship and label, with Place doing the shared work for the
 * sprite objects. After that DemoPilot, attached to the ship, steers it on each fixed step through
 * the ship's PhysicsBody.
 */
using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Input;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;

namespace StarDuel;

/// <summary>A small scene shown until the game's own scenes are wired in: walls, a steerable ship with exhaust, a label.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(Device device)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 10;

        var pink = new Sprite(Texture.Solid(new Color(1, 0.4f, 0.7f)), pixelsPerUnit: 1);
        var backdrop = new Sprite(Texture.Solid(new Color(0.05f, 0.07f, 0.16f)), pixelsPerUnit: 1);
        Place("Backdrop", backdrop, Vector3.Zero, new Vector3(50, 50, 1), -5);
        // Each tuple is a position followed by a scale: (-10, 0, 4, 12) is a wall centred left of
        // the middle, scaled 4 across and 12 up. The position goes into the name, which keeps the
        // names distinct.
        foreach (var (x, y, w, h) in new[] { (0f, 0f, 4f, 4f), (-10f, 0f, 4f, 12f), (10f, 0f, 4f, 12f), (0f, 8f, 12f, 1f), (0f, -8f, 12f, 1f) })
        {
            Place($"Wall_{x}_{y}", pink, new Vector3(x, y, 0), new Vector3(w, h, 1), -2).AddComponent<BoxCollider>();
        }

        var ship = Place("Ship", ShipSprite(), new Vector3(0, -5, 0), Vector3.One, 0);
        ship.AddComponent<PhysicsBody>().LinearDrag = 2;
        ship.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 1f);
        // The pilot fetches the PhysicsBody from this same object without a null check, so the
        // ship must keep its body.
        ship.AddComponent<DemoPilot>();
        // As a child of the ship, the emitter moves and turns with it, staying half a unit behind
        // its origin.
        var exhaust = ship.AddChild("Exhaust", new Vector3(0, -0.5f, 0)).AddComponent<ParticleEmitter>();
        exhaust.Direction = -Vector2.UnitY;
        exhaust.StartColor = new Color(1, 0.8f, 0.3f);
        exhaust.EndColor = new Color(1, 0.2f, 0.1f, 0);
        exhaust.EmissionRate = 40;
        exhaust.SortingOrder = -1;

        var label = new SceneObject("Label") { Transform = { Position = new Vector3(0, 5, 0) } }.AddComponent<TextLabel>();
        label.Text = "StarDuel";
        label.Size = 1.2f;
        label.Color = new Color(0.9f, 0.95f, 1);
    }

    private static SceneObject Place(string name, Sprite sprite, Vector3 position, Vector3 scale, int order)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return obj;
    }

    private static Sprite ShipSprite()
    {
        const int size = 32;
        var texture = new Texture(size, size);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // An arrowhead pointing up (+y).
                float half = (size - y) / 2.5f;
                // The half-width shrinks as y rises: at y = 2 it is 12, which fills x from 4 to
                // 27, and at y = 30 it is 0.8, which leaves only the two middle pixels. The
                // half-pixel shift measures from pixel centres and keeps the shape symmetric.
                bool inside = MathF.Abs(x + 0.5f - size / 2f) <= half && y >= 2;
                texture.SetPixel(x, y, inside ? new Color(0.4f, 0.8f, 1f) : Color.Clear);
            }
        }
        texture.Apply();
        // 32 pixels at 32 per unit make the ship one unit wide and high.
        return new Sprite(texture, pixelsPerUnit: size);
    }
}

/// <summary>Steers the demo ship with the keyboard axes: moved to a position each fixed step, facing its way.</summary>
internal sealed class DemoPilot : Behaviour
{
    private const float Speed = 6;

    protected override void OnFixedUpdate()
    {
        var input = new Vector2(Device.Input.GetAxis("Horizontal"), Device.Input.GetAxis("Vertical"));
        var body = GetComponent<PhysicsBody>()!;
        // Clamping stops diagonals from being faster: input (1, 1) has length 1.41 and is cut to
        // 1. A step of 0.02 s then moves the ship at most 0.12 units.
        body.MovePosition(body.Position + GameMath.ClampLength(input, 1) * Speed * Time.DeltaTime);
        // Input shorter than 0.1 keeps the current heading; with no input the angle would come out
        // as 0 and turn the ship to the right.
        if (input.LengthSquared() > 0.01f)
        {
            // The sprite points up while angle 0 lies along +x, hence the 90 degrees taken off:
            // input (0, 1) gives rotation 0 and (1, 0) gives -90. The time-scaled weight makes the
            // turn gradual.
            Transform.Rotation = GameMath.Nlerp(Transform.Rotation,
                GameMath.ZRotation(GameMath.Atan2Degrees(input.Y, input.X) - 90), Time.DeltaTime * 10);
        }
        if (Device.Input.WasPressed(Key.Space))
        {
            // Pushes against the direction of the nose, so the ship is kicked backwards.
            body.AddImpulse(-new Vector2(Transform.Up.X, Transform.Up.Y) * 8);
        }
    }
}
