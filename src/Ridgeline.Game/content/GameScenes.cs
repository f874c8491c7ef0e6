using Ridgeline.Engine;

namespace Ridgeline.Game.Content;

/// <summary>Every scene of the game, registered by name for the host.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        MainMenuScene.Register(scenes);
        MissionScene.Register(scenes);
        scenes.RegisterPreparation(Core.SceneNames.mission, LoadingScreen.PrepareMission);
        scenes.RegisterPreparation(Core.SceneNames.main_menu, LoadingScreen.PrepareMenu);
    }
}
