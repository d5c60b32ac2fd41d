/*
 * Feeds raw events into an engine's InputState and checks what the static Input class reports
 * after each Engine.Step. Events set between steps become visible only with the next step, so each
 * test alternates between setting input and stepping. Covered are press and release edges, typed
 * text, the touch derived from the mouse, and key repeat.
 */
namespace Corvel.Engine.Tests;

public class InputTests
{
    [Fact]
    public void EdgesLastOneFrameAndQuickClicksStillCount()
    {
        var engine = Engine.Create();
        var input = engine.Input;
        input.SetMouseButton(0, true);
        input.SetMouseButton(0, false); // pressed and released between two frames
        engine.Step(0.016f);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        engine.Step(0.016f);
        // A step without new events clears both edges, and the button is not held because its
        // release was already seen.
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0) || Input.GetMouseButton(0));

        input.SetKey(KeyCode.A, true);
        engine.Step(0.016f);
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A));
        engine.Step(0.016f);
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A));
        input.SetKey(KeyCode.A, false);
        input.AddText("x");
        engine.Step(0.016f);
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.Equal("x", Input.inputString);
        engine.Step(0.016f);
        // Typed text lasts one frame, just as the edges do.
        Assert.Equal("", Input.inputString);
    }

    [Fact]
    public void TheMouseStandsInForOneTouchWithABottomLeftOrigin()
    {
        var engine = Engine.Create();
        engine.Backend = new HeadlessBackend(800, 600);
        engine.Input.SetMousePosition(new Vector2(100, 50));
        engine.Input.SetMouseButton(0, true);
        engine.Step(0.016f);
        Assert.Equal(1, Input.touchCount);
        var t = Input.GetTouch(0);
        // Window y runs downwards and Input's y upwards, so 50 from the top of a 600-pixel window
        // becomes 600 - 50 = 550.
        Assert.Equal((TouchPhase.Began, new Vector2(100, 550)), (t.phase, t.position));
        Assert.Equal(new Vector3(100, 550, 0), Input.mousePosition);
        engine.Input.SetMousePosition(new Vector2(110, 50));
        engine.Step(0.016f);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).deltaPosition);
        engine.Input.SetMouseButton(0, false);
        engine.Step(0.016f);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        engine.Step(0.016f);
        // The Ended phase is reported for one frame; after that there is no touch, and index 0 is
        // out of range.
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }
}

public class KeyRepeatTests
{
    [Fact]
    public void HeldKeysRepeatAfterTheDelayAtTheInterval()
    {
        var engine = Engine.Create();
        var repeats = new List<int>();
        // Binary fractions keep the clock exact: frames of 1/64 s, a delay of 24 frames, repeats every 4.
        engine.Input.RepeatDelay = 24 / 64f;
        engine.Input.RepeatInterval = 4 / 64f;
        engine.Input.SetKey(KeyCode.Backspace, true);
        for (int frame = 0; frame < 40; frame++)
        {
            engine.Step(1 / 64f);
            if (Input.GetKeyRepeat(KeyCode.Backspace)) repeats.Add(frame);
        }
        // The press itself counts as the first repeat, at frame 0. The next comes after the delay
        // at 24, then one each 4 frames up to 36, as 40 lies beyond the loop.
        Assert.Equal(new[] { 0, 24, 28, 32, 36 }, repeats);
        engine.Input.SetKey(KeyCode.Backspace, false);
        engine.Step(1 / 64f);
        Assert.False(Input.GetKeyRepeat(KeyCode.Backspace));
    }
}
