/*
 * Turns the command line into a stage, an enemy kind, an effect and two frame counts, then runs
 * the game in a muted window that ends with a screenshot. The setup callback configures the
 * engine, requests the game scene and adds a driver object that counts its own updates. When the
 * count reaches the chosen frame, the driver searches the loaded scenes for the views of that
 * effect and sets them off. Bad arguments end the program with code 2 before a window opens;
 * otherwise the exit code is the host's.
 */
using System.Globalization;
using System.Numerics;
using App.Game.Const;
using App.Game.View;
using Ricochet.Engine.Core;
using Ricochet.Engine.Raylib;
using Ricochet.Engine.Services;
using Ricochet.Game.Content;
using Ricochet.Game.Content.Scenes;

// Opens a stage in a window, sets off one effect after a number of frames and writes the frame a few frames later:
// the way to look at the game's effects as a player sees them.
//   Ricochet.EffectShots --effect explosion|blood|confetti|break [--stage N] [--enemy KIND] [--at F] [--after N] --screenshot FILE
string? effect = null, shot = null;
var stage = 6;
var at = 45;
var after = 12;
var enemy = kEnemyType.Soldier;
// Each case takes an option only with a usable value, and steps over that value with the extra
// i++. A missing value, a signed number, a zero stage or a number too large for an int makes the
// guard fail, so the option falls to default and ends the run.
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--effect" when value != null: effect = value; i++; break;
        case "--screenshot" when value != null: shot = value; i++; break;
        case "--stage" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0: stage = s; i++; break;
        case "--at" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0: at = f; i++; break;
        case "--after" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n): after = n; i++; break;
        case "--enemy" when Enum.TryParse<kEnemyType>(value, out var e): enemy = e; i++; break;
        default:
            Console.Error.WriteLine($"unknown or incomplete argument: {args[i]}");
            return 2;
    }
}
if (effect is not ("explosion" or "blood" or "confetti" or "break") || shot == null)
{
    Console.Error.WriteLine("usage: Ricochet.EffectShots --effect explosion|blood|confetti|break [--stage N] [--enemy KIND] [--at F] [--after N] --screenshot FILE");
    return 2;
}

// With the defaults the run lasts 45 + 12 = 57 frames, so the picture shows the effect about 12
// frames old.
return WindowHost.Run(new WindowHostOptions
{
    Title = "Ricochet effects",
    ScreenshotPath = shot,
    Frames = at + after,
    Mute = true,
    Engine = new EngineOptions { ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"), RandomSeed = 7 },
}, engine =>
{
    PlatformServices.RegisterStandIns(engine);
    GameSetup.Configure(engine, new InGameScene.PlacedStage(stage, kPlayerType.Hunter, enemy));
    engine.Scenes.LoadSceneAsync(InGameScene.Name);
    var driver = new SceneObject("EffectDriver", engine);
    // The driver has to outlive the scene change that the load above brings, or it would not reach
    // its frame.
    driver.DontDestroyOnLoad();
    driver.AddComponent<EffectDriver>().Set(effect, at);
});

internal sealed class EffectDriver : Component
{
    private string _effect = "";
    private int _at;
    private int _frame;

    public void Set(string effect, int at) => (_effect, _at) = (effect, at);

    protected override void Update()
    {
        // The count goes up before the test, so the first update is 1 and the effect goes off in
        // one update only; this is why --at must be above 0.
        if (++_frame != _at) return;
        var all = new List<Component>();
        for (var i = 0; i < Engine.Scenes.SceneCount; i++)
        {
            foreach (var root in Engine.Scenes.GetSceneAt(i).RootObjects) all.AddRange(root.GetComponentsInChildren<Component>());
        }
        switch (_effect)
        {
            case "explosion":
                foreach (var bomb in all.OfType<BombView>()) bomb.OnHitBullet(Vector3.UnitX);
                break;
            case "blood":
                // A view on an object tagged as the enemy's body is preferred, else the first view
                // that can be hit; with none at all, First throws.
                var target = all.OfType<IPlayerHitAnythingView>().Cast<Component>().Where(c => c.SceneObject.Tag == InspectorData.Tag.EnemyBody).FirstOrDefault()
                    ?? all.OfType<IPlayerHitAnythingView>().Cast<Component>().First();
                ((IPlayerHitAnythingView)target).OnHit(new HitData(kDead.Blood, Vector3.Normalize(new Vector3(1f, 0.35f, 0f))));
                break;
            case "break":
                foreach (var box in all.OfType<BoxView>()) box.OnHitBullet(Vector3.UnitX);
                break;
            case "confetti":
                foreach (var c in all.OfType<ClearParticlePresenter>()) c.Play();
                break;
        }
    }
}
