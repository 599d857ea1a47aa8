using System.Numerics;
using StarDuel.Engine;
using StarDuel.Engine.Maths;
using StarDuel.Engine.Objects;
using StarDuel.Engine.Rendering;
using StarDuel.Game.Contract;
using StarDuel.Game.Scripts;
using StarDuel.Game.Scripts.Managers;

namespace StarDuel.Game.Scenes;

/// <summary>
/// The battle scene: the main camera (with the scene's camera shake), the map background, the match manager
/// and its HUD, the on-screen controls, and the result panel. Ships and walls are added by the match manager.
/// </summary>
public static class SampleScene
{
    public const string Name = "SampleScene";

    public static void Register(Device device) => device.Scenes.Register(Name, Build);

    private static void Build(Device device)
    {
        var cameraObject = new SceneObject(device, "Main Camera") { Tag = Camera.MainTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().Background = new Color(0.01f, 0.01f, 0.04f, 1);
        cameraObject.AddComponent<CameraShake>();

        var background = new SceneObject(device, "BackgroundMap");
        background.Transform.LocalScale = new Vector3(10, 10, 1);
        var backgroundRenderer = background.AddComponent<SpriteRenderer>();
        // The default map's, so a quick-match room (no map index) shows the map whose hazards it gets.
        backgroundRenderer.Sprite = device.Resources.Load<Sprite>(Maps.Default.Background);
        backgroundRenderer.SortingOrder = GameplayManager.BackgroundSortingOrder;

        var manager = new SceneObject(device, "GameplayManager").AddComponent<GameplayManager>();
        manager.backgroundSprite = backgroundRenderer;
        var hud = BattleHud.Build(device, manager);
        var controls = BattleControls.Build(hud);
        manager.skillButton = controls.SkillButton;
        BattleHud.SkillIndicator(controls.SkillButton, manager);
        ResultPanel.Build(device, manager);
        MapHazardManager.AddTo(device);
    }
}
