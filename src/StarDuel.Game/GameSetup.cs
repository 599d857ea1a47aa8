using StarDuel.Engine;
using StarDuel.Game.Art;
using StarDuel.Game.Scenes;
using StarDuel.Game.Sounds;
using StarDuel.Game.Templates;

namespace StarDuel.Game;

/// <summary>Registers the game's scenes, object templates and resources on a device.</summary>
public static class GameSetup
{
    /// <summary>Every object template path the game registers; the room server admits networked creation of these only.</summary>
    public static IReadOnlySet<string> TemplatePaths()
    {
        using var device = new Device("templates");
        using (device.Enter())
        {
            Install(device);
        }
        return device.Templates.Paths.ToHashSet();
    }

    public static void Install(Device device)
    {
        ShipArtResources.Register(device);
        ShipTemplates.Register(device);
        EffectTemplates.Register(device);
        BattleArtResources.Register(device);
        BattleTemplates.Register(device);
        LobbyArt.Register(device);
        SkillArt.Register(device);
        SkillTemplates.Register(device);
        HazardArt.Register(device);
        HazardTemplates.Register(device);
        SampleScene.Register(device);
        LobbyScene.Register(device);
        LoginScene.Register(device);
        GameSounds.Register(device.Resources, GameSounds.DefaultAssetsFolder("starduel"));
    }
}
