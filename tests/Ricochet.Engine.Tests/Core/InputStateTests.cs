using Ricochet.Engine.Core;
using Ricochet.Engine.Input;

namespace Ricochet.Engine.Tests.Core;

/// <summary>Presses the source saw between two frames reach the frame state, however short they were.</summary>
public sealed class InputStateTests : EngineFixture
{
    /// <summary>What the source reports before each frame: '.' up, 'h' held, 't' pressed and released within the
    /// frame, 'r' held before and released and pressed and released again, 'p' held before, released and pressed again.</summary>
    private sealed class Source : IInputSource
    {
        private readonly string _script;
        private int _frame;

        public Source(string script) => _script = script;

        public void Read(InputFrame frame)
        {
            var c = _frame < _script.Length ? _script[_frame] : '.';
            _frame++;
            frame.MouseButtons[0] = frame.Keys[(int)Key.Space] = c is 'h' or 'p';
            frame.MousePressed[0] = frame.KeysPressed[(int)Key.Space] = c is 't' or 'r' or 'p';
        }
    }

    [Theory]
    // script per frame               what the game reads per frame: D down, H held, U up, . nothing
    [InlineData(".h..", ".DU.")]
    [InlineData(".t..", ".DU.")]        // pressed and released within one frame: a tap
    [InlineData(".tt..", ".DUDU")]      // two such taps in a row: both count
    [InlineData(".t.t.", ".DUDU")]
    [InlineData(".hhr...", ".DHUDU.")]  // released, pressed and released again while held: up, then a tap
    [InlineData(".hhphh", ".DHUDH")]    // released and pressed again while held: up, then held again
    [InlineData(".hthh", ".DUDH")]      // a tap's press seen while still held on the frame before
    public void Presses_within_a_frame_are_seen_then_released(string script, string expected)
    {
        Engine.Input.Source = new Source(script);
        var read = "";
        var keys = "";
        for (var i = 0; i < script.Length; i++)
        {
            Host.Step();
            var input = Engine.Input;
            read += Letter(input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0));
            keys += Letter(input.GetKeyDown(Key.Space), input.GetKey(Key.Space), input.GetKeyUp(Key.Space));
        }
        Assert.Equal(expected, read);
        Assert.Equal(expected, keys);
    }

    private static char Letter(bool down, bool held, bool up) => down ? 'D' : up ? 'U' : held ? 'H' : '.';

    [Fact]
    public void Scripted_key_presses_within_one_frame_are_each_read_once()
    {
        var escapes = new List<long>();
        new SceneObject("keys").AddComponent<KeyCounter>().Counted = () => escapes.Add(Engine.Time.FrameCount);
        Host.Script.KeyPressWithinFrame(2, Key.Escape);
        Host.Script.KeyPressWithinFrame(3, Key.Escape);
        Host.Script.KeyPress(6, Key.Escape);
        Host.Run(10);
        Assert.Equal(3, escapes.Count);
        Assert.Equal(escapes.Distinct().Count(), escapes.Count);
        Assert.False(Engine.Input.GetKey(Key.Escape));
    }

    private sealed class KeyCounter : Component
    {
        public Action? Counted;

        protected internal override void Update()
        {
            if (Engine.Input.GetKeyDown(Key.Escape)) Counted?.Invoke();
        }
    }
}
