using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Physics;
using StarDuel.Engine.Rendering;

namespace StarDuel.Bench.Engine;

/// <summary>The battle-like load the engine benchmark steps: 2 steered ships, 60 flying trigger bolts, 13 walls.</summary>
internal static class BenchScene
{
    public static void Build(Device _)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 10;
        var white = new Sprite(Texture.Solid(Color.White), pixelsPerUnit: 1);

        for (int i = 0; i < 13; i++)
        {
            var wall = Sprite(white, $"Wall_{i}", new Vector3(-24 + i * 4, (i % 3 - 1) * 9, 0), new Vector3(2, 3, 1), -2);
            wall.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 2; i++)
        {
            var ship = Sprite(white, $"Ship{i}", new Vector3(0, i == 0 ? -6 : 6, 0), Vector3.One, 0);
            ship.AddComponent<PhysicsBody>().LinearDrag = 2;
            ship.AddComponent<BoxCollider>();
            ship.AddComponent<Circler>().Phase = i * MathF.PI;
        }
        for (int i = 0; i < 60; i++)
        {
            var bolt = Sprite(white, $"Bolt{i}", new Vector3(-20 + i % 10 * 4, -20 + i / 10 * 7, 0), new Vector3(0.2f, 0.5f, 1), 1);
            var body = bolt.AddComponent<PhysicsBody>();
            body.Velocity = new Vector2(MathF.Cos(i), MathF.Sin(i)) * 8;
            bolt.AddComponent<BoxCollider>().IsTrigger = true;
            bolt.AddComponent<Wrapper>();
        }
    }

    private static SceneObject Sprite(Sprite sprite, string name, Vector3 position, Vector3 scale, int order)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return obj;
    }

    /// <summary>Steers a ship round a circle by move-to-position, as the owner's fixed step does.</summary>
    private sealed class Circler : Behaviour
    {
        public float Phase { get; set; }

        protected override void OnFixedUpdate()
        {
            var body = GetComponent<PhysicsBody>()!;
            float t = Time.TimeF + Phase;
            body.MovePosition(body.Position + new Vector2(MathF.Cos(t), MathF.Sin(t)) * 5 * Time.DeltaTime);
        }
    }

    /// <summary>Keeps a bolt inside the arena by teleporting it across, and counts its contacts.</summary>
    private sealed class Wrapper : Behaviour
    {
        public int Contacts { get; private set; }

        protected override void OnUpdate()
        {
            var p = Transform.Position;
            if (MathF.Abs(p.X) > 25 || MathF.Abs(p.Y) > 25)
            {
                Transform.Position = new Vector3(-p.X * 0.98f, -p.Y * 0.98f, 0);
            }
        }

        protected override void OnTriggerEnter(Collider other) => Contacts++;

        protected override void OnTriggerStay(Collider other) => Contacts++;
    }
}
