using StarDuel.Engine;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;

namespace StarDuel.Game.Scenes;

/// <summary>A bare lobby for the battle's return button to land on, until the real lobby replaces it.</summary>
public static class LobbyScene
{
    public const string Name = "LobbyScene";

    public static void Register(Device device) => device.Scenes.Register(Name, Build);

    private static void Build(Device device)
    {
        var camera = new SceneObject(device, "Main Camera") { Tag = Camera.MainTag };
        camera.AddComponent<Camera>();
    }
}
