/*
 * Assembles the node tree, components and cross-references of a game session and returns its
 * MainControl. Build first sets up physics and the camera, then makes the templates, then hangs
 * the controllers on one GameControl node, and last builds the interface and ties it to the
 * controller. The order matters, because later steps take what earlier ones return: the gun needs
 * the bullet, LevelControl needs the templates, and the pause panel needs the main interface.
 * MainControl is added early and receives many of its references afterwards, so it is complete
 * only when Build returns.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Sound;

namespace TumbleOrbs.Game.Content;

/// <summary>Builds the game's whole scene into an engine: camera, controller, board templates and interface.</summary>
public static class GameScene
{
    /// <summary>The build's version number, stored in the player's record and sent with reports.</summary>
    public const int buildVersion = 1;

    /// <summary>Builds the scene; the session plays by <paramref name="economy"/> (the defaults when null).</summary>
    public static MainControl Build(Engine engine, Economy? economy = null)
    {
        var looks = new GameLooks();
        BoardBuilder.SetUpPhysics(engine);
        var cam = engine.CreateRoot("Main Camera");
        engine.camera.node = cam;
        // Half the visible height, matching the y range of −9.6 to 9.6 that BoardLayout is
        // measured for; change them together.
        engine.camera.orthographicSize = 9.6f;
        cam.localPosition = new Vec3(0, 0, -10);
        cam.AddComponent(new ZUCamera());

        var gameGround = engine.CreateRoot("GameGround");
        var pooling = engine.CreateRoot("GamePooling");
        var templates = engine.CreateRoot("Templates");
        // Handed empty to BuildLevel to be filled with the walls' materials, and read again at the
        // end of Build for the colour group.
        var wallMaterials = new List<Platform.Rendering.Material>();
        var level = BoardBuilder.BuildLevel(templates, looks, wallMaterials);
        var ball = BoardBuilder.BuildBall(templates, looks, looks.smileFaces);
        // Must come before the gun, whose builder takes this bullet as an argument.
        var bullet = BoardBuilder.BuildBullet(templates);
        var gun = BoardBuilder.BuildGun(templates, looks, bullet);
        var bulletEffects = BoardBuilder.BuildBulletEffects(templates, looks);
        var gems = BoardBuilder.BuildGems(templates, looks);

        var control = engine.CreateRoot("GameControl");
        // The initialiser sets version and economy before the component is attached, unlike the
        // references assigned to mc further down.
        var mc = control.AddComponent(new MainControl { version = buildVersion, economy = economy ?? Economy.Defaults });
        control.AddComponent(new ZuPrefs());
        // The entries of ballTypeTSprites go by position, so inserting or reordering one changes
        // the picture of others. The first two share the plain ball, and the smile entry holds
        // only the base, with the faces passed separately in ballSmileTextures.
        control.AddComponent(new LevelControl
        {
            gameGround = gameGround,
            gamePooling = pooling,
            sampleLevel = level,
            sampleGun = gun,
            sampleBall = ball,
            sampleBulletActivePCs = bulletEffects,
            gemsTransform = gems,
            ballSmileTextures = looks.smileFaces,
            ballTypeTSprites =
            [
                looks.ballNormal, looks.ballNormal, looks.ballSplit3, looks.ballSplit4,
                looks.gems[0], looks.ballSmileBase, looks.ballGold, looks.ballIncrease,
            ],
        });
        control.AddComponent(new LevelCreate());
        // The joystick lives on its own child node and is created first, because MotionControl is
        // given the reference.
        var joystick = control.AddChild("Joystick").AddComponent(new PointerJoystick());
        control.AddComponent(new MotionControl { variableJoystick = joystick });
        control.AddComponent(new ZUColour());
        control.AddComponent(new ZuStatics());
        control.AddComponent(new ZUAds());
        control.AddComponent(new ZuAnalytics());
        var help = control.AddComponent(new ZUHelp());
        control.AddComponent(new PlayStatistics());
        BuildSound(control);
        // Two separate senders on separate nodes, so each has its own component state.
        mc.zUInternetSend = control.AddChild("InternetSend").AddComponent(new ZUInternetSend());
        mc.zUInternetSendFirstSetting = control.AddChild("InternetSendFirstSetting").AddComponent(new ZUInternetSend());
        mc.emptyNode = control.AddChild("Empty");
        // Returns the main interface and passes the service panels out beside it. The lines after
        // this link them in both directions, so the rating panel and the sound toggle can reach
        // the controller as it reaches them.
        mc.pm = InterfaceBuilder.Build(engine.ui.root, looks, new ServiceLooks(), out var services);
        help.helpHand = services.hand;
        mc.zURateUs = services.rateUs;
        services.rateUs.mc = mc;
        mc.panelAdmin = services.admin;
        mc.soundToggle = services.soundToggle;
        services.soundToggle.mc = mc;
        mc.pm.canvs = engine.ui.root;
        // Needs topUI from the interface built above. The exclamation mark only quiets the
        // compiler's null warning and checks nothing at run time.
        mc.panelPause = PauseInterfaceBuilder.Build(engine.ui.root, mc.pm.topUI!);
        // The walls take the first customisation colour; the other groups are free for later looks.
        mc.pm.matColor1 = wallMaterials.ToArray();
        return mc;
    }

    /// <summary>The sound component with its four channels and the synthesised clips.</summary>
    private static void BuildSound(Platform.Scene.SceneNode control)
    {
        control.AddComponent(new ZuSound
        {
            buttonClickClip = SoundBank.ButtonClick(),
            goldAdd = SoundBank.GoldAdd(),
            goldNo = SoundBank.GoldNo(),
            ballPassed = SoundBank.BallPassed(),
            ballDestroy = SoundBank.BallDestroy(),
            ballBomb = SoundBank.BallBomb(),
            fireworks = SoundBank.Fireworks(),
            merge = SoundBank.Merge(),
            gunArrived = SoundBank.GunArrived(),
            slotOpen = SoundBank.SlotOpen(),
            saleCoin = SoundBank.SaleCoin(),
        });
        // The channels are not passed to ZuSound; they hang as named children of the same node and
        // are added after it. Keep the names, and do not expect the channels to exist while
        // ZuSound is being attached.
        foreach (var name in new[] { "BackgroundSound", "BackgroundSound2", "GameSound", "GameSound2" })
        {
            control.AddChild(name).AddComponent(new SoundSource());
        }
    }
}
