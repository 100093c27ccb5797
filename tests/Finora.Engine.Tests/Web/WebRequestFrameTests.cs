/*
 * Runs web requests under the engine host's frame loop instead of the bare main-thread pump. One
 * test starts a frame task that yields on a request and records its steps; the other watches a
 * request whose body has arrived while no frame has run. Both advance the loop with StepUntil.
 */
using System.Collections;
using System.Diagnostics;
using Finora.Engine.Tests.Core;

namespace Finora.Engine.Tests.Web;

/// <summary>Web requests inside the player loop: completion arrives in a frame, and frame tasks wait for it.</summary>
public sealed class WebRequestFrameTests(WebTestServer server) : EngineTestBase, IClassFixture<WebTestServer>
{
    private sealed class Runner : Behaviour;

    /// <summary>
    /// Tests the condition before each frame, so one that already holds runs no frame at all. The 1
    /// ms pause lets the transfer proceed on other threads, and 20 s without success throws.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("not done after 20 s of frames");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_frame_task_waiting_on_a_request_resumes_in_the_frame_it_completes()
    {
        var steps = new List<string>();
        var runner = new GameObject("runner").AddComponent<Runner>();
        runner.StartFrameTask(Fetch(server.BaseUrl + "/hello", steps));

        StepUntil(() => steps.Count == 2);

        Assert.Equal(["sent", "got hello fish in frame"], steps);
    }

    private static IEnumerator Fetch(string url, List<string> steps)
    {
        using var request = WebRequest.Get(url);
        var operation = request.SendWebRequest();
        // No frame has this number, so if the completed callback had not run before the task
        // resumed, the step would read "another frame" and the test would fail.
        var completedFrame = -1;
        operation.completed += _ => completedFrame = Time.frameCount;
        steps.Add("sent");
        yield return operation;
        steps.Add($"got {request.downloadHandler!.text} in {(completedFrame == Time.frameCount ? "frame" : "another frame")}");
    }

    [Fact]
    public void Results_change_only_while_the_loop_runs()
    {
        using var request = WebRequest.Get(server.BaseUrl + "/hello");
        var operation = request.SendWebRequest();
        // The body arrives on a worker thread; the request still reports nothing until a frame runs.
        Assert.True(SpinWait.SpinUntil(() => request.downloadedBytes == 10, TimeSpan.FromSeconds(20)));

        // The 10 bytes awaited above are the whole of "hello fish", so what is still missing is a
        // frame, not data.
        Assert.False(request.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        StepUntil(() => operation.isDone);
        Assert.Equal(WebRequestResult.Success, request.result);
    }
}
