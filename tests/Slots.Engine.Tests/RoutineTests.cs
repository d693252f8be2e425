/*
 * Checks how routines started on a component wait, nest, stop and fail. The tests step the host by
 * whole frames of 0.1 seconds and read a log in which Steps writes the frame number around each
 * wait, so a resume one frame early or late shows up. Runner exists to give the routines an owner,
 * whose object can be destroyed or whose component can be disabled.
 */
using System.Collections;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

public sealed class RoutineTests : EngineTest
{
    public RoutineTests() => Host.FrameTime = 0.1f;


    private sealed class Runner : Component;

    private static Runner NewRunner(string name = "runner") => new GameObject(name).AddComponent<Runner>();

    /// <summary>
    /// Logs before each wait and once after the last, so n waits run to the end give n + 1 entries.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            log.Add($"before {i} at {Time.frameCount}");
            yield return waits[i];
        }
        log.Add($"done at {Time.frameCount}");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_null_waits_one_frame()
    {
        var log = new List<string>();
        NewRunner().StartRoutine(Steps(log, null, null));
        // Nothing has been stepped yet: the first entry, at frame 0, comes from StartRoutine
        // itself running up to the first yield.
        Assert.Equal(["before 0 at 0"], log);
        Host.Step(2);
        Assert.Equal(["before 0 at 0", "before 1 at 1", "done at 2"], log);
    }

    [Theory]
    [InlineData(1f, 10)]
    [InlineData(0.5f, 20)]
    public void Game_seconds_follow_the_time_scale(float scale, int frames)
    {
        // At scale 0.5 a frame adds 0.05 game seconds, so one second takes 20 frames; at scale 1
        // it takes 10. The log must hold a single entry one frame before that.
        Time.timeScale = scale;
        var log = new List<string>();
        NewRunner().StartRoutine(Steps(log, new WaitForSeconds(1f)));
        Host.Step(frames - 1);
        Assert.Single(log);
        Host.Step();
        Assert.Equal($"done at {frames}", log[^1]);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale()
    {
        Time.timeScale = 0f;
        var log = new List<string>();
        NewRunner().StartRoutine(Steps(log, new WaitForRealSeconds(0.5f)));
        // Game time stands still at scale 0, but five frames of 0.1 real seconds still make up the
        // 0.5.
        Host.Step(5);
        Assert.Equal("done at 5", log[^1]);
    }

    [Fact]
    public void Conditions_and_nested_routines_are_waited_for()
    {
        var ready = false;
        var log = new List<string>();
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => ready);
            log.Add("ready");
            // The brackets matter: a bare null would be passed as the params array itself, and
            // reading its Length would throw.
            yield return Steps(log, [null]);
            log.Add("outer done");
        }
        NewRunner().StartRoutine(Outer());
        Host.Step(3);
        Assert.Empty(log);
        ready = true;
        // Frame 4 sees the condition and starts the nested routine at once; frame 5 ends it and
        // resumes the outer one in the same frame.
        Host.Step(2);
        Assert.Equal(["ready", "before 0 at 4", "done at 5", "outer done"], log);
    }

    [Fact]
    public void A_routine_stops_with_its_object()
    {
        var log = new List<string>();
        var runner = NewRunner();
        runner.StartRoutine(Steps(log, null, null, null));
        Host.Step();
        GameObject.Destroy(runner.gameObject);
        Host.Step(3);
        // The two entries come from frames 0 and 1. Had the routine lived on, the three further
        // frames would have brought the count to four.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_object_and_disables_its_component()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var runner = NewRunner("reel 3");
        runner.StartRoutine(Failing());
        // The exception is thrown on the first step and must not escape from Host.Step; the second
        // step shows that it is logged only once.
        Host.Step(2);
        Assert.False(runner.enabled);
        var line = Assert.Single(ErrorLines);
        Assert.Contains("reel 3", line);
        Assert.Contains("bad step", line);
    }
}
