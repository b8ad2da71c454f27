using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Daily;
using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Headless;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Screens;

namespace Lineforce.Match;

/// <summary>The main scene: the camera, the director with its arenas and fighters, the controls and the screens.</summary>
public static class MainScene
{
    /// <summary>The camera body has no collider; its layer only keeps it out of everyone's way.</summary>
    public const int CameraLayer = 31;

    public sealed record Templates(Template Stickman, Template[] Arenas, List<Template> Weapons, Template? ExplodingBox);

    public static Game Build(GameScenes.GameContent content, Templates templates)
    {
        var settings = content.Settings;

        // The camera rides a rigid body, so hits and blasts kick it and a spring brings it back.
        var cameraObject = new GameObject("Main Camera") { Layer = CameraLayer };
        cameraObject.Transform.Position = new Vector3(-10, settings.cameraCentre[0], settings.cameraCentre[1]);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = settings.cameraHalfHeight;
        camera.MinVisibleWidth = 23f;
        var cameraBody = cameraObject.AddComponent<Rigidbody>();
        cameraBody.UseGravity = false;
        cameraBody.Drag = 2f;
        cameraBody.AngularDrag = 40f;
        var shake = cameraObject.AddComponent<CameraShakeController>();
        cameraObject.AddComponent<CameraRest>();
        var background = Backgrounds.Attach(camera);

        var director = new GameObject("Game");
        var game = director.AddComponent<Game>();
        game.playerPrefab = templates.Stickman;
        game.mapPrefabs = templates.Arenas;
        game.weaponPool = templates.Weapons;
        game.explodingBox = templates.ExplodingBox;
        game.reDropTime = settings.reDropTime;
        game.AllowComputer = settings.allowComputer;
        game.suddenDeathAfter = settings.suddenDeathAfter;
        game.suddenDeathDrain = settings.suddenDeathDrain;
        game.suddenDeathText = settings.suddenDeathText;
        for (int i = 0; i < 4; i++) game.playerColors[i] = settings.PlayerColor(i);
        game.bgSprites = Backgrounds.Register(settings);
        game.mapBackground = background;
        game.dailyMission = director.AddComponent<DailyMissionController>();
        game.damageDisplay = director.AddComponent<ShowDamage>();
        game.damageDisplay.sampleLabel = ShowDamage.DefaultLabel(director.Engine);
        game.damageDisplay.gameMainCamera = camera;
        game.visualEffect = director.AddComponent<MenuVisualEffectController>();
        game.visualEffect.shake = shake;

        var controls = new GameObject("Controller");
        var controller = controls.AddComponent<Controller>();
        game.TakeControls(controller);
        director.AddComponent<Daily.MissionFeed>().Watch(game, game.dailyMission);
        // The on-screen buttons (built with the in-match screen) drive it and answer the keys.

        MenuScreens.Build(game);
        IngameScreens.Build(game);
        DailyScreens.Build(game, content.Daily);
        BackpackScreens.Build(game);
        ShopScreens.Build(game);
        game.watchToContinue = ContinueScreen.Build();
        Services.AdServices.Build(content.Ads);
        AdPlacements.Build(game);
        director.AddComponent<ToastPlace>().game = game;
        var framing = director.AddComponent<FightFraming>();
        (framing.game, framing.view, framing.rest, framing.controls) = (game, camera, cameraObject.GetComponent<CameraRest>(), game.ingameUI?.touchControls);
        director.AddComponent<SettingsKeeper>();
        // The music is made on a worker thread while the menu comes up; a run without sound (headless) makes none.
        var audio = director.Engine.GetSystem<AudioSystem>();
        OptionsScreens.Build(game, game.menuUI!,
            audio != null && audio.Backend is not NullAudioBackend ? MusicTracks.Synthesise(content.Music) : null);
        if (content.Versus != null) Online.OnlineLobbyUI.Build(Versus.VersusScreens.Build(game, content.Versus, camera));
        return game;
    }
}
