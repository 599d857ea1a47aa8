using StarDuel.Engine;
using StarDuel.Engine.Audio;
using StarDuel.Game.Art;
using StarDuel.Game.Scenes;
using StarDuel.Game.Templates;

namespace StarDuel.Game;

/// <summary>Registers the game's scenes, object templates and resources on a device.</summary>
public static class GameSetup
{
    public static void Install(Device device)
    {
        ShipArtResources.Register(device);
        ShipTemplates.Register(device);
        EffectTemplates.Register(device);
        BattleArtResources.Register(device);
        BattleTemplates.Register(device);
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
