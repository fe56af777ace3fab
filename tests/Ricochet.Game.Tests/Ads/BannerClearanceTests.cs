/*
 * Checks the real main and stage screens for buttons that would overlap the banner strip. The test
 * starts a game flow at a given frame size, opens the pause menu, lays out the canvases again, and
 * compares each button's lower edge with the height of the banner and its panel. All gathers
 * components from the loaded scenes and the persistent one, and Below walks their object trees.
 */
using Ricochet.Engine.Core;
using Ricochet.Engine.UI;
using Ricochet.Game.Content.Scenes;
using Ricochet.Game.Tests.Flows;

namespace Ricochet.Game.Tests.Ads;

/// <summary>No button of any screen, shown or not, sits where the banner and its panel are, at any frame shape.</summary>
public sealed class BannerClearanceTests
{
    private static IEnumerable<T> All<T>(EngineContext engine) where T : Component
    {
        var scenes = new List<Ricochet.Engine.Scenes.Scene> { engine.Scenes.DontDestroyOnLoadScene };
        for (var i = 0; i < engine.Scenes.SceneCount; i++) scenes.Add(engine.Scenes.GetSceneAt(i));
        return Below<T>(scenes.SelectMany(s => s.RootObjects));
    }

    /// <summary>
    /// Walks depth first with an explicit stack and never looks at the active flag, so buttons on
    /// hidden screens are found too. Results are yielded lazily, which is why callers turn them
    /// into lists before using them repeatedly.
    /// </summary>
    private static IEnumerable<T> Below<T>(IEnumerable<SceneObject> roots) where T : Component
    {
        var stack = new Stack<SceneObject>(roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            foreach (var c in obj.Components.OfType<T>()) yield return c;
            foreach (var child in obj.Transform.Children) stack.Push(child.SceneObject);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1536, 2048)]
    [InlineData(720, 1080)]
    public void Every_button_of_the_main_and_stage_scenes_stays_above_the_banner_panel(int w, int h)
    {
        using var flow = new GameFlow(new[] { 1 });
        var engine = flow.Host.Engine;
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        // The pause menu with its settings is opened, so its buttons are checked too.
        flow.Host.Script.KeyPress(engine.Time.FrameCount + 1, Ricochet.Engine.Input.Key.Escape);
        // The key press is scripted for the next frame, so frames must run before the menu can be
        // open.
        flow.Host.Run(2);
        Assert.True(engine.FindFirst<PauseMenu>() is { IsOpen: true });
        // The banner's own canvas is left out because it is what the others must keep clear of.
        var canvases = All<Canvas>(engine).Where(c => c.SceneObject.Name != BannerBackground.CanvasName).ToList();
        foreach (var canvas in canvases)
        {
            // Scaling comes before the layout pass so that the rectangles read below belong to
            // this frame size.
            canvas.SceneObject.GetComponent<global::MorvaLib.CanvasScalePresenter>()?.Scale(canvas.SceneObject.GetComponent<CanvasScaler>()!);
            canvas.UpdateLayout();
        }
        // The banner strip is 50 units of a 360-unit-wide screen, and its panel 4 pixels more.
        var inset = 50f * w / 360f + 4f;

        var buttons = Below<Button>(canvases.Select(c => c.SceneObject)).ToList();
        // Assert.All passes on an empty list, so these names prove that the search really reached
        // the main, stage and settings buttons.
        Assert.Contains(buttons, b => b.SceneObject.Name == "NextButton");
        Assert.Contains(buttons, b => b.SceneObject.Name == "SkipButton");
        Assert.Contains(buttons, b => b.SceneObject.Name == "ResetProgressButton");
        Assert.All(buttons, b =>
        {
            // World Y grows upwards, so rect.Y is the button's lower edge; at a width of 1080 it
            // must be at least 50 * 3 + 4 = 154.
            var rect = b.SceneObject.GetComponent<RectTransform>()!.WorldRect;
            Assert.True(rect.Y >= inset, $"{b.SceneObject.Name} reaches down to {rect.Y:0} px, under the banner's {inset:0} px at {w}x{h}");
        });
    }
}
