/*
 * Checks how input written between frames turns into the state game code reads during a frame.
 * Tests write through the game's helpers or its InputState, call Step, and then read the static
 * Input class, so nothing written counts until the next Step. The recording tests run one scripted
 * session, pass it through its text form and compare one snapshot per frame with the playback.
 * Later tests cover the end of a playback and recordings with bad lines.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class InputTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Puts the input state of a frame into one string, so two sessions compare frame by frame with
    /// a readable difference. It reads the static Input, and therefore whichever game is current.
    /// </summary>
    private string Snapshot()
    {
        Touch t = Input.GetTouch(0);
        return $"{Input.GetMouseButtonDown(0)} {Input.GetMouseButton(0)} {Input.GetMouseButtonUp(0)} {Input.MousePosition} " +
               $"{Input.MouseDelta} {t.Phase} {Input.TouchCount} {Input.AnyTouchBegan} {Input.MouseScrollDelta} " +
               $"{Input.GetKeyDown(KeyCode.LeftArrow)} {Input.GetKey(KeyCode.LeftArrow)} {Input.GetKeyUp(KeyCode.LeftArrow)} " +
               $"{new string(Input.InputString.ToArray())}";
    }

    [Fact]
    public void PointerIsTouchZeroThroughItsWholePress()
    {
        _game.PointerDown(100, 200);
        _game.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.AnyTouchBegan);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Touch(0, new Vector2(100, 200), Vector2.Zero, TouchPhase.Began), Input.GetTouch(0));

        _game.PointerMove(130, 190);
        _game.Step();
        Assert.False(Input.AnyTouchBegan);
        // The delta is measured from the last frame's position: 130 - 100 and 190 - 200 give (30,
        // -10).
        Assert.Equal(new Touch(0, new Vector2(130, 190), new Vector2(30, -10), TouchPhase.Moved), Input.GetTouch(0));

        _game.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Assert.Equal(Vector2.Zero, Input.MouseDelta);

        _game.PointerUp();
        _game.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        // On the frame of the release the touch is no longer counted but can still be read as
        // Ended; a loop up to TouchCount would not see it.
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);

        _game.Step();
        Assert.Equal(TouchPhase.None, Input.GetTouch(0).Phase);
    }

    [Theory]
    [InlineData(KeyCode.LeftArrow)]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Mouse0)]
    public void APressReleasedWithinOneFrameStillCounts(KeyCode key)
    {
        // Both events arrive before a single Step. Down, held and up must all be true for that
        // frame, or a quick tap would be lost to code that looks at only one of them.
        _game.KeyDown(key);
        _game.KeyUp(key);
        _game.Step();
        Assert.True(Input.GetKeyDown(key));
        Assert.True(Input.GetKeyUp(key));
        Assert.True(Input.GetKey(key));
        _game.Step();
        Assert.False(Input.GetKeyDown(key) || Input.GetKey(key) || Input.GetKeyUp(key));
    }

    [Fact]
    public void WheelAndTypedTextLastOneFrame()
    {
        // Scrolls within a frame add up, 1 + 2 = 3, and typed characters keep their order; the
        // next Step clears both.
        _game.Input.AddScroll(new Vector2(0, 1));
        _game.Input.AddScroll(new Vector2(0, 2));
        _game.Input.AddTypedChar('h');
        _game.Input.AddTypedChar('i');
        _game.Step();
        Assert.Equal(new Vector2(0, 3), Input.MouseScrollDelta);
        Assert.Equal("hi", new string(Input.InputString.ToArray()));
        _game.Step();
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);
        Assert.Empty(Input.InputString);
    }

    private List<string> Script(InputState input, Action<int> write, int frames)
    {
        var seen = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            // Writes come before the Step that makes them visible, and the snapshot after it, so
            // entry f shows the effect of the writes of frame f.
            write(f);
            _game.Step();
            seen.Add(Snapshot());
        }
        return seen;
    }

    /// <summary>
    /// The pointer is pressed on frame 1, moves on 2 to 5, as to (70, 58) on frame 2, and is
    /// released on 6. The left arrow overlaps it from 3 to 7, and on 8 goes down and up within one
    /// frame. The other frames are idle.
    /// </summary>
    private static void Session(InputState input, int f)
    {
        if (f == 1) { input.SetPointer(new Vector2(50, 60)); input.SetKey(KeyCode.Mouse0, true); }
        if (f is > 1 and < 6) input.SetPointer(new Vector2(50 + f * 10, 60 - f));
        if (f == 6) input.SetKey(KeyCode.Mouse0, false);
        if (f == 3) input.SetKey(KeyCode.LeftArrow, true);
        if (f == 7) { input.SetKey(KeyCode.LeftArrow, false); input.AddScroll(new Vector2(0, -1)); input.AddTypedChar('x'); }
        if (f == 8) { input.SetKey(KeyCode.LeftArrow, true); input.SetKey(KeyCode.LeftArrow, false); }
    }

    [Fact]
    public void ARecordedSessionPlaysBackFrameByFrame()
    {
        InputState input = _game.Input;
        // Moves the pointer before recording starts, so the recording has to carry its starting
        // position; a fresh world would otherwise differ from the first frame on.
        input.SetPointer(new Vector2(5, 5));
        _game.Step();
        InputRecording rec = input.StartRecording();
        List<string> live = Script(input, f => Session(input, f), 12);
        input.StopRecording();

        // Through the text form and back, then played into a fresh world.
        InputRecording loaded = InputRecording.Parse(rec.ToText());
        // From here the static Input must answer for this second game, which is why the live
        // snapshots are all taken before it is made.
        using var replay = new TestGame();
        replay.Input.Play(loaded);
        var played = new List<string>();
        for (int f = 0; f < 12; f++)
        {
            replay.Input.SetKey(KeyCode.Mouse0, true); // live writes are ignored while playing
            replay.Step();
            played.Add(Snapshot());
        }
        Assert.Equal(live, played);
        // Playback is still on after the last recorded frame; it takes one more Step to find the
        // end and switch off.
        Assert.True(replay.Input.IsPlayingBack);
        replay.Step();
        Assert.False(replay.Input.IsPlayingBack);
    }

    [Fact]
    public void PlaybackReleasesWhatItHeldWhenItEnds()
    {
        // One frame with the key going down and two idle ones make three frames. The key is never
        // released in the script, so the fourth Step has to release it, or it would stay held for
        // good.
        var script = new InputRecording()
            .Frame(InputRecording.KeyEvent(KeyCode.UpArrow, true))
            .Idle(2);
        _game.Input.Play(script);
        _game.Step(3);
        Assert.True(Input.GetKey(KeyCode.UpArrow));
        _game.Step();
        Assert.True(Input.GetKeyUp(KeyCode.UpArrow));
        // Live input counts again once the playback has ended.
        _game.Input.SetKey(KeyCode.DownArrow, true);
        _game.Step();
        Assert.True(Input.GetKeyDown(KeyCode.DownArrow));
    }

    [Fact]
    public void UnreadableRecordingLinesAreSkippedWithAWarning()
    {
        using var capture = Log.Capture();
        InputRecording rec = InputRecording.Parse("start 1 2\n0 | k UpArrow 1\n1 | k NotAKey 1\nbroken\n3 | p 4 5 | q\n4 | p 7 8\n");
        Assert.Equal(5, rec.Frames.Count);
        Assert.Single(rec.Frames[0]);
        Assert.Empty(rec.Frames[1]);
        Assert.Empty(rec.Frames[3]);
        Assert.Equal(new Vector2(7, 8), rec.Frames[4][0].Value);
        Assert.Equal(3, capture.Count(LogType.Warning));
    }
}
