using Ravelo.Demo;
using Ravelo.Difficulty;
using Ravelo.Engine.Scene;
using Ravelo.Game.Scenes;
using Ravelo.Progression;
using Ravelo.Services;
using Ravelo.Ui;

namespace Ravelo.Game;

/// <summary>The scenes of the app, registered by name, and the app's entry into the engine.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string Main = "Main";
    public const string LootBox = "LootBox";
    /// <summary>The showcase scene for promotional footage; the game itself never loads it.</summary>
    public const string Marketing = "Marketing";

    /// <summary>Registers every scene; the host then loads <see cref="Splash"/>.</summary>
    public static void Install(World world)
    {
        AudioGroups.Install(world);
        world.RegisterScene(Splash, SplashScene.Build);
        world.RegisterScene(Main, MainScene.Build);
        world.RegisterScene(LootBox, LootBoxScene.Build);
        world.RegisterScene(Marketing, MarketingScene.Build);
    }

    /// <summary>
    /// The scene-surviving managers, in the creation order their initialisations rely on: the save
    /// state before the skins and daily rewards (which read it), the remote tuning before the dynamic
    /// difficulty. Every scene that may be loaded first holds copies; the first created wins.
    /// </summary>
    public static void AddSurvivingManagers(SceneContent scene)
    {
        scene.Add(ManagerNode<LocManager>("LocManager"));
        scene.Add(ManagerNode<StateManager>("StateManager"));
        scene.Add(ManagerNode<SkinManager>("SkinManager"));
        scene.Add(ManagerNode<DailyRewardsManager>("DailyRewardsManager"));
        scene.Add(ManagerNode<PersistentInSession>("PersistentInSession"));
        scene.Add(ManagerNode<SettingsManager>("SettingsManager"));
        scene.Add(ManagerNode<RatingManager>("RatingManager"));
        scene.Add(ManagerNode<RemoteSettingsMan>("RemoteSettingsMan"));
        scene.Add(AdManager.Build());
        scene.Add(AudioManager.Build());
        scene.Add(ManagerNode<NotificationsMan>("NotificationsMan"));
        scene.Add(ManagerNode<GoogleServicesManager>("GoogleServicesManager"));
    }

    public static Node ManagerNode<T>(string name) where T : Component, new()
    {
        var node = new Node(name);
        node.AddComponent<T>();
        return node;
    }
}
