/*
 * Scripts keys, mouse buttons and clicks on a headless host and reads the static Input queries
 * back frame by frame. The tests script first, then step, then read, since the queries describe
 * the frame that was run last. A held key or button stays down until its release call, while a
 * click or a key press shows for a single frame.
 */
namespace Korvane.Engine.Tests;

public sealed class InputTests : IDisposable
{
    private readonly HostFixture _fixture = new();

    public InputTests() => Host.Start("Second");

    private HeadlessHost Host => _fixture.Host;

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void A_held_key_is_pressed_in_its_first_frame_held_while_held_and_released_in_the_frame_after_its_release()
    {
        var seen = new List<(bool Down, bool Pressed, bool Released)>();
        Key key = (Key)65;

        Host.HoldKey(key);
        StepAndRecord();
        StepAndRecord();
        Host.ReleaseKey(key);
        StepAndRecord();
        StepAndRecord();

        // Four frames, each as Down, Pressed, Released: Pressed is true only in frame 1 and
        // Released only in frame 3, when Down is already false.
        Assert.Equal([(true, true, false), (true, false, false), (false, false, true), (false, false, false)], seen);

        void StepAndRecord()
        {
            Host.Step();
            seen.Add((Input.IsKeyDown(key), Input.IsKeyPressed(key), Input.IsKeyReleased(key)));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    public void A_held_mouse_button_is_pressed_held_and_released_like_a_key(int button)
    {
        var seen = new List<(bool Down, bool Pressed, bool Released)>();

        Host.HoldMouseButton(button);
        StepAndRecord();
        StepAndRecord();
        Host.ReleaseMouseButton(button);
        StepAndRecord();

        Assert.Equal([(true, true, false), (true, false, false), (false, false, true)], seen);
        // The release must show on this button alone; a wrong index in the device state would mark
        // a neighbour.
        Assert.All(Enumerable.Range(0, Input.MouseButtonCount).Where(b => b != button), b => Assert.False(Input.IsMouseButtonReleased(b)));

        void StepAndRecord()
        {
            Host.Step();
            seen.Add((Input.IsMouseButtonDown(button), Input.IsMouseButtonPressed(button), Input.IsMouseButtonReleased(button)));
        }
    }

    [Fact]
    public void A_click_and_a_key_press_show_in_the_device_queries_for_one_frame()
    {
        Host.Click(40, 30);
        Host.PressKey((Key)0);
        Host.Step();

        Assert.Equal(new System.Numerics.Vector2(40, 30), Input.MousePosition);
        // Press and release both fall in this one frame, so Down already reads false while Pressed
        // and Released are true.
        Assert.Equal((false, true, true), (Input.IsMouseButtonDown(0), Input.IsMouseButtonPressed(0), Input.IsMouseButtonReleased(0)));

        // The key was scripted after the click and shows one frame later: frame 1 has the click,
        // frame 2 the key, frame 3 neither.
        Host.Step();
        Assert.True(Input.IsKeyPressed((Key)0));
        Host.Step();
        Assert.False(Input.IsMouseButtonPressed(0) || Input.IsKeyPressed((Key)0));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(Input.KeyCodeCount)]
    public void Codes_outside_the_devices_are_never_held_and_cannot_be_scripted(int code)
    {
        Host.Step();

        Assert.False(Input.IsKeyDown((Key)code) || Input.IsKeyPressed((Key)code) || Input.IsKeyReleased((Key)code));
        Assert.False(Input.IsMouseButtonDown(code) || Input.IsMouseButtonPressed(code) || Input.IsMouseButtonReleased(code));
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.HoldKey((Key)code));
        // KeyCodeCount is the limit for keys, so the upper case swaps in MouseButtonCount, the
        // first number past the buttons.
        Assert.Throws<ArgumentOutOfRangeException>(() => Host.HoldMouseButton(code < 0 ? code : Input.MouseButtonCount));
    }
}
